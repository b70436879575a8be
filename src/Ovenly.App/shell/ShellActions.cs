using Avalonia.Interactivity;

namespace Ovenly.Shell;

/// <summary>The shell's named operations, as a button in a layout reaches them.</summary>
public interface IShellActions
{
    /// <summary>Runs the parameterless operation named <paramref name="name"/> at the next update.</summary>
    void InvokeAction(string name);
}

/// <summary>
/// How a control in a layout finds the shell's operations without knowing the world: it raises
/// <see cref="RequestEvent"/>, which bubbles up to the screen (<see cref="ShellView"/>), and the screen answers
/// with the operations it was given. A control outside the screen gets no answer.
/// </summary>
public static class ShellActions
{
    /// <summary>The bubbling request for the shell's operations.</summary>
    public static readonly RoutedEvent<Request> RequestEvent =
        RoutedEvent.Register<Request>("ShellActionsRequest", RoutingStrategies.Bubble, typeof(ShellActions));

    /// <summary>The shell's operations as seen from <paramref name="control"/>, or null when it is not on the screen.</summary>
    public static IShellActions? For(Interactive control)
    {
        var request = new Request();
        control.RaiseEvent(request);
        return request.Actions;
    }

    /// <summary>The request; the screen fills in <see cref="Actions"/>.</summary>
    public sealed class Request() : RoutedEventArgs(RequestEvent)
    {
        /// <summary>The shell's operations, once answered.</summary>
        public IShellActions? Actions { get; set; }
    }
}

using Avalonia.Controls;
using Ovenly.Backend;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// The shopping sync indicator on screen: an element that turns every frame (<see cref="sync"/>) and is shown
/// while a recipe's ingredients are being stored. It is shown and hidden, never destroyed; it turns only while
/// shown.
/// </summary>
public sealed class SyncIndicator : ISyncIndicator, IDisposable
{
    private readonly Control _element;

    /// <summary>Makes <paramref name="element"/> the indicator, hidden, turning on <paramref name="loop"/>.</summary>
    public SyncIndicator(Control element, MainLoop loop)
    {
        _element = element;
        _element.IsVisible = false;
        Spinner = new sync(element, loop) { Running = false };
    }

    /// <summary>The behaviour that turns the element.</summary>
    public sync Spinner { get; }

    /// <inheritdoc />
    public bool IsShown
    {
        get => _element.IsVisible;
        set
        {
            _element.IsVisible = value;
            Spinner.Running = value;
        }
    }

    /// <summary>Stops the turning (the app world ends).</summary>
    public void Dispose() => Spinner.Dispose();
}

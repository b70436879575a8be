namespace Ovenly.Backend;

/// <summary>The shopping sync indicator (the spinning symbol); shown or hidden, never destroyed.</summary>
public interface ISyncIndicator
{
    /// <summary>Whether the indicator is on screen.</summary>
    bool IsShown { get; set; }
}

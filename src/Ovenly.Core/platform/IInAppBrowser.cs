namespace Ovenly.Platform;

/// <summary>The in-app browser the recipe video plays in.</summary>
public interface IInAppBrowser
{
    /// <summary>
    /// Opens <paramref name="url"/> under the page title <paramref name="title"/> with a back button reading
    /// <paramref name="closeText"/>; <paramref name="closed"/> runs when the browser reports that it closed.
    /// </summary>
    void Open(string url, string title, string closeText, Action closed);
}

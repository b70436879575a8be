namespace Ovenly.Scan;

/// <summary>
/// A screen element of the scan screen as the controller sees it: shown or hidden, and a text for the result
/// area. The scan screen binds its real controls to these, so the controller runs and is tested without UI.
/// </summary>
public sealed class ScanElement(bool visible = true, string text = "")
{
    private bool _visible = visible;
    private string _text = text;

    /// <summary>Raised after <see cref="IsVisible"/> or <see cref="Text"/> changed.</summary>
    public event Action? Changed;

    /// <summary>Whether the element is shown.</summary>
    public bool IsVisible
    {
        get => _visible;
        set { if (_visible == value) return; _visible = value; Changed?.Invoke(); }
    }

    /// <summary>The element's text (used by the result area).</summary>
    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; Changed?.Invoke(); }
    }

    /// <summary>Shows or hides the element.</summary>
    public void SetActive(bool active) => IsVisible = active;
}

using Avalonia.Controls;

namespace Ovenly.Scan;

/// <summary>
/// Reads the value of a search field out of a returned search page and shows it; a helper of the spoken
/// lookup. Nothing in the app feeds it a page yet.
/// </summary>
public sealed class googlesearch
{
    /// <summary>The attribute pair that marks a search field in a page's markup.</summary>
    public const string SearchFieldMarker = "title=\"Search\" value=";

    /// <summary>The text element that receives the extracted value; nothing is shown while it is unset.</summary>
    public TextBlock? _debug { get; set; }

    /// <summary>A capture view kept for the lookup; no operation uses it.</summary>
    public IScanCaptureView? _dwc { get; set; }

    /// <summary>Shows the search field's value from <paramref name="s"/>, or <paramref name="s"/> itself when it has no search field.</summary>
    public void ReturnedResult(string s)
    {
        if (_debug is null) return;
        _debug.Text = Extract(s);
    }

    /// <summary>Does nothing: a new search starts nowhere on the desktop.</summary>
    public void NewSearch(string s)
    {
    }

    /// <summary>The value in double quotes right after the search-field marker; the text after the marker when unquoted; <paramref name="s"/> without a marker.</summary>
    public static string Extract(string s)
    {
        var pieces = s.Split(SearchFieldMarker);
        if (pieces.Length <= 1) return s;
        var quoted = pieces[1].Split('"');
        return quoted.Length > 1 ? quoted[1] : pieces[1];
    }
}

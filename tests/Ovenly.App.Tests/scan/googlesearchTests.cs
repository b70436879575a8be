using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Ovenly.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>The search value read out of a returned page, as the spoken lookup shows it.</summary>
public sealed class googlesearchTests
{
    [AvaloniaTheory]
    [InlineData("<input title=\"Search\" value=\"lemon tart\" name=q>", "lemon tart")]
    [InlineData("<input title=\"Search\" value=\"\" name=q>", "")]
    [InlineData("<input title=\"Search\" value=plain", "plain")] // unquoted: the text after the marker
    [InlineData("a title=\"Search\" value=\"first\" b title=\"Search\" value=\"second\"", "first")]
    [InlineData("<html>no search field here</html>", "<html>no search field here</html>")]
    [InlineData("", "")]
    public void The_search_fields_value_is_shown(string page, string shown)
    {
        var text = new TextBlock { Text = "before" };
        var search = new googlesearch { _debug = text };
        search.ReturnedResult(page);
        Assert.Equal(shown, text.Text);
    }
}

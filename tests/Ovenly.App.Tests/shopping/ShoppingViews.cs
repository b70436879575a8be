using Avalonia.Controls;
using Avalonia.Controls.Presenters;
using Ovenly.Shopping;

namespace Ovenly.Tests.Shopping;

/// <summary>What the shopping list's views on screen show, read the way a person reads the list.</summary>
internal static class ShoppingViews
{
    /// <summary>The heading and row views the list has on screen now, top to bottom.</summary>
    public static List<Control> Views(ShoppingWorld t) =>
        t.Panel.ListView.GetRealizedContainers()
            .Where(c => c.IsVisible)
            .OrderBy(c => t.Panel.ListView.IndexFromContainer(c))
            .Select(c => (c as ContentPresenter)?.Child)
            .OfType<Control>()
            .Where(v => v is ShoppingRowView or ShoppingHeadingView && v.DataContext is not null)
            .ToList();

    /// <summary>The texts the views on screen draw, top to bottom, leaving out hidden entries.</summary>
    public static List<string> Drawn(ShoppingWorld t) =>
        Views(t).OrderBy(v => t.Panel.ListContainer.IndexOf((ShoppingListEntry)v.DataContext!)).SelectMany(v => v switch
        {
            ShoppingHeadingView h when h.Heading!.IsVisible => [Text(h, "_captionTXT")],
            ShoppingRowView r when r.Row!.IsVisible => [Text(r, "_ingredient")],
            _ => Array.Empty<string>(),
        }).ToList();

    /// <summary>The text of the view's label <paramref name="name"/>.</summary>
    public static string Text(Control view, string name) => view.FindControl<TextBlock>(name)!.Text ?? "";
}

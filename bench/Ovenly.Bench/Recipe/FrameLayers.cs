using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Presenters;
using Avalonia.Media;
using Avalonia.VisualTree;

namespace Ovenly.Bench.Recipe;

/// <summary>
/// What a frame of a window draws: the visuals the compositor renders (visible, opacity above 0.04, inside the
/// clip of every ancestor that clips to its bounds; a visual whose clip is empty is skipped with everything in it)
/// and, among them, the backgrounds that fill (nearly) the whole window: the layers drawn over one another.
/// Follows the compositor's own rule for skipping a visual, on the UI thread's side of the tree.
/// </summary>
internal static class FrameLayers
{
    /// <summary>Prints the rendered visuals and the full-window backgrounds of <paramref name="window"/>.</summary>
    public static void Print(TopLevel window, string label)
    {
        var whole = new Rect(window.ClientSize);
        var rendered = 0;
        var layers = new List<string>();
        var counted = new Dictionary<string, int>();
        void Walk(Visual v, Rect clip, double opacity)
        {
            if (!v.IsVisible) return;
            opacity *= v.Opacity;
            if (opacity <= 0.04) return;
            var m = v.TransformToVisual(window);
            if (m is null) return;
            var box = new Rect(v.Bounds.Size).TransformToAABB(m.Value);
            if (v.ClipToBounds) clip = clip.Intersect(box);
            if (clip.Width <= 0 || clip.Height <= 0) return;
            rendered++;
            var top = TopPanel(v);
            if (top is not null) counted[top] = counted.GetValueOrDefault(top) + 1;
            var brush = v switch
            {
                Border b => b.Background,
                Panel p => p.Background,
                ContentPresenter c => c.Background,
                _ => null,
            };
            if (brush is not null)
            {
                var seen = box.Intersect(clip);
                if (seen.Width * seen.Height >= 0.8 * whole.Width * whole.Height)
                    layers.Add($"{v.GetType().Name}{(v is Control { Name: { Length: > 0 } n } ? "#" + n : "")} {Describe(brush)} {seen.Width:0}x{seen.Height:0}" +
                        $"{(top is null ? "" : " in " + top)}");
            }
            foreach (var child in v.GetVisualChildren()) Walk(child, clip, opacity);
        }
        Walk(window, whole, 1);
        Console.WriteLine($"  {label}: {rendered} visuals rendered ({string.Join(", ", counted.Select(kv => $"{kv.Key} {kv.Value}"))})");
        Console.WriteLine($"    {layers.Count} backgrounds over >= 80 % of the window: {string.Join("; ", layers)}");
    }

    private static string? TopPanel(Visual v)
    {
        for (var p = v; p is not null; p = p.GetVisualParent())
            if (p is Ovenly.Shell.dishwisePanel d) return $"panel {d._whichpanel}";
        return null;
    }

    private static string Describe(IBrush brush) => brush switch
    {
        ISolidColorBrush s => s.Color.ToString(),
        _ => brush.GetType().Name,
    };
}

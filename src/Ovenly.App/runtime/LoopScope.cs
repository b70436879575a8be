using Avalonia;

namespace Ovenly.Runtime;

/// <summary>
/// The loop of an app world, set once on the world's root and inherited by every element below it, so a
/// behaviour attached in a layout (a flashing button, an input field) delays its work on the loop of the
/// world it is shown in. An element outside any world has none and does its work at once.
/// </summary>
public sealed class LoopScope
{
    /// <summary>The loop of the world the element is in (inherited down the tree).</summary>
    public static readonly AttachedProperty<MainLoop?> LoopProperty =
        AvaloniaProperty.RegisterAttached<LoopScope, AvaloniaObject, MainLoop?>("Loop", inherits: true);

    private LoopScope() { }

    /// <summary>Gives <paramref name="root"/> and everything below it <paramref name="loop"/>.</summary>
    public static void SetLoop(AvaloniaObject root, MainLoop? loop) => root.SetValue(LoopProperty, loop);

    /// <summary>The loop of the world <paramref name="element"/> is in, or null outside any world.</summary>
    public static MainLoop? GetLoop(AvaloniaObject element) => element.GetValue(LoopProperty);
}

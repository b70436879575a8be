using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Data;
using Avalonia.Interactivity;
using Avalonia.LogicalTree;
using Avalonia.Media;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// A text button that lights up for a tenth of a second and then runs a named operation of the shell
/// (by name, at the next update). Attach it in the layout with <c>shell:buttontext.Action="addSearch"</c>;
/// an empty name only flashes. Colours are (red, green, blue, alpha) floats; components above 1 are clipped
/// when drawn.
/// </summary>
public sealed class buttontext
{
    /// <summary>The name of the shell operation the button runs.</summary>
    public static readonly AttachedProperty<string?> ActionProperty =
        AvaloniaProperty.RegisterAttached<buttontext, Button, string?>("Action");

    private static readonly AttachedProperty<buttontext?> BehaviourProperty =
        AvaloniaProperty.RegisterAttached<buttontext, Button, buttontext?>("Behaviour");

    private readonly Button _button;
    private IShellActions? _actions;
    private IDisposable? _flash;

    static buttontext()
    {
        ActionProperty.Changed.AddClassHandler<Button>((button, e) =>
        {
            var behaviour = button.GetValue(BehaviourProperty);
            if (behaviour is null)
            {
                behaviour = new buttontext(button);
                button.SetValue(BehaviourProperty, behaviour);
            }
            behaviour._action = e.NewValue as string ?? "";
        });
    }

    /// <summary>Attaches the behaviour to <paramref name="button"/>; the text colour is taken once it is styled.</summary>
    public buttontext(Button button)
    {
        _button = button;
        if (button.IsLoaded) Capture();
        else button.Loaded += OnLoaded;
        button.Click += (_, _) => clicked();
    }

    /// <summary>Gets the operation name attached to a button.</summary>
    public static string? GetAction(Button button) => button.GetValue(ActionProperty);

    /// <summary>Sets the operation name attached to a button.</summary>
    public static void SetAction(Button button, string? value) => button.SetValue(ActionProperty, value);

    /// <summary>The behaviour attached to a button, if any.</summary>
    public static buttontext? For(Button button) => button.GetValue(BehaviourProperty);

    /// <summary>The element whose text colour flashes: the button's own text block, else the button.</summary>
    public AvaloniaObject? _btText { get; private set; }

    /// <summary>The name of the shell operation to run after the flash.</summary>
    public string _action { get; set; } = "";

    /// <summary>The normal text colour.</summary>
    public Vector4 _btTextCOL { get; set; }

    /// <summary>The pressed text colour: the normal one with red, green and blue raised by 0.5, alpha 1.</summary>
    public Vector4 _selectedbtTextCOL { get; set; }

    /// <summary>The colour shown now.</summary>
    public Vector4 Shown { get; private set; }

    /// <summary>The pressed colour for a given normal colour.</summary>
    public static Vector4 Pressed(Vector4 normal) => new(normal.X + 0.5f, normal.Y + 0.5f, normal.Z + 0.5f, 1f);

    /// <summary>Shows the pressed colour and restores it (and runs the action) 0.1 s later.</summary>
    public void clicked()
    {
        // The normal colour is read at each press, outside a flash: a tab's words change colour with its selection,
        // and a colour read once would bring back the old one.
        if (_btText is null || _flash is null) Capture();
        // The operations are looked up while the button is surely on screen; they run after the flash.
        _actions = ShellActions.For(_button);
        Show(_selectedbtTextCOL);
        if (LoopScope.GetLoop(_button) is { } loop) loop.Invoke(reduceText, 0.1);
        else reduceText();
    }

    /// <summary>Restores the normal colour and runs the named operation, if any, at the next update.</summary>
    public void reduceText()
    {
        Show(_btTextCOL);
        if (_action.Length > 0) (_actions ?? ShellActions.For(_button))?.InvokeAction(_action);
    }

    private void OnLoaded(object? sender, RoutedEventArgs e)
    {
        _button.Loaded -= OnLoaded;
        Capture();
    }

    private void Capture()
    {
        _btText = _button.GetLogicalDescendants().OfType<TextBlock>().FirstOrDefault() as AvaloniaObject ?? _button;
        var color = _btText.GetValue(TemplatedControl.ForegroundProperty) is ISolidColorBrush brush ? brush.Color : Colors.Black;
        _btTextCOL = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        _selectedbtTextCOL = Pressed(_btTextCOL);
        Shown = _btTextCOL;
    }

    // The flash lies over the words' own colour rather than replacing it: restoring removes it, so the colour the
    // words had (their own, or their style's, which follows a tab's selection) shows again and keeps following.
    private void Show(Vector4 c)
    {
        Shown = c;
        _flash?.Dispose();
        _flash = null;
        if (_btText is null || c == _btTextCOL) return;
        static byte Clip(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
        _flash = _btText.SetValue(TemplatedControl.ForegroundProperty,
            new SolidColorBrush(Color.FromArgb(Clip(c.W), Clip(c.X), Clip(c.Y), Clip(c.Z))), BindingPriority.Animation);
    }
}

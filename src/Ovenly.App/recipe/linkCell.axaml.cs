using Avalonia.Controls;

namespace Ovenly.Recipe;

/// <summary>A linked-recipe button of the recipe page: "See " and the linked recipe's name.</summary>
public partial class linkCell : UserControl
{
    /// <summary>Creates an empty button.</summary>
    public linkCell()
    {
        InitializeComponent();
        _button.Click += (_, _) => Pressed?.Invoke(_recipe);
    }

    /// <summary>The linked recipe's name.</summary>
    public string _recipe { get; private set; } = "";

    /// <summary>The text on the button.</summary>
    public string Label => _label.Text ?? "";

    /// <summary>Raised with <see cref="_recipe"/> when the button is tapped.</summary>
    public event Action<string>? Pressed;

    /// <summary>Points the button at recipe <paramref name="name"/>.</summary>
    public void SetRecipe(string name)
    {
        _recipe = name;
        _label.Text = "See " + name;
    }

    /// <summary>Taps the button, as a finger does.</summary>
    public void Tap() => Pressed?.Invoke(_recipe);
}

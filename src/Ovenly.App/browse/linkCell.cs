using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Ovenly.Backend;
using Ovenly.Runtime;

namespace Ovenly.Browse;

/// <summary>
/// A button on the recipe page naming a linked recipe. Its tap fetches that recipe and remembers the recipe
/// being left, so back returns to it. The request belongs to the button.
/// </summary>
public sealed class linkCell : Button, ITaskOwner
{
    private readonly TaskLifetime _tasks = new();
    private readonly dwDatabseManager? _db;
    private readonly Func<string> _shownRecipe;

    /// <summary>A button for <paramref name="recipe"/>; <paramref name="shownRecipe"/> gives the name of the recipe on the page (<c>_recipename</c>).</summary>
    public linkCell(dwDatabseManager? db, string recipe, Func<string> shownRecipe)
    {
        _db = db;
        _shownRecipe = shownRecipe;
        _recipe = recipe;
        _buttonTXT = new TextBlock { Text = recipe, TextWrapping = TextWrapping.Wrap, FontWeight = FontWeight.SemiBold };
        Content = _buttonTXT;
        MinHeight = 44;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        Click += (_, _) => LoadRecipe();
    }

    /// <summary>The button's tasks.</summary>
    public CancellationToken Lifetime => _tasks.Lifetime;

    /// <summary>The loop of the backend client the button asks.</summary>
    public MainLoop Loop => _db?.Loop ?? throw new InvalidOperationException("The button has no backend client.");

    /// <summary>The linked recipe's name.</summary>
    public string _recipe { get; }

    /// <summary>The button label.</summary>
    public TextBlock _buttonTXT { get; }

    /// <summary>Fetches the linked recipe, remembering the recipe now shown.</summary>
    public void LoadRecipe()
    {
        if (_recipe.Length == 0 || _db is not { } db)
            return;
        var leaving = _shownRecipe();
        Request = this.StartTask(ct => db.getRecipeDetails(_recipe, true, leaving, ct), "getRecipeDetails");
    }

    /// <summary>The request of the last tap; complete once its answer was handled or came to nothing.</summary>
    public Task Request { get; private set; } = Task.CompletedTask;

    /// <summary>Ends the request of the last tap if its answer has not come: the cook left the page meanwhile.</summary>
    public void StopRequest() => _tasks.StopAllTasks();

    /// <summary>Ends the button's request and takes it off the page.</summary>
    public void Destroy()
    {
        _tasks.Destroy();
        if (Parent is Panel panel)
            panel.Children.Remove(this);
    }
}

using Ovenly.Shell;

namespace Ovenly.Recipe;

/// <summary>Panel 6: Recipe.</summary>
public partial class dwPanelRecipeDetails : dishwisePanel
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelRecipeDetails()
    {
        _whichpanel = 6;
        if (GetType() == typeof(dwPanelRecipeDetails)) instance = this;
        InitializeComponent();
    }

    /// <summary>The panel of the running app world.</summary>
    public static dwPanelRecipeDetails? instance { get; private set; }

    /// <summary>
    /// Names of the recipes this page came from through linked-recipe buttons; back reloads the last one
    /// into the same page instead of leaving it.
    /// </summary>
    public List<string> _linkedRecipes { get; } = [];

    /// <summary>Times <see cref="LoadMainImage"/> was asked for (the picture is reloaded on every return).</summary>
    public int MainImageLoads { get; private set; }

    /// <summary>True while the page holds its main picture.</summary>
    public bool HasMainImage { get; protected set; }

    /// <summary>Loads the recipe's main picture again (it is destroyed whenever the page goes to rest).</summary>
    public virtual void LoadMainImage()
    {
        MainImageLoads++;
        HasMainImage = true;
    }

    /// <summary>The notes field was opened for typing.</summary>
    public virtual void notesChanging()
    {
    }

    /// <inheritdoc />
    protected override void DropMainImage() => HasMainImage = false;
}

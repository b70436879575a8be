namespace Ovenly.Browse;

/// <summary>What tapping a cell does, by the list it is in.</summary>
public enum CellAction
{
    /// <summary>A recipe category: open its recipes, or the cooking-time groups for "Cooking Time".</summary>
    selectRecipe,

    /// <summary>A cooking-time group: open its recipes.</summary>
    selectRecipeByTime,

    /// <summary>A recipe: open its page.</summary>
    gerRecipeDetails,
}

/*
 * Feeds sample recipe names to RecipeNoteKey.CanKeep, because a note is stored in the preferences
 * under the bare recipe name and would overwrite an app setting whose key has the same name.
 */
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

/// <summary>Which recipe names may carry a note in the preferences.</summary>
public sealed class RecipeNoteKeyTests
{
    [Theory]
    [InlineData("Shakshuka", true)]
    [InlineData("Fish & Chips", true)]
    [InlineData("_ovlemail", false)]
    [InlineData("viewedonboarding", false)]
    [InlineData("createservershopping", false)]
    [InlineData("justsignedup", false)]
    [InlineData("", false)]
    public void A_name_that_is_one_of_the_apps_own_keys_keeps_no_note(string name, bool keeps) =>
        Assert.Equal(keeps, RecipeNoteKey.CanKeep(name));
}

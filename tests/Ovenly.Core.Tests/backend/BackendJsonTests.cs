/*
 * Pins down how BackendJson.TryRead turns answer text into the app's record types. Each test feeds
 * it literal JSON and checks both the returned flag and the fields, since a readable answer may
 * still leave fields at their defaults. The cases run from loosely typed numbers, through text
 * that must be refused, to nested lists and the spelling of names. The tests share no state, but
 * the quantity test changes the thread's culture and has to put it back.
 */
using Ovenly.Backend;

namespace Ovenly.Tests.Backend;

/// <summary>Reading answers written by a PHP backend: numbers as strings, nulls, missing and unknown fields.</summary>
public sealed class BackendJsonTests
{
    /// <summary>
    /// Missing, null and empty values become 0 or empty text, and spaces around a number are
    /// ignored. 5.0 is accepted for a whole-number field because nothing is lost, while a number
    /// given as a name is kept as the text 12.
    /// </summary>
    [Theory]
    [InlineData("""{"id":5,"name":"Tart","cat_id":3,"recorder":2,"hidden":1}""", 5, "Tart", 3, 2, 1)]
    [InlineData("""{"id":"5","name":"Tart","cat_id":"3","recorder":" 2 ","hidden":"1"}""", 5, "Tart", 3, 2, 1)]
    [InlineData("""{"id":"5","name":null,"cat_id":null,"recorder":"","hidden":"0"}""", 5, "", 0, 0, 0)]
    [InlineData("""{"id":5}""", 5, "", 0, 0, 0)]
    [InlineData("""{"id":5.0,"name":12,"unknown":{"deep":[1,2]},"recorder":"-3"}""", 5, "12", 0, -3, 0)]
    public void Recipe_fields_read_from_numbers_strings_and_nulls(string json, int id, string name, int catId, int recorder, int hidden)
    {
        Assert.True(BackendJson.TryRead<recipeMap>(json, out var recipe));
        Assert.Equal((id, name, catId, recorder, hidden), (recipe.id, recipe.name, recipe.cat_id, recipe.recorder, recipe.hidden));
        // No row supplies an image, so this shows that an absent text field reads as empty and not
        // as null.
        Assert.Equal("", recipe.image);
    }

    [Theory]
    [InlineData("""{"value":1.5}""", 1.5f)]
    [InlineData("""{"value":"0.25"}""", 0.25f)]
    [InlineData("""{"value":""}""", 0f)]
    [InlineData("""{"value":null}""", 0f)]
    [InlineData("""{"value":"2"}""", 2f)]
    public void Quantities_read_with_a_point_fraction_in_any_culture(string json, float value)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German uses the comma for fractions and the point for grouping, so parsing by the
        // current culture would turn "0.25" into 25.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.True(BackendJson.TryRead<itemsMap>(json, out var line));
            Assert.Equal(value, line.value);
        }
        finally
        {
            // Restored even when an assertion throws, because a pooled thread may go on to run
            // other tests.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The word null is valid JSON but holds no record; 2.5 is not whole; 99999999999 exceeds the
    /// int maximum of 2147483647; and the last row is cut off before its closing brackets.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("failure")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"id":"five"}""")]
    [InlineData("""{"id":2.5}""")]
    [InlineData("""{"id":99999999999}""")]
    [InlineData("""{"recipes":[{"id":1}""")]
    public void Answers_that_are_not_the_record_cannot_be_read(string json)
    {
        Assert.False(BackendJson.TryRead<recipeMap>(json, out _));
    }

    [Theory]
    [InlineData("""{"id":1,"name":"Scones"}""", false, 0)]
    [InlineData("""{"id":1,"items":null}""", false, 0)]
    [InlineData("""{"id":1,"items":[]}""", true, 0)]
    [InlineData("""{"id":1,"items":[{"item":"4","value":"2","name":"egg","ingorder":"1"}],"recipelinks":[{"recipename":"Jam"}]}""", true, 1)]
    public void Recipe_without_items_differs_from_recipe_with_an_empty_list(string json, bool hasItems, int count)
    {
        Assert.True(BackendJson.TryRead<recipeDetailsRows>(json, out var recipe));
        Assert.Equal(hasItems, recipe.items is not null);
        // A null list and an empty one both count 0, so only the check above tells them apart.
        Assert.Equal(count, recipe.items?.Count ?? 0);
    }

    [Fact]
    public void Nested_lines_keep_every_field()
    {
        const string json = """
            {"id":"9","name":"Brownies","image":"brownies.jpg","video":"","preptime":"10 mins","prep_time":"10","cooktime":"25 mins",
             "cook_time":25,"totaltime":"35 mins","total_time":"35","serves":"Makes 16","desc":"Mix.<br>Bake.",
             "items":[{"heading":"Base","item":"12","value":"0.5","type":"kg","ignore":"","optional":"(or more)","name":"sugar",
                       "plural":"sugars","ingorder":"2","showname":"caster sugar","showplural":"caster sugars","colour":"brown"}],
             "recipelinks":[{"recipename":"Caramel","id":4}]}
            """;
        Assert.True(BackendJson.TryRead<recipeDetailsRows>(json, out var r));
        Assert.Equal((9, 10, 25, 35, "Makes 16"), (r.id, r.prep_time, r.cook_time, r.total_time, r.serves));
        var line = Assert.Single(r.items!)!;
        Assert.Equal(("Base", 12, 0.5f, "kg", "(or more)", "sugar", "sugars", 2, "caster sugar", "caster sugars"),
            (line.heading, line.item, line.value, line.type, line.optional, line.name, line.plural, line.ingorder, line.showname, line.showplural));
        Assert.Equal("Caramel", Assert.Single(r.recipelinks!)!.recipename);
    }

    [Fact]
    public void Field_names_are_exact()
    {
        // UserName and Measuring differ from the fields only in case and are ignored, leaving the
        // defaults. The exactly spelled verifieddate shows that the record was read at all.
        Assert.True(BackendJson.TryRead<appUser>("""{"UserName":"Ann","Measuring":2,"verifieddate":"000000000000"}""", out var user));
        Assert.Equal(("", 0, "000000000000"), (user.username, user.measuring, user.verifieddate));
    }
}

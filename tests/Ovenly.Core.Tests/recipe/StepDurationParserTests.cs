using System.Text.RegularExpressions;
using Ovenly.Recipe;
using Ovenly.Server.Seed;

namespace Ovenly.Tests.Recipe;

public class StepDurationParserTests
{
    /// <summary>Sentences of the book's methods (and a few common ways of writing times) with the timers they give.</summary>
    [Theory]
    // Plain minutes and hours, as the book writes them.
    [InlineData("Add the onion and peppers and cook for 10 minutes until soft and sweet.", "10 minutes=600")]
    [InlineData("Pour over the base and bake for 1 hour, until just wobbly.", "1 hour=3600")]
    [InlineData("Cool in the oven with the door ajar, then chill for 4 hours.", "4 hours=14400")]
    [InlineData("Cover and cook in the oven for 3 hours until the beef is meltingly tender.", "3 hours=10800")]
    // Ranges keep both ends; the timer runs to the first.
    [InlineData("Cover and cook gently for 6 to 8 minutes until the whites are set.", "6 to 8 minutes=360..480")]
    [InlineData("Simmer for 20–25 minutes until the lentils collapse.", "20–25 minutes=1200..1500")]
    [InlineData("Simmer for 20-25 mins.", "20-25 mins=1200..1500")]
    [InlineData("Pour into a lined 23 cm tin and bake for 55 minutes to 1 hour.", "55 minutes to 1 hour=3300..3600")]
    // Hours with minutes are one timer.
    [InlineData("Roast for 1 hour 20 minutes, until the juices run clear.", "1 hour 20 minutes=4800")]
    [InlineData("Simmer the whole oranges in water for 1 hour 30 minutes until very soft.", "1 hour 30 minutes=5400")]
    [InlineData("Bake for 1 hr 10 mins.", "1 hr 10 mins=4200")]
    [InlineData("Braise for 2 hours and 15 minutes.", "2 hours and 15 minutes=8100")]
    // Words for numbers before hours and minutes.
    [InlineData("Stir in the garlic and spices and cook for a minute more, then tip in the tomatoes.", "a minute=60")]
    [InlineData("Spread into a lined tin and chill for an hour until firm.", "an hour=3600")]
    [InlineData("Leave to prove for half an hour.", "half an hour=1800")]
    [InlineData("Rest for two hours.", "two hours=7200")]
    [InlineData("Slow-cook for 1½ hours.", "1½ hours=5400")]
    [InlineData("Slow-cook for an hour and a half.", "an hour and a half=5400")]
    [InlineData("Whisk for 30 seconds.", "30 seconds=30")]
    // Two timers in one sentence.
    [InlineData("Cook for 2 minutes until bubbles appear, flip and cook for 1 minute more.", "2 minutes=120", "1 minute=60")]
    [InlineData("Cook gently for 5 minutes until set, then grill for 3 to 4 minutes until puffed.", "5 minutes=300", "3 to 4 minutes=180..240")]
    // Not durations: temperatures, sizes, weights, counts, ordinals, times without a length.
    [InlineData("Heat the oven to 180C/160C fan and line a 12-hole muffin tin with cases.")]
    [InlineData("Mix the oats and butter and press into a lined 23 cm tin.")]
    [InlineData("Scrape into a lined 900 g loaf tin and smooth the top.")]
    [InlineData("Beat in 2 eggs, one at a time.")]
    [InlineData("Shape into 16 balls.")]
    [InlineData("Mix everything into a soft dough and divide into 6.")]
    [InlineData("Bake a second tray the same way.")]
    [InlineData("Cover and chill overnight.")]
    [InlineData("Add 2 tsp of mint.")]
    public void Durations_in_method_sentences(string sentence, params string[] expected)
    {
        var found = StepDurationParser.Find(sentence).Select(d => Describe(sentence, d)).ToArray();
        Assert.Equal(expected, found);
    }

    /// <summary>
    /// Every recipe's method, sentence by sentence: every duration found has a time word in it (no false
    /// positives), and every time word of the book lies inside a duration found (none missed), except "overnight".
    /// </summary>
    [Fact]
    public void Every_method_of_the_book_reads_its_durations_and_nothing_else()
    {
        var timeWord = new Regex(@"\b(?:hours?|hrs?|minutes?|mins?|seconds?|secs?)\b", RegexOptions.IgnoreCase);
        var recipes = Cookbook.LoadEmbedded().Recipes;
        var falsePositives = new List<string>();
        var missed = new List<string>();
        var timers = 0;
        foreach (var recipe in recipes)
        {
            foreach (var step in MethodSteps.Split(RecipeMethodText.FromDesc(recipe.Method)))
            {
                var found = StepDurationParser.Find(step);
                timers += found.Count;
                foreach (var d in found)
                {
                    if (!timeWord.IsMatch(d.TextIn(step))) falsePositives.Add($"{recipe.Name}: {d.TextIn(step)}");
                }
                foreach (Match word in timeWord.Matches(step))
                {
                    if (!found.Any(d => d.Start <= word.Index && word.Index < d.Start + d.Length))
                        missed.Add($"{recipe.Name}: …{step[Math.Max(0, word.Index - 20)..(word.Index + word.Length)]}");
                }
            }
        }
        Assert.Empty(falsePositives);
        Assert.Empty(missed);
        // The book's methods time a hundred or so steps; a parser that found nothing would pass the two above.
        Assert.InRange(timers, 90, 200);
    }

    [Theory]
    [InlineData("Mix.\n\nBake.", new[] { "Mix.", "Bake." })]
    // "<br><br>" leaves an empty paragraph, which is no step; single line breaks stay within a step.
    [InlineData("Mix.\n\n\n\nBake.\nCool.", new[] { "Mix.", "Bake.\nCool." })]
    [InlineData("  One step only ", new[] { "One step only" })]
    [InlineData("", new string[0])]
    public void Method_steps_are_the_page_paragraphs(string method, string[] steps)
    {
        Assert.Equal(steps, MethodSteps.Split(method));
    }

    [Theory]
    [InlineData(600, 600, "10 min")]
    [InlineData(4800, 4800, "1 hr 20 min")]
    [InlineData(7200, 7200, "2 hrs")]
    [InlineData(1200, 1500, "20–25 min")]
    [InlineData(3300, 3600, "55 min–1 hr")]
    [InlineData(30, 30, "30 sec")]
    public void Labels_are_short(double low, double high, string label)
    {
        Assert.Equal(label, new StepDuration(0, 1, low, high).Label);
    }

    private static string Describe(string sentence, StepDuration d) =>
        $"{d.TextIn(sentence)}={d.Seconds}" + (d.IsRange ? $"..{d.MaxSeconds}" : "");
}

/*
 * Checks the strike-through made by putting the combining overlay U+0336 after each character;
 * without surrogate pairs the result is twice as long as the text, and empty text stays empty.
 */
using Ovenly.Shopping;

namespace Ovenly.Tests.Shopping;

public class StrikeThroughTextTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("a", "a\u0336")]
    [InlineData("2 eggs", "2\u0336 \u0336e\u0336g\u0336g\u0336s\u0336")]
    [InlineData("1.25 kg flour", "1\u0336.\u03362\u03365\u0336 \u0336k\u0336g\u0336 \u0336f\u0336l\u0336o\u0336u\u0336r\u0336")]
    public void Every_code_unit_is_followed_by_the_overlay(string text, string expected)
    {
        string struck = StrikeThroughText.StrikeThrough(text);
        Assert.Equal(expected, struck);
        Assert.Equal(2 * text.Length, struck.Length);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_stays_whole()
    {
        // The emoji is two code units but gets one overlay, after the pair, so 4 units become 7,
        // not 8.
        string struck = StrikeThroughText.StrikeThrough("a\U0001F34Bb");
        Assert.Equal("a\u0336\U0001F34B\u0336b\u0336", struck);
        Assert.DoesNotContain(struck.Select((c, k) => (c, k)), p => char.IsHighSurrogate(p.c) && !char.IsLowSurrogate(struck[p.k + 1]));
    }
}

using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;

namespace Ovenly.Tests.Account;

/// <summary>The sign-up screen's privacy and terms pages: a card as tall as its text, not a page of empty card.</summary>
[Collection(nameof(AccountCollection))]
public sealed class InfoPageLayoutTests
{
    [AvaloniaTheory]
    [InlineData("_privacyPNL")]
    [InlineData("_termsPNL")]
    public async Task The_card_of_a_text_page_is_as_tall_as_its_text(string page)
    {
        await using var world = await AccountWorld.StartAsync();
        if (page == "_privacyPNL") world.Login.ShowPrivacy(); else world.Login.ShowTerms();
        world.Window.UpdateLayout();

        var panel = world.Login.FindControl<Border>(page)!;
        var card = panel.GetVisualDescendants().OfType<Border>().First(b => b.Classes.Contains("card"));
        var text = card.GetVisualDescendants().OfType<TextBlock>().First();
        Assert.True(card.Bounds.Height < text.DesiredSize.Height + 80,
            $"card {card.Bounds.Height:F0} high around text {text.DesiredSize.Height:F0} high");
    }
}

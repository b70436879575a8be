namespace Ovenly.Shell;

/// <summary>The texts of the four information pages (terms, privacy, about us, contact us).</summary>
public static class InfoPageTexts
{
    /// <summary>The page for panel number 8 to 11.</summary>
    public static InfoPage For(int panel) => panel switch
    {
        dishwiseManager.TermsPanel => Terms,
        dishwiseManager.PrivacyPanel => Privacy,
        dishwiseManager.AboutUsPanel => AboutUs,
        dishwiseManager.ContactUsPanel => ContactUs,
        _ => throw new ArgumentOutOfRangeException(nameof(panel), panel, "Not an information page."),
    };

    /// <summary>Terms and conditions.</summary>
    public static readonly InfoPage Terms = new("Terms & conditions", "The small print, kept short", [
        new("Using the app",
            "ovenly Gluten Free is the companion of our printed cookbook. You may use the app and its recipes for your own cooking at home. Please don't copy the recipes, photographs or text to sell or republish them; they belong to the book's authors.",
            "You need an account, confirmed by e-mail, so that your favourites, meal planner and shopping list stay yours."),
        new("Cooking with care",
            "Every recipe in the book is written without gluten-containing ingredients, but products change. Always read the labels of what you buy, and check that oats, stock, baking powder and sauces are marked gluten free.",
            "If you cook for someone with coeliac disease or an allergy, keep their food apart from flour dust, shared toasters and shared butter. The app can't see your kitchen, so the final check is yours."),
        new("Your account",
            "Keep your password to yourself. You can delete your account at any time from the app (More, then \"Delete account\"); your records on our server go with it, and the app starts afresh."),
        new("Changes",
            "We improve the app from time to time. When these terms change in a way that matters, the app will tell you before you carry on."),
    ]);

    /// <summary>Privacy policy.</summary>
    public static readonly InfoPage Privacy = new("Privacy policy", "What we keep, and why", [
        new("On your device",
            "Your favourites, meal planner, shopping list and recipe notes are kept on this device. They never leave it unless you send them yourself, for example by e-mailing your shopping list."),
        new("On our server",
            "To run your account we store your e-mail address, your name if you give it, and whether your address has been confirmed. Your password is never stored in readable form."),
        new("Scanning a page",
            "When you photograph a picture in the book, the photo is sent to our server only to find the matching recipe, and it is deleted again once the match is made: at once when you confirm the result, and otherwise 10 minutes after you took it. We don't look at it and we don't keep it."),
        new("What we don't do",
            "We don't sell your details, we don't show advertising, and we don't follow you around other apps or websites. Usage counts stay on this device."),
        new("Questions",
            "Write to us from the Contact us page and we will tell you exactly what we hold about you, or delete it."),
    ]);

    /// <summary>About us.</summary>
    public static readonly InfoPage AboutUs = new("About us", "The people behind the book", [
        new("Why we wrote it",
            "ovenly began in a small kitchen, with one of us newly diagnosed and a shelf of recipes that suddenly didn't work any more. We wanted bread with a proper crust, cakes that didn't crumble, and weeknight suppers nobody would guess were gluten free.",
            "Years of testing later, those recipes became the book, and this app is the book's pocket-sized companion."),
        new("What the app adds",
            "Browse every chapter and cooking time, keep your favourites, plan the week, and build a shopping list that adds up as you go. Photograph a picture in the printed book and the app finds the recipe for you."),
        new("Baked, tested, baked again",
            "Every recipe is tested in ordinary home ovens with flours you can buy on the high street. If something doesn't come out as the picture promises, we want to hear about it."),
    ]);

    /// <summary>Contact us.</summary>
    public static readonly InfoPage ContactUs = new("Contact us", "We read every message", [
        new("Say hello",
            "A question about a recipe, a bake that went wrong, or one that went gloriously right: write to us and a real person from the kitchen will answer."),
        new("Ideas welcome",
            "Tell us which recipes you would like to see next, or what would make the app more useful at the stove and in the shop."),
    ]);
}

namespace Ovenly.Shopping;

/// <summary>The questions and answers of the help page.</summary>
public static class FaqEntries
{
    /// <summary>Scanning a picture in the book.</summary>
    public static readonly FaqEntry Scanning = new("How do I find a recipe by scanning the book?",
        "Tap Scan the book on the home screen (or in the More menu), open the camera, hold a recipe's picture from the printed book inside the frame and press Scan. The app sends the photo to our server, which compares it with every picture in the book; the app then names the recipe it matches, with a button that opens it.",
        "For the best match: lay the book flat in good, even light, fill the frame with the picture rather than the text around it, avoid the glare of a lamp on glossy paper, and hold still for a moment.",
        "If the app is not sure, it says so and names the recipe it thinks most likely; another shot from a slightly different part of the picture usually settles it. A recipe code (the square QR code) can be read with Scan a recipe code; it puts that recipe's ingredients straight on your shopping list.");

    /// <summary>How the shopping list adds up.</summary>
    public static readonly FaqEntry ShoppingList = new("How does the shopping list add up?",
        "Press Shopping list on a recipe's page and each of its ingredients goes on the list under its shop category. When two recipes need the same item, the list shows it once with the amounts added together; add the same recipe twice and its amounts double.",
        "Amounts are rounded up to what you can buy: 1,000 grams or more shows as kilograms, 1,000 millilitres or more as litres, and other amounts as the next whole number. Items you type in yourself go under the category you pick, or under Other.",
        "Tap an item to cross it out as it goes in the trolley. You can then delete the crossed-out items, or clear the whole list, and send the list to yourself by e-mail.");

    /// <summary>What an account is for.</summary>
    public static readonly FaqEntry Account = new("What is my account for?",
        "Your account, confirmed by e-mail, tells us you are a reader of the book, and keeps your name, postcode and measuring choice so the recipes suit your kitchen. Survey answers you send are kept with it too.",
        "Your favourites, meal planner, shopping list and recipe notes are kept only on this device; they are not copied to our server.");

    /// <summary>How to delete an account.</summary>
    public static readonly FaqEntry DeleteAccount = new("How do I delete my account?",
        "Choose Delete account in the More menu, or press Delete my account below, and confirm. Your account and your details on our server are removed for good, and the app starts afresh at the sign-in screen.",
        "While your e-mail address is still waiting to be confirmed, the Check your email screen has a Delete this account button that does the same.");

    /// <summary>Push messages.</summary>
    public static readonly FaqEntry Notifications = new("Can ovenly tell me about new recipes?",
        "Yes. Once you allow notifications, we send the occasional message when new recipes are added, with dinner ideas, tips and tricks, and specials. A message that arrives while the app is open shows on screen; while the window is in the background it also appears among your desktop's notifications, and clicking it brings ovenly back to the front.",
        "You can silence ovenly's pop-ups at any time in your desktop's notification settings.");

    /// <summary>Every entry, in the order the help page shows them (the push entry last).</summary>
    public static IReadOnlyList<FaqEntry> All { get; } = [Scanning, ShoppingList, Account, DeleteAccount, Notifications];
}

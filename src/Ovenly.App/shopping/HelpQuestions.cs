using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Ovenly.Account;
using Ovenly.Platform;

namespace Ovenly.Shopping;

/// <summary>
/// The help page's questions and answers, one <see cref="faqButton"/> each. The account-deletion answer carries
/// its button (the account deletion, which asks before it deletes); the push-messages entry offers the opt-in until it is accepted.
/// </summary>
public sealed class HelpQuestions : StackPanel
{

    /// <summary>Builds the entries.</summary>
    /// <param name="preferences">Where the push opt-in is read.</param>
    /// <param name="notificator">The push opt-in prompt.</param>
    /// <param name="deleteAccount">The account deletion: asks, then deletes the signed-in account.</param>
    public HelpQuestions(IPreferences preferences, PushNotificator notificator, Action deleteAccount)
    {
        Spacing = 10;
        Children.Add(new TextBlock { Text = "Questions and answers", Classes = { "heading" }, FontSize = 19, Margin = new Thickness(2, 4, 0, 2) });
        foreach (var entry in FaqEntries.All)
        {
            var content = new List<Control>();
            foreach (var paragraph in entry.Answer)
                content.Add(new TextBlock { Text = paragraph, Classes = { "body" }, TextWrapping = Avalonia.Media.TextWrapping.Wrap });
            if (entry == FaqEntries.DeleteAccount)
            {
                DeleteButton = new Button
                {
                    Name = "_deleteAccountBTN",
                    Content = "Delete my account",
                    Classes = { "secondary" },
                    HorizontalAlignment = HorizontalAlignment.Left,
                    MinHeight = 44,
                };
                DeleteButton.Click += (_, _) => deleteAccount();
                content.Add(DeleteButton);
            }
            var button = entry == FaqEntries.Notifications
                ? new faqButton(entry.Question, content, preferences, notificator)
                : new faqButton(entry.Question, content);
            Entries.Add(button);
            Children.Add(button);
        }
    }

    /// <summary>The entries, in page order.</summary>
    public List<faqButton> Entries { get; } = [];

    /// <summary>The entry about push messages.</summary>
    public faqButton NotificationsEntry => Entries[^1];

    /// <summary>The account-deletion button inside its answer.</summary>
    public Button DeleteButton { get; } = null!;
}

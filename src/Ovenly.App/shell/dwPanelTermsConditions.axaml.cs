using Avalonia.Controls;

namespace Ovenly.Shell;

/// <summary>
/// An information page: terms and conditions (8), privacy policy (9), about us (10) or contact us (11).
/// The contact page adds the mail buttons and the social pages.
/// </summary>
public partial class dwPanelTermsConditions : dishwisePanel
{
    /// <summary>The terms page, for the layout designer.</summary>
    public dwPanelTermsConditions() : this(dishwiseManager.TermsPanel)
    {
    }

    /// <summary>Creates information page <paramref name="number"/> (8 to 11).</summary>
    public dwPanelTermsConditions(int number)
    {
        _whichpanel = number;
        if (number == dishwiseManager.TermsPanel) instance = this;
        InitializeComponent();
        Page = InfoPageTexts.For(number);
        Header.Title = Page.Title;
        Header.Subtitle = Page.Subtitle;
        foreach (var section in Page.Sections)
        {
            var body = new StackPanel { Spacing = 8 };
            body.Children.Add(new TextBlock { Text = section.Heading, Classes = { "heading" } });
            foreach (var paragraph in section.Paragraphs)
                body.Children.Add(new TextBlock { Text = paragraph, Classes = { "body" } });
            Sections.Children.Add(new Border { Classes = { "card" }, Padding = new Avalonia.Thickness(18, 16), Child = body });
        }
        ContactActions.IsVisible = number == dishwiseManager.ContactUsPanel;
    }

    /// <summary>The terms and conditions page of the running app world.</summary>
    public static dwPanelTermsConditions? instance { get; private set; }

    /// <summary>Where the contact page shows the questions and answers of the help page.</summary>
    public Panel Questions => QuestionsHost;

    /// <summary>The text this page shows.</summary>
    public InfoPage Page { get; }
}

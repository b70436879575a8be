namespace Ovenly.Platform;

/// <summary>The phone's share sheet as the app relies on it: offers a subject and a text to wherever the user picks.</summary>
public interface IShareSheet
{
    /// <summary>Shows the sheet for <paramref name="text"/>, titled <paramref name="subject"/>.</summary>
    void Share(string subject, string text);
}

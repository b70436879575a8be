namespace Ovenly.Shell;

/// <summary>The text of one information page: title, a line under it, and its sections.</summary>
public sealed record InfoPage(string Title, string Subtitle, IReadOnlyList<InfoSection> Sections);

namespace Ovenly.Shell;

/// <summary>One section of an information page: a heading and its paragraphs.</summary>
public sealed record InfoSection(string Heading, params string[] Paragraphs);

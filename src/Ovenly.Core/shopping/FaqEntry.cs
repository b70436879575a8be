namespace Ovenly.Shopping;

/// <summary>One question of the help page and the paragraphs of its answer.</summary>
public sealed record FaqEntry(string Question, params string[] Answer);

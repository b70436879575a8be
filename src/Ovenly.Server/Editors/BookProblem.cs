namespace Ovenly.Server.Editors;

/// <summary>One problem of a book folder: the file and line it is on (0: the file as a whole) and what is wrong.</summary>
public sealed record BookProblem(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}

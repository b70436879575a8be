namespace Ovenly.Server.Images;

/// <summary>The rule for file names that come from outside: a plain name, never a path.</summary>
public static class PlainFileName
{
    /// <summary>
    /// Whether <paramref name="name"/> is a plain file name: not empty, not "." or "..", no directory separator
    /// of any platform, no drive colon and no control character.
    /// </summary>
    public static bool IsPlain(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not "." and not ".." && name.Length <= 200
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Any(char.IsControl)
        && Path.GetFileName(name) == name;
}

using System.Text.RegularExpressions;

namespace Ovenly.Server.Push;

/// <summary>The names the push service accepts: topic names as the hosted service allows them, and its own tokens.</summary>
public static partial class PushNames
{
    /// <summary>Whether <paramref name="topic"/> is a valid topic name: 1 to 900 of letters, digits and "-_.~%".</summary>
    public static bool IsTopic(string? topic) => topic is not null && TopicPattern().IsMatch(topic);

    /// <summary>Whether <paramref name="token"/> has the form of a token this service hands out (43 base64url characters).</summary>
    public static bool IsToken(string? token) => token is not null && TokenPattern().IsMatch(token);

    [GeneratedRegex(@"\A[A-Za-z0-9\-_.~%]{1,900}\z", RegexOptions.CultureInvariant)]
    private static partial Regex TopicPattern();

    [GeneratedRegex(@"\A[A-Za-z0-9\-_]{43}\z", RegexOptions.CultureInvariant)]
    private static partial Regex TokenPattern();
}

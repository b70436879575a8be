namespace Ovenly.Platform;

/// <summary>The push service has handed the app its registration token (at start and whenever it changes). The token is secret: never logged.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    /// <summary>The registration token.</summary>
    public string Token { get; } = token;
}

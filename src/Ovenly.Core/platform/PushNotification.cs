namespace Ovenly.Platform;

/// <summary>The notification part of a push message: what a phone would show in its tray.</summary>
public sealed record PushNotification(string Title, string Body);

namespace Ovenly.Platform;

/// <summary>A received push message: who sent it (the topic), its notification part if it has one, and its data entries.</summary>
public sealed record PushMessage(string From, PushNotification? Notification, IReadOnlyDictionary<string, string> Data);

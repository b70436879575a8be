using Ovenly.Platform;

namespace Ovenly.Testing;

/// <summary>Desktop notifications the app asked for, in order.</summary>
public sealed class RecordingNotifications : IDesktopNotifications
{
    public List<string> Shown { get; } = [];

    public void Notify(string title, string body) => Shown.Add($"{title}|{body}");
}

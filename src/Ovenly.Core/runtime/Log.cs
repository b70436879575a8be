namespace Ovenly.Runtime;

/// <summary>
/// Diagnostic log lines. Never user-facing and never given secrets. Sinks are replaceable so a test can read
/// what was logged; by default lines go to the trace output.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Receives every line: level, category, message.</summary>
    public static event Action<string, string, string>? Line;

    public static void Info(string category, string message) => Write("info", category, message);

    public static void Warn(string category, string message) => Write("warn", category, message);

    public static void Error(string category, string message) => Write("error", category, message);

    private static void Write(string level, string category, string message)
    {
        lock (Gate)
        {
            System.Diagnostics.Trace.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level} [{category}] {message}");
            Line?.Invoke(level, category, message);
        }
    }
}

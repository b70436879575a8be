using Microsoft.Extensions.Logging;

using System.Collections.Concurrent;

namespace Ovenly.Tests.Wire;

/// <summary>A log sink that keeps every entry the server wrote: level, category, text and any exception attached.</summary>
public sealed class RecordingLog : ILoggerProvider
{
    /// <summary>One log entry.</summary>
    public sealed record Entry(LogLevel Level, string Category, string Text, Exception? Exception);

    /// <summary>Every entry so far, in order.</summary>
    public ConcurrentQueue<Entry> Entries { get; } = new();

    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private sealed class Logger(RecordingLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                log.Entries.Enqueue(new Entry(logLevel, category, formatter(state, exception), exception));
        }
    }
}

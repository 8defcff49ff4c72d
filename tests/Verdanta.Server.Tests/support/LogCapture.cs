using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Verdanta.Server.Tests.Support;

/// <summary>Everything a server logs at or above a level, with its category and exception.</summary>
public sealed class LogCapture(LogLevel least) : ILoggerProvider
{
    public sealed record Entry(LogLevel Level, string Category, string Text, Exception? Exception);

    public ConcurrentQueue<Entry> Entries { get; } = new();

    public void Attach(ILoggingBuilder logging) => logging.AddProvider(this).SetMinimumLevel(least);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner.Least;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner.Entries.Enqueue(new Entry(logLevel, category, formatter(state, exception), exception));
        }
    }

    internal LogLevel Least => least;
}

/*
 * Collects log messages of level Information and above in one queue that the provider shares with
 * the loggers it creates, so a test can search them through Lines. Categories and scopes are
 * dropped.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Plummet.Server.Tests;

/// <summary>Keeps every line a server under test logs, as its message reads.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Server threads write while a test reads; a ConcurrentQueue can be enumerated during writes.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(lines);

    public void Dispose()
    {
    }

    private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked again here because a caller may log without asking IsEnabled first.
            if (IsEnabled(logLevel))
            {
                lines.Enqueue(formatter(state, exception));
            }
        }
    }
}

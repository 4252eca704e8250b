/*
 * Collects log output through a provider whose loggers, one per category, append to one shared
 * queue that takes concurrent writes while a test reads it.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Contrail.Server.Tests;

/// <summary>Keeps every formatted log line a server writes, with its exception, for tests that read the log.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> mLines = new();

    public IReadOnlyCollection<string> Lines => mLines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, mLines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts each level; the minimum set on the logging builder does the filtering.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Writes the raw state beside the formatted text, so a value that shows in only one of
        /// them is still found.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception} {state}");
    }
}

/*
 * Collects log output in memory for the tests. Each logger it creates writes to the one queue of
 * its provider, so lines from different categories stand in order of arrival.
 */
using System.Collections.Concurrent;

namespace Airvantorix.Leaderboard.Tests.Support;

/// <summary>Keeps every log line the service writes, exception text included, so tests can read what an operator would.</summary>
public sealed class LogSink : ILoggerProvider
{
    readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Copies the queue, so a list already taken does not grow as logging goes on.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception follows its message after a line break but stays in the same entry.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : "\n" + exception)}");
    }
}

/*
 * Acts as a logging provider whose loggers all write into one shared queue, which tests read
 * through Lines.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace QiankunBag.Server.Tests;

/// <summary>Keeps every rendered log line so tests can look at what the server wrote.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Requests can log from several threads at once, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception's message is appended after a bar, so a test can find it; its type and
        /// stack trace are not kept.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner._lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " | " + exception.Message));
    }
}

using Microsoft.Extensions.Logging;
using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>
/// Hands the embedded server's log lines to the game's log, so one file tells what happened. Only warnings
/// and worse: the server's request chatter would drown the game's own lines.
/// </summary>
internal sealed class GameLogLoggerProvider(GameLog log, Microsoft.Extensions.Logging.LogLevel minimum) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, minimum, categoryName);

    public void Dispose() { }

    private sealed class Logger(GameLog log, Microsoft.Extensions.Logging.LogLevel minimum, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) =>
            level >= minimum && level != Microsoft.Extensions.Logging.LogLevel.None;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(level)) return;
            var line = "server " + level.ToString().ToLowerInvariant() + " [" + category + "] " + formatter(state, exception);
            if (exception != null) line += " | " + exception.Message;
            // the game's log knows information and errors; a warning is worth reading but is not a failure
            if (level >= Microsoft.Extensions.Logging.LogLevel.Error) log.Error(line);
            else log.Info(line);
        }
    }
}

namespace QiankunBag.Engine;

/// <summary>Kind of a log entry.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,
    /// <summary>An error.</summary>
    Error,
}

/// <summary>One log entry.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The log: information and error entries, written to the console (when enabled), a file (when set)
/// and an in-memory capture that tests read.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _captured = new();
    private StreamWriter? _file;

    /// <summary>Whether entries are echoed to the console.</summary>
    public bool ToConsole { get; set; }

    /// <summary>Whether entries are kept in memory (<see cref="Entries"/>).</summary>
    public bool Capture { get; set; } = true;

    /// <summary>Most entries kept in memory; older ones are dropped first.</summary>
    public int CaptureLimit { get; set; } = 10000;

    /// <summary>A copy of the captured entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _captured.ToArray(); }
    }

    /// <summary>The captured messages, oldest first.</summary>
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    /// <summary>Raised for each entry (on the thread that logged it).</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>Appends entries to a file from now on (the folder is created).</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Logs information.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs an error.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Forgets the captured entries.</summary>
    public void ClearCapture()
    {
        lock (_gate) _captured.Clear();
    }

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (_gate)
        {
            if (Capture)
            {
                if (_captured.Count >= CaptureLimit) _captured.RemoveAt(0);
                _captured.Add(entry);
            }
            var line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{(level == LogLevel.Error ? "ERROR" : "INFO")}] {message}";
            _file?.WriteLine(line);
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
        }
        Logged?.Invoke(entry);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

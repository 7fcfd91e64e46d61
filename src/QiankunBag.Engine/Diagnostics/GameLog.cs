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
/// and an in-memory capture that tests read. Every entry is one line: line breaks and other control
/// characters in a message are escaped, so text from outside can never forge a line of its own. The file
/// is kept to <see cref="MaxFileBytes"/>: when it grows past that it becomes the one older file
/// (<c>NAME.1</c>) and a new one begins. A file that cannot be opened or written leaves the console alone.
/// </summary>
public sealed class GameLog : IDisposable
{
    /// <summary>The longest message written; longer ones are cut and say how much was left out.</summary>
    public const int MaxMessageLength = 8000;

    private readonly object _gate = new();
    private readonly List<LogEntry> _captured = new();
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;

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

    /// <summary>Bytes a log file may reach before it is turned into the older file.</summary>
    public long MaxFileBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>The file entries go to, or null while they go to the console and the capture alone.</summary>
    public string? FilePath
    {
        get { lock (_gate) return _file != null ? _filePath : null; }
    }

    /// <summary>
    /// Appends entries to a file from now on (the folder is created). False, with the reason on the console,
    /// when the file cannot be opened (a read-only or full disk): the log then stays on the console.
    /// </summary>
    public bool OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                if (File.Exists(_filePath) && new FileInfo(_filePath).Length >= MaxFileBytes) Rotate();
                OpenWriter();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"QiankunBag: cannot write the log file {_filePath} ({e.Message}); logging to the console only");
                return false;
            }
        }
    }

    private void OpenWriter()
    {
        var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    // the current file becomes the older one, replacing the one before it
    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        File.Move(_filePath!, _filePath + ".1", overwrite: true);
    }

    /// <summary>
    /// A message in one line: control characters other than the tab (line breaks, escapes, and the Unicode
    /// line and paragraph separators) become <c>\n</c>, <c>\r</c> or <c>\uXXXX</c>, and a message longer
    /// than <paramref name="maxLength"/> is cut with a note of how much was left out.
    /// </summary>
    public static string OneLine(string? text, int maxLength = MaxMessageLength)
    {
        text ??= "";
        bool clean = text.Length <= maxLength;
        foreach (var c in text)
            if (NeedsEscape(c)) { clean = false; break; }
        if (clean) return text;

        var sb = new System.Text.StringBuilder(Math.Min(text.Length, maxLength) + 32);
        int taken = 0;
        for (; taken < text.Length && sb.Length < maxLength; taken++)
        {
            var c = text[taken];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                _ => "\\u" + ((int)c).ToString("x4"),
            });
        }
        if (taken < text.Length) sb.Append("…(").Append(text.Length - taken).Append(" more characters)");
        return sb.ToString();
    }

    /// <summary>
    /// Text from outside the game (a server's answer, an id from a snapshot) as it goes into a message:
    /// one line, quoted, and short.
    /// </summary>
    public static string Quote(string? text, int maxLength = 200) => "\"" + OneLine(text, maxLength) + "\"";

    // a tab stays: it cannot start a line, and the game's own messages use it to line values up
    private static bool NeedsEscape(char c) => (char.IsControl(c) && c != '\t') || c is '\u2028' or '\u2029';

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
            var line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{(level == LogLevel.Error ? "ERROR" : "INFO")}] {OneLine(message)}";
            WriteToFile(line);
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
        }
        Logged?.Invoke(entry);
    }

    private void WriteToFile(string line)
    {
        if (_file == null) return;
        try
        {
            if (_fileBytes >= MaxFileBytes)
            {
                Rotate();
                OpenWriter();
            }
            _file!.WriteLine(line);
            _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a disk that fills up mid-game must not take the game with it
            try { _file?.Dispose(); } catch (IOException) { /* the buffer could not be flushed either */ }
            _file = null;
            Console.Error.WriteLine($"QiankunBag: cannot write the log file {_filePath} ({e.Message}); logging to the console only");
        }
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

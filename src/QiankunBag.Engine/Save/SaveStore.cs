using System.Text.Json;

namespace QiankunBag.Engine;

/// <summary>
/// The key-value save store: typed values under keys, in named files (the default file and others, such as
/// the settings file). A folder-backed store keeps one JSON file per name (<c>save.json</c>,
/// <c>userSettings.json</c>), reads a file the first time one of its keys is touched, keeps it in memory
/// from then on and rewrites it atomically whenever a value changes (once for all the changes of a
/// <see cref="Batch"/>, which is how one act's values reach the disk together). The value is encoded at once, on the
/// caller's thread, and the file written by <see cref="SaveWriter"/> on a thread of its own; what became of
/// the write is taken in by <see cref="DeliverWrites"/> (the world does so at the start of every frame), and
/// <see cref="WaitForWrites"/> waits until every change is on disk or known to have failed. Reads are
/// served from memory, so they always see the latest value. Failures are logged, never thrown:
/// a missing key or a key read as the wrong type gives the type's default, and a damaged file is moved
/// aside and replaced by an empty one. A value that does not read keeps a copy of the file as it was read.
/// A save that is not a regular file, or holds more than <see cref="MaxFileBytes"/>, is not read and
/// not written over. The bytes on disk are <see cref="SaveFileFormat"/>'s; what is done with a file that cannot
/// be used as it is, <see cref="SaveRecovery"/>'s; what cannot be written is named by a <see cref="SaveProblem"/>,
/// which the game puts in the player's words.
/// </summary>
public sealed class SaveStore
{
    /// <summary>The default file's name.</summary>
    public const string DefaultFile = "save";

    /// <summary>The extension added to a file's name on disk.</summary>
    public const string Extension = ".json";

    private const string AppFolderName = "qiankun-bag";

    private readonly Dictionary<string, SaveFile> _files = new();
    private readonly GameLog _log;
    private readonly SaveRecovery _recovery;

    private SaveStore(string? folder, GameLog log)
    {
        Folder = folder;
        _log = log;
        _recovery = new SaveRecovery(folder, log);
    }

    /// <summary>The folder that holds the files, or null for a store that keeps everything in memory.</summary>
    public string? Folder { get; }

    /// <summary>The default for <see cref="MaxFileBytes"/>: the real game's saves are a few KiB.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The largest file the store writes or reads. A change that would make a file bigger is kept in memory and
    /// not written (the file on disk stays as it was), and <see cref="WriteProblem"/> says so. A bigger file
    /// found on disk is not read and never written over this session.
    /// </summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>A store that keeps everything in memory (values still go through the same typed encoding).</summary>
    public static SaveStore InMemory(GameLog log) => new(null, log);

    /// <summary>A store whose files live in <paramref name="folder"/>; the folder is created at the first write.</summary>
    /// <exception cref="ArgumentException">The folder is empty.</exception>
    public static SaveStore InFolder(string folder, GameLog log)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("The save folder must not be empty.", nameof(folder));
        return new SaveStore(Path.GetFullPath(folder), log);
    }

    /// <summary>The user's data folder for the game: <c>$XDG_DATA_HOME/qiankun-bag</c>, else <c>~/.local/share/qiankun-bag</c>.</summary>
    public static string DefaultDataFolder() =>
        DefaultDataFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultDataFolder(Func<string, string?> environment, string home)
    {
        // a relative XDG_DATA_HOME is invalid and must be ignored
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Where a file lives on disk, or null for a store in memory.</summary>
    /// <exception cref="ArgumentException">The name could leave the folder or is empty.</exception>
    public string? PathOf(string? file = null)
    {
        var name = CheckFileName(file ?? DefaultFile);
        return Folder == null ? null : Path.Combine(Folder, name + Extension);
    }

    /// <summary>Stores a typed value under a key, replacing any previous value, and writes the file at once.</summary>
    /// <exception cref="ArgumentException">The file name could leave the folder or is empty.</exception>
    public void Save<T>(string key, T value, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var f = Open(file);
        JsonElement encoded;
        try
        {
            encoded = SaveFileFormat.EncodeValue(value);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            _log.Error($"SaveStore: cannot save \"{key}\" in {f.Name}: {SaveTypeTag.Of(typeof(T))} cannot be stored ({e.Message}); the old value is kept");
            return;
        }
        var entry = new SaveEntry(SaveTypeTag.Of(typeof(T)), encoded);
        if (f.Keys.TryGetValue(key, out var old) && old.Type == entry.Type && JsonElement.DeepEquals(old.Value, entry.Value)) return;
        f.Keys[key] = entry;
        Persist(f);
    }

    /// <summary>
    /// The value stored under a key. A missing key, or a key that holds another type, gives default and an
    /// error in the log.
    /// </summary>
    /// <exception cref="ArgumentException">The file name could leave the folder or is empty.</exception>
    public T Load<T>(string key, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var f = Open(file);
        var wanted = SaveTypeTag.Of(typeof(T));
        if (!f.Keys.TryGetValue(key, out var entry))
        {
            _log.Error($"SaveStore: no value under \"{key}\" in {f.Name}; using the default {wanted}");
            return default!;
        }
        if (entry.Type != wanted)
        {
            // the caller will most likely save a fresh value over it: keep what the file held first
            var copy = KeepCopy(f);
            _log.Error($"SaveStore: \"{key}\" in {f.Name} holds {entry.Type}, not {wanted}; using the default"
                       + (copy != null ? $" (the file as it was is kept as {copy})" : ""));
            return default!;
        }
        return TryRead<T>(f, key, entry, out var value) ? value : default!;
    }

    /// <summary>
    /// Reads a value of the right type tag. One that does not read (a word where a number belongs) is as good as
    /// lost once the caller saves a fresh value over it, so the file is kept aside first, as a damaged one is.
    /// </summary>
    private bool TryRead<T>(SaveFile f, string key, SaveEntry entry, out T value)
    {
        try
        {
            value = SaveFileFormat.DecodeValue<T>(entry.Value);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            var copy = KeepCopy(f);
            _log.Error($"SaveStore: \"{key}\" in {f.Name} cannot be read as {entry.Type} ({e.Message}); using the default"
                       + (copy != null ? $" (the file as it was is kept as {copy})" : ""));
            value = default!;
            return false;
        }
    }

    /// <summary>
    /// The value under a key when it is there and of type <typeparamref name="T"/>; false when the key is
    /// absent (silently) or holds something else (logged, as <see cref="Load{T}"/> does).
    /// </summary>
    public bool TryLoad<T>(string key, out T value, string? file = null)
    {
        value = default!;
        if (!KeyExists(key, file)) return false;
        var f = Open(file);
        var entry = f.Keys[key];
        if (entry.Type != SaveTypeTag.Of(typeof(T)))
        {
            Load<T>(key, file);
            return false;
        }
        return TryRead(f, key, entry, out value);
    }

    // ---- what could not be written ----

    /// <summary>
    /// Why the last write failed (null while every change is on disk); the game says it to the player. Changes
    /// that could not be written stay in memory and are written by <see cref="RetryPendingWrites"/> or the next
    /// change of their file.
    /// </summary>
    public SaveProblem? WriteProblem { get; private set; }

    /// <summary>Files moved or copied aside this session because they were damaged or held a value of another type.</summary>
    public IReadOnlyList<string> KeptCopies => _recovery.KeptCopies;

    /// <summary>
    /// Tries again to write every file whose changes are not on disk yet. Files that can be written go to the
    /// writer; <see cref="WriteProblem"/> clears when their writes come back done.
    /// </summary>
    public void RetryPendingWrites()
    {
        foreach (var f in _files.Values.ToArray())
            if (f.Pending && f.Writable) Persist(f);
        UpdateWriteProblem();
    }

    // ---- the writer's results ----

    private readonly System.Collections.Concurrent.ConcurrentQueue<SaveWriter.Result> _results = new();

    private int _writesDone;

    /// <summary>Files handed to the writer this session (the frame probe counts them per frame).</summary>
    public long WritesQueued { get; private set; }

    /// <summary>
    /// Told of every file handed to the writer, with its path and the bytes it will hold. Any hand-over may be
    /// the last one on disk when the game is killed, so a test can read each one back as a later start would.
    /// </summary>
    public event Action<string, byte[]>? HandedOver;

    /// <summary>Writes the writer carried out for this store, done or failed (tests count them).</summary>
    internal int WritesDone => Volatile.Read(ref _writesDone);

    // the writer's thread
    internal void Completed(SaveWriter.Result result)
    {
        _results.Enqueue(result);
        Interlocked.Increment(ref _writesDone);
    }

    /// <summary>
    /// Takes in what became of the writes finished since the last call: a failed write sets
    /// <see cref="WriteProblem"/> (said once per spell of failures), a done one clears its file's problem.
    /// Call it on the thread that saves.
    /// </summary>
    public void DeliverWrites()
    {
        if (_results.IsEmpty) return;
        while (_results.TryDequeue(out var r))
        {
            var f = (SaveFile)r.File;
            // only the latest values' write tells whether the file is up to date; a newer one is on its way
            if (r.Version != f.Version) continue;
            if (r.Error is { } e)
            {
                if (!f.Pending) _log.Error($"SaveStore: cannot write {f.Path} ({e.Message}); the change is kept in memory and written when the disk allows");
                f.Pending = true;
                f.Problem = Reason(e);
            }
            else
            {
                if (f.Pending) _log.Info($"SaveStore: {f.Path} is written again");
                f.Pending = false;
                f.Problem = null;
            }
        }
        UpdateWriteProblem();
    }

    /// <summary>
    /// Waits until every change saved so far is on disk or has failed, and takes the results in
    /// (<see cref="DeliverWrites"/>). Quitting calls it so that nothing saved is lost; a headless host calls it
    /// before every frame so that tests see the same thing every run.
    /// </summary>
    public void WaitForWrites()
    {
        if (Folder == null) return;
        SaveWriter.Shared.WaitFor(this);
        DeliverWrites();
    }

    private void UpdateWriteProblem()
    {
        var stuck = _files.Values.FirstOrDefault(f => f.Pending);
        WriteProblem = stuck?.Problem;
    }

    private static SaveProblem Reason(Exception e)
    {
        const int NoSpace = 28, ReadOnlyFs = 30, Denied = 13;
        int errno = e.HResult & 0xFFFF;
        if (e is UnauthorizedAccessException || errno is ReadOnlyFs or Denied
            || e.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase)) return SaveProblem.FolderNotWritable;
        if (errno == NoSpace || e.Message.Contains("No space", StringComparison.OrdinalIgnoreCase)) return SaveProblem.DiskFull;
        return SaveProblem.CannotWrite;
    }

    /// <summary>Whether the key holds a value.</summary>
    /// <exception cref="ArgumentException">The file name could leave the folder or is empty.</exception>
    public bool KeyExists(string key, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Open(file).Keys.ContainsKey(key);
    }

    /// <summary>Removes the key and writes the file at once; nothing happens when the key is absent.</summary>
    /// <exception cref="ArgumentException">The file name could leave the folder or is empty.</exception>
    public void DeleteKey(string key, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var f = Open(file);
        if (f.Keys.Remove(key)) Persist(f);
    }

    // ---- files ----

    private static string CheckFileName(string name)
    {
        // names are code constants, but a slip must never write outside the data folder
        bool ok = name.Length > 0 && name[0] != '.' && !name.Contains("..", StringComparison.Ordinal)
                  && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
        if (!ok)
            throw new ArgumentException(
                $"Save file name \"{name}\" is not allowed: use ASCII letters, digits, '_', '-' and '.', not starting with '.' and without \"..\".",
                "file");
        return name;
    }

    private SaveFile Open(string? file)
    {
        var name = CheckFileName(file ?? DefaultFile);
        if (_files.TryGetValue(name, out var f)) return f;
        f = new SaveFile(name, Folder == null ? null : Path.Combine(Folder, name + Extension));
        if (f.Path != null) ReadFromDisk(f, f.Path);
        _files[name] = f;
        return f;
    }

    private void ReadFromDisk(SaveFile f, string path)
    {
        // another store of this process may still be writing the file: read what it saved last
        SaveWriter.Shared.WaitFor(path);
        _recovery.RemoveStrayTemporaries(f.Name);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            if (!SaveFileKind.IsRegular(path))
            {
                // a link to a device or a pipe: reading it could block or never end, writing it could harm what it is
                f.Writable = false;
                f.Problem = SaveProblem.NotAFile;
                _log.Error($"SaveStore: {path} is not a regular file; it is not read, left as it is, and changes to {f.Name} are not written this session");
                return;
            }
            var read = SaveFileFormat.ReadAtMost(path, MaxFileBytes);
            if (read == null)
            {
                // never a file this game wrote: leave it as it is rather than read it all or write over it
                f.Writable = false;
                f.Problem = SaveProblem.TooLarge;
                _log.Error($"SaveStore: {path} is over the limit of {MaxFileBytes} bytes; it is left untouched and changes to {f.Name} are not written this session");
                return;
            }
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file we could not read might be perfectly good: never write over it
            f.Writable = false;
            f.Problem = SaveProblem.CannotRead;
            _log.Error($"SaveStore: cannot read {path} ({e.Message}); it is left untouched and changes to {f.Name} are not written this session");
            return;
        }

        if (SaveFileFormat.TryParse(bytes, f.Keys, out var problem))
        {
            f.Original = bytes;
            return;
        }
        f.Keys.Clear();
        _recovery.MoveAside(f, path, problem);
    }

    // the caller is about to lose a value the file held: a copy of the file goes aside first; when even that
    // fails, nothing may overwrite what could not be kept
    private string? KeepCopy(SaveFile f)
    {
        var copy = _recovery.KeepCopy(f, out var failure);
        if (failure != null)
        {
            f.Writable = false;
            f.Problem = Reason(failure);
            f.Pending = true;
            UpdateWriteProblem();
        }
        return copy;
    }

    private int _batchDepth;
    private readonly List<SaveFile> _batched = new();

    /// <summary>
    /// Holds the writing of changed files back until the returned scope ends, then encodes and writes each of
    /// them once. One act of the player or of the game saves several values (a purchase: the bag, the gold and
    /// the offers); saved in one batch they reach the disk in one atomic write per file, so a game killed at any
    /// moment keeps the act whole or not at all. The frame, every pointer event and every key press are batches;
    /// scopes nest, and the outermost one writes.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>The scope of <see cref="Batch"/>; disposing it writes what changed within it.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly SaveStore? _store;

        internal BatchScope(SaveStore store) => _store = store;

        /// <summary>Ends the batch; the outermost one writes the files changed within it.</summary>
        public void Dispose() => _store?.EndBatch();
    }

    private void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0 || _batched.Count == 0) return;
        var files = _batched.ToArray();
        _batched.Clear();
        foreach (var f in files) Persist(f);
    }

    private void Persist(SaveFile f)
    {
        if (f.Path == null) return;
        if (_batchDepth > 0)
        {
            if (!_batched.Contains(f)) _batched.Add(f);
            return;
        }
        // a write still on its way is of older values now: its result no longer says what is on disk
        f.Version++;
        if (!f.Writable)
        {
            f.Pending = true;
            f.Problem ??= SaveProblem.CannotWrite;
            UpdateWriteProblem();
            if (!f.ToldNotWritable) _log.Error($"SaveStore: {f.Path} is not written this session; changes to {f.Name} last until the game closes");
            f.ToldNotWritable = true;
            return;
        }

        var bytes = SaveFileFormat.Encode(f.Keys);
        if (bytes.Length > MaxFileBytes)
        {
            // the file on disk stays as it was; a later change that shrinks the file writes it again
            if (f.Problem != SaveProblem.TooLarge)
                _log.Error($"SaveStore: {f.Path} would be {bytes.Length} bytes, over the limit of {MaxFileBytes}; it is not written and keeps its last contents, the change is kept in memory");
            f.Pending = true;
            f.Problem = SaveProblem.TooLarge;
            UpdateWriteProblem();
            return;
        }

        // the writer writes beside the file, pushes it to the disk, then swaps it in: a crash leaves either the
        // old or the new file; saves of this file before it gets there write only the latest bytes
        WritesQueued++;
        HandedOver?.Invoke(f.Path, bytes);
        SaveWriter.Shared.Enqueue(new SaveWriter.Job(this, f, f.Path, Folder!, bytes, f.Version));
        UpdateWriteProblem();
    }
}

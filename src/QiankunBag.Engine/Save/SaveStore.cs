namespace QiankunBag.Engine;

/// <summary>
/// The key-value save store: typed values under keys in named files (a default file and others, such as
/// the settings file). TEMPORARY in-memory shape; the file-backed store replaces the body.
/// </summary>
public sealed class SaveStore
{
    /// <summary>The default file's name.</summary>
    public const string DefaultFile = "save";

    private readonly Dictionary<string, Dictionary<string, object?>> _files = new();
    private readonly GameLog _log;

    private SaveStore(GameLog log) => _log = log;

    /// <summary>A store that keeps everything in memory.</summary>
    public static SaveStore InMemory(GameLog log) => new(log);

    private Dictionary<string, object?> File(string? file)
    {
        var name = file ?? DefaultFile;
        if (!_files.TryGetValue(name, out var d)) _files[name] = d = new Dictionary<string, object?>();
        return d;
    }

    /// <summary>Stores a typed value under a key, replacing any previous value.</summary>
    public void Save<T>(string key, T value, string? file = null) => File(file)[key] = value;

    /// <summary>The value stored under a key, or default when absent.</summary>
    public T Load<T>(string key, string? file = null) => File(file).TryGetValue(key, out var v) && v is T t ? t : default!;

    /// <summary>Whether the key holds a value.</summary>
    public bool KeyExists(string key, string? file = null) => File(file).ContainsKey(key);

    /// <summary>Removes the key.</summary>
    public void DeleteKey(string key, string? file = null) => File(file).Remove(key);
}

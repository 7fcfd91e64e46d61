using System.Globalization;
using System.Text.RegularExpressions;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The replays folder of a data folder: one file per battle named by its start in UTC and a number that
/// tells apart two battles of the same second, <c>yyyyMMdd-HHmmss-n.json</c>; the newest <see cref="Kept"/>
/// are kept and older ones removed. Files are written on a worker, one after another in the order asked
/// (a temporary file renamed over the old one, so a reader never sees half a replay); the main thread only
/// hands over what to write. Files of other names in the folder are never touched.
/// </summary>
public sealed partial class ReplayFolder
{
    public const string FolderName = "replays";
    public const int Kept = 50;
    private const string TempSuffix = ".tmp";

    private readonly GameLog _log;
    private readonly object _gate = new();
    private readonly HashSet<string> _reserved = new(StringComparer.Ordinal);
    private Task _writes = Task.CompletedTask;

    public ReplayFolder(string dataFolder, GameLog log)
    {
        Path = System.IO.Path.Combine(dataFolder, FolderName);
        _log = log;
    }

    public string Path { get; }

    [GeneratedRegex(@"^(\d{8}-\d{6})-([1-9]\d{0,5})\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    /// <summary>Whether a file name is a replay's; the list and the clean-up look at nothing else.</summary>
    public static bool IsReplayName(string fileName) => NamePattern().IsMatch(fileName);

    /// <summary>A new file name for a battle that starts at <paramref name="utc"/>, free on disk and not handed out before.</summary>
    public string NewName(DateTime utc)
    {
        string stamp = utc.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            for (int n = 1; ; n++)
            {
                string name = stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json";
                if (_reserved.Contains(name) || File.Exists(System.IO.Path.Combine(Path, name))) continue;
                _reserved.Add(name);
                return name;
            }
        }
    }

    public string PathOf(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Queues a write of the replay under its name; then the oldest files beyond <see cref="Kept"/> are removed.</summary>
    public void Write(string name, ReplayFile replay)
    {
        lock (_gate) _writes = _writes.ContinueWith(_ => WriteNow(name, replay), TaskScheduler.Default);
    }

    /// <summary>Waits until every queued write is on disk (or has failed and been logged).</summary>
    public void WaitForWrites()
    {
        Task t;
        lock (_gate) t = _writes;
        t.Wait();
    }

    private void WriteNow(string name, ReplayFile replay)
    {
        string path = PathOf(name), temp = path + TempSuffix;
        try
        {
            var bytes = ReplayJson.Write(replay);
            Directory.CreateDirectory(Path);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a replay is a convenience: the battle and its save do not depend on it
            _log.Error("replay " + name + " not written: " + GameLog.OneLine(e.Message, 200));
            TryDelete(temp);
            return;
        }
        RemoveOld();
    }

    /// <summary>Replay names on disk, oldest first (by start, then number).</summary>
    public List<string> Names()
    {
        var names = new List<string>();
        try
        {
            if (!Directory.Exists(Path)) return names;
            foreach (var file in Directory.EnumerateFiles(Path))
            {
                var name = System.IO.Path.GetFileName(file);
                if (IsReplayName(name)) names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("replays folder not readable: " + GameLog.OneLine(e.Message, 200));
        }
        names.Sort(CompareNames);
        return names;
    }

    /// <summary>By start, then by number as a number (…-9 before …-10).</summary>
    public static int CompareNames(string a, string b)
    {
        var ma = NamePattern().Match(a);
        var mb = NamePattern().Match(b);
        if (!ma.Success || !mb.Success) return string.CompareOrdinal(a, b);
        int c = string.CompareOrdinal(ma.Groups[1].Value, mb.Groups[1].Value);
        if (c != 0) return c;
        return int.Parse(ma.Groups[2].Value, CultureInfo.InvariantCulture).CompareTo(int.Parse(mb.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private void RemoveOld()
    {
        var names = Names();
        for (int i = 0; i < names.Count - Kept; i++) TryDelete(PathOf(names[i]));
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("old replay not removed: " + GameLog.OneLine(e.Message, 200));
        }
    }

    /// <summary>The kept battles of a run, oldest first, as their heads tell them (files whose head does not read are left out).</summary>
    public List<ReplaySummary> Summaries(string? run)
    {
        var list = new List<ReplaySummary>();
        foreach (var name in Names())
        {
            var s = ReplayJson.ReadSummary(PathOf(name));
            if (s != null && (run == null || string.Equals(s.Run, run, StringComparison.Ordinal))) list.Add(s);
        }
        return list;
    }
}

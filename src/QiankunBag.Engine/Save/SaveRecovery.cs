namespace QiankunBag.Engine;

/// <summary>
/// What a save store does with files it cannot use as they are, so that nothing the player had is lost: a
/// damaged file is moved aside, a file about to lose a value that does not read is copied aside first (both
/// as <c>NAME.json.damaged-TIME</c>), and the temporaries an interrupted write left are removed.
/// </summary>
internal sealed class SaveRecovery(string? folder, GameLog log)
{
    private readonly List<string> _keptCopies = new();

    /// <summary>Files moved or copied aside this session.</summary>
    public IReadOnlyList<string> KeptCopies => _keptCopies;

    /// <summary>
    /// A copy of the file as it was read at the start of the session, beside it as a damaged file would be moved;
    /// once per file and session. Null when there is nothing to copy, or when the copy failed (<paramref name="failure"/>).
    /// </summary>
    public string? KeepCopy(SaveFile f, out Exception? failure)
    {
        failure = null;
        if (f.Path == null || f.CopyKept) return null;
        // the bytes read, not the file as it is now: this session may have written it since
        var original = f.Original;
        if (original == null)
        {
            // nothing was read (the file came this session): the file once this session's writes of it are done
            SaveWriter.Shared.WaitFor(f.Path);
            if (!File.Exists(f.Path)) return null;
        }
        var target = AsideName(f.Path);
        try
        {
            if (original == null) File.Copy(f.Path, target);
            else
            {
                using var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                stream.Write(original);
                stream.Flush(flushToDisk: true);
            }
            f.CopyKept = true;
            f.Original = null;
            _keptCopies.Add(target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"SaveStore: cannot keep a copy of {f.Path} ({e.Message})");
            failure = e;
            return null;
        }
    }

    /// <summary>Moves a damaged file aside; when it cannot be, the file is left as it is and never written over.</summary>
    public void MoveAside(SaveFile f, string path, string problem)
    {
        var target = AsideName(path);
        try
        {
            File.Move(path, target);
            f.CopyKept = true;
            _keptCopies.Add(target);
            log.Error($"SaveStore: {path} is damaged ({problem}); moved it to {target} and started {f.Name} empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            f.Writable = false;
            f.Problem = SaveProblem.DamagedNotMovable;
            log.Error($"SaveStore: {path} is damaged ({problem}) and could not be moved aside ({e.Message}); it is left untouched and changes to {f.Name} are not written this session");
        }
    }

    /// <summary>A write interrupted by a crash leaves its temporary beside the file; the real file is still the old one.</summary>
    public void RemoveStrayTemporaries(string name)
    {
        if (folder == null || !Directory.Exists(folder)) return;
        try
        {
            foreach (var stray in Directory.EnumerateFiles(folder, name + SaveStore.Extension + ".*.tmp"))
            {
                File.Delete(stray);
                log.Info($"SaveStore: removed {stray} left by an interrupted write");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"SaveStore: cannot tidy temporary files in {folder} ({e.Message})");
        }
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        return target;
    }
}

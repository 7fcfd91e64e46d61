namespace QiankunBag.Engine;

/// <summary>
/// Writes save files on a thread of its own, so that the disk's wait (a flush to a slow disk can take
/// longer than a whole frame) never lands in a frame. One writer serves every store of the process: a store that opens a file
/// waits for the writes of that path first, so it reads what was saved last, whichever store saved it.
/// A file saved again before its write began is written once, with the latest bytes. Each write, done or
/// failed, comes back to the store that asked for it (<see cref="SaveStore.DeliverWrites"/> takes it in on
/// the main thread).
/// </summary>
internal sealed class SaveWriter
{
    public static SaveWriter Shared { get; } = new();

    /// <summary>One file's bytes waiting to be written.</summary>
    internal sealed class Job(SaveStore owner, object file, string path, string folder, byte[] bytes, long version)
    {
        public SaveStore Owner { get; } = owner;
        public object File { get; } = file;
        public string Path { get; } = path;
        public string Folder { get; } = folder;
        public byte[] Bytes { get; } = bytes;
        public long Version { get; } = version;
    }

    /// <summary>What became of a write: <see cref="Error"/> is null when the file is on disk.</summary>
    internal readonly record struct Result(object File, long Version, Exception? Error);

    private readonly object _gate = new();
    // paths in the order they were first queued; the job under a path is always the latest
    private readonly Queue<string> _order = new();
    private readonly Dictionary<string, Job> _queued = new(StringComparer.Ordinal);
    private readonly Dictionary<SaveStore, int> _outstanding = new(ReferenceEqualityComparer.Instance);
    private string? _writing;
    private Thread? _thread;
    private int _paused;

    private SaveWriter()
    {
        // a process that ends without disposing its world still gets its last saves onto the disk
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForAll(TimeSpan.FromSeconds(5));
    }

    /// <summary>Queues a file's bytes; an earlier job for the same path that has not started is replaced.</summary>
    public void Enqueue(Job job)
    {
        lock (_gate)
        {
            if (_queued.TryGetValue(job.Path, out var older))
            {
                // latest wins: the older bytes are never written and never reported
                Count(older.Owner, -1);
            }
            else
            {
                _order.Enqueue(job.Path);
            }
            _queued[job.Path] = job;
            Count(job.Owner, +1);
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every write this store asked for is done (or failed).</summary>
    public void WaitFor(SaveStore owner)
    {
        lock (_gate)
        {
            while (_outstanding.ContainsKey(owner)) Monitor.Wait(_gate);
        }
    }

    /// <summary>Waits until no write of this path is queued or under way.</summary>
    public void WaitFor(string path)
    {
        lock (_gate)
        {
            while (_queued.ContainsKey(path) || _writing == path) Monitor.Wait(_gate);
        }
    }

    /// <summary>Waits until no write of any store is queued or under way, at most for the given time; false when some are left.</summary>
    internal bool WaitForAll(TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (_outstanding.Count > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Holds every write back until the returned handle is disposed (tests use it to queue several saves).</summary>
    internal IDisposable Pause()
    {
        lock (_gate) _paused++;
        return new Resume(this);
    }

    private sealed class Resume(SaveWriter writer) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (writer._gate)
            {
                writer._paused--;
                Monitor.PulseAll(writer._gate);
            }
        }
    }

    private void Count(SaveStore owner, int delta)
    {
        int n = _outstanding.GetValueOrDefault(owner) + delta;
        if (n <= 0) _outstanding.Remove(owner);
        else _outstanding[owner] = n;
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_order.Count == 0 || _paused > 0) Monitor.Wait(_gate);
                var path = _order.Dequeue();
                job = _queued[path];
                _queued.Remove(path);
                _writing = path;
            }

            var error = Write(job);

            lock (_gate)
            {
                // the result is queued before the count drops, so a store that waited finds it
                job.Owner.Completed(new Result(job.File, job.Version, error));
                _writing = null;
                Count(job.Owner, -1);
                Monitor.PulseAll(_gate);
            }
        }
    }

    // write beside the file, push it to the disk, then swap it in: a crash leaves either the old or the new file
    private static Exception? Write(Job job)
    {
        var temporary = $"{job.Path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(job.Folder);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(job.Bytes);
                stream.Flush(true);
            }
            System.IO.File.Move(temporary, job.Path, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            // whatever went wrong goes back to the store as a failed write; the writer itself carries on
            try { System.IO.File.Delete(temporary); } catch (Exception) { /* nothing more to do; the next open tidies it */ }
            return e;
        }
    }
}

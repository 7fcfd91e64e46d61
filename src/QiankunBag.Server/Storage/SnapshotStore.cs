using System.Diagnostics;
using System.Text;
using System.Threading.Channels;

namespace QiankunBag.Server.Storage;

/// <summary>
/// What the SQLite and the PostgreSQL store share. Downloads are served from a <see cref="SnapshotPool"/>
/// in memory. Uploads go through one writer: the uploads that arrived while it was busy are stored
/// together in one transaction, and each is acknowledged only once that transaction is committed.
/// The rows that the kept-per-rank rules push out are deleted by id in the next transaction, so
/// trimming never scans a rank. Rows other instances stored are picked up by a refresh now and then.
/// </summary>
public abstract class SnapshotStore : ISnapshotStore, IAsyncDisposable
{
    public const int DefaultMaxPerUploader = 3;
    private const int MaxBatch = 512;
    private const int QueueCapacity = 8192;
    private const int DeleteBatch = 256;

    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(
        new BoundedChannelOptions(QueueCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<long> _toDelete = [];
    private readonly TimeSpan _refreshInterval;
    private Task? _writer;
    private Task? _refresher;
    private Task? _maintenance;
    private int _disposed;

    protected SnapshotStore(int maxPerRank, int maxPerUploader, TimeSpan refreshInterval)
    {
        if (maxPerRank < 1)
            throw new ArgumentOutOfRangeException(nameof(maxPerRank));
        Pool = new SnapshotPool(maxPerRank, maxPerUploader);
        _refreshInterval = refreshInterval;
    }

    public SnapshotPool Pool { get; }

    /// <summary>Called after every committed batch with its size and how long the commit took.</summary>
    public Action<int, TimeSpan>? Committed { get; set; }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken);
        try
        {
            await CreateSchemaAsync(cancellationToken);
        }
        finally
        {
            _gate.Release();
        }
        await RefreshAsync(cancellationToken);
        if (_writer is null)
        {
            _writer = Task.Run(WriteLoopAsync);
            _refresher = Task.Run(RefreshLoopAsync);
            _maintenance = Task.Run(() => RunMaintenanceAsync(_stop.Token));
        }
    }

    public async Task AddAsync(Rank rank, string json, string uploader = "", CancellationToken cancellationToken = default)
    {
        if (_writer is null)
            throw new InvalidOperationException("the store is not initialised");
        var pending = new Pending(new NewRow(rank, uploader, json));
        await _queue.Writer.WriteAsync(pending, cancellationToken);
        // once queued the upload is stored whatever the client does; only the wait is given up
        await pending.Done.Task.WaitAsync(cancellationToken);
    }

    public byte[]? PickRandom(Rank rank, int minUploaders = 1) => Pool.Pick(rank, minUploaders);

    public Task<int> CountAsync(Rank rank, CancellationToken cancellationToken = default) => Task.FromResult(Pool.Count(rank));

    public abstract Task<bool> IsHealthyAsync(CancellationToken cancellationToken = default);

    /// <summary>The rows of other writers since the last known id, in id order.</summary>
    protected abstract Task<List<StoredRow>> ReadAfterAsync(long lastId, CancellationToken cancellationToken);

    /// <summary>
    /// In one transaction that excludes every other writer: reads the rows stored since
    /// <paramref name="lastId"/>, deletes <paramref name="deletions"/>, inserts <paramref name="rows"/>
    /// and commits. Returns the rows read and the ids given to the new rows, in order.
    /// </summary>
    protected abstract Task<(List<StoredRow> Others, long[] Ids)> CommitAsync(
        long lastId, IReadOnlyList<NewRow> rows, IReadOnlyList<long> deletions, CancellationToken cancellationToken);

    protected abstract Task CreateSchemaAsync(CancellationToken cancellationToken);

    protected virtual ValueTask DisposeDatabaseAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Housekeeping for the life of the store, beside the writer; it ends when
    /// <paramref name="stop"/> is cancelled. See <see cref="WhileWriterPausedAsync"/> for a step
    /// that must not overlap a write.
    /// </summary>
    protected virtual Task RunMaintenanceAsync(CancellationToken stop) => Task.CompletedTask;

    /// <summary>Runs <paramref name="action"/> with no transaction of the writer open and none starting.</summary>
    protected async Task WhileWriterPausedAsync(Action action, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken);
        try
        {
            action();
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Brings the pool up to date with what other instances stored; deletes what it pushed out.</summary>
    public async Task RefreshAsync(CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken);
        try
        {
            if (_toDelete.Count > 0)
            {
                var (others, _) = await CommitAsync(Pool.LastId, [], _toDelete, cancellationToken);
                _toDelete.Clear();
                ApplyAll(others);
            }
            else
            {
                ApplyAll(await ReadAfterAsync(Pool.LastId, cancellationToken));
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    private void ApplyAll(List<StoredRow> rows)
    {
        foreach (var row in rows)
            Pool.Apply(row.Id, row.Rank, row.Uploader, row.Body, _toDelete);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        var rows = new List<NewRow>(MaxBatch);
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token))
            {
                batch.Clear();
                rows.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var pending))
                {
                    batch.Add(pending);
                    rows.Add(pending.Row);
                }
                try
                {
                    await CommitBatchAsync(rows);
                    foreach (var p in batch)
                        p.Done.TrySetResult();
                }
                catch (Exception e)
                {
                    foreach (var p in batch)
                        p.Done.TrySetException(e);
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        // whatever is still queued at shutdown was never stored: say so rather than leave it waiting
        while (reader.TryRead(out var left))
            left.Done.TrySetException(new ObjectDisposedException(nameof(SnapshotStore)));
    }

    private async Task CommitBatchAsync(List<NewRow> rows)
    {
        await _gate.WaitAsync(_stop.Token);
        try
        {
            var started = Stopwatch.GetTimestamp();
            // Deletions wait until there are enough of them: a full rank pushes a row out with every
            // upload, and deleting it at once would write two more pages in every commit. Rows
            // waiting here are already out of the pool, and a reopened store pushes them out again.
            var deleting = _toDelete.Count >= DeleteBatch;
            var (others, ids) = await CommitAsync(Pool.LastId, rows, deleting ? _toDelete : [], _stop.Token);
            Committed?.Invoke(rows.Count, Stopwatch.GetElapsedTime(started));
            if (deleting)
                _toDelete.Clear();
            ApplyAll(others);
            for (var i = 0; i < rows.Count; i++)
                Pool.Apply(ids[i], rows[i].Rank, rows[i].Uploader, rows[i].Body, _toDelete);
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task RefreshLoopAsync()
    {
        using var timer = new PeriodicTimer(_refreshInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await RefreshAsync(_stop.Token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // the database is away for a moment; the next tick tries again, and downloads
                    // keep being served from what is already known
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _queue.Writer.TryComplete();
        // let the uploads already queued reach the database before stopping
        if (_writer is not null)
            await _writer.WaitAsync(TimeSpan.FromSeconds(10)).ContinueWith(_ => { }, TaskScheduler.Default);
        // and the rows they pushed out go, so a store opened next over the same database starts tidy
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            if (_writer is not null)
                await RefreshAsync(timeout.Token);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a database that is gone at shutdown keeps those rows; the next start pushes them out again
        }
        _stop.Cancel();
        if (_refresher is not null)
            await _refresher.ContinueWith(_ => { }, TaskScheduler.Default);
        if (_maintenance is not null)
            await _maintenance.ContinueWith(_ => { }, TaskScheduler.Default);
        await DisposeDatabaseAsync();
        _stop.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A picked snapshot as text, for callers that want a string rather than the bytes that go out.</summary>
    public static string? Text(byte[]? body) => body is null ? null : Encoding.UTF8.GetString(body);

    private sealed class Pending(NewRow row)
    {
        public NewRow Row { get; } = row;
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using QiankunBag.Server.Snapshots;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// The ladder's background work: keeps the ladder's builds in step with the store, and fights rated battles on
/// as many threads as <see cref="LadderSettings.Cores"/> allows. A new build is fought first, until it has
/// its minimum of battles; after that the builds rated longest ago are fought again at the refine pace, so
/// ratings follow the rank as it changes without keeping a core busy for ever. Requests never wait on it:
/// its threads are its own, and it reaches the database through its own connections.
/// </summary>
public sealed class LadderRater(
    LadderStore store,
    LadderSettings settings,
    LadderFight fight,
    OpponentGenerator generator,
    ILogger<LadderRater> log) : BackgroundService
{
    private static readonly TimeSpan SyncInterval = TimeSpan.FromSeconds(1);
    // the builds the store pushed out leave the ladder now and then: finding them reads the whole rank
    private static readonly TimeSpan DropInterval = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(200);
    private readonly HashSet<long> _quarantineLogged = [];
    private long _played;

    /// <summary>Rated battles this instance has fought.</summary>
    public long Played => Interlocked.Read(ref _played);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        try
        {
            await store.InitializeAsync(stop);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError("ladder: its tables could not be made, so no build is rated ({Problem})", e.Message);
            return;
        }
        var workers = Enumerable.Range(0, settings.Cores)
            .Select(i => Task.Factory.StartNew(() => WorkAsync(i == 0, stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap())
            .ToArray();
        await Task.WhenAll(workers).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    private async Task WorkAsync(bool syncs, CancellationToken stop)
    {
        var lastSync = DateTime.MinValue;
        var lastDrop = DateTime.MinValue;
        var refineGap = settings.RefineBattlesPerSecond > 0 ? TimeSpan.FromSeconds(settings.Cores / settings.RefineBattlesPerSecond) : TimeSpan.MaxValue;
        var lastRefine = DateTime.MinValue;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (syncs && DateTime.UtcNow - lastSync >= SyncInterval)
                {
                    bool drop = DateTime.UtcNow - lastDrop >= DropInterval;
                    await store.SyncAsync(Generated, drop, stop);
                    lastSync = DateTime.UtcNow;
                    if (drop) lastDrop = lastSync;
                }
                if (await store.RateAsync(settings.MinBattles, refine: false, store.BatchSize, Play, stop) > 0)
                    continue;
                if (refineGap != TimeSpan.MaxValue && DateTime.UtcNow - lastRefine >= refineGap)
                {
                    lastRefine = DateTime.UtcNow;
                    if (await store.RateAsync(settings.MinBattles, refine: true, 1, Play, stop) > 0)
                        continue;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // the database is away a moment, or a battle's result collided with another instance's: try again soon
                log.LogWarning("ladder: a rating step failed ({Problem})", e.Message);
            }
            try
            {
                await Task.Delay(IdleWait, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    internal RatedOutcome? Play(LadderPairing pairing)
    {
        try
        {
            var outcome = fight.Fight(pairing.Self.Body, pairing.Enemy.Body, pairing.Seed);
            Interlocked.Increment(ref _played);
            return outcome;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var culprit = pairing.Culprit;
            lock (_quarantineLogged)
            {
                // once per build, whatever it does to every later battle
                if (_quarantineLogged.Add(culprit.Id))
                    log.LogWarning("ladder: build {Id} of {Rank} set aside: {Problem}", culprit.Id, culprit.Rank.ToString(), e.Message);
            }
            return null;
        }
    }

    /// <summary>A rank's generated opponents, as rated builds of its own: ids below zero, by rank.</summary>
    private IReadOnlyList<(long, string)> Generated(Rank rank) =>
        generator.Pool(rank).Select((json, k) => (GeneratedId(rank, k), json)).ToList();

    public static long GeneratedId(Rank rank, int index) => -(rank.WinsToReach * 100L + index + 1);
}

namespace QiankunBag.Server.Storage;

/// <summary>Where accepted snapshots live, pooled by rank.</summary>
public interface ISnapshotStore
{
    /// <summary>Creates what the store needs (tables, indexes) and loads what is kept; safe to call again and from several servers at once.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores one snapshot text of <paramref name="uploader"/> and returns once it is durable. The
    /// rank keeps the newest few of each uploader and the newest overall up to the store's cap.
    /// </summary>
    Task AddAsync(Rank rank, string json, string uploader = "", CancellationToken cancellationToken = default);

    /// <summary>
    /// The UTF-8 text of one of the rank's kept snapshots, or null when the rank has none: each
    /// uploader equally likely, then each of that uploader's builds. While the rank has fewer than
    /// <paramref name="minUploaders"/> uploaders, each of them is drawn that rarely and null (a generated
    /// opponent) makes up the rest (<see cref="FairShare"/>).
    /// </summary>
    byte[]? PickRandom(Rank rank, int minUploaders = 1);

    Task<int> CountAsync(Rank rank, CancellationToken cancellationToken = default);

    /// <summary>Whether the store answers at all; never throws.</summary>
    Task<bool> IsHealthyAsync(CancellationToken cancellationToken = default);
}

namespace QiankunBag.Server.Storage;

/// <summary>Where accepted snapshots live, pooled by rank.</summary>
public interface ISnapshotStore
{
    /// <summary>Creates what the store needs (tables, indexes); safe to call again and from several servers at once.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>Stores one snapshot text and drops the rank's oldest beyond the store's cap.</summary>
    Task AddAsync(Rank rank, string json, CancellationToken cancellationToken = default);

    /// <summary>One of the rank's kept snapshots, each equally likely; null when the rank has none.</summary>
    Task<string?> PickRandomAsync(Rank rank, CancellationToken cancellationToken = default);

    Task<int> CountAsync(Rank rank, CancellationToken cancellationToken = default);

    /// <summary>Whether the store answers at all; never throws.</summary>
    Task<bool> IsHealthyAsync(CancellationToken cancellationToken = default);
}

/*
 * Simulates a snapshot store that initialises normally but reports itself unhealthy, and whose
 * adding, picking and counting fail with an IOException.
 */
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Tests;

/// <summary>A store whose database has gone away.</summary>
internal sealed class FailingStore : ISnapshotStore
{
    public Task InitializeAsync(CancellationToken cancellationToken = default) => Task.CompletedTask;

    /// <summary>
    /// The exception leaves the call itself instead of arriving in a faulted task, so a caller
    /// meets it even before awaiting.
    /// </summary>
    public Task AddAsync(Rank rank, string json, string uploader = "", CancellationToken cancellationToken = default) => throw new IOException("disk gone");

    public byte[]? PickRandom(Rank rank, int minUploaders = 1) => throw new IOException("disk gone");

    public Task<int> CountAsync(Rank rank, CancellationToken cancellationToken = default) => throw new IOException("disk gone");

    public Task<bool> IsHealthyAsync(CancellationToken cancellationToken = default) => Task.FromResult(false);
}

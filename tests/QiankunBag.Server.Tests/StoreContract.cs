using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Tests;

/// <summary>What every snapshot store must do, run against each real database.</summary>
internal static class StoreContract
{
    private static string? Pick(ISnapshotStore store, Rank rank) => SnapshotStore.Text(store.PickRandom(rank));

    /// <param name="newStore">(cap per rank, cap per uploader) → a fresh, initialised store over the same database</param>
    public static async Task RunAsync(Func<int, int, Task<SnapshotStore>> newStore)
    {
        var store = await newStore(3, 3);
        var rank = new Rank(2, 1);
        var other = new Rank(2, 2);

        Assert.True(await store.IsHealthyAsync());
        Assert.Null(store.PickRandom(rank));
        Assert.Equal(0, await store.CountAsync(rank));

        // Member order and non-ASCII must survive exactly: the game reads what it wrote.
        var texts = Enumerable.Range(1, 5)
            .Select(i => Json.Snapshot(Json.Character(2, 1, gold: i), 4, 4, Json.Item("剑", 0, i % 4, i % 3)))
            .ToList();
        foreach (var (text, i) in texts.Select((t, i) => (t, i)))
            await store.AddAsync(rank, text, $"10.0.0.{i}");
        await store.AddAsync(other, "other", "10.0.0.1");

        Assert.Equal(3, await store.CountAsync(rank));
        Assert.Equal(1, await store.CountAsync(other));
        var picked = new HashSet<string>();
        for (var i = 0; i < 60; i++)
            picked.Add(Pick(store, rank)!);
        Assert.Equal(texts.Skip(2).ToHashSet(), picked);

        // Setting up again over existing data keeps the data.
        await store.InitializeAsync();
        Assert.Equal(3, await store.CountAsync(rank));

        // Uploads arriving together still leave exactly the cap, and one uploader keeps only its newest three.
        var crowd = new Rank(6, 0);
        await Task.WhenAll(Enumerable.Range(0, 24).Select(i => store.AddAsync(crowd, $"crowd {i}", "10.0.0.9")));
        Assert.Equal(3, await store.CountAsync(crowd));
        await store.DisposeAsync();

        // A store opened afterwards over the same database keeps exactly what the first one kept,
        // and chooses among uploaders first: the one who uploaded most gets no more than a fair share.
        var reopened = await newStore(10, 2);
        Assert.Equal(3, await reopened.CountAsync(rank));
        Assert.Equal(texts.Skip(2).ToHashSet(), Enumerable.Range(0, 60).Select(_ => Pick(reopened, rank)!).ToHashSet());
        var fair = new Rank(4, 2);
        await reopened.AddAsync(fair, "quiet", "192.0.2.1");
        for (var i = 0; i < 30; i++)
            await reopened.AddAsync(fair, $"loud {i}", "192.0.2.2");
        Assert.Equal(3, await reopened.CountAsync(fair));
        var quiet = Enumerable.Range(0, 400).Count(_ => Pick(reopened, fair) == "quiet");
        // one in two by uploader, against one in three by build; far from either tail at 400 draws
        Assert.InRange(quiet, 150, 250);
        await reopened.DisposeAsync();
    }
}

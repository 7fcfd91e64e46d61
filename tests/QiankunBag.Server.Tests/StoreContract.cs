using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Tests;

/// <summary>What every snapshot store must do, run against each real database.</summary>
internal static class StoreContract
{
    public static async Task RunAsync(Func<int, Task<ISnapshotStore>> newStore)
    {
        var store = await newStore(3);
        var rank = new Rank(2, 1);
        var other = new Rank(2, 2);

        Assert.True(await store.IsHealthyAsync());
        Assert.Null(await store.PickRandomAsync(rank));
        Assert.Equal(0, await store.CountAsync(rank));

        // Member order and non-ASCII must survive exactly: the game reads what it wrote.
        var texts = Enumerable.Range(1, 5)
            .Select(i => Json.Snapshot(Json.Character(2, 1, gold: i), 4, 4, Json.Item("剑", 0, i % 4, i % 3)))
            .ToList();
        foreach (var text in texts)
            await store.AddAsync(rank, text);
        await store.AddAsync(other, "other");

        Assert.Equal(3, await store.CountAsync(rank));
        Assert.Equal(1, await store.CountAsync(other));
        var picked = new HashSet<string>();
        for (var i = 0; i < 40; i++)
            picked.Add((await store.PickRandomAsync(rank))!);
        Assert.Equal(texts.Skip(2).ToHashSet(), picked);

        // Setting up again over existing data keeps the data.
        await store.InitializeAsync();
        Assert.Equal(3, await store.CountAsync(rank));

        // Uploads arriving together still leave exactly the cap.
        var crowd = new Rank(6, 0);
        await Task.WhenAll(Enumerable.Range(0, 24).Select(i => store.AddAsync(crowd, $"crowd {i}")));
        Assert.Equal(3, await store.CountAsync(crowd));

        if (store is IAsyncDisposable disposable)
            await disposable.DisposeAsync();
    }
}

using System.Text;
using QiankunBag.Server.Snapshots;

namespace QiankunBag.Server.Hosting;

/// <summary>
/// The generated opponents of every rank, built once and kept as the bytes that go out, and the choice among them:
/// each download draws one of the rank's pool at random, so a player who meets only generated opponents meets
/// several players of several careers.
/// </summary>
internal sealed class GeneratedOpponents(OpponentGenerator generator)
{
    private readonly byte[][]?[] _built = new byte[Rank.RealmCount * Rank.StageCount][][];

    /// <summary>The pool of a rank, as the bytes that go out.</summary>
    public IReadOnlyList<byte[]> Pool(Rank rank)
    {
        var slot = rank.WinsToReach;
        // two requests building the same rank at once both get the same texts; either copy will do
        return Volatile.Read(ref _built[slot])
               ?? (_built[slot] = generator.Pool(rank).Select(Encoding.UTF8.GetBytes).ToArray());
    }

    /// <summary>One generated opponent of the rank, drawn at random.</summary>
    public byte[] Pick(Rank rank)
    {
        var pool = Pool(rank);
        return pool[Random.Shared.Next(pool.Count)];
    }
}

using System.Text;
using QiankunBag.Server.Snapshots;

namespace QiankunBag.Server.Hosting;

/// <summary>The generated opponent of every rank, built once and kept as the bytes that go out.</summary>
internal sealed class GeneratedOpponents(OpponentGenerator generator)
{
    private readonly byte[]?[] _built = new byte[Rank.RealmCount * Rank.StageCount][];

    public byte[] For(Rank rank)
    {
        var slot = rank.WinsToReach;
        // two requests building the same rank at once both get the same text; either copy will do
        return Volatile.Read(ref _built[slot]) ?? (_built[slot] = Encoding.UTF8.GetBytes(generator.Generate(rank)));
    }
}

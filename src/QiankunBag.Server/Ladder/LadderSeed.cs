using QiankunBag.Game;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// A rated battle's seed, from the two builds' ids and how many times that pair has fought before, so any
/// battle of the ladder can be fought again from what is stored.
/// </summary>
public static class LadderSeed
{
    public static int For(long lowId, long highId, int pairIndex)
    {
        var mix = new SplitMix64(unchecked((ulong)lowId * 0x9E3779B97F4A7C15UL ^ (ulong)highId));
        ulong value = 0;
        for (int i = 0; i <= pairIndex % 64; i++)
            value = mix.NextULong();
        value ^= (ulong)(pairIndex / 64) * 0xBF58476D1CE4E5B9UL;
        // a non-negative int, as every other battle seed of the game
        return (int)(value & int.MaxValue);
    }
}

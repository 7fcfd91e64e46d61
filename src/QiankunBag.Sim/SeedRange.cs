/*
 * Turns the text of --seeds into an inclusive range of non-negative seeds with at least one
 * member.
 */
namespace QiankunBag.Sim;

/// <summary>--seeds A-B (both included) or a single seed A.</summary>
internal readonly record struct SeedRange(int First, int Last)
{
    public IReadOnlyList<ulong> All => Enumerable.Range(First, Last - First + 1).Select(s => (ulong)s).ToList();
    public int Count => Last - First + 1;

    public static SeedRange Parse(string text)
    {
        var parts = text.Split('-');
        // "5" gives one part, which serves as both ends; "-3" splits into an empty first part and
        // is refused.
        if (parts.Length is 1 or 2 && parts.All(p => int.TryParse(p, out var n) && n >= 0))
        {
            int a = int.Parse(parts[0]), b = int.Parse(parts[^1]);
            if (a <= b) return new SeedRange(a, b);
        }
        throw new UsageException($"'{text}' is not a range of seeds; write it as A-B with A ≤ B, e.g. --seeds 1-10");
    }

    public override string ToString() => First == Last ? $"{First}" : $"{First}-{Last}";
}

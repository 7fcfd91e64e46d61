/*
 * Reduces measurements to one figure, giving NaN when there are none.
 */
namespace QiankunBag.Bench;

internal static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return double.NaN;
        // An even count averages the middle two: 1, 2, 4, 9 gives 3.
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>The value at a fraction (0..1) of the sorted values, nearest rank.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        // For 240 values at 0.99, 237.6 rounds up to 238, so index 237.
        int i = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }
}

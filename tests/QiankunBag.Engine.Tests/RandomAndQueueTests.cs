/*
 * Checks the engine's random numbers and its float-keyed priority queue. The random tests draw
 * many values from fixed seeds, so a failure repeats exactly, and look at range ends, bias and
 * replay of a sequence. The queue tests compare the leaving order with one worked out separately,
 * where entries with equal keys must leave in the order they arrived. One queue test uses
 * GameRandom to pick its keys, so a change to the generator also changes that test's input.
 */
using QiankunBag.Engine;

namespace QiankunBag.Engine.Tests;

public sealed class GameRandomTests
{
    [Theory]
    [InlineData(-2, 3)]
    [InlineData(0, 1)]
    [InlineData(7, 9)]
    public void IntRangeCoversEveryValueAndNeverTheUpperEnd(int a, int b)
    {
        var rng = new GameRandom(11);
        var seen = new HashSet<int>();
        // The widest case, -2 to 3, has five possible values, so 5000 draws leave practically no
        // chance of missing one.
        for (int i = 0; i < 5000; i++)
        {
            int v = rng.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }
        Assert.Equal(Enumerable.Range(a, b - a), seen.Order());
    }

    [Fact]
    public void IntRangeWithAnEmptySpanGivesTheLowerEnd()
    {
        var rng = new GameRandom(3);
        Assert.Equal(5, rng.Range(5, 5));
        // A reversed range counts as empty too: the first argument comes back, not the smaller
        // one.
        Assert.Equal(5, rng.Range(5, 1));
    }

    [Fact]
    public void IntRangeStaysInsideTheWidestSpan()
    {
        var rng = new GameRandom(5);
        // The span here is 2^32 - 1, too large for an int, so a plain int subtraction of the ends
        // would overflow.
        for (int i = 0; i < 20000; i++) Assert.NotEqual(int.MaxValue, rng.Range(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void IntRangeIsUnbiasedForLargeSpans()
    {
        // a span of 3 * 2^30 is where a bare multiply-shift gives every third result twice the chance
        var rng = new GameRandom(42);
        const int draws = 30000;
        // The sum is done in long and gives b = 2^30, which fits an int again.
        int a = int.MinValue, b = (int)(int.MinValue + 3L * (1 << 30));
        int multiplesOfThree = 0;
        for (int i = 0; i < draws; i++)
        {
            // Offsets go up to 3 * 2^30 - 1, beyond int.MaxValue, so the subtraction has to be
            // done in long.
            long offset = (long)rng.Range(a, b) - a;
            Assert.InRange(offset, 0, 3L * (1 << 30) - 1);
            if (offset % 3 == 0) multiplesOfThree++;
        }
        // A fair generator lands near 0.333. With the bias described above, multiples of three
        // would get 2 chances out of 4, about 0.5, well outside these limits.
        Assert.InRange(multiplesOfThree / (double)draws, 0.31, 0.36);
    }

    [Theory]
    [InlineData(-1.5f, 2.5f)]
    [InlineData(0f, 1e-6f)]
    [InlineData(3f, 3f)]
    [InlineData(5f, 1f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    public void FloatRangeStaysWithinBothEnds(float a, float b)
    {
        var rng = new GameRandom(9);
        // The case (5, 1) is reversed, so the ends are sorted before the check. In the last case
        // the difference of the ends overflows a float to infinity.
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        for (int i = 0; i < 20000; i++) Assert.InRange(rng.Range(a, b), lo, hi);
    }

    [Theory]
    [InlineData(-1.3133215f, 0.35476336f)]
    [InlineData(-6.5978637f, -0.00050266285f)]
    [InlineData(-0.05109625f, 0.0005250529f)]
    public void FloatRangeEndsAreExactWhereFloatRoundingOvershoots(float a, float b)
    {
        // Exact equality is meant: at 1 and 0 the result must be the end itself, not a float next
        // to it.
        Assert.Equal(b, GameRandom.Between(a, b, 1f));
        Assert.Equal(a, GameRandom.Between(a, b, 0f));
    }

    [Fact]
    public void SameSeedGivesTheSameSequenceAndInitStateRestartsIt()
    {
        // Int and float draws alternate, so the comparison also covers how the two kinds advance
        // the shared state.
        static List<float> Draw(GameRandom r) =>
            Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(0f, 1f)).ToList();

        var first = Draw(new GameRandom(123456789));
        Assert.Equal(first, Draw(new GameRandom(123456789)));
        Assert.NotEqual(first, Draw(new GameRandom(123456790)));

        var reused = new GameRandom(1);
        // Moves the generator on first, so that InitState has a used state to replace.
        Draw(reused);
        reused.InitState(123456789);
        Assert.Equal(first, Draw(reused));
    }
}

public sealed class FloatPriorityQueueTests
{
    [Fact]
    public void SmallestKeyLeavesFirstAndEqualKeysLeaveInArrivalOrder()
    {
        var rng = new GameRandom(7);
        // Only five keys for 300 entries force long runs of ties, where arrival order decides.
        float[] keys = [0.5f, -1f, 2f, 0f, -0f];
        var q = new FloatPriorityQueue<int>();
        var added = new List<(float key, int order)>();
        for (int i = 0; i < 300; i++)
        {
            float k = keys[rng.Range(0, keys.Length)];
            q.Enqueue(i, k);
            added.Add((k, i));
        }
        // OrderBy is stable, so it is the expected leaving order; -0 and 0 are the same key
        var expected = added.OrderBy(e => e.key).Select(e => e.order).ToList();

        Assert.Equal(expected, q.ToOrderedList());
        // Listing the order must not take anything out, or the dequeue loop below would come up
        // short.
        Assert.Equal(300, q.Count);
        var left = new List<int>();
        while (q.TryDequeue(out var item, out _)) left.Add(item);
        Assert.Equal(expected, left);
    }

    [Fact]
    public void ArrivalOrderHoldsForEntriesAddedBetweenDequeues()
    {
        var q = new FloatPriorityQueue<string>();
        q.Enqueue("a", 1f);
        q.Enqueue("b", 1f);
        Assert.Equal("a", q.Dequeue());
        q.Enqueue("c", 1f);
        q.Enqueue("early", 0.5f);
        Assert.Equal(0.5f, q.PeekKey());
        Assert.Equal("early", q.Peek());
        // Here b entered before c, so it leaves first although a was dequeued between the two.
        Assert.Equal(["early", "b", "c"], [q.Dequeue(), q.Dequeue(), q.Dequeue()]);
    }

    [Fact]
    public void EmptyQueueReportsEmptyAndClearEmpties()
    {
        var q = new FloatPriorityQueue<int>();
        Assert.False(q.TryDequeue(out _, out var key));
        // An empty queue hands back the default key with false, while PeekKey throws.
        Assert.Equal(0f, key);
        Assert.Throws<InvalidOperationException>(() => q.PeekKey());

        q.Enqueue(1, 1f);
        q.Clear();
        Assert.Equal(0, q.Count);
        Assert.Empty(q.ToOrderedList());
    }
}

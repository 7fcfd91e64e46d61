namespace QiankunBag.Engine;

/// <summary>
/// The world's one seeded random generator (xoshiro128**), the same sequence on every platform for a seed.
/// Integers are drawn from [a, b), floats from [a, b] with both ends included.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>Creates a generator from a seed.</summary>
    public GameRandom(int seed = 0) => InitState(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void InitState(int seed)
    {
        // splitmix32 spreads a small seed over the whole state
        uint x = (uint)seed;
        _s0 = Mix(ref x); _s1 = Mix(ref x); _s2 = Mix(ref x); _s3 = Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;

        static uint Mix(ref uint z)
        {
            z += 0x9E3779B9;
            uint r = z;
            r = (r ^ (r >> 16)) * 0x85EBCA6B;
            r = (r ^ (r >> 13)) * 0xC2B2AE35;
            return r ^ (r >> 16);
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform integer in [a, b); a when b &lt;= a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        uint span = (uint)((long)b - a);
        // multiply-shift alone gives some results one more of the 2^32 draws than others (for a span of 3 * 2^30
        // a third of the results come twice as often); rejecting the few low products that cause it makes every
        // result exactly as likely, and for small spans a rejection almost never happens
        ulong m = (ulong)NextUInt() * span;
        if ((uint)m < span)
        {
            uint threshold = (0u - span) % span;
            while ((uint)m < threshold) m = (ulong)NextUInt() * span;
        }
        return (int)(a + (long)(m >> 32));
    }

    /// <summary>A uniform float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        // 24 random bits over 2^24 - 1 steps reach both 0 and 1 exactly
        float t = (NextUInt() >> 8) / 16777215f;
        return Between(a, b, t);
    }

    // In float arithmetic a + (b - a) * t can land an ulp outside [a, b] and overflows when b - a exceeds
    // float.MaxValue; doubles have the headroom, and the clamp covers the last rounding to float.
    internal static float Between(float a, float b, float t)
    {
        float v = (float)(a + ((double)b - a) * t);
        return a <= b ? Math.Clamp(v, a, b) : Math.Clamp(v, b, a);
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public float value => Range(0f, 1f);
}

namespace QiankunBag.Game;

/// <summary>
/// A float raised to a whole power by multiplying in doubles. A battle must come out the same to the bit on
/// every machine, and the platform's pow may differ in its last bit from one maths library to another;
/// multiplications do not.
/// </summary>
public static class WholePower
{
    public static float Of(float x, int n) => n >= 0 ? (float)Raise(x, n) : (float)(1.0 / Raise(x, -(long)n));

    private static double Raise(double x, long n)
    {
        double r = 1;
        while (n > 0)
        {
            if ((n & 1) != 0) r *= x;
            n >>= 1;
            if (n > 0) x *= x;
        }
        return r;
    }
}

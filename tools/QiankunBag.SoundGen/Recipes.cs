/*
 * Holds the table of sounds that Main walks through: for each a file name, a peak level and a
 * function that renders the samples. A recipe makes a silent buffer with Buf, mixes voices into it
 * at chosen times and pitches from Note, and returns it; Main then scales it to the peak and
 * writes it out. Each Voice gets a fixed seed, which keeps the output the same from run to run.
 * The two music loops share the Music method, which composes from its own seeded random numbers
 * and makes the end run into the start.
 */
namespace QiankunBag.SoundGen;

/// <summary>What each sound is made of. Notes are degrees of the pentatonic scale on C (C D E G A).</summary>
internal static class Recipes
{
    private const float Effect = 0.7f;  // peak of an effect, about -3 dBFS
    private const float Loop = 0.45f;   // music sits under the effects

    /// <summary>
    /// Semitones above C. Note divides them by 12 to get a fraction of an octave.
    /// </summary>
    private static readonly float[] Scale = { 0f, 2f, 4f, 7f, 9f };

    /// <summary>The frequency of a scale degree; degree 0 is middle C, 5 the C above.</summary>
    public static float Note(int degree)
    {
        // Floor, unlike integer division, rounds down below zero, so step stays within 0 to 4 for
        // negative degrees too. Note(-3) gives octave -1 and step 2, the E below middle C at about
        // 164.8 Hz.
        int octave = (int)Math.Floor(degree / 5.0);
        int step = degree - octave * 5;
        return 261.63f * MathF.Pow(2f, octave + Scale[step] / 12f);
    }

    private static float[] Buf(float seconds) => new float[(int)(seconds * Voice.Rate)];

    /// <summary>
    /// The functions run only when Main calls them, so the table itself costs nothing to build.
    /// Main scales each finished buffer to Peak, so that column sets how loud a sound comes out,
    /// and Name becomes the file name.
    /// </summary>
    public static readonly (string Name, float Peak, Func<float[]> Render)[] All =
    {
        ("button", Effect, () => { var b = Buf(0.15f); new Voice(1).Wood(b, 0, Note(9), 0.8f, 0.1f); return b; }),
        ("buy", Effect, () =>
        {
            var b = Buf(0.6f); var v = new Voice(2);
            v.Pluck(b, 0, Note(7), 0.5f, 0.7f, 0.7f); v.Pluck(b, 0.08f, Note(9), 0.5f, 0.7f, 0.7f);
            v.Bell(b, 0.12f, Note(12), 0.45f, 0.25f); return b;
        }),
        ("refuse", Effect, () =>
        {
            var b = Buf(0.32f); var v = new Voice(3);
            // The second knock is lower than the first, a falling pair, where the buy sound
            // climbs.
            v.Wood(b, 0, Note(-3), 0.8f, 0.12f); v.Wood(b, 0.12f, Note(-5), 0.8f, 0.16f); return b;
        }),
        ("place", Effect, () => { var b = Buf(0.14f); new Voice(4).Wood(b, 0, Note(4), 0.7f, 0.12f); return b; }),
        ("merge", Effect, () =>
        {
            var b = Buf(0.9f); var v = new Voice(5);
            // Degrees 5 to 8, the last at 0.21 s, so the bell at 0.3 s rings after the run is
            // complete.
            for (int i = 0; i < 4; i++) v.Pluck(b, i * 0.07f, Note(5 + i * 1), 0.6f, 0.6f, 0.6f);
            v.Bell(b, 0.3f, Note(13), 0.6f, 0.35f); return b;
        }),
        ("trash", Effect, () =>
        {
            var b = Buf(0.4f); var v = new Voice(6);
            v.Wood(b, 0, Note(-8), 0.9f, 0.25f); v.Breath(b, 0, 0.3f, 0.6f, 0.05f, 0.01f); return b;
        }),
        ("refresh", Effect, () =>
        {
            var b = Buf(0.6f); var v = new Voice(7);
            for (int i = 0; i < 5; i++) v.Pluck(b, i * 0.045f, Note(3 + i), 0.4f, 0.5f, 0.8f);
            return b;
        }),
        ("battle_start", Effect, () =>
        {
            var b = Buf(2.2f); var v = new Voice(8);
            // a gong high enough for small speakers, a bell on its strike and a knock to open it
            v.Gong(b, 0, Note(-5), 2.2f, 0.8f); v.Bell(b, 0, Note(5), 1.6f, 0.3f); v.Wood(b, 0, Note(0), 0.5f, 0.2f);
            return b;
        }),
        ("sudden_death", Effect, () =>
        {
            // two knocks and a gong: the fight grows fiercer
            var b = Buf(1.6f); var v = new Voice(22);
            v.Wood(b, 0, Note(-2), 0.8f, 0.14f); v.Wood(b, 0.16f, Note(-2), 0.8f, 0.14f);
            v.Gong(b, 0.3f, Note(-3), 1.3f, 0.7f); return b;
        }),
        ("breath", 0.35f, () => { var b = Buf(0.5f); new Voice(9).Breath(b, 0, 0.5f, 1f); return b; }),
        ("item_work", Effect, () => { var b = Buf(0.3f); new Voice(10).Pluck(b, 0, Note(7), 0.3f, 0.8f, 0.55f, 0.994f); return b; }),
        ("treasure_work", Effect, () =>
        {
            // a treasure works on its own side: a soft bell rather than a plucked string
            var b = Buf(0.45f); var v = new Voice(23);
            v.Bell(b, 0, Note(9), 0.42f, 0.6f); v.Breath(b, 0, 0.2f, 0.25f, 0.05f, 0.2f); return b;
        }),
        ("hit", Effect, () =>
        {
            var b = Buf(0.22f); var v = new Voice(11);
            v.Wood(b, 0, Note(-4), 0.9f, 0.18f); v.Breath(b, 0, 0.1f, 0.5f, 0.3f, 0.1f); return b;
        }),
        ("crit", Effect, () =>
        {
            var b = Buf(0.5f); var v = new Voice(12);
            v.Wood(b, 0, Note(-4), 0.9f, 0.18f); v.Bell(b, 0.02f, Note(14), 0.45f, 0.5f); v.Pluck(b, 0, Note(2), 0.3f, 0.5f, 0.9f);
            return b;
        }),
        ("dodge", Effect, () => { var b = Buf(0.32f); new Voice(13).Breath(b, 0, 0.3f, 1f, 0.03f, 0.35f); return b; }),
        ("shield", Effect, () =>
        {
            var b = Buf(0.65f); var v = new Voice(14);
            v.Bell(b, 0, Note(9), 0.6f, 0.6f); v.Bell(b, 0.01f, Note(11), 0.6f, 0.4f); return b;
        }),
        ("heal", Effect, () =>
        {
            var b = Buf(0.85f); var v = new Voice(15);
            v.Bell(b, 0, Note(8), 0.6f, 0.5f); v.Bell(b, 0.1f, Note(9), 0.6f, 0.5f); v.Bell(b, 0.2f, Note(10), 0.6f, 0.5f);
            return b;
        }),
        ("buff", Effect, () => { var b = Buf(0.4f); new Voice(16).Bell(b, 0, Note(12), 0.38f, 0.6f); return b; }),
        ("win", Effect, () =>
        {
            var b = Buf(1.9f); var v = new Voice(17);
            int[] tune = { 0, 2, 3, 4, 5 };
            // Raised by 5, the tune plays degrees 5, 7, 8, 9 and 10. Five steps of 0.14 s make 0.7
            // s, so the bell and gong land on the beat after the last note; change the spacing and
            // they must move too.
            for (int i = 0; i < tune.Length; i++) v.Pluck(b, i * 0.14f, Note(tune[i] + 5), 1.2f, 0.7f, 0.6f);
            v.Bell(b, 0.7f, Note(15), 1.1f, 0.5f); v.Gong(b, 0.7f, Note(0), 1.1f, 0.25f); return b;
        }),
        ("lose", Effect, () =>
        {
            var b = Buf(2.1f); var v = new Voice(18);
            int[] tune = { 4, 3, 2, 1, 0 };
            // The same plan as the win but falling and slower: five steps of 0.2 s bring the gong
            // in at 1 s.
            for (int i = 0; i < tune.Length; i++) v.Pluck(b, i * 0.2f, Note(tune[i]), 1f, 0.7f, 0.35f);
            v.Gong(b, 1f, Note(-5), 1.1f, 0.6f); return b;
        }),
        ("stage_up", Effect, () =>
        {
            var b = Buf(1.6f); var v = new Voice(19);
            for (int i = 0; i < 3; i++) v.Bell(b, i * 0.15f, Note(7 + i * 2), 1.2f, 0.5f);
            v.Pluck(b, 0, Note(0), 1.2f, 0.5f, 0.5f); return b;
        }),
        ("life_lost", Effect, () =>
        {
            var b = Buf(1.6f); var v = new Voice(20);
            v.Gong(b, 0, Note(-7), 1.6f, 0.8f); v.Pluck(b, 0.05f, Note(-3), 1f, 0.4f, 0.3f); return b;
        }),
        ("revive", Effect, () =>
        {
            var b = Buf(1.6f); var v = new Voice(21);
            for (int i = 0; i < 5; i++) v.Bell(b, i * 0.1f, Note(5 + i), 1.1f, 0.4f);
            v.Breath(b, 0, 0.8f, 0.4f, 0.02f, 0.2f); return b;
        }),
        ("music_shop", Loop, () => Music(seed: 31, bars: 12, beat: 0.5f, low: 0, density: 0.55f, wood: false)),
        ("music_battle", Loop, () => Music(seed: 47, bars: 12, beat: 0.3f, low: -3, density: 0.75f, wood: true)),
    };

    /// <summary>
    /// A loop of plucked phrases over a drone: a slow walk on the scale, each bar four beats. The tail of
    /// the last notes is folded back onto the start, so the loop joins without a click.
    /// </summary>
    private static float[] Music(uint seed, int bars, float beat, int low, float density, bool wood)
    {
        float bar = beat * 4;
        float length = bars * bar;
        // The extra 3 s give the last notes room to ring. With a beat of 0.5 s the final beat's
        // pluck is given 1.5 s but starts 0.5 s before the end, so 1 s of it spills over.
        var b = Buf(length + 3f);
        var v = new Voice(seed);
        // The knocks have a voice of their own, so turning wood on or off doesn't disturb the
        // plucked one.
        var r = new Voice(seed + 1000);
        uint s = seed;
        // A linear congruential generator that relies on uint overflow wrapping around. The top 24
        // bits divided by 2^24 give a number from 0 up to but not including 1. Adding or removing
        // a call changes the melody from there on.
        float Next() { s = s * 1664525u + 1013904223u; return (s >> 8) / 16777216f; }
        int degree = 5;
        for (int i = 0; i < bars; i++)
        {
            // Four roots repeat every four bars, and low shifts them all. With low at -3 they are
            // -3, 0, 1 and -1.
            int root = (i % 4) switch { 0 => 0, 1 => 3, 2 => 4, _ => 2 } + low;
            Voice.Drone(b, i * bar, Note(root - 5), bar, 0.12f);
            v.Pluck(b, i * bar, Note(root - 5), bar * 1.2f, 0.5f, 0.3f, 0.998f);
            for (int k = 0; k < 4; k++)
            {
                float at = i * bar + k * beat;
                // Knocks come before the rest test below, so the rhythm goes on through silent
                // beats. The first beat of a bar is the strongest.
                if (wood) r.Wood(b, at, Note(k % 2 == 0 ? 2 : 7), k == 0 ? 0.35f : 0.2f, 0.08f);
                if (Next() > density) continue;
                // The walk moves by -2 to 2 degrees and stays within 3 to 11. From degree 10 a
                // draw of 0.9 gives 1.6, rounded to 2, and 12 is held at 11. A rest leaves the
                // degree as it was.
                degree = Math.Clamp(degree + (int)MathF.Round((Next() - 0.5f) * 4f), 3, 11);
                v.Pluck(b, at, Note(degree + low), beat * 3, 0.45f, 0.5f, 0.997f);
                // About a quarter of the sounded beats get a softer note half a beat later, one
                // degree up. It doesn't move the walk.
                if (Next() < 0.25f) v.Pluck(b, at + beat / 2, Note(degree + low + 1), beat * 2, 0.3f, 0.5f, 0.997f);
            }
        }
        int n = (int)(length * Voice.Rate);
        var loop = new float[n];
        // Samples past the end wrap to the start and are added to what is there: with n =
        // 1,058,400 for the 24 s shop loop, sample 1,058,400 lands on 0. The sums may go past 1,
        // which Main's scaling puts right.
        for (int i = 0; i < b.Length; i++) loop[i % n] += b[i];
        return loop;
    }
}

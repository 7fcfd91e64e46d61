namespace QiankunBag.SoundGen;

/// <summary>
/// The instruments: a plucked string (Karplus-Strong), a bell and a gong (inharmonic partials), a wood block
/// (a short resonant knock) and breath (filtered noise). Each adds into a buffer of samples at a start time.
/// </summary>
internal sealed class Voice
{
    public const int Rate = 44100;
    private uint _seed;

    public Voice(uint seed) => _seed = seed == 0 ? 1u : seed;

    // a small generator of our own, so the files come out the same on every machine
    private float Noise()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>A plucked string: a noise burst circulating through a delay line that averages and decays.</summary>
    public void Pluck(float[] buf, float at, float freq, float seconds, float gain, float brightness = 0.5f, float decay = 0.996f)
    {
        int start = (int)(at * Rate);
        int period = Math.Max(2, (int)MathF.Round(Rate / freq));
        var line = new float[period];
        // a softer pluck starts with smoothed noise
        float prev = 0;
        for (int i = 0; i < period; i++)
        {
            float n = Noise();
            prev = prev + (n - prev) * (0.3f + 0.7f * brightness);
            line[i] = prev;
        }
        int frames = (int)(seconds * Rate);
        int idx = 0;
        for (int i = 0; i < frames && start + i < buf.Length; i++)
        {
            int next = (idx + 1) % period;
            float v = line[idx];
            line[idx] = decay * 0.5f * (line[idx] + line[next]);
            idx = next;
            float fadeOut = i > frames - 400 ? (frames - i) / 400f : 1f;
            buf[start + i] += v * gain * fadeOut;
        }
    }

    /// <summary>A bell: partials at the ratios of a struck bar, the high ones dying first.</summary>
    public void Bell(float[] buf, float at, float freq, float seconds, float gain)
    {
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.40f, 8.93f];
        ReadOnlySpan<float> levels = [1f, 0.5f, 0.25f, 0.12f];
        Partials(buf, at, freq, seconds, gain, ratios, levels, 3f, 0.002f);
    }

    /// <summary>A gong: many close partials, slowly beating, a soft strike and a long tail.</summary>
    public void Gong(float[] buf, float at, float freq, float seconds, float gain)
    {
        ReadOnlySpan<float> ratios = [1f, 1.01f, 1.47f, 2.09f, 2.56f, 2.99f, 3.42f, 4.17f];
        ReadOnlySpan<float> levels = [1f, 0.8f, 0.5f, 0.45f, 0.3f, 0.25f, 0.15f, 0.1f];
        Partials(buf, at, freq, seconds, gain, ratios, levels, 1.2f, 0.02f);
    }

    private static void Partials(float[] buf, float at, float freq, float seconds, float gain,
        ReadOnlySpan<float> ratios, ReadOnlySpan<float> levels, float damping, float attack)
    {
        int start = (int)(at * Rate);
        int frames = (int)(seconds * Rate);
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = freq * ratios[p];
            if (f > Rate / 2.5f) continue;
            float d = damping * (1f + p * 0.8f) / seconds;
            for (int i = 0; i < frames && start + i < buf.Length; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Exp(-d * t) * MathF.Min(1f, t / attack);
                float tail = i > frames - 600 ? (frames - i) / 600f : 1f;
                buf[start + i] += MathF.Sin(2 * MathF.PI * f * t) * levels[p] * env * gain * tail;
            }
        }
    }

    /// <summary>A wood block: a resonant knock whose pitch drops a little, over a click of noise.</summary>
    public void Wood(float[] buf, float at, float freq, float gain, float seconds = 0.12f)
    {
        int start = (int)(at * Rate);
        int frames = (int)(seconds * Rate);
        double phase = 0;
        for (int i = 0; i < frames && start + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = freq * (1f + 0.4f * MathF.Exp(-t * 60f));
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Exp(-t * 38f / (seconds / 0.12f)) * MathF.Min(1f, t / 0.0008f);
            float click = Noise() * MathF.Exp(-t * 900f) * 0.5f;
            // the last few milliseconds fade out, so the knock never ends on a step (a click)
            float tail = i > frames - 200 ? (frames - i) / 200f : 1f;
            buf[start + i] += ((float)Math.Sin(phase) + 0.3f * (float)Math.Sin(phase * 2.7) + click) * env * gain * tail;
        }
    }

    /// <summary>Breath: noise through a moving low-pass, swelling and fading.</summary>
    public void Breath(float[] buf, float at, float seconds, float gain, float fromCut = 0.02f, float toCut = 0.12f)
    {
        int start = (int)(at * Rate);
        int frames = (int)(seconds * Rate);
        float y = 0, y2 = 0;
        for (int i = 0; i < frames && start + i < buf.Length; i++)
        {
            float k = i / (float)frames;
            float cut = fromCut + (toCut - fromCut) * k;
            y += (Noise() - y) * cut;
            y2 += (y - y2) * cut;
            float env = MathF.Sin(MathF.PI * k);
            buf[start + i] += y2 * env * gain * 6f;
        }
    }

    /// <summary>A soft sine pad under a phrase (the drone of the music).</summary>
    public static void Drone(float[] buf, float at, float freq, float seconds, float gain)
    {
        int start = (int)(at * Rate);
        int frames = (int)(seconds * Rate);
        for (int i = 0; i < frames && start + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float k = i / (float)frames;
            float env = MathF.Sin(MathF.PI * k);
            buf[start + i] += (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(2 * MathF.PI * freq * 2.003f * t)) * env * gain;
        }
    }
}

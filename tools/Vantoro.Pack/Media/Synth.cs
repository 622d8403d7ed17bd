namespace Vantoro.Pack.Media;

internal enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>One voice of a generated sound: a wave at some frequencies (one for a tone, several for a chord) or noise.</summary>
internal sealed record Voice(Wave Wave, double[] Frequencies, double Start, double Length, double Gain, double Attack, double Release, double Pan, uint Seed);

/// <summary>
/// Renders voices into float samples. Uses its own sine and random generator instead of the runtime's, so a sound
/// comes out bit for bit the same on every machine.
/// </summary>
internal static class Synth
{
    public static float[][] Render(int rate, int channels, double duration, double volume, IReadOnlyList<Voice> voices)
    {
        int n = Math.Max(1, (int)Math.Round(duration * rate));
        var buf = new float[channels][];
        for (int c = 0; c < channels; c++) buf[c] = new float[n];
        foreach (var v in voices)
        {
            int s0 = (int)Math.Round(v.Start * rate), len = (int)Math.Round(v.Length * rate);
            uint rng = v.Seed == 0 ? 0x9E3779B9u : v.Seed;
            double panL = channels == 1 ? 1 : Math.Min(1, 1 - v.Pan), panR = channels == 1 ? 1 : Math.Min(1, 1 + v.Pan);
            double per = v.Frequencies.Length == 0 ? 1 : 1.0 / v.Frequencies.Length;
            for (int i = 0; i < len && s0 + i < n; i++)
            {
                if (s0 + i < 0) continue;
                double t = i / (double)rate;
                double env = Envelope(t, v.Length, v.Attack, v.Release);
                double x = 0;
                if (v.Wave == Wave.Noise)
                {
                    rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
                    x = rng / (double)uint.MaxValue * 2 - 1;
                }
                else foreach (var f in v.Frequencies) x += Osc(v.Wave, f * t) * per;
                double y = x * env * v.Gain * volume;
                buf[0][s0 + i] += (float)(y * panL);
                if (channels > 1) buf[1][s0 + i] += (float)(y * panR);
            }
        }
        foreach (var ch in buf)
            for (int i = 0; i < ch.Length; i++) ch[i] = Math.Clamp(ch[i], -1f, 1f);
        return buf;
    }

    static double Envelope(double t, double length, double attack, double release)
    {
        double e = 1;
        if (attack > 0 && t < attack) e = t / attack;
        if (release > 0 && t > length - release) e = Math.Min(e, Math.Max(0, (length - t) / release));
        return e;
    }

    /// <summary>One period per unit of <paramref name="phase"/>.</summary>
    static double Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Sin(2 * Math.PI * p),
            Wave.Square => p < 0.5 ? 1 : -1,
            Wave.Triangle => p < 0.5 ? 4 * p - 1 : 3 - 4 * p,
            _ => 2 * p - 1,
        };
    }

    /// <summary>sin(x) for x in [0, 2π) by a fixed polynomial: the same result everywhere, unlike the C library's.</summary>
    internal static double Sin(double x)
    {
        // Fold into [-π/2, π/2].
        if (x > Math.PI) x -= 2 * Math.PI;
        if (x > Math.PI / 2) x = Math.PI - x;
        else if (x < -Math.PI / 2) x = -Math.PI - x;
        double x2 = x * x, term = x, sum = x;
        for (int k = 1; k <= 10; k++)
        {
            term *= -x2 / ((2 * k) * (2 * k + 1));
            sum += term;
        }
        return sum;
    }
}

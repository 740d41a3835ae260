namespace Tavo.AssetGen.Audio;

/// <summary>Loudness measurement and a look-ahead limiter that treat the track as a loop.</summary>
public static class Master
{
    /// <summary>Brings a loop to the target loudness and holds its peaks under the ceiling.</summary>
    public static float[] Finish(float[] loop, double targetLufs, double ceilingDb)
    {
        Dsp.HighPass(loop, 22, loop: true);
        // Limiting lowers loudness a little, so measure and correct once more afterwards.
        for (int pass = 0; pass < 2; pass++)
        {
            double lufs = Loudness(loop);
            Dsp.Scale(loop, Dsp.Db(targetLufs - lufs));
            Limit(loop, Dsp.Db(ceilingDb - 0.1), 0.003, 0.12);
        }

        double peak = Dsp.Peak(loop);
        if (peak > Dsp.Db(ceilingDb))
        {
            Dsp.Scale(loop, Dsp.Db(ceilingDb) / peak);
        }

        return loop;
    }

    /// <summary>Integrated loudness (K-weighted, 400 ms blocks, absolute and relative gates), in LUFS.</summary>
    public static double Loudness(float[] x)
    {
        float[] k = KWeight(x);
        int block = Dsp.N(0.4), hop = block / 4;
        var powers = new List<double>();
        for (int s = 0; s + block <= k.Length; s += hop)
        {
            double sum = 0;
            for (int i = s; i < s + block; i++)
            {
                sum += (double)k[i] * k[i];
            }

            powers.Add(sum / block);
        }

        static double L(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-12));
        var gated = powers.Where(p => L(p) > -70).ToList();
        if (gated.Count == 0)
        {
            return -70;
        }

        double relative = L(gated.Average()) - 10;
        var final = gated.Where(p => L(p) > relative).ToList();
        return L(final.Count > 0 ? final.Average() : gated.Average());
    }

    private static float[] KWeight(float[] x)
    {
        // The standard two-stage weighting: a +4 dB shelf above ~1.7 kHz and a 38 Hz high-pass.
        var shelf = Biquad.HighShelf(1681.97, 3.99984, 0.7071752);
        var hp = Biquad.HighPass(38.1355, 0.5003270);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = (float)hp.Process(shelf.Process(x[i]));
        }

        return y;
    }

    /// <summary>
    /// Gain = the smallest needed within the look-ahead window, released smoothly, then averaged over
    /// half the window so the gain glides down before each peak instead of jumping.
    /// </summary>
    public static void Limit(float[] x, double ceiling, double lookahead, double release)
    {
        int n = x.Length, la = Math.Max(2, Dsp.N(lookahead));
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            double a = Math.Abs(x[i]);
            need[i] = a > ceiling ? ceiling / a : 1.0;
        }

        var held = new double[n];
        var window = new LinkedList<int>();
        // Sliding minimum over [i - la, i + la], circular.
        for (int j = -la; j < n + la; j++)
        {
            int idx = ((j % n) + n) % n;
            while (window.Count > 0 && need[((window.Last!.Value % n) + n) % n] >= need[idx])
            {
                window.RemoveLast();
            }

            window.AddLast(j);
            int centre = j - la;
            while (window.First!.Value < centre - la)
            {
                window.RemoveFirst();
            }

            if (centre >= 0 && centre < n)
            {
                held[centre] = need[((window.First.Value % n) + n) % n];
            }
        }

        double coef = 1 - Math.Exp(-1.0 / (release * Dsp.Rate));
        var smooth = new double[n];
        double g = 1;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                g = Math.Min(held[i], g + (1 - g) * coef);
                smooth[i] = g;
            }
        }

        int half = la / 2;
        double acc = 0;
        for (int j = -half; j <= half; j++)
        {
            acc += smooth[((j % n) + n) % n];
        }

        var outGain = new double[n];
        for (int i = 0; i < n; i++)
        {
            outGain[i] = acc / (2 * half + 1);
            acc += smooth[(i + half + 1) % n] - smooth[((i - half) % n + n) % n];
        }

        for (int i = 0; i < n; i++)
        {
            x[i] = (float)(x[i] * outGain[i]);
        }
    }
}

/// <summary>Direct-form biquad with the usual cookbook designs.</summary>
public sealed class Biquad
{
    private readonly double b0, b1, b2, a1, a2;
    private double z1, z2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0;
        this.b1 = b1 / a0;
        this.b2 = b2 / a0;
        this.a1 = a1 / a0;
        this.a2 = a2 / a0;
    }

    public static Biquad HighShelf(double f0, double gainDb, double q)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f0 / Dsp.Rate, alpha = Math.Sin(w) / (2 * q), cw = Math.Cos(w), sa = 2 * Math.Sqrt(a) * alpha;
        return new Biquad(
            a * ((a + 1) + (a - 1) * cw + sa),
            -2 * a * ((a - 1) + (a + 1) * cw),
            a * ((a + 1) + (a - 1) * cw - sa),
            (a + 1) - (a - 1) * cw + sa,
            2 * ((a - 1) - (a + 1) * cw),
            (a + 1) - (a - 1) * cw - sa);
    }

    public static Biquad HighPass(double f0, double q)
    {
        double w = 2 * Math.PI * f0 / Dsp.Rate, alpha = Math.Sin(w) / (2 * q), cw = Math.Cos(w);
        return new Biquad((1 + cw) / 2, -(1 + cw), (1 + cw) / 2, 1 + alpha, -2 * cw, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

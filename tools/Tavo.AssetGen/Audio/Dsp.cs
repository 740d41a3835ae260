/*
 * Supplies the sample arithmetic and per-sample sound sources from which clips and tracks are
 * built. The static Dsp methods work on whole float buffers, mostly in place, or compute an
 * envelope value for a time in seconds. Osc, Svf and Noise keep state between calls, so a caller
 * makes a separate instance for each voice and calls it once per output sample, in time order.
 * Everything assumes the single rate Dsp.Rate.
 */
namespace Tavo.AssetGen.Audio;

/// <summary>Buffer arithmetic, envelopes and master processing shared by effects and music.</summary>
public static class Dsp
{
    public const int Rate = 44100;
    public const double Dt = 1.0 / Rate;

    public static int N(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Buffer(double seconds) => new float[N(seconds)];

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static double Db(double db) => Math.Pow(10.0, db / 20.0);

    /// <summary>Mixes src into dst at a sample offset; with wrap, anything past the end folds onto the start (a loop).</summary>
    public static void Mix(float[] dst, float[] src, int offset, double gain = 1.0, bool wrap = false)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (wrap)
            {
                // The remainder keeps the sign of its left operand in C#, hence the correction
                // below: index -1 in a buffer of 100 becomes 99.
                j %= dst.Length;
                if (j < 0)
                {
                    j += dst.Length;
                }
            }
            else if (j < 0 || j >= dst.Length)
            {
                // Without wrap, samples that fall before the start or past the end are dropped, so
                // a note may overhang the buffer.
                continue;
            }

            dst[j] += (float)(src[i] * gain);
        }
    }

    /// <summary>Attack then exponential decay, 1 at the end of the attack.</summary>
    public static double Ad(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Linear attack, exponential decay to a sustain level, released at the note's end.</summary>
    public static double Adsr(double t, double length, double a, double d, double s, double r)
    {
        if (t < 0)
        {
            return 0;
        }

        // The release starts from Held(length), the level really reached, so a note that ends
        // during its attack or decay fades without a jump.
        double Held(double u) => u < a ? u / a : s + (1 - s) * Math.Exp(-(u - a) / d);
        return t < length ? Held(t) : Held(length) * Math.Exp(-(t - length) / r);
    }

    public static double Peak(float[] x)
    {
        double p = 0;
        foreach (float v in x)
        {
            p = Math.Max(p, Math.Abs(v));
        }

        return p;
    }

    public static void Scale(float[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = (float)(x[i] * gain);
        }
    }

    public static void NormalizePeak(float[] x, double peakDb)
    {
        double p = Peak(x);
        // A silent buffer has no peak to scale by and stays as it is.
        if (p > 0)
        {
            Scale(x, Db(peakDb) / p);
        }
    }

    /// <summary>Raised-cosine fades so a one-shot starts and ends at rest (no click).</summary>
    public static void Fades(float[] x, double inSeconds, double outSeconds)
    {
        // Limiting both fades to the buffer length keeps the indices valid for very short clips;
        // the fades may then overlap and multiply.
        int a = Math.Min(N(inSeconds), x.Length), b = Math.Min(N(outSeconds), x.Length);
        for (int i = 0; i < a; i++)
        {
            // At i = 0 the factor is exactly 0, so the first sample becomes silent; the loop below
            // does the same for the last one.
            x[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / a));
        }

        for (int i = 0; i < b; i++)
        {
            x[x.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / b));
        }
    }

    /// <summary>Removes DC and sub-audible rumble (one-pole high-pass), optionally as a loop.</summary>
    public static void HighPass(float[] x, double cutoff, bool loop = false)
    {
        double rc = 1.0 / (2 * Math.PI * cutoff), alpha = rc / (rc + Dt);
        double prevX = 0, prevY = 0;
        // For a loop, the first pass writes nothing and just brings the filter to the state it has
        // at the loop's end. The second pass starts from that state, so the seam has no jump.
        int passes = loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                double y = alpha * (prevY + x[i] - prevX);
                // Takes the unfiltered sample before it is overwritten below, because the next
                // step needs the input difference.
                prevX = x[i];
                prevY = y;
                if (p == passes - 1)
                {
                    x[i] = (float)y;
                }
            }
        }
    }

    /// <summary>Folds everything after the loop length onto the start and returns the loop.</summary>
    public static float[] FoldLoop(float[] x, int loopLength)
    {
        var loop = new float[loopLength];
        for (int i = 0; i < x.Length; i++)
        {
            // The modulo lets a tail longer than the loop wrap round several times.
            loop[i % loopLength] += x[i];
        }

        return loop;
    }

    /// <summary>Soft saturation that keeps small signals linear.</summary>
    public static double Saturate(double x) => Math.Tanh(x);
}

/// <summary>Band-limited oscillators with their own phase, so frequency may glide.</summary>
public sealed class Osc
{
    /// <summary>
    /// Counted in cycles, not radians. After a step it lies between 0 and 1.
    /// </summary>
    private double phase;

    public Osc(double startPhase = 0) => phase = startPhase;

    private double Step(double hz)
    {
        double p = phase;
        // Adding up phase instead of computing hz * t keeps the wave continuous while hz changes.
        phase += hz * Dsp.Dt;
        phase -= Math.Floor(phase);
        return p;
    }

    public double Sine(double hz) => Math.Sin(2 * Math.PI * Step(hz));

    public double Tri(double hz)
    {
        double p = Step(hz);
        return 1 - 4 * Math.Abs(p - 0.5);
    }

    public double Saw(double hz)
    {
        double dt = hz * Dsp.Dt;
        double p = Step(hz);
        // The correction smooths the jump where the phase wraps: just after the wrap -1 becomes 0,
        // and just before it 1 becomes 0.
        return 2 * p - 1 - PolyBlep(p, dt);
    }

    public double Pulse(double hz, double width)
    {
        double dt = hz * Dsp.Dt;
        double p = Step(hz);
        double v = p < width ? 1 : -1;
        v += PolyBlep(p, dt);
        // Distance past the falling edge, wrapped into one cycle, so that this edge gets its own
        // correction with the opposite sign.
        double q = p - width;
        if (q < 0)
        {
            q += 1;
        }

        v -= PolyBlep(q, dt);
        return v;
    }

    private static double PolyBlep(double t, double dt)
    {
        // dt is the phase step per sample, so the correction touches just the sample on either
        // side of a jump and is 0 elsewhere.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }
}

/// <summary>Topology-preserving state-variable filter: low, band and high outputs at once.</summary>
public sealed class Svf
{
    /// <summary>
    /// Integrator memory carried from one sample to the next; sharing a filter between two signals
    /// would mix their histories.
    /// </summary>
    private double ic1, ic2;

    public double Low { get; private set; }

    public double Band { get; private set; }

    public double High { get; private set; }

    public void Process(double x, double cutoff, double q)
    {
        // The tangent below grows without limit near half the sample rate, so the cutoff is held
        // between 10 and 19845 Hz.
        cutoff = Math.Clamp(cutoff, 10, Dsp.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Dsp.Rate), k = 1 / q;
        double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        // The outputs satisfy x = Low + k * Band + High. Band is not normalised: at the cutoff its
        // gain is q.
        High = x - k * v1 - v2;
    }

    /// <summary>
    /// Advances the filter by one sample, as Bp and Hp do. To use two outputs of the same sample,
    /// call one of them and read the other from its property.
    /// </summary>
    public double Lp(double x, double cutoff, double q = 0.707)
    {
        Process(x, cutoff, q);
        return Low;
    }

    public double Bp(double x, double cutoff, double q = 0.707)
    {
        Process(x, cutoff, q);
        return Band;
    }

    public double Hp(double x, double cutoff, double q = 0.707)
    {
        Process(x, cutoff, q);
        return High;
    }
}

/// <summary>Deterministic white noise.</summary>
public sealed class Noise(ulong seed)
{
    private readonly Rng rng = new(seed);

    public double Next() => rng.Signed();
}

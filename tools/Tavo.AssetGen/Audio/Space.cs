/*
 * Adds reverberation and echo to mono sample arrays by running them through ring buffers that feed
 * part of their output back in. Reverb sums eight parallel comb filters and then passes the sum
 * through four allpass filters in series; Echo uses one longer delay line. Both leave the input
 * untouched, keep their state in locals and return only the effect, so the caller mixes it with
 * the dry sound.
 */
namespace Tavo.AssetGen.Audio;

/// <summary>Room and echo effects (a small Schroeder/Moorer reverb and a feedback delay).</summary>
public static class Space
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];

    /// <summary>Returns the wet signal only, same length as the input (pad the input for a tail).</summary>
    public static float[] Reverb(float[] input, double room = 0.84, double damp = 0.25)
    {
        var wet = new float[input.Length];
        foreach (int tuning in CombTunings)
        {
            // Each comb repeats its input every tuning samples. An impulse of 1 at sample 0 first
            // comes out of the 1116 comb at sample 1116 as 0.015, and with the defaults 0.015 *
            // 0.75 * 0.84 = 0.00945 goes back in.
            var buf = new double[tuning];
            int idx = 0;
            double store = 0;
            for (int i = 0; i < input.Length; i++)
            {
                double o = buf[idx];
                store = o * (1 - damp) + store * damp;
                buf[idx] = input[i] * 0.015 + store * room;
                idx = (idx + 1) % tuning;
                wet[i] += (float)o;
            }
        }

        foreach (int tuning in AllpassTunings)
        {
            var buf = new double[tuning];
            int idx = 0;
            for (int i = 0; i < wet.Length; i++)
            {
                double b = buf[idx];
                double x = wet[i];
                buf[idx] = x + b * 0.5;
                wet[i] = (float)(b - x);
                idx = (idx + 1) % tuning;
            }
        }

        return wet;
    }

    /// <summary>Echoes only, low-passed a little on each repeat.</summary>
    public static float[] Echo(float[] input, double seconds, double feedback, double tone = 0.35)
    {
        // The delay in samples must be at least 1 for a non-empty input, because buf[0] is read at
        // once.
        int d = Dsp.N(seconds);
        var buf = new double[d];
        var wet = new float[input.Length];
        int idx = 0;
        double lp = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double o = buf[idx];
            lp += (o - lp) * (1 - tone);
            buf[idx] = input[i] + lp * feedback;
            wet[i] = (float)o;
            idx = (idx + 1) % d;
        }

        return wet;
    }
}

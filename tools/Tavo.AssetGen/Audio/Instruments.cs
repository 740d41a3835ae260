/*
 * Renders drum hits and pitched notes sample by sample, each call into a float array of its own. A
 * method creates fresh oscillators, filters and noise, steps them once per sample, then shapes the
 * sum with an envelope in time t and scales it by velocity. Oscillators and filters carry their
 * state from sample to sample, so a second call inside the loop would change the sound, and each
 * signal needs its own instance. The drums take a seed for their noise; the pitched methods match
 * the Voice delegate, so a song plan can hold one as its lead.
 */
namespace Tavo.AssetGen.Audio;

/// <summary>One rendered note: samples to mix at the note's start.</summary>
public delegate float[] Voice(double hz, double length, double velocity);

/// <summary>The synthesised drum kit and melodic voices the tracks are arranged for.</summary>
public static class Instruments
{
    public static float[] Kick(double velocity, ulong seed)
    {
        float[] x = Dsp.Buffer(0.4);
        var osc = new Osc();
        var noise = new Noise(seed);
        var hp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The pitch drop makes the thump: 166 Hz at t = 0, about 90 Hz after 30 ms, settling
            // towards 46 Hz. The oscillator advances its own phase, so the changing frequency
            // causes no jumps.
            double f = 46 + 120 * Math.Exp(-t / 0.03);
            double body = Dsp.Saturate(1.5 * osc.Sine(f)) * Dsp.Ad(t, 0.001, 0.2);
            // A burst of high-passed noise a few milliseconds long gives the beater attack that
            // the low body lacks.
            double click = hp.Hp(noise.Next(), 2500) * Dsp.Ad(t, 0.0002, 0.003);
            x[i] = (float)(velocity * (0.9 * body + 0.35 * click));
        }

        return x;
    }

    public static float[] Snare(double velocity, ulong seed)
    {
        float[] x = Dsp.Buffer(0.3);
        var osc = new Osc();
        var noise = new Noise(seed);
        var bp = new Svf();
        var hp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The drum-skin part falls from 245 Hz towards 185 Hz, with about 207 Hz left at 10
            // ms.
            double tone = osc.Tri(185 + 60 * Math.Exp(-t / 0.01)) * Dsp.Ad(t, 0.001, 0.05);
            // Drawn once and fed to both filters, so the band-passed and high-passed parts of the
            // rattle come from the same noise.
            double n = noise.Next();
            double rattle = (bp.Bp(n, 2600, 0.8) * 1.2 + hp.Hp(n, 6000) * 0.5) * Dsp.Ad(t, 0.001, 0.085);
            x[i] = (float)(velocity * (0.55 * tone + 0.7 * rattle));
        }

        return x;
    }

    public static float[] Clap(double velocity, ulong seed)
    {
        float[] x = Dsp.Buffer(0.35);
        var noise = new Noise(seed);
        var bp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Three quick hand slaps, then the room.
            double env = 0;
            foreach (double o in new[] { 0.0, 0.011, 0.023 })
            {
                // The envelope is asked for negative times until a slap's offset is reached, so
                // this relies on it being silent before zero. Taking the maximum, not the sum,
                // keeps overlapping slaps from building up in level.
                env = Math.Max(env, Dsp.Ad(t - o, 0.0005, 0.006));
            }

            // The room tail starts together with the third slap at 23 ms, at 0.55 of its level,
            // and takes over once that slap has decayed below it.
            env = Math.Max(env, 0.55 * Dsp.Ad(t - 0.023, 0.001, 0.09));
            x[i] = (float)(velocity * 1.4 * bp.Bp(noise.Next(), 1300, 1.1) * env);
        }

        return x;
    }

    public static float[] Hat(double velocity, bool open, ulong seed)
    {
        // An open hat gets a longer buffer to match its slower decay below (0.12 against 0.018);
        // change the two together or the tail is cut off.
        float[] x = Dsp.Buffer(open ? 0.35 : 0.08);
        var noise = new Noise(seed);
        var hp = new Svf();
        Osc[] metal = [new(), new(0.2), new(0.4), new(0.6), new(0.8), new(0.1)];
        double[] ratios = [2, 3, 4.16, 5.43, 6.79, 8.21];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double m = 0;
            for (int k = 0; k < metal.Length; k++)
            {
                // The six pulses run at 400 Hz times the ratio: 800, 1200, 1664, 2172, 2716 and
                // 3284 Hz. These lie below the 7500 Hz high-pass, so mainly their upper harmonics
                // are heard, as a metallic edge on the noise.
                m += metal[k].Pulse(40 * ratios[k] * 10, 0.5);
            }

            double src = noise.Next() * 0.7 + m * 0.08;
            double env = Dsp.Ad(t, 0.0005, open ? 0.12 : 0.018);
            x[i] = (float)(velocity * 0.5 * hp.Hp(src, 7500, 0.9) * env);
        }

        return x;
    }

    public static float[] Crash(double velocity, ulong seed)
    {
        float[] x = Dsp.Buffer(1.6);
        var noise = new Noise(seed);
        var hp = new Svf();
        var bp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double n = noise.Next();
            // Bright noise plus a quieter band around 3500 Hz, both from the one sample n so that
            // they stay related.
            x[i] = (float)(velocity * 0.4 * (hp.Hp(n, 5000) + 0.4 * bp.Bp(n, 3500, 2)) * Dsp.Ad(t, 0.001, 0.45));
        }

        return x;
    }

    /// <summary>Punchy synth bass: saw and square through a plucked low-pass, with a sine sub.</summary>
    public static float[] Bass(double hz, double length, double velocity)
    {
        // The extra time beyond length leaves room for the envelope's release. The other pitched
        // voices do the same, so a longer release needs a longer buffer.
        float[] x = Dsp.Buffer(length + 0.12);
        var saw = new Osc();
        var sq = new Osc(0.25);
        var sub = new Osc();
        var lp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The square is tuned 0.3 % sharp so that it drifts slowly against the saw: at 110 Hz
            // the two beat about once in three seconds.
            double raw = 0.6 * saw.Saw(hz) + 0.4 * sq.Pulse(hz * 1.003, 0.5);
            // Velocity opens the filter as well as raising the level. At 0.95 the cutoff starts at
            // 1605 Hz and falls towards 180 Hz, so soft notes are also duller.
            double cut = 180 + 1500 * velocity * Math.Exp(-t / 0.07);
            // The sub bypasses the low-pass, so the fundamental keeps its weight after the cutoff
            // has dropped.
            double tone = lp.Lp(raw, cut, 1.3) + 0.55 * sub.Sine(hz);
            x[i] = (float)(velocity * tone * Dsp.Adsr(t, length, 0.003, 0.12, 0.75, 0.03));
        }

        return x;
    }

    /// <summary>Warm wide pad: five detuned saws, gently filtered, slow in and out.</summary>
    public static float[] Pad(double hz, double length, double velocity)
    {
        float[] x = Dsp.Buffer(length + 0.5);
        // Fractions of the note frequency: at 440 Hz the outer saws run at about 434.7 and 445.7
        // Hz.
        double[] detune = [-0.012, -0.005, 0, 0.006, 0.013];
        // Each saw is constructed with a different value, so that the five do not start out
        // identical.
        var oscs = detune.Select((_, k) => new Osc(k * 0.21)).ToArray();
        var lp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double s = 0;
            for (int k = 0; k < oscs.Length; k++)
            {
                s += oscs[k].Saw(hz * (1 + detune[k]));
            }

            // The cutoff rises from 900 to 1800 Hz at mid-note and returns to 900 by the end. Min
            // holds it there during the release, and the 0.2 floor avoids dividing by zero and
            // slows the sweep on very short notes.
            double cut = 900 + 900 * Math.Sin(Math.PI * Math.Min(1, t / Math.Max(0.2, length)));
            x[i] = (float)(velocity * 0.2 * lp.Lp(s, cut, 0.8) * Dsp.Adsr(t, length, 0.12, 0.5, 0.8, 0.3));
        }

        return x;
    }

    /// <summary>Chiptune pluck: a narrow pulse with a fast filter and amplitude decay.</summary>
    public static float[] Pluck(double hz, double length, double velocity)
    {
        float[] x = Dsp.Buffer(length + 0.2);
        var osc = new Osc();
        var lp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The cutoff drops from 5900 Hz towards 900 Hz, so the note loses brightness as well
            // as level.
            double tone = lp.Lp(osc.Pulse(hz, 0.25), 900 + 5000 * Math.Exp(-t / 0.05), 1.0);
            x[i] = (float)(velocity * 0.5 * tone * Dsp.Adsr(t, length, 0.002, 0.09, 0.25, 0.05));
        }

        return x;
    }

    /// <summary>Electric-piano-like FM tone for chords on the off-beats.</summary>
    public static float[] Keys(double hz, double length, double velocity)
    {
        float[] x = Dsp.Buffer(length + 0.4);
        var mod = new Osc();
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The modulation depth falls from 2.0 to 0.2, which makes the attack bright and the
            // sustain nearly a pure sine.
            double index = 1.8 * Math.Exp(-t / 0.25) + 0.2;
            double m = mod.Sine(hz * 1.0) * index;
            ph += hz * Dsp.Dt;
            // The carrier phase is kept by hand, in cycles, because the modulator is added inside
            // the sine. The second term is an unmodulated octave above.
            double tone = Math.Sin(2 * Math.PI * ph + m) + 0.15 * Math.Sin(4 * Math.PI * ph);
            x[i] = (float)(velocity * 0.45 * tone * Dsp.Adsr(t, length, 0.003, 0.5, 0.4, 0.2));
        }

        return x;
    }

    /// <summary>Singing lead: pulse and saw with a delayed vibrato.</summary>
    public static float[] Lead(double hz, double length, double velocity)
    {
        float[] x = Dsp.Buffer(length + 0.15);
        var a = new Osc();
        var b = new Osc(0.5);
        var lp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Vibrato is off until 0.12 s and reaches its full 0.6 % at 0.27 s, so short notes
            // stay steady. At 440 Hz that is a swing of about 2.6 Hz each way.
            double vib = 1 + 0.006 * Math.Sin(2 * Math.PI * 5.6 * t) * Math.Min(1, Math.Max(0, (t - 0.12) / 0.15));
            double f = hz * vib;
            double tone = 0.55 * a.Pulse(f, 0.5) + 0.45 * b.Saw(f * 1.004);
            tone = lp.Lp(tone, 2400 + 2500 * Math.Exp(-t / 0.12), 0.9);
            x[i] = (float)(velocity * 0.42 * tone * Dsp.Adsr(t, length, 0.006, 0.25, 0.7, 0.06));
        }

        return x;
    }

    /// <summary>Clean chip lead: square wave with a little pitch blip at the start.</summary>
    public static float[] ChipLead(double hz, double length, double velocity)
    {
        float[] x = Dsp.Buffer(length + 0.08);
        var a = new Osc();
        var lp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Starts 3 % sharp, about half a semitone, and settles within a few hundredths of a
            // second.
            double blip = 1 + 0.03 * Math.Exp(-t / 0.01);
            double vib = 1 + 0.005 * Math.Sin(2 * Math.PI * 6.5 * t) * Math.Min(1, Math.Max(0, (t - 0.1) / 0.1));
            double tone = lp.Lp(a.Pulse(hz * blip * vib, 0.5), 5500);
            x[i] = (float)(velocity * 0.36 * tone * Dsp.Adsr(t, length, 0.003, 0.15, 0.8, 0.04));
        }

        return x;
    }

    /// <summary>Bell lead: two-operator FM with a glassy attack.</summary>
    public static float[] BellLead(double hz, double length, double velocity)
    {
        float[] x = Dsp.Buffer(length + 0.5);
        var mod = new Osc();
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The 3.5 ratio is not a whole number, so the sidebands are inharmonic and sound like
            // a bell. The depth falls from 2.8 to 0.3, leaving a purer tone after the strike.
            double m = mod.Sine(hz * 3.5) * (2.5 * Math.Exp(-t / 0.08) + 0.3);
            ph += hz * Dsp.Dt;
            double tone = Math.Sin(2 * Math.PI * ph + m);
            x[i] = (float)(velocity * 0.4 * tone * Dsp.Adsr(t, length, 0.002, 0.35, 0.45, 0.3));
        }

        return x;
    }
}

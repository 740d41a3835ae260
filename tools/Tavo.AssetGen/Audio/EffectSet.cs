/*
 * Synthesises the game's short sound effects and writes them as WAV files. All pairs each clip
 * name with its generator and a loop flag; WriteAll renders the clips one by one, cleans up their
 * edges, sets a common peak level, checks them and passes them to the AssetWriter. The generators
 * add layers into one buffer, using Bell for ringing partials, Tick for clicks and Ratchet for the
 * wheel, and several finish with WithRoom. Noise and random draws start from fixed seeds, so
 * changing a seed or the order of draws changes the clip.
 */
namespace Tavo.AssetGen.Audio;

/// <summary>The eleven effect clips, each layered from simple synthesised parts.</summary>
public static class EffectSet
{
    private const double PeakDb = -3.0;

    /// <summary>
    /// Holds the generators as delegates, so no audio is rendered until Make is called.
    /// </summary>
    public static IEnumerable<(string Name, Func<float[]> Make, bool Loops)> All() =>
    [
        ("bounce", Bounce, false),
        ("gem", Gem, false),
        ("die", Die, false),
        ("break", Break, false),
        ("revive", Revive, false),
        ("life", Life, false),
        ("button", Button, false),
        ("cash", Cash, false),
        ("caching", Caching, false),
        ("spin", Spin, true),
        ("spinEnd", SpinEnd, false),
    ];

    public static void WriteAll(AssetWriter writer, Checks checks)
    {
        foreach (var (name, make, loops) in All())
        {
            float[] x = make();
            if (!loops)
            {
                // The filter goes before the fades because it would move the faded ends away from
                // zero again.
                Dsp.HighPass(x, 25);
                Dsp.Fades(x, 0.002, 0.012);
            }
            else
            {
                // Loops get no fades, since these would cut a dip into the sound at every repeat.
                Dsp.HighPass(x, 25, loop: true);
            }

            // Levelling comes last because filtering and fading both change the peak. Scaling
            // leaves the zeros at the ends untouched.
            Dsp.NormalizePeak(x, PeakDb);
            double seconds = x.Length / (double)Dsp.Rate;
            // Both limits are inclusive and in use: Button lasts exactly 0.1 s and SpinEnd exactly
            // 1.5 s.
            checks.Expect(seconds is >= 0.1 and <= 1.5, $"{name}: {seconds:0.00} s long");
            checks.Expect(loops || (Math.Abs(x[0]) < 1e-3 && Math.Abs(x[^1]) < 1e-3), $"{name}: does not start and end at rest");
            Console.WriteLine($"sounds/{name}: {seconds:0.00} s, peak {20 * Math.Log10(Dsp.Peak(x)):0.0} dBFS, loudness {Master.Loudness(x):0.0} LUFS");
            writer.Sound("sounds", name, x);
        }
    }

    /// <summary>Adds a little room so clips sit in the same space as the music.</summary>
    private static float[] WithRoom(float[] dry, double amount, double room = 0.78)
    {
        float[] wet = Space.Reverb(dry, room, 0.3);
        // The result keeps the dry length, so reverb beyond it is cut off. A generator has to
        // leave enough quiet time at the end of its buffer for the room to fade.
        var o = new float[dry.Length];
        for (int i = 0; i < o.Length; i++)
        {
            o[i] = (float)(dry[i] + wet[i] * amount);
        }

        return o;
    }

    /// <summary>Struck metal: a few inharmonic partials with their own decays.</summary>
    private static void Bell(float[] dst, double start, double hz, double gain, double decay, (double Ratio, double Amp, double Decay)[] partials)
    {
        int s0 = Dsp.N(start);
        for (int p = 0; p < partials.Length; p++)
        {
            var (ratio, amp, pd) = partials[p];
            double f = hz * ratio, d = decay * pd;
            // After seven decay times the partial is down to about 0.001 of its level, so
            // rendering stops there or at the end of the buffer. A start beyond the buffer gives a
            // negative length and adds nothing.
            int len = Math.Min(dst.Length - s0, Dsp.N(d * 7));
            // Offsets each partial by a different part of a cycle so that their crests don't line
            // up; the envelope starts at 0, so this causes no click.
            double ph = p * 0.37;
            for (int i = 0; i < len; i++)
            {
                double t = i * Dsp.Dt;
                dst[s0 + i] += (float)(gain * amp * Dsp.Ad(t, 0.0015, d) * Math.Sin(2 * Math.PI * (f * t + ph)));
            }
        }
    }

    /// <summary>
    /// The tuples hold frequency ratio, level and decay factor, both relative to the values passed
    /// to Bell. In Gem's first note the second partial rings at 2.01 * 1318.5, about 2650 Hz, and
    /// decays in 0.55 * 0.16 = 0.088 s.
    /// </summary>
    private static readonly (double, double, double)[] Glass = [(1, 1, 1), (2.01, 0.35, 0.55), (3.0, 0.16, 0.35), (4.2, 0.08, 0.22)];
    private static readonly (double, double, double)[] Coin = [(1, 1, 1), (1.48, 0.6, 0.8), (2.12, 0.45, 0.55), (2.76, 0.3, 0.4), (3.9, 0.15, 0.25)];
    private static readonly (double, double, double)[] Chime = [(1, 1, 1), (2, 0.3, 0.6), (3, 0.12, 0.4), (4.07, 0.06, 0.25)];

    private static float[] Bounce()
    {
        // A springy "boing": a quick upward sweep with a decaying wobble, over a soft thump.
        float[] x = Dsp.Buffer(0.42);
        var osc = new Osc();
        var sub = new Osc();
        var lp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Climbs from 230 towards 230 * 2^1.25, about 547, with a time constant of 45 ms.
            double sweep = 230 * Math.Pow(2, 1.25 * (1 - Math.Exp(-t / 0.045)));
            double wobble = 1 + 0.07 * Math.Sin(2 * Math.PI * 17 * t) * Math.Exp(-t / 0.12);
            double f = sweep * wobble;
            double tone = Dsp.Saturate(1.6 * osc.Sine(f)) * 0.8 + 0.25 * osc.Tri(f * 2) * Math.Exp(-t / 0.05);
            tone = lp.Lp(tone, 3000 * Math.Exp(-t / 0.2) + 400);
            double toneEnv = Dsp.Ad(t, 0.004, 0.11);
            // Falls quickly from 145 to 55 Hz, which gives the thump its punch.
            double thumpF = 55 + 90 * Math.Exp(-t / 0.025);
            double thump = sub.Sine(thumpF) * Dsp.Ad(t, 0.002, 0.05);
            x[i] = (float)(0.7 * tone * toneEnv + 0.8 * thump);
        }

        return x;
    }

    private static float[] Gem()
    {
        // Bright two-note sparkle: E6 then B6, glassy partials, a shimmer of filtered noise.
        float[] x = Dsp.Buffer(0.75);
        Bell(x, 0.0, 1318.5, 0.5, 0.16, Glass);
        // Bell adds to the buffer, so this note sounds over the first one, which is still ringing.
        Bell(x, 0.075, 1975.5, 0.6, 0.26, Glass);
        var noise = new Noise(11);
        var hp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Ad returns 0 for negative times, so the noise stays silent for the first 60 ms. The
            // last factor makes it flicker between 0.2 and 1 at 34 Hz.
            double shimmer = hp.Bp(noise.Next(), 9000, 2.5) * Dsp.Ad(t - 0.06, 0.02, 0.12) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 34 * t));
            x[i] += (float)(0.35 * shimmer);
        }

        return WithRoom(x, 0.25);
    }

    private static float[] Die()
    {
        // A sad descending wobble and a soft noise puff.
        float[] x = Dsp.Buffer(0.95);
        var osc = new Osc();
        var osc2 = new Osc(0.3);
        var lp = new Svf();
        var noise = new Noise(21);
        var nf = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Drops 2.3 octaves in 0.75 s, from 620 to about 126 Hz, and then holds, with a 9 Hz
            // vibrato on top.
            double f = 620 * Math.Pow(2, -2.3 * Math.Min(1, t / 0.75)) * (1 + 0.045 * Math.Sin(2 * Math.PI * 9 * t));
            // The saw runs 0.5% sharp, so the two waves drift against each other and sound
            // thicker.
            double tone = 0.5 * osc.Pulse(f, 0.35) + 0.5 * osc2.Saw(f * 1.005);
            tone = lp.Lp(tone, 2200 * Math.Exp(-t / 0.5) + 300, 1.2);
            // The note is released at 0.7 s, which leaves 0.25 s for it to die away before the
            // buffer ends.
            double env = Dsp.Adsr(t, 0.7, 0.01, 0.4, 0.6, 0.08);
            double puff = nf.Lp(noise.Next(), 1800 * Math.Exp(-t / 0.15) + 250, 0.9) * Dsp.Ad(t, 0.006, 0.12);
            x[i] = (float)(0.45 * tone * env + 0.9 * puff);
        }

        return WithRoom(x, 0.2);
    }

    private static float[] Break()
    {
        // Crunchy: a filtered noise burst sweeping down, a low thud, then scattered debris ticks.
        float[] x = Dsp.Buffer(0.6);
        var noise = new Noise(31);
        var bp = new Svf();
        var thud = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            double n = noise.Next();
            double crunch = bp.Bp(n, 3200 * Math.Exp(-t / 0.08) + 500, 1.4);
            // Grit: amplitude chopped in fast random-rate grains.
            double grain = 0.55 + 0.45 * Math.Sign(Math.Sin(2 * Math.PI * (70 + 40 * Math.Sin(t * 40)) * t));
            // The grain factor jumps between 0.1 and 1, so the burst crackles instead of hissing
            // evenly.
            double burst = Dsp.Saturate(3 * crunch) * grain * Dsp.Ad(t, 0.002, 0.09);
            double low = thud.Sine(70 + 60 * Math.Exp(-t / 0.03)) * Dsp.Ad(t, 0.002, 0.07);
            x[i] = (float)(0.8 * burst + 0.6 * low);
        }

        var rng = new Rng(32);
        for (int k = 0; k < 11; k++)
        {
            // The exponent pushes the ticks towards the early part. For draws from 0 to 1 they
            // start between 0.06 and 0.48 s.
            double start = 0.06 + 0.42 * Math.Pow(rng.Next(), 1.3);
            double hz = rng.Range(1400f, 4200f);
            // Later debris is quieter: the start factor is 0.9 at 0.06 s and 0.2 at 0.48 s.
            double gain = 0.5 * (1 - start / 0.6) * rng.Range(0.5f, 1f);
            Tick(x, start, hz, gain, 0.012, 12, (ulong)(40 + k));
        }

        return x;
    }

    /// <summary>A tiny resonant click: a noise impulse ringing a band-pass.</summary>
    private static void Tick(float[] dst, double start, double hz, double gain, double decay, double q, ulong seed)
    {
        var noise = new Noise(seed);
        var f = new Svf();
        int s0 = Dsp.N(start), len = Math.Min(dst.Length - s0, Dsp.N(decay * 8));
        for (int i = 0; i < len; i++)
        {
            double t = i * Dsp.Dt;
            // A noise burst of a few milliseconds sets the band-pass ringing at hz.
            double exc = noise.Next() * Dsp.Ad(t, 0.0003, 0.0015);
            // Mixes the ring with a little of the raw burst for a hard onset. The outer decay
            // limits the ring even when a high q would let it last longer.
            dst[s0 + i] += (float)(gain * (f.Bp(exc, hz, q) * 4 + exc * 0.3) * Math.Exp(-t / decay));
        }
    }

    private static float[] Revive()
    {
        // Rising magical arpeggio (C major up two octaves) over a swelling airy sweep.
        float[] x = Dsp.Buffer(1.35);
        double[] notes = [72, 76, 79, 84, 88, 91, 96];
        for (int k = 0; k < notes.Length; k++)
        {
            // Notes start 70 ms apart and get louder and longer, so the last one, at 0.42 s,
            // stands out.
            Bell(x, k * 0.07, Dsp.MidiToHz(notes[k]), 0.35 + 0.05 * k, 0.22 + 0.03 * k, Chime);
        }

        var noise = new Noise(51);
        var bp = new Svf();
        var pad = new Osc();
        var pad2 = new Osc(0.5);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Half a sine wave that peaks at 0.45 s. Min holds its argument at 1 from 0.9 s on, so
            // the swell stays near 0 instead of turning negative, and the exponential shortens its
            // fall after 0.6 s.
            double swell = Math.Sin(Math.PI * Math.Min(1, t / 0.9)) * Math.Exp(-Math.Max(0, t - 0.6) / 0.25);
            double air = bp.Bp(noise.Next(), 800 + 7000 * Math.Min(1, t / 0.6), 3) * swell;
            double glow = (pad.Tri(Dsp.MidiToHz(60)) + pad2.Tri(Dsp.MidiToHz(67) * 1.003)) * 0.5 * swell;
            x[i] += (float)(0.25 * air + 0.12 * glow);
        }

        return WithRoom(x, 0.45, 0.84);
    }

    private static float[] Life()
    {
        // Warm major third (C5 + E5, lightly strummed) with the octave blooming on top.
        float[] x = Dsp.Buffer(0.85);
        (double Midi, double Start, double Gain)[] notes = [(72, 0, 0.5), (76, 0.045, 0.45), (84, 0.11, 0.3)];
        foreach (var (midi, start, gain) in notes)
        {
            var o1 = new Osc();
            var o2 = new Osc(0.25);
            var lp = new Svf();
            double hz = Dsp.MidiToHz(midi);
            int s0 = Dsp.N(start);
            for (int i = s0; i < x.Length; i++)
            {
                // Time counts from the note's own start, so its attack and filter sweep begin when
                // it enters, not at the start of the clip.
                double t = (i - s0) * Dsp.Dt;
                double tone = o1.Sine(hz) * 0.7 + lp.Lp(o2.Saw(hz * 1.002), 1400 + 2500 * Math.Exp(-t / 0.08)) * 0.35;
                x[i] += (float)(gain * tone * Dsp.Ad(t, 0.006, 0.28));
            }
        }

        Bell(x, 0.11, Dsp.MidiToHz(88), 0.12, 0.2, Glass);
        return WithRoom(x, 0.3);
    }

    private static float[] Button()
    {
        // Short soft click-pop: a falling sine blip with a tiny transient.
        float[] x = Dsp.Buffer(0.1);
        var osc = new Osc();
        var noise = new Noise(61);
        var hp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The pitch falls from 1080 towards 380 Hz within a few hundredths of a second, which
            // is heard as a pop.
            double pop = osc.Sine(380 + 700 * Math.Exp(-t / 0.012)) * Dsp.Ad(t, 0.001, 0.022);
            double click = hp.Hp(noise.Next(), 4000) * Dsp.Ad(t, 0.0003, 0.002);
            x[i] = (float)(0.9 * pop + 0.3 * click);
        }

        return x;
    }

    private static float[] Cash()
    {
        // A handful of coins: bright inharmonic hits, scattered and settling.
        float[] x = Dsp.Buffer(0.85);
        double[] starts = [0, 0.05, 0.11, 0.16, 0.24, 0.33, 0.45];
        var rng = new Rng(71);
        for (int k = 0; k < starts.Length; k++)
        {
            double hz = rng.Range(2200f, 3600f);
            // Each coin takes two random draws, first the pitch and then the decay, while the
            // level drops from 0.5 to 0.23 over the seven hits.
            Bell(x, starts[k], hz, 0.5 * (1 - 0.09 * k), 0.08 + 0.04 * rng.Range(0f, 1f), Coin);
            Tick(x, starts[k], hz * 1.7, 0.2, 0.004, 6, (ulong)(72 + k));
        }

        return WithRoom(x, 0.2);
    }

    private static float[] Caching()
    {
        // Register "ka-ching": the drawer's mechanical clunk, then a bright ringing bell chord.
        float[] x = Dsp.Buffer(1.3);
        var noise = new Noise(81);
        var bp = new Svf();
        var low = new Osc();
        for (int i = 0; i < Dsp.N(0.12); i++)
        {
            double t = i * Dsp.Dt;
            // Low is read after Bp has run, so it belongs to the same sample; swapping the terms
            // would pick up the previous one.
            double ka = bp.Bp(noise.Next(), 1500, 2.2) * Dsp.Ad(t, 0.001, 0.018) + 0.5 * bp.Low * Dsp.Ad(t, 0.001, 0.03);
            double thunk = low.Sine(160 + 80 * Math.Exp(-t / 0.01)) * Dsp.Ad(t, 0.001, 0.03);
            x[i] += (float)(0.9 * ka + 0.5 * thunk);
        }

        Tick(x, 0.045, 2600, 0.5, 0.006, 8, 82);
        foreach (double hz in new[] { 2093.0, 2637.0, 3136.0 })
        {
            Bell(x, 0.1, hz, 0.32, 0.45, Coin);
        }

        // The bell's shimmer: a light tremolo on the tail.
        for (int i = Dsp.N(0.1); i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The tremolo depth grows from 0 at 0.1 s to its full value at 0.3 s, so it sets in
            // without a step; from then on the gain swings between 1 and 0.64.
            x[i] *= (float)(1 - 0.18 * (1 + Math.Sin(2 * Math.PI * 11 * t)) * Math.Min(1, (t - 0.1) / 0.2));
        }

        return WithRoom(x, 0.3);
    }

    private const double SpinClick = 1.0 / 15.0;
    private const int SpinClicks = 9;

    private static float[] Spin()
    {
        // A ratchet: whole clicks only, rendered as a loop so the last pass rings into the first.
        int loop = Dsp.N(SpinClick * SpinClicks);
        // The additional 0.2 s catches the ring of the last click, which FoldLoop then adds to the
        // start.
        var x = new float[loop + Dsp.N(0.2)];
        var rng = new Rng(91);
        for (int k = 0; k < SpinClicks; k++)
        {
            double start = k * SpinClick;
            Ratchet(x, start, 1.0 + rng.Range(-0.08f, 0.08f), (ulong)(92 + k));
        }

        return Dsp.FoldLoop(x, loop);
    }

    private static void Ratchet(float[] x, double start, double gain, ulong seed)
    {
        // The pawl's hard tick, a woody body knock and a faint metallic ring.
        Tick(x, start, 3800, 0.45 * gain, 0.004, 5, seed);
        // The seed offsets of 100 and 200 give the three layers different noise, and they stay
        // distinct as long as a caller's seeds span fewer than 100 values.
        Tick(x, start + 0.0015, 900, 0.5 * gain, 0.012, 4, seed + 100);
        Tick(x, start + 0.001, 6200, 0.12 * gain, 0.02, 30, seed + 200);
    }

    private static float[] SpinEnd()
    {
        // The wheel slows: clicks spread apart, then the pointer settles and a ding rings out.
        float[] x = Dsp.Buffer(1.5);
        double t = 0, gap = SpinClick;
        int k = 0;
        while (t < 0.85)
        {
            Ratchet(x, t, 1.0 - 0.25 * t, (ulong)(300 + k));
            t += gap;
            // Each gap is 22% longer than the one before. Seven clicks fit, the last at about 0.70
            // s, and the loop leaves t at about 0.92 s.
            gap *= 1.22;
            k++;
        }

        // t has already moved on to where the next click would have come, so the ding takes its
        // place, 20 ms later.
        Bell(x, t + 0.02, Dsp.MidiToHz(88), 0.55, 0.18, Chime);
        Bell(x, t + 0.02, Dsp.MidiToHz(95), 0.25, 0.14, Chime);
        return WithRoom(x, 0.3);
    }
}

namespace Tavo.AssetGen.Audio;

/// <summary>
/// A loop-length score being rendered: named tracks of samples, positions in bars and sixteenth steps.
/// Every track carries a tail past the loop end which is folded back onto the start when mixed,
/// so notes and echoes that ring over the end are heard at the top of the next pass.
/// </summary>
public sealed class Arrangement
{
    private const double TailSeconds = 3.0;
    private readonly Dictionary<string, float[]> tracks = [];

    public Arrangement(double bpm, int bars, double swing = 0)
    {
        Bpm = bpm;
        Bars = bars;
        Swing = swing;
        LoopSamples = (int)Math.Round(bars * 16 * StepSeconds * Dsp.Rate);
    }

    public double Bpm { get; }

    public int Bars { get; }

    /// <summary>Fraction of a step by which off sixteenths are delayed.</summary>
    public double Swing { get; }

    public double StepSeconds => 60.0 / Bpm / 4.0;

    public int LoopSamples { get; }

    public int Length => LoopSamples + Dsp.N(TailSeconds);

    public IReadOnlyDictionary<string, float[]> Tracks => tracks;

    public float[] Track(string name)
    {
        if (!tracks.TryGetValue(name, out float[]? t))
        {
            t = new float[Length];
            tracks[name] = t;
        }

        return t;
    }

    public int At(int bar, double step)
    {
        double s = step;
        if (Swing > 0 && Math.Abs(step - Math.Round(step)) < 1e-9 && ((int)Math.Round(step)) % 2 == 1)
        {
            s += Swing;
        }

        return (int)Math.Round((bar * 16 + s) * StepSeconds * Dsp.Rate);
    }

    public void Hit(string track, int bar, double step, float[] sample, double gain = 1.0) =>
        Dsp.Mix(Track(track), sample, At(bar, step), gain);

    public void Note(string track, Voice voice, int bar, double step, double steps, double midi, double velocity) =>
        Dsp.Mix(Track(track), voice(Dsp.MidiToHz(midi), steps * StepSeconds, velocity), At(bar, step));

    /// <summary>Plays a drum pattern: one character per sixteenth, 'X' accented, 'x' normal, 'o' soft, '.' rest.</summary>
    public void Pattern(string track, int bar, string pattern, Func<double, ulong, float[]> hit, ulong seed)
    {
        for (int s = 0; s < pattern.Length && s < 16; s++)
        {
            double v = pattern[s] switch { 'X' => 1.0, 'x' => 0.75, 'o' => 0.45, _ => 0 };
            if (v > 0)
            {
                Hit(track, bar, s, hit(v, seed + (ulong)(bar * 16 + s)));
            }
        }
    }

    /// <summary>Starts of every kick, for side-chain ducking.</summary>
    public List<int> KickStarts { get; } = [];

    public void Kicks(int bar, string pattern, ulong seed)
    {
        for (int s = 0; s < pattern.Length && s < 16; s++)
        {
            double v = pattern[s] switch { 'X' => 1.0, 'x' => 0.8, 'o' => 0.5, _ => 0 };
            if (v > 0)
            {
                Hit("kick", bar, s, Instruments.Kick(v, seed));
                KickStarts.Add(At(bar, s));
            }
        }
    }
}

/// <summary>Chord and scale helpers.</summary>
public static class Harmony
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>Chord tones from a root and intervals, e.g. (50, [0, 4, 7]).</summary>
    public static int[] Chord(int root, params int[] intervals) => intervals.Select(i => root + i).ToArray();

    public static bool InScale(int midi, int tonic, int[] scale) => scale.Contains(((midi - tonic) % 12 + 12) % 12);
}

/// <summary>A melody note in bar/step units.</summary>
public readonly record struct MelodyNote(int Bar, int Step, int Steps, int Midi);

/// <summary>
/// Writes singable phrases over a chord sequence: chord tones on strong beats, mostly stepwise
/// motion between them, an arch-shaped contour, and a cadence onto a chord tone at the end.
/// </summary>
public static class Melody
{
    public static List<MelodyNote> Phrase(Rng rng, int tonic, int[] scale, IReadOnlyList<int[]> chords, IReadOnlyList<string> rhythm, int low, int high, int startBar, bool resolve)
    {
        var notes = new List<MelodyNote>();
        int prev = (low + high) / 2, before = int.MinValue;
        int bars = rhythm.Count;
        int total = rhythm.Sum(r => r.Count(ch => ch == 'x'));
        int index = 0;
        for (int b = 0; b < bars; b++)
        {
            string r = rhythm[b];
            int[] chord = chords[b % chords.Count];
            for (int s = 0; s < 16; s++)
            {
                if (r[s] != 'x')
                {
                    continue;
                }

                int len = 1;
                while (s + len < 16 && r[s + len] == '-')
                {
                    len++;
                }

                double pos = index / (double)Math.Max(1, total - 1);
                double target = low + (high - low) * (0.35 + 0.45 * Math.Sin(Math.PI * pos));
                bool strong = s % 4 == 0 || len >= 4;
                bool last = index == total - 1;
                var candidates = new List<(int Midi, double Weight)>();
                for (int m = low; m <= high; m++)
                {
                    bool chordTone = chord.Any(c => (m - c) % 12 == 0);
                    if (!Harmony.InScale(m, tonic, scale) || ((strong || last) && !chordTone))
                    {
                        continue;
                    }

                    int leap = Math.Abs(m - prev);
                    double w = Math.Exp(-leap / 2.6) * Math.Exp(-Math.Abs(m - target) / 5.0);
                    if (leap == 0)
                    {
                        // One repeat is a figure; three in a row is a drone.
                        w *= m == before ? 0.04 : 0.35;
                    }

                    if (leap > 7)
                    {
                        w *= 0.2;
                    }

                    if (chordTone)
                    {
                        w *= 1.6;
                    }

                    if (last && resolve && (m - tonic) % 12 == 0)
                    {
                        w *= 12;
                    }

                    candidates.Add((m, w));
                }

                double pick = rng.Next() * candidates.Sum(c => c.Weight);
                int chosen = candidates[^1].Midi;
                foreach (var (midi, weight) in candidates)
                {
                    pick -= weight;
                    if (pick <= 0)
                    {
                        chosen = midi;
                        break;
                    }
                }

                notes.Add(new MelodyNote(startBar + b, s, len, chosen));
                before = prev;
                prev = chosen;
                index++;
            }
        }

        return notes;
    }
}

/*
 * Turns song plans into finished loops and hands them to the asset writer. WriteAll takes each
 * plan, Render places melody, drums, bass and chords on the named tracks of an Arrangement, and
 * Mix balances those tracks, adds echo and reverb, folds the result to loop length and masters it.
 * The levels WriteAll checks are measured on that mastered audio. Bars are divided into 16 steps,
 * and the four chords of a plan repeat every four bars. Track names link the two halves: a name
 * used in Render must also be listed in Mix to be heard.
 */
namespace Tavo.AssetGen.Audio;

/// <summary>How a song lays out its chords.</summary>
public enum ChordStyle
{
    /// <summary>Sustained wide pad, one chord a bar.</summary>
    Pad,

    /// <summary>Sixteenth-note arpeggio of the chord on a chip pluck.</summary>
    Arp,

    /// <summary>Electric-piano stabs in a syncopated rhythm.</summary>
    Stabs,
}

/// <summary>Everything that makes one track different from the others.</summary>
public sealed record SongPlan(
    string Name,
    double Bpm,
    int Tonic,
    int[] Scale,
    (int Root, int[] Intervals)[] Chords,
    string[] RhythmA,
    string[] RhythmB,
    Voice Lead,
    int LeadLow,
    int LeadHigh,
    string Kick,
    string KickB,
    string Snare,
    string Hats,
    string BassRhythm,
    bool BassOctaves,
    ChordStyle Style,
    string StabRhythm,
    double Swing,
    double LeadEcho,
    ulong Seed);

/// <summary>The four music tracks m1..m4: sixteen-bar loops in four keys, tempos and moods.</summary>
public static class MusicSet
{
    /// <summary>
    /// Render also hard-codes the form: the lead is placed at bars 0, 4, 8 and 12, section B is
    /// bars 8 to 11, and a fill falls in bar 7. Changing this number alone does not stretch a song.
    /// </summary>
    private const int Bars = 16;
    /// <summary>
    /// Used both as the mastering target and as the centre of the loudness check in WriteAll.
    /// </summary>
    private const double TargetLufs = -14;
    private const double CeilingDb = -1;

    /// <summary>
    /// Chord tables hold semitones above the chord root. They all contain 7, which is why the bass
    /// can step up a fifth on any chord.
    /// </summary>
    private static readonly int[] Maj = [0, 4, 7];
    private static readonly int[] Min = [0, 3, 7];
    private static readonly int[] Maj7 = [0, 4, 7, 11];
    private static readonly int[] Dom7 = [0, 4, 7, 10];
    private static readonly int[] Min7 = [0, 3, 7, 10];

    /// <summary>
    /// Chord roots are semitones above the tonic, so 9 over a tonic of 62 is 71. Render expects
    /// four chords, a fourth entry in RhythmA and at least 16 characters in the bass rhythm; a
    /// Stabs song also needs 16 in its stab rhythm. For the Pad style only whether the stab rhythm
    /// is empty matters, not its steps.
    /// </summary>
    public static IEnumerable<SongPlan> Plans() =>
    [
        // m1: bright and sunny synth-pop in D major, pumping octave bass under a wide pad.
        new SongPlan("m1", 124, 62, Harmony.Major, [(0, Maj), (7, Maj), (9, Min), (5, Maj)],
            ["x-x-x-x---x-x-x-", "x-----x-x-x-x---", "x-x-x-x---x-x-x-", "x-------x-------"],
            ["x--x--x-x--x--x-", "x-x-x-x-x-------", "x--x--x-x--x--x-", "x-x-x---x-------"],
            Instruments.Lead, 66, 81,
            "X...X...X...X...", "X...X...X...X.x.", "....X.......X...", "o.x.o.x.o.x.o.x.",
            "x.x.x.x.x.x.x.x.", true, ChordStyle.Pad, "", 0, 0.28, 101),

        // m2: driving chiptune in A minor, sixteenth arpeggios and a square lead.
        new SongPlan("m2", 136, 57, Harmony.Minor, [(0, Min), (8, Maj), (3, Maj), (10, Maj)],
            ["x-xx-xx-x-xx-x-x", "x-x-x-x-x-------", "x-xx-xx-x-xx-x-x", "x-x-x-x-x---x---"],
            ["x---x---x-x-x---", "x-x-x-x-x---x---", "x---x---x-x-x---", "x-x-x-x-x-------"],
            Instruments.ChipLead, 64, 81,
            "X.....X.X.......", "X.....X.X.....x.", "....X.......X...", "xoxoxoxoxoxoxoxo",
            "x.xxx.xxx.xxx.xx", false, ChordStyle.Arp, "", 0, 0.2, 202),

        // m3: laid-back swung funk in F major, keys stabs and a bell lead.
        new SongPlan("m3", 104, 65, Harmony.Major, [(5, Maj7), (7, Dom7), (4, Min7), (9, Min7)],
            ["..x-x-x---x-x...", "x-----x-x-------", "..x-x-x---x-x...", "x-x-x---x-------"],
            ["x---x-x-x---x-x-", "x-------x-x-x---", "x---x-x-x---x-x-", "x-x-x-x-x-------"],
            Instruments.BellLead, 65, 84,
            "X.......X.X.....", "X.....x.X.X.....", "....X.......X..o", "x.x.x.x.x.x.x.x.",
            "X..x..X...X.x..x", false, ChordStyle.Stabs, "..x...x...x..x..", 0.33, 0.32, 303),

        // m4: high-energy dance track in E-flat major, four on the floor, rolling bass.
        new SongPlan("m4", 140, 63, Harmony.Major, [(9, Min), (5, Maj), (0, Maj), (7, Maj)],
            ["x-x-x-x-x--x--x-", "x---x---x-x-x---", "x-x-x-x-x--x--x-", "x-------x-------"],
            ["x--x--x-x--x--x-", "x--x--x-x-------", "x--x--x-x--x--x-", "x-x-x-x-x-------"],
            Instruments.Lead, 67, 84,
            "X...X...X...X...", "X...X...X...X.xx", "....X.......X...", "o.X.o.X.o.X.o.X.",
            "x.xx.xx.x.xx.xx.", false, ChordStyle.Pad, "..x...x...x...x.", 0, 0.25, 404),
    ];

    public static void WriteAll(AssetWriter writer, Checks checks)
    {
        foreach (SongPlan plan in Plans())
        {
            float[] x = Render(plan);
            double seconds = x.Length / (double)Dsp.Rate, peakDb = 20 * Math.Log10(Dsp.Peak(x)), lufs = Master.Loudness(x);
            // At four beats a bar, 16 bars last 3840 / BPM seconds: 124 BPM gives about 31 s, and
            // the limits allow roughly 96 to 160 BPM.
            checks.Expect(seconds is >= 24 and <= 40, $"{plan.Name}: {seconds:0.0} s long");
            // The small allowance absorbs floating-point rounding for a track that sits exactly on
            // the ceiling.
            checks.Expect(peakDb <= CeilingDb + 1e-6, $"{plan.Name}: peaks at {peakDb:0.00} dBFS");
            checks.Expect(Math.Abs(lufs - TargetLufs) < 1.5, $"{plan.Name}: {lufs:0.0} LUFS");
            Console.WriteLine($"music/{plan.Name}: {plan.Bpm} BPM, {seconds:0.0} s, peak {peakDb:0.0} dBFS, loudness {lufs:0.0} LUFS");
            writer.Sound("music", plan.Name, x);
        }
    }

    public static float[] Render(SongPlan p)
    {
        var arr = new Arrangement(p.Bpm, Bars, p.Swing);
        // One generator feeds all the melody phrases in turn, so reordering, adding or removing a
        // Phrase call changes the phrases generated after it.
        var rng = new Rng(p.Seed);
        // Moves each chord tone by octaves into 55 to 66 and sorts them, so neighbouring chords
        // stay close together. In m1 the second chord has the tones 69, 73 and 76, which become
        // 57, 61 and 64.
        int[][] voiced = p.Chords.Select(c => Voice(p.Tonic + c.Root, c.Intervals, 55)).ToArray();
        // Bass roots land in 33 to 44. A root of 69 goes 57, 45, 33, because 45 itself is outside
        // the range.
        int[] bassRoots = p.Chords.Select(c => Fit(p.Tonic + c.Root, 33, 45)).ToArray();

        // The lead: A, A with a new answer, B higher up, A again closing on the tonic.
        var a = Melody.Phrase(rng, p.Tonic, p.Scale, voiced, p.RhythmA, p.LeadLow, p.LeadHigh, 0, false);
        // Only the fourth chord and rhythm are passed, since this phrase replaces just the last
        // bar of the second A.
        var answer = Melody.Phrase(rng, p.Tonic, p.Scale, [voiced[3]], [p.RhythmA[3]], p.LeadLow, p.LeadHigh, 0, false);
        // Both range limits move up three semitones to lift section B above the A sections.
        var b = Melody.Phrase(rng, p.Tonic, p.Scale, voiced, p.RhythmB, p.LeadLow + 3, p.LeadHigh + 3, 0, false);
        var close = Melody.Phrase(rng, p.Tonic, p.Scale, [voiced[3]], [p.RhythmA[3]], p.LeadLow, p.LeadHigh, 0, true);
        var lead = new List<MelodyNote>();
        lead.AddRange(a);
        // Repeats the first three bars of A as bars 4 to 6, then puts the answer in bar 7. The
        // with expression copies a note, so the phrase in a stays intact for its third use below.
        lead.AddRange(a.Where(n => n.Bar < 3).Select(n => n with { Bar = n.Bar + 4 }).Concat(answer.Select(n => n with { Bar = 7 })));
        lead.AddRange(b.Select(n => n with { Bar = n.Bar + 8 }));
        lead.AddRange(a.Where(n => n.Bar < 3).Select(n => n with { Bar = n.Bar + 12 }).Concat(close.Select(n => n with { Bar = 15 })));
        foreach (MelodyNote n in lead)
        {
            double vel = n.Step % 4 == 0 ? 0.95 : 0.8;
            // Each note sounds for 92 % of its written steps, which leaves a small gap before the
            // next.
            arr.Note("lead", p.Lead, n.Bar, n.Step, n.Steps * 0.92, n.Midi, vel);
        }

        for (int bar = 0; bar < Bars; bar++)
        {
            bool sectionB = bar is >= 8 and < 12;
            bool fill = bar == Bars - 1 || bar == 7;
            int ci = bar % 4;

            arr.Kicks(bar, sectionB || fill ? p.KickB : p.Kick, p.Seed + 7);
            // Fill bars replace the song's own snare line. The last bar is overridden once more
            // below, so this pattern is heard in bar 7 only.
            string snare = fill ? "....X.......X.xx" : p.Snare;
            if (bar == Bars - 1)
            {
                snare = "....X...X.x.xXXX";
            }

            arr.Pattern("snare", bar, snare, (v, s) => Instruments.Snare(v, s), p.Seed + 1000);
            if (p.Style != ChordStyle.Arp)
            {
                // The clap follows the song's normal snare line even in fill bars, which keeps the
                // backbeat steady under the fill. Layers pass different seed offsets so that their
                // noise is not the same.
                arr.Pattern("snare", bar, p.Snare, (v, s) => Instruments.Clap(v * 0.8, s), p.Seed + 2000);
            }

            arr.Pattern("hats", bar, p.Hats, (v, s) => Instruments.Hat(v, false, s), p.Seed + 3000);
            if (sectionB)
            {
                arr.Pattern("hats", bar, "..x...x...x...x.", (v, s) => Instruments.Hat(v * 0.8, true, s), p.Seed + 4000);
            }

            // With 16 bars this marks bars 0 and 8, the loop start and the start of section B.
            if (bar % 8 == 0)
            {
                arr.Hit("hats", bar, 0, Instruments.Crash(0.9, p.Seed + (ulong)bar));
            }

            // Bass follows the chord root in the song's own rhythm.
            string br = p.BassRhythm;
            for (int s = 0; s < 16; s++)
            {
                char ch = br[s];
                if (ch == '.')
                {
                    continue;
                }

                int len = 1;
                // Counts the steps up to the next note or the bar end. In "x.xx" the note at step
                // 0 gets 2 and the one at step 2 gets 1. The length is capped at 2 further down,
                // so long gaps stay silent instead of being held.
                while (s + len < 16 && br[s + len] == '.')
                {
                    len++;
                }

                int note = bassRoots[ci];
                // Step 2 of each beat is the off-beat eighth, so a rhythm of straight eighths
                // alternates between root and octave.
                if (p.BassOctaves && s % 4 == 2)
                {
                    note += 12;
                }
                else if (p.Style == ChordStyle.Stabs && s == 10)
                {
                    // Lifts the note at step 10 by a fifth, which is a tone of the current chord.
                    note += 7;
                }

                // Capitals mark accents, and notes on a beat are accented whichever case is used.
                double vel = ch == 'X' || s % 4 == 0 ? 0.95 : 0.75;
                arr.Note("bass", Instruments.Bass, bar, s, Math.Min(len, 2) * 0.85, note, vel);
            }

            int[] chord = voiced[ci];
            switch (p.Style)
            {
                case ChordStyle.Pad:
                    foreach (int m in chord)
                    {
                        arr.Note("chords", Instruments.Pad, bar, 0, 15.5, m, 0.55);
                    }

                    // A non-empty stab rhythm keeps the arpeggio running through the whole song;
                    // otherwise a Pad song has it only in section B.
                    if (!string.IsNullOrEmpty(p.StabRhythm) || sectionB)
                    {
                        Arp(arr, bar, chord, sectionB ? 0.42 : 0.3, eighths: true, octave: 12);
                    }

                    break;
                case ChordStyle.Arp:
                    Arp(arr, bar, chord, sectionB ? 0.55 : 0.45, eighths: false, octave: 0);
                    if (sectionB)
                    {
                        foreach (int m in chord)
                        {
                            arr.Note("chords", Instruments.Pad, bar, 0, 15.5, m, 0.45);
                        }
                    }

                    break;
                case ChordStyle.Stabs:
                    for (int s = 0; s < 16; s++)
                    {
                        if (p.StabRhythm[s] == 'x')
                        {
                            foreach (int m in chord)
                            {
                                arr.Note("chords", Instruments.Keys, bar, s, 1.6, m, 0.42);
                            }
                        }
                    }

                    if (sectionB)
                    {
                        foreach (int m in chord)
                        {
                            // This layer sits an octave below the chord on a track of its own, so
                            // Mix can set its level and reverb apart from the keys.
                            arr.Note("pad", Instruments.Pad, bar, 0, 15.5, m - 12, 0.3);
                        }
                    }

                    break;
            }
        }

        return Mix(arr, p);
    }

    private static void Arp(Arrangement arr, int bar, int[] chord, double vel, bool eighths, int octave)
    {
        // Uses the three lowest chord tones and the lowest one an octave up, so a seventh chord
        // loses its top tone. The chord 57, 61, 64 with octave 12 plays 69, 73, 76, 81.
        int[] tones = [.. chord.Take(3), chord[0] + 12];
        int step = eighths ? 2 : 1;
        // Counts notes, not steps, so eighths and sixteenths both walk through all four tones, and
        // each bar restarts at the lowest.
        int k = 0;
        for (int s = 0; s < 16; s += step)
        {
            int m = tones[k % tones.Length] + octave;
            arr.Note("arp", Instruments.Pluck, bar, s, step * 0.8, m, vel * (s % 4 == 0 ? 1 : 0.8));
            k++;
        }
    }

    private static float[] Mix(Arrangement arr, SongPlan p)
    {
        int n = arr.Length;
        double[] duck = Duck(arr);
        (string Track, double Gain, double Verb, double Echo, bool Ducked)[] bus =
        [
            ("kick", 0.9, 0.0, 0, false),
            ("snare", 0.5, 0.18, 0, false),
            ("hats", 0.38, 0.05, 0, false),
            ("bass", 0.5, 0.0, 0, true),
            ("chords", 0.32, 0.3, 0, true),
            ("pad", 0.3, 0.35, 0, true),
            ("arp", 0.3, 0.22, 0.25, true),
            ("lead", 0.42, 0.22, p.LeadEcho, false),
        ];
        var dry = new float[n];
        var verbIn = new float[n];
        var echoIn = new float[n];
        foreach (var (track, gain, verb, echo, ducked) in bus)
        {
            // A song creates only the tracks it uses: "pad" exists only for the Stabs style, which
            // in turn has no "arp".
            if (!arr.Tracks.TryGetValue(track, out float[]? t))
            {
                continue;
            }

            for (int i = 0; i < n; i++)
            {
                double v = t[i] * gain * (ducked ? duck[i] : 1);
                dry[i] += (float)v;
                // The sends are taken after gain and ducking, so the reverb and echo of a ducked
                // track pump with it.
                verbIn[i] += (float)(v * verb);
                echoIn[i] += (float)(v * echo);
            }
        }

        float[] echoes = Space.Echo(echoIn, arr.StepSeconds * 3, 0.38);
        for (int i = 0; i < n; i++)
        {
            // Echoes go into the reverb as well as the dry mix, so this has to run before the
            // reverb is computed.
            verbIn[i] += echoes[i] * 0.4f;
            dry[i] += echoes[i];
        }

        float[] verbOut = Space.Reverb(verbIn, 0.86, 0.3);
        for (int i = 0; i < n; i++)
        {
            dry[i] += verbOut[i] * 1.2f;
        }

        // Folding comes after the effects so that their tails are in the buffer, and before
        // mastering, which measures and limits the audio as a loop.
        float[] loop = Dsp.FoldLoop(dry, arr.LoopSamples);
        return Master.Finish(loop, TargetLufs, CeilingDb);
    }

    /// <summary>Side-chain gain: bass and chords dip under every kick and swell back (the "pump").</summary>
    private static double[] Duck(Arrangement arr)
    {
        var g = new double[arr.Length];
        Array.Fill(g, 1.0);
        foreach (int k0 in arr.KickStarts)
        {
            // Each kick is also entered one loop later, so material ringing past the loop end is
            // ducked as if the loop had already come round.
            foreach (int k in new[] { k0, k0 + arr.LoopSamples })
            {
                // Cuts the dip off at the end of the buffer. For a start beyond the end this is
                // negative and the inner loop does not run.
                int len = Math.Min(arr.Length - k, Dsp.N(0.3));
                for (int i = 0; i < len; i++)
                {
                    double t = i * Dsp.Dt;
                    // The gain opens at 0.835, since the ramp begins at 0.3, and reaches its low
                    // of about 0.47 after 2.8 ms; the ramp softens the step that could click. By
                    // 0.3 s it has recovered to about 0.98.
                    double dip = 0.55 * Math.Exp(-t / 0.09) * Math.Min(1, t / 0.004 + 0.3);
                    // Where dips overlap the deeper one wins, so close kicks do not multiply into
                    // silence.
                    g[k + i] = Math.Min(g[k + i], 1 - dip);
                }
            }
        }

        return g;
    }

    /// <summary>Closest voicing of a chord with every tone inside one octave from low.</summary>
    private static int[] Voice(int root, int[] intervals, int low) =>
        intervals.Select(i => Fit(root + i, low, low + 12)).OrderBy(m => m).ToArray();

    /// <summary>
    /// Shifts a note by whole octaves into low up to but not including high, keeping its pitch
    /// name. The range must span at least 12 semitones, or the second loop can drop the note below
    /// low again.
    /// </summary>
    private static int Fit(int midi, int low, int high)
    {
        while (midi < low)
        {
            midi += 12;
        }

        while (midi >= high)
        {
            midi -= 12;
        }

        return midi;
    }
}

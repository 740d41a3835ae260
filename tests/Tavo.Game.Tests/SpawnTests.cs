/*
 * Checks how platforms and blades are spawned: the odds of the shared layout, the height rules
 * that allow or refuse a platform, and the score schedule of the blades. Randomness comes from the
 * harness seed, so a failing case can be repeated. Platform tests place a newest platform at a
 * chosen height, call one spawning path and then count tagged objects or log lines. The height
 * theories use neighbouring values on both sides of a limit, which pins the limit to within one
 * pixel.
 */
using Tavo.Game.Session;

namespace Tavo.Game.Tests;

public sealed class SpawnTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(99)]
    public void Kinds_come_at_their_odds_and_spike_platforms_never_twice_in_a_row(int seed)
    {
        var h = new GameHarness(seed);
        // The amount has to be set before setMultiplayerSpawns, which fills objSpawns with that
        // many entries in one go.
        h.Mp.spawnAmount = 30000;
        h.Game.setMultiplayerSpawns();
        var kinds = h.Mp.objSpawns.Select(e => e.ID).ToList();

        Assert.Equal(30000, kinds.Count);
        // Zipping the list with itself shifted by one gives all neighbouring pairs, so a single
        // spike directly after another fails the test.
        Assert.DoesNotContain(kinds.Zip(kinds.Skip(1)), pair => pair is ("spikes", "spikes"));
        // With 30000 draws the standard deviation of a 20 percent share is about 0.0023, so a
        // margin of 0.01 leaves room for chance but still catches changed odds.
        Assert.InRange(kinds.Count(k => k == "breakPlatform") / 30000.0, 0.19, 0.21);
        // A spike needs k = 1 and the draw before not to have been a spike: p = (1 - p) / 5.
        Assert.InRange(kinds.Count(k => k == "spikes") / 30000.0, 1 / 6.0 - 0.01, 1 / 6.0 + 0.01);
        Assert.All(h.Mp.objSpawns, e => Assert.InRange(e.X, 84.70588f, 610.1695f));
        Assert.Contains("Created 30000 spawns", h.LogSink.Lines);
    }

    [Theory]
    [InlineData(212f, false)]
    [InlineData(213f, true)]
    public void A_chained_spawn_waits_until_the_newest_platform_has_risen_a_sixth(float newestY, bool creates)
    {
        var h = new GameHarness();
        h.PlatformAt(newestY);
        // The count is taken after PlatformAt, so the test platform is part of the baseline and
        // only the chained spawn can change it.
        var before = h.Scene.FindAllWithTag(Tags.Platform).Count();
        var spikeCounter = h.Game.spikeInterval;

        h.Game.spawnPlatforms();

        Assert.Equal(before + (creates ? 1 : 0), h.Scene.FindAllWithTag(Tags.Platform).Count());
        Assert.Equal(creates ? 0 : 1, h.LogCount("Overdo"));
        // The spike counter moves in both cases, so a refused spawn, which logs Overdo, still uses
        // up its draw.
        Assert.NotEqual(spikeCounter, h.Game.spikeInterval);
    }

    [Fact]
    public void Shared_layout_entries_are_used_in_order_at_their_screen_share_and_wrap_around()
    {
        var h = new GameHarness(width: 450, height: 800);
        // Stored X values refer to a screen 720 wide and are scaled to the real one: 360 / 720 *
        // 450 = 225 and 72 / 720 * 450 = 45. Starting at index 1 makes the second spawn wrap
        // around to entry 0.
        h.Mp.objSpawns = [new Spawn("spikes", 360f, false), new Spawn("breakPlatform", 72f, false)];
        h.Mp.spawnIndex = 1;

        var xs = new List<(string, float)>();
        for (var i = 0; i < 3; i++)
        {
            // The snapshot singles out the new platform by identity, and Single fails if a call
            // creates none or more than one.
            var before = h.Scene.FindAllWithTag(Tags.Platform).ToHashSet();
            h.Game.spawnMultiplayerPlatforms(0);
            var made = h.Scene.FindAllWithTag(Tags.Platform).Single(o => !before.Contains(o));
            xs.Add((made.Name, made.Position.X));
        }

        Assert.Equal([("breakPlatform", 45f), ("spikes", 225f), ("breakPlatform", 45f)], xs);
    }

    [Theory]
    [InlineData(425f, false)]
    [InlineData(426f, true)]
    public void The_tick_adds_a_backup_platform_once_the_newest_is_a_third_up(float newestY, bool backup)
    {
        var h = new GameHarness();
        // A height of 425 must not trigger the backup and 426 must, so the limit itself counts as
        // reached.
        h.PlatformAt(newestY);
        h.Game.running = true;

        h.TickNow();

        Assert.Equal(backup ? 1 : 0, h.LogCount("Calling Home Backup"));
    }

    [Theory]
    [InlineData(319f, false)]
    [InlineData(320f, true)]
    public void A_respawn_adds_a_backup_platform_once_the_newest_is_a_quarter_up(float newestY, bool backup)
    {
        var h = new GameHarness();
        // The respawn limit is lower than the tick's and is logged under its own text, so the two
        // backup paths can be told apart.
        h.PlatformAt(newestY);

        h.Player.respawn();

        Assert.Equal(backup ? 1 : 0, h.LogCount("Calling Backup"));
    }

    [Fact]
    public void The_blade_schedule_is_drawn_once_and_blades_come_every_interval_from_four_intervals()
    {
        var h = new GameHarness(seed: 3);
        var interval = h.Game.bladeInterval;
        Assert.InRange(interval, 25, 39);
        Assert.Equal(4 * interval, h.Game.bladeStart);
        h.Game.running = true;

        var bladeScores = new List<int>();
        // For an interval of 30 the scores are 30, 60, 120, 121 and 150. Blades may come at 120,
        // the start, and at 150, but not at the earlier multiples or off a multiple.
        foreach (var score in new[] { interval, 2 * interval, 4 * interval, 4 * interval + 1, 5 * interval })
        {
            // The tick adds one point itself, so the score is set one short to land on the wanted
            // value.
            h.Game.score = score - 1;
            var before = h.LogSink.Lines.Count(l => l.StartsWith("Blade Spawned at side ", StringComparison.Ordinal));
            h.TickNow();
            h.Host.RunFrames(1);
            if (h.LogSink.Lines.Count(l => l.StartsWith("Blade Spawned at side ", StringComparison.Ordinal)) > before)
            {
                bladeScores.Add(score);
            }

            // A tick without lives scores nothing, so lives are refilled in case this round cost
            // one.
            h.Game.life = 3;
        }

        Assert.Equal([4 * interval, 5 * interval], bladeScores);
        // A reset between runs must keep the drawn interval instead of drawing a new one.
        h.Game.resetElements();
        Assert.Equal(interval, h.Game.bladeInterval);
    }

    [Fact]
    public void Across_many_seeds_every_blade_interval_from_25_to_39_is_drawn()
    {
        // Set equality checks both directions: no value outside 25 to 39 appears, and none of the
        // 15 is missing.
        var seen = Enumerable.Range(0, 200).Select(seed => new GameHarness(seed).Game.bladeInterval).ToHashSet();

        Assert.Equal(Enumerable.Range(25, 15).ToHashSet(), seen);
    }
}

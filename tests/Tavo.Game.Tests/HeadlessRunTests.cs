/*
 * Tests the command-line run and the bots that play it. The report tests call HeadlessRun.Main
 * with a writer in place of the console and parse the JSON line it prints, while the argument test
 * expects the usage text instead. The situation tests bypass the command line: they build a small
 * scene in the harness and step a bot frame by frame, counting the lives lost.
 */
using System.Numerics;
using System.Text.Json;
using Tavo.Engine;
using Tavo.Game.Headless;
using Tavo.Game.Session;

namespace Tavo.Game.Tests;

public sealed class HeadlessRunTests
{
    /// <summary>
    /// Requires exit code 0 and exactly one non-empty line of output, so a stray extra line fails
    /// the test before any figure is read.
    /// </summary>
    private static JsonElement run(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRun.Main(args, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return JsonDocument.Parse(Assert.Single(lines)).RootElement;
    }

    [Fact]
    public void The_report_is_one_json_object_with_every_figure_and_a_seed_replays_it()
    {
        var first = run("--headless", "--seconds", "40", "--seed", "5", "--report");
        var again = run("--headless", "--seconds", "40", "--seed", "5", "--report");

        foreach (var key in new[] { "score", "highScore", "livesLost", "difficulty", "speedRatio", "gameOver", "simulatedSeconds", "wallSeconds" })
        {
            Assert.True(first.TryGetProperty(key, out _), key);
        }

        var spawned = first.GetProperty("spawned");
        foreach (var key in new[] { "platform", "breakPlatform", "spikes", "blades", "health", "gem", "backup" })
        {
            Assert.True(spawned.TryGetProperty(key, out _), key);
        }

        Assert.InRange(first.GetProperty("simulatedSeconds").GetDouble(), 40, 40.1);
        Assert.True(spawned.GetProperty("platform").GetInt32() > 0);
        // The two runs are compared on game figures only. wallSeconds measures real time and can
        // differ between runs with the same seed.
        Assert.Equal(first.GetProperty("highScore").GetInt32(), again.GetProperty("highScore").GetInt32());
        Assert.Equal(first.GetProperty("livesLost").GetInt32(), again.GetProperty("livesLost").GetInt32());
        // Comparing the raw text covers all the spawn counts at once, including the order of the
        // keys.
        Assert.Equal(spawned.GetRawText(), again.GetProperty("spawned").GetRawText());
    }

    [Fact]
    public void The_autopilot_outlasts_the_idle_bot()
    {
        var idle = run("--seconds", "120", "--seed", "2", "--bot", "idle");
        var auto = run("--seconds", "120", "--seed", "2");

        // Both runs last 120 simulated seconds, so a higher number of runs means the character's
        // games ended sooner.
        Assert.True(idle.GetProperty("runs").GetInt32() > auto.GetProperty("runs").GetInt32());
        Assert.True(auto.GetProperty("highScore").GetInt32() > idle.GetProperty("highScore").GetInt32());
    }

    /// <summary>
    /// Hand-made situations, each deadly to a character that does nothing: riding a platform into the
    /// top strip with a safe one below aside, and the same with a spike platform straight below.
    /// </summary>
    public static TheoryData<string> Situations => ["ride into the top", "spike below"];

    [Theory]
    [MemberData(nameof(Situations))]
    public void The_autopilot_finds_the_way_down_where_doing_nothing_dies(string situation)
    {
        // The idle bot goes first to prove the situation is deadly. Without that, zero lives lost
        // by the autopilot would show nothing.
        Assert.True(livesLostIn(situation, new IdleBot()) > 0, "the situation should be deadly to an idle character");
        Assert.Equal(0, livesLostIn(situation, new AutoBot()));
    }

    private static int livesLostIn(string situation, IBot bot)
    {
        var h = new GameHarness(seed: 3);
        h.StartSingleRun();
        // The list is copied first because the loop destroys the objects it is going through.
        foreach (var o in h.Scene.FindAllWithTag(Tags.Platform).ToList())
        {
            h.Scene.Destroy(o);
        }

        h.Host.RunFrames(1);
        // Larger y is higher up. With the spike, the ride is at 700, the spike 230 below it and 30
        // to the left, and the safe platform 370 below and 200 to the right. Otherwise the ride
        // starts at 930, near the top, with the safe platform 290 below and 210 to the left.
        var (ride, safe, spike) = situation == "spike below"
            ? (new Vector2(360, 700), new Vector2(560, 330), (Vector2?)new Vector2(330, 470))
            : (new Vector2(360, 930), new Vector2(150, 640), null);
        place(h, h.Game.platform!, ride);
        place(h, h.Game.platform!, safe);
        if (spike is { } at)
        {
            place(h, h.Game.spikes!, at);
        }

        var player = h.Player;
        // Puts the character just above the ride, at rest and without invincibility, so a deadly
        // touch counts from the first frame.
        player.rb!.Position = ride + new Vector2(0, 60);
        player.rb.Velocity = Vector2.Zero;
        h.Players.invincible = 0;
        // Taken after the setup, so that a life lost before this point is not blamed on the bot.
        var lost = h.Game.stats.livesLost;
        for (var frame = 0; frame < 4 * 60; frame++)
        {
            // The bot acts before each frame, so that frame already runs with its input. 240
            // frames make four seconds of play.
            bot.step(h.Host);
            h.Host.RunFrames(1);
        }

        return h.Game.stats.livesLost - lost;
    }

    /// <summary>A world object at a place, already counted as having called its successor.</summary>
    private static void place(GameHarness h, GameObject template, Vector2 at)
    {
        var o = h.Scene.Instantiate(template, at, h.Game.panel);
        // Otherwise the placed object could call in another one and spoil the layout. The template
        // must carry a PlatformPhysics, spikes included.
        o.GetComponent<PlatformPhysics>()!.used = true;
    }

    /// <summary>
    /// In order: an unknown bot, a negative duration, an option without its value and an unknown
    /// option.
    /// </summary>
    [Theory]
    [InlineData("--bot", "clever")]
    [InlineData("--seconds", "-3")]
    [InlineData("--seed")]
    [InlineData("--fast")]
    public void Bad_arguments_are_refused_with_the_usage(params string[] args)
    {
        var output = new StringWriter();

        Assert.Equal(2, HeadlessRun.Main(args, output));
        Assert.Contains("usage:", output.ToString(), StringComparison.Ordinal);
    }
}

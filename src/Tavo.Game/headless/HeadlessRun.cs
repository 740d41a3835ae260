/*
 * Runs the game with no window for a set stretch of simulated time and prints the outcome as one
 * JSON object. Main parses the arguments into HeadlessOptions and passes them to Run, which builds
 * a scene, a host, a bot and a RunDriver that share it. On each frame the driver gets first claim
 * on the input to work the menus, and the bot steers only when the driver has nothing to do. When
 * the frames are used up, HeadlessReport.From reads the scene's final state, so it must be called
 * after the loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tavo.Engine;
using Tavo.Engine.Hosting;
using Tavo.Game.Headless;
using Tavo.Game.Platform;
using Tavo.Game.Session;

namespace Tavo.Game;

/// <summary>
/// The game without a window, for tests, tuning and benchmarks: single runs in the headless host as
/// fast as the CPU allows, steered by a built-in bot, restarted after each game over until the
/// simulated time is up, then one JSON report.
/// </summary>
public static class HeadlessRun
{
    /// <summary>
    /// Same size as ScreenBuilder's 720 x 1280 layout reference.
    /// </summary>
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;
    public const float DefaultSeconds = 120f;

    /// <summary>
    /// The names TryParse accepts and lists in its error. A new bot needs an entry here and a case
    /// in CreateBot, whose fallback would otherwise hand out AutoBot under the new name.
    /// </summary>
    public static readonly IReadOnlyList<string> BotNames = ["auto", "idle"];

    /// <summary>Runs from command-line arguments; returns the process exit code.</summary>
    public static int Main(string[] args, TextWriter output)
    {
        // Checked before parsing, because both the error path and the report write to it.
        ArgumentNullException.ThrowIfNull(output);
        if (!HeadlessOptions.TryParse(args, out var options, out var error))
        {
            // A bad command line prints the reason and then the usage, and exits with 2 before any
            // scene is built.
            output.WriteLine(error);
            output.WriteLine(HeadlessOptions.Usage);
            return 2;
        }

        var report = Run(options);
        output.WriteLine(report.ToJson());
        return 0;
    }

    /// <summary>
    /// Can be called without Main, by code that builds its own options and wants the report as an
    /// object.
    /// </summary>
    public static HeadlessReport Run(HeadlessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Without a given store the run gets an empty one, where each integer reads 0 and each
        // text is empty, so nothing carries over from an earlier run.
        var platform = new GamePlatform { Preferences = options.Preferences ?? new MemoryPreferences() };
        var scene = GameBootstrap.CreateScene(platform, new SceneOptions
        {
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Seed = options.Seed,
            LogSink = options.LogSink,
        });
        var host = new HeadlessHost(scene);
        var bot = CreateBot(options.Bot);
        var driver = new RunDriver(host);
        // Rounds up so a partial step still gets a frame: 1 second at a step of 0.3 gives 3.33, so
        // 4 frames.
        var frames = (int)MathF.Ceiling(options.Seconds / host.FrameStep);

        // Started after the scene is built, so wallSeconds measures the frame loop and leaves out
        // setup.
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < frames; frame++)
        {
            // A tap spends one frame on releasing and then four on its queued actions. The bot is
            // held back for all five, since its own touches would disturb the press.
            if (!driver.step())
            {
                bot.step(host);
            }

            // One frame at a time, so that each scripted press, pause and release lands on a frame
            // of its own.
            host.RunFrames(1);
        }

        clock.Stop();
        // Simulated time comes from the scene's clock and not from options.Seconds, so the report
        // shows what was really played.
        return HeadlessReport.From(scene, scene.Time.time, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Any name but "idle" yields AutoBot. TryParse has already rejected unknown names, but options
    /// built in code reach this unchecked.
    /// </summary>
    public static IBot CreateBot(string name) => name switch
    {
        "idle" => new IdleBot(),
        _ => new AutoBot(),
    };
}

/// <summary>What the headless run was asked to do.</summary>
public sealed class HeadlessOptions
{
    /// <summary>
    /// Printed beneath each parse error; keep it in step with the switch in TryParse.
    /// </summary>
    public const string Usage =
        "usage: --headless [--seconds N] [--seed S] [--bot auto|idle] [--width W] [--height H] [--report]";

    public float Seconds { get; init; } = HeadlessRun.DefaultSeconds;
    /// <summary>
    /// TryParse starts from its own local defaults and sets this explicitly, so a new default has
    /// to be changed in both places.
    /// </summary>
    public int Seed { get; init; } = 1;
    public string Bot { get; init; } = "auto";
    public int Width { get; init; } = HeadlessRun.DefaultWidth;
    public int Height { get; init; } = HeadlessRun.DefaultHeight;
    public bool Report { get; init; } = true;
    /// <summary>
    /// Null makes Run create a MemoryPreferences. TryParse leaves it null, so only callers in code
    /// can supply a store.
    /// </summary>
    public IPreferences? Preferences { get; init; }
    public ILogSink? LogSink { get; init; }

    /// <summary>
    /// Stops at the first bad argument, returning false with the reason in error and options left
    /// at the defaults, never null. When an option is repeated the last one wins.
    /// </summary>
    public static bool TryParse(string[] args, out HeadlessOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        float seconds = HeadlessRun.DefaultSeconds;
        int seed = 1, width = HeadlessRun.DefaultWidth, height = HeadlessRun.DefaultHeight;
        var bot = "auto";
        options = new HeadlessOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves i onto it, so the loop's own i++ then steps past
            // it. With "--seed 7" at index 0, i becomes 1 here and 2 for the next round. At the
            // end of the list it returns null, which the parsers below reject.
            string? value() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--headless":
                case "--report":
                    break;
                case "--seconds":
                    // The invariant culture makes "0.5" read the same whatever the machine's
                    // locale. Zero, negative and missing values end in the error.
                    if (!float.TryParse(value(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0)
                    {
                        error = "--seconds needs a positive number";
                        return false;
                    }

                    break;
                case "--seed":
                    if (!int.TryParse(value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                    {
                        error = "--seed needs a whole number";
                        return false;
                    }

                    break;
                case "--bot":
                    // A missing name becomes the empty text, which is not in BotNames and so gets
                    // the same error as an unknown one.
                    bot = value() ?? "";
                    if (!HeadlessRun.BotNames.Contains(bot))
                    {
                        error = "unknown bot \"" + bot + "\"; bots: " + string.Join(", ", HeadlessRun.BotNames);
                        return false;
                    }

                    break;
                case "--width":
                    if (!int.TryParse(value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out width) || width < 1)
                    {
                        error = "--width needs a positive whole number";
                        return false;
                    }

                    break;
                case "--height":
                    if (!int.TryParse(value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out height) || height < 1)
                    {
                        error = "--height needs a positive whole number";
                        return false;
                    }

                    break;
                default:
                    error = "unknown argument \"" + arg + "\"";
                    return false;
            }
        }

        options = new HeadlessOptions { Seconds = seconds, Seed = seed, Bot = bot, Width = width, Height = height };
        return true;
    }
}

/// <summary>The one JSON object a headless run prints.</summary>
public sealed record HeadlessReport
{
    /// <summary>
    /// Property names are written to the JSON exactly as spelled here, so renaming one changes the
    /// report's keys for whoever reads it.
    /// </summary>
    public int score { get; init; }
    public int highScore { get; init; }
    public int maxScore { get; init; }
    public int livesLost { get; init; }
    public int difficulty { get; init; }
    public double speedRatio { get; init; }
    public required SpawnCounts spawned { get; init; }
    public bool gameOver { get; init; }
    public int runs { get; init; }
    public int gamesPlayed { get; init; }
    public double simulatedSeconds { get; init; }
    public double wallSeconds { get; init; }
    public double realTimeFactor { get; init; }

    /// <summary>
    /// Unindented, so the report stays on a single line of output. One shared instance lets the
    /// serializer reuse its cached type metadata.
    /// </summary>
    private static readonly JsonSerializerOptions json = new() { WriteIndented = false };

    public string ToJson() => JsonSerializer.Serialize(this, json);

    /// <summary>
    /// Mixes the state of the run in progress at the end (score, difficulty, speed) with the
    /// counters RunStatistics holds. The speed is divided by the game's default, so 1 means
    /// unchanged and 1.5 half as fast again. With 120 simulated seconds in 0.5 wall seconds
    /// realTimeFactor is 240; a wall time of 0 gives 0, because the serializer refuses infinity.
    /// </summary>
    public static HeadlessReport From(Scene scene, double simulated, double wall)
    {
        var game = scene.Get<GameCode>();
        var stats = scene.Get<RunStatistics>();
        var speed = PlatformPhysics.of(scene).speed;
        return new HeadlessReport
        {
            score = game.score,
            highScore = game.highScore,
            maxScore = stats.maxScore,
            livesLost = stats.livesLost,
            difficulty = game.difficulty,
            speedRatio = Math.Round(speed / game.defPlatformSpeed, 4),
            spawned = new SpawnCounts
            {
                platform = stats.platform,
                breakPlatform = stats.breakPlatform,
                spikes = stats.spikes,
                blades = stats.blades,
                health = stats.health,
                gem = stats.gem,
                backup = stats.backup,
            },
            gameOver = !game.running,
            runs = stats.runs,
            gamesPlayed = game.gamesPlayed,
            simulatedSeconds = Math.Round(simulated, 3),
            wallSeconds = Math.Round(wall, 3),
            realTimeFactor = wall > 0 ? Math.Round(simulated / wall, 1) : 0,
        };
    }
}

/// <summary>
/// Nested under "spawned" in the report; From copies each count from RunStatistics.
/// </summary>
public sealed record SpawnCounts
{
    public int platform { get; init; }
    public int breakPlatform { get; init; }
    public int spikes { get; init; }
    public int blades { get; init; }
    public int health { get; init; }
    public int gem { get; init; }
    public int backup { get; init; }
}

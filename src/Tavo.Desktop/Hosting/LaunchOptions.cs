using System.Globalization;

namespace Tavo.Desktop.Hosting;

/// <summary>What the command line asks of this start.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    /// <summary>Arguments after --headless, passed on to the headless run unchanged.</summary>
    public IReadOnlyList<string> HeadlessArguments { get; init; } = [];

    public int? Width { get; init; }
    public int? Height { get; init; }
    public int? Seed { get; init; }

    /// <summary>Save a PNG of the back buffer after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Run this many frames and exit (with or without a screenshot).</summary>
    public int? Frames { get; init; }

    /// <summary>Scripted input for smoke tests, e.g. "wait 30; hold-right 60".</summary>
    public InputScript? Script { get; init; }

    /// <summary>Write a small JSON picture of the scene (the character's position and so on) at exit.</summary>
    public string? DumpStatePath { get; init; }

    /// <summary>Measure this many frames' update and draw times, print them and exit.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Sign in under this player name at start (development, until the identity service is wired in).</summary>
    public string? SignIn { get; init; }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--headless") return options with { Headless = true, HeadlessArguments = args.Skip(i + 1).ToArray() };
            options = arg switch
            {
                "--width" => options with { Width = Positive(arg, Value(args, ref i)) },
                "--height" => options with { Height = Positive(arg, Value(args, ref i)) },
                "--seed" => options with { Seed = Integer(arg, Value(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Value(args, ref i) },
                "--frames" => options with { Frames = Positive(arg, Value(args, ref i)) },
                "--script" => options with { Script = InputScript.Parse(Value(args, ref i)) },
                "--dump-state" => options with { DumpStatePath = Value(args, ref i) },
                "--bench-frames" => options with { BenchFrames = Positive(arg, Value(args, ref i)) },
                "--sign-in" => options with { SignIn = Value(args, ref i) },
                _ => throw new LaunchOptionsException($"unknown option \"{arg}\"{Environment.NewLine}{Usage}"),
            };
        }
        if (options.ScreenshotPath is not null && options.Frames is null)
            throw new LaunchOptionsException("--screenshot needs --frames N (the frame to capture)");
        return options;
    }

    public const string Usage = """
        usage: tavo [--width W --height H] [--seed S]
                    [--frames N [--screenshot FILE.png]] [--script "wait 30; hold-right 60"] [--dump-state FILE.json]
                    [--bench-frames N] [--sign-in NAME]
               tavo --headless [--seconds N] [--seed S] [--bot NAME] [--report]
        """;

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count) throw new LaunchOptionsException($"{args[i]} needs a value");
        return args[++i];
    }

    private static int Integer(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new LaunchOptionsException($"{option} needs a whole number, not \"{text}\"");

    private static int Positive(string option, string text) =>
        Integer(option, text) is var value and > 0 ? value : throw new LaunchOptionsException($"{option} needs a number above 0, not \"{text}\"");
}

public sealed class LaunchOptionsException(string message) : Exception(message);

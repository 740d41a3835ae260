using System.Text.Json.Nodes;
using SkiaSharp;

namespace Tavo.Desktop.Tests;

/// <summary>The real executable in a real window (Xvfb under ./test.sh): it draws the game, steers and fails cleanly.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private const int Width = 450;
    private const int Height = 800;

    // Starts a single run from the menu, waits for the run display to slide in and dismisses the tutorial
    // with a touch on the middle line (a touch at exactly half the width steers neither way): 112 frames.
    private const string StartRun = "wait 20; click Play; wait 90; tap 225 300";
    private const int StartRunFrames = 112;

    private readonly DesktopProcess desktop = new();

    // A returning player: a first launch would open the language panel over the menu these scripts click.
    public WindowSmokeTests() => desktop.WritePrefs("""{ "language": "english" }""");

    public void Dispose() => desktop.Dispose();

    [DisplayFact]
    public async Task The_screenshot_of_a_run_is_a_real_picture()
    {
        string shot = desktop.PathIn("run.png");
        var (exit, _, errors) = await desktop.RunAsync("--width", $"{Width}", "--height", $"{Height}", "--seed", "5",
            "--frames", $"{StartRunFrames + 40}", "--screenshot", shot, "--script", StartRun);

        Assert.True(exit == 0, errors);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((Width, Height), (bitmap.Width, bitmap.Height));
        // Art, gradients and anti-aliased text give thousands of colours; a blank or flat frame a handful.
        var colours = new HashSet<int>();
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((c.Red >> 3) << 10 | (c.Green >> 3) << 5 | (c.Blue >> 3));
            }
        Assert.True(colours.Count > 1000, $"only {colours.Count} distinct colours");
    }

    [DisplayTheory]
    [InlineData("hold-right 30", 1)]
    [InlineData("hold-left 30", -1)]
    [InlineData("press 400 500 30", 1)]
    [InlineData("press 50 500 30", -1)]
    [InlineData("wait 30", 0)]
    public async Task Holding_a_half_of_the_window_or_an_arrow_key_steers_the_character(string steer, int direction)
    {
        string dump = desktop.PathIn("state.json");
        var (exit, _, errors) = await desktop.RunAsync("--seed", "5", "--frames", $"{StartRunFrames + 30}", "--dump-state", dump,
            "--script", $"{StartRun}; {steer}");

        Assert.True(exit == 0, errors);
        var player = JsonNode.Parse(File.ReadAllText(dump))!["player"]!;
        // The character waits at (width / 2, height / 1.28) until the run goes live, then falls.
        Assert.True(player["y"]!.GetValue<float>() < Height / 1.28f - 20, "the run never went live: the character still waits at its start");
        float moved = player["x"]!.GetValue<float>() - Width / 2f;
        // Half a second of steering crosses a good part of the screen; without it the character falls straight.
        if (direction == 0) Assert.InRange(moved, -2f, 2f);
        else Assert.True(moved * direction > Width / 8f, $"moved {moved} px, expected direction {direction}");
    }

    [DisplayFact]
    public async Task The_exit_button_ends_the_program()
    {
        string dump = desktop.PathIn("state.json");
        var (exit, _, errors) = await desktop.RunAsync("--frames", "600", "--dump-state", dump, "--script", "wait 20; click exit; wait 500");

        Assert.True(exit == 0, errors);
        Assert.InRange(JsonNode.Parse(File.ReadAllText(dump))!["frames"]!.GetValue<int>(), 21, 30);
    }

    [DisplayTheory]
    [InlineData("images/blade.png", false, "\"blade\"")]
    [InlineData("music/m3.wav", false, "\"m3\"")]
    [InlineData("images/gem.png", true, "\"gem\"")]
    public async Task A_missing_or_damaged_asset_stops_the_start_with_its_name(string file, bool damage, string named)
    {
        string assets = Path.Combine(desktop.Home, "assets");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        string path = Path.Combine(assets, file);
        if (damage) File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);
        else File.Delete(path);
        desktop.Environment["TAVO_Assets__Path"] = assets;

        var (exit, _, errors) = await desktop.RunAsync("--frames", "30");

        Assert.Equal(3, exit);
        Assert.Contains(named, errors);
        Assert.Contains(Path.GetFileName(file), errors);
    }

    [DisplayFact]
    public async Task A_damaged_preference_file_is_kept_aside_and_the_game_starts()
    {
        desktop.WritePrefs("{ \"highscore\": 12, \"sou");

        var (exit, _, errors) = await desktop.RunAsync("--frames", "30");

        Assert.True(exit == 0, errors);
        Assert.Equal("{ \"highscore\": 12, \"sou", File.ReadAllText(desktop.PrefsFile + ".bad"));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

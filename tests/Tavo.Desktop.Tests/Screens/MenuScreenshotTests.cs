using SkiaSharp;

namespace Tavo.Desktop.Tests.Screens;

/// <summary>
/// The real window's pictures of the main menu in English and Burmese, of the first launch's language
/// choice and of the tutorial it leads to, taken under Xvfb with the stored language preset.
/// </summary>
public sealed class MenuScreenshotTests : IDisposable
{
    private const int Width = 450;
    private const int Height = 800;

    // The menu entries' captions sit in this band of a 450 x 800 window; the logo above it.
    private static readonly SKRectI CaptionBand = new(130, 360, 320, 640);
    private static readonly SKRectI LogoBand = new(90, 170, 360, 280);

    private readonly List<DesktopProcess> runs = [];

    public void Dispose()
    {
        foreach (var run in runs) run.Dispose();
    }

    [DisplayFact]
    public async Task The_menu_draws_the_stored_language_and_only_the_captions_change_with_it()
    {
        using var english = await Shot("menu-english", """{ "language": "english" }""", 30);
        using var burmese = await Shot("menu-burmese", """{ "language": "burmese" }""", 30);

        Assert.True(Difference(english, burmese, CaptionBand) > 0.02, "the entries read the same in English and Burmese");
        Assert.True(Difference(english, burmese, LogoBand) < 0.001, "the logo moved between languages");
        // The orange SINGLE entry: a warm, bright button in the middle of the screen.
        var play = english.GetPixel(Width / 2 - 120, 380);
        Assert.True(play.Red > 200 && play.Green > 80 && play.Blue < 120, $"the primary entry is {play}");
    }

    [DisplayFact]
    public async Task A_first_launch_dims_the_menu_under_the_languages_and_a_choice_opens_the_tutorial()
    {
        using var menu = await Shot("menu", """{ "language": "english" }""", 30);
        using var languages = await Shot("languages", null, 30);
        using var tutorial = await Shot("tutorial", null, 70, "wait 20; click french; wait 30");

        // Under the dim the menu's bottom row (outside the dialog) is darker than on a plain menu.
        Assert.True(Brightness(languages, new SKRectI(60, 690, 390, 750)) < 0.8 * Brightness(menu, new SKRectI(60, 690, 390, 750)));
        Assert.True(Difference(languages, tutorial, new SKRectI(60, 200, 390, 600)) > 0.05, "the tutorial never replaced the languages");
        // The tutorial's orange "next" button near the bottom of its card.
        var next = tutorial.GetPixel(Width / 2 - 100, 600);
        Assert.True(next.Red > 200 && next.Blue < 120, $"the tutorial button is {next}");
    }

    private async Task<SKBitmap> Shot(string name, string? prefs, int frames, string? script = null)
    {
        var desktop = new DesktopProcess();
        runs.Add(desktop);
        if (prefs is not null) desktop.WritePrefs(prefs);
        string file = desktop.PathIn("shot.png");
        var args = new List<string> { "--width", $"{Width}", "--height", $"{Height}", "--seed", "5", "--frames", $"{frames}", "--screenshot", file };
        if (script is not null) args.AddRange(["--script", script]);

        var (exit, _, errors) = await desktop.RunAsync([.. args]);

        Assert.True(exit == 0, errors);
        var bitmap = SKBitmap.Decode(file);
        Assert.Equal((Width, Height), (bitmap.Width, bitmap.Height));
        // Keep a copy beside the test results for a person to look at.
        File.Copy(file, Path.Combine(AppContext.BaseDirectory, $"screen-{name}.png"), overwrite: true);
        return bitmap;
    }

    /// <summary>The share of pixels in a rectangle whose colour differs noticeably between two pictures.</summary>
    private static double Difference(SKBitmap a, SKBitmap b, SKRectI area)
    {
        int differing = 0, total = 0;
        for (int y = area.Top; y < area.Bottom; y += 2)
            for (int x = area.Left; x < area.Right; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) differing++;
                total++;
            }
        return (double)differing / total;
    }

    private static double Brightness(SKBitmap bitmap, SKRectI area)
    {
        double sum = 0;
        int count = 0;
        for (int y = area.Top; y < area.Bottom; y += 2)
            for (int x = area.Left; x < area.Right; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                sum += c.Red + c.Green + c.Blue;
                count++;
            }
        return sum / count;
    }
}

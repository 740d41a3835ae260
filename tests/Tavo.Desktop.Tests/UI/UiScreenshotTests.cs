using SkiaSharp;
using Tavo.Desktop.Assets;
using Tavo.Desktop.Hosting;
using Tavo.Engine;

namespace Tavo.Desktop.Tests.UI;

/// <summary>The UI test screen drawn by the real window host (Xvfb under ./test.sh) and captured.</summary>
public sealed class UiScreenshotTests : IDisposable
{
    private const int Frames = 20;

    private readonly string folder = Directory.CreateTempSubdirectory("tavo-ui-").FullName;

    public void Dispose()
    {
        // TAVO_KEEP_SCREENSHOTS keeps the picture for a person to look at.
        if (Environment.GetEnvironmentVariable("TAVO_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
            File.Copy(Path.Combine(folder, "ui.png"), Path.Combine(keep, "ui.png"), overwrite: true);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void The_ui_screen_draws_clipped_lists_fields_dims_and_shaped_text()
    {
        string shot = Path.Combine(folder, "ui.png");
        var assets = new AssetLibrary(UiTestScene.MakeAssets(Path.Combine(folder, "assets")));
        var log = new MemoryLogSink();
        var options = new LaunchOptions { Frames = Frames, ScreenshotPath = shot };
        Scene? scene = null;
        using (var window = new WindowGame(new WindowStart(options, UiTestScene.Width, UiTestScene.Height, 1, assets, log,
                   o => scene = UiTestScene.Build(o))))
        {
            window.Run();
            Assert.True(window.ExitCode == 0, window.FailureMessage);
        }

        Assert.DoesNotContain(log.Lines, l => l.Contains("cannot be drawn", StringComparison.Ordinal));
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((UiTestScene.Width, UiTestScene.Height), (bitmap.Width, bitmap.Height));

        // The dim darkens the backdrop by its alpha (70 of 255) everywhere outside the dialog.
        var dimmedBackdrop = Dimmed(UiTestScene.Backdrop);
        AssertNear(dimmedBackdrop, bitmap.GetPixel(5, UiTestScene.Height / 2));

        // Rows fill the viewport up to its edges and not a pixel beyond: the mask clips them.
        int top = (int)(UiTestScene.Height - (UiTestScene.ViewCentre.Y + UiTestScene.ViewSize.Y / 2));
        int bottom = (int)(UiTestScene.Height - (UiTestScene.ViewCentre.Y - UiTestScene.ViewSize.Y / 2));
        int x = (int)UiTestScene.ViewCentre.X - 120;
        AssertNear(dimmedBackdrop, bitmap.GetPixel(x, top - 2));
        AssertNear(dimmedBackdrop, bitmap.GetPixel(x, bottom + 2));
        int rowPixels = 0;
        for (int y = top + 1; y < bottom - 1; y++)
            if (Near(Dimmed(UiTestScene.RowColour), bitmap.GetPixel(x, y))) rowPixels++;
        Assert.True(rowPixels > 60, $"only {rowPixels} of {bottom - top} viewport rows show a list row");

        // The focused field scrolled its long text to the end and draws its caret there, inside the field.
        var field = scene!.Find("field")!.GetComponent<Engine.UI.TextInput>()!;
        Assert.True(field.ScrollOffset > 1000, $"scrolled only {field.ScrollOffset} px");
        Assert.InRange(field.CaretX - field.ScrollOffset, field.InnerWidth - 40, field.InnerWidth);

        // The paste went through the system clipboard of the window's own SDL.
        Assert.Equal(nameof(Input.SdlClipboard), field.GetComponent<ClipboardProbe>()!.Clipboard);
        Assert.EndsWith(ClipboardProbe.Sample, field.Text, StringComparison.Ordinal);
    }

    private static SKColor Dimmed(Color c) =>
        new((byte)(c.R * (255 - 70) / 255), (byte)(c.G * (255 - 70) / 255), (byte)(c.B * (255 - 70) / 255));

    private static bool Near(SKColor expected, SKColor actual) =>
        Math.Abs(expected.Red - actual.Red) <= 6 && Math.Abs(expected.Green - actual.Green) <= 6 && Math.Abs(expected.Blue - actual.Blue) <= 6;

    private static void AssertNear(SKColor expected, SKColor actual) =>
        Assert.True(Near(expected, actual), $"expected about {expected}, got {actual}");
}

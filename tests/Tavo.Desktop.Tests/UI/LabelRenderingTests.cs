/*
 * Checks what TextLayout draws for the settings in a TextStyle, and how UiConfig reads nine-slice
 * borders. The rendering tests go through Render, which fixes font size and alignment so that only
 * text, box and style vary, and then use Ink to find the first and last drawn columns. The border
 * test needs no bitmap and works on JSON text alone.
 */
using SkiaSharp;
using Tavo.Desktop.Rendering;
using Tavo.Engine.UI;
using VerticalAlign = Tavo.Desktop.Rendering.VerticalAlign;

namespace Tavo.Desktop.Tests.UI;

/// <summary>How the text renderer honours a label's overflow, shrink and outline.</summary>
public sealed class LabelRenderingTests : IDisposable
{
    private const float FontPixels = 24;
    private const string Long = "A caption far too long for its little box";
    private readonly TextLayout layout = new(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));

    public void Dispose() => layout.Dispose();

    [Theory]
    [InlineData(TextOverflow.Clip)]
    [InlineData(TextOverflow.Ellipsis)]
    public void Clipped_and_shortened_text_stays_inside_its_box(TextOverflow overflow)
    {
        using var bitmap = Render(Long, 160, 40, new TextStyle(overflow, Label.DefaultLineSpacing));

        Assert.Equal((160, 40), (bitmap.Width, bitmap.Height));
        var (left, right) = Ink(bitmap);
        // Left-aligned text must keep its beginning, so whatever is cut has to come off the right
        // end.
        Assert.True(left <= 2, $"the text starts at {left}");
        // Clipped text runs to the edge; shortened text ends in an ellipsis that fits.
        if (overflow == TextOverflow.Clip) Assert.True(right >= 155, $"ink ends at {right}");
        else Assert.InRange(right, 100, 159);
    }

    [Fact]
    public void Auto_shrink_makes_a_long_line_fit_its_box_but_stops_at_the_minimum_size()
    {
        float full = layout.MeasureWidth(Long, FontPixels, false);
        using var shrunk = Render(Long, 200, 40, new TextStyle(TextOverflow.Clip, Label.DefaultLineSpacing, AutoShrink: true, MinFontPixels: 4));
        using var floored = Render(Long, 200, 40, new TextStyle(TextOverflow.Clip, Label.DefaultLineSpacing, AutoShrink: true, MinFontPixels: 20));

        // Over 300 px at size 24 means that a 200 px box needs a size below 24 x 200 / 300 = 16. A
        // minimum of 4 leaves room for that, while a minimum of 20 does not.
        Assert.True(full > 300);
        var (_, shrunkRight) = Ink(shrunk);
        // The lower bound guards against shrinking much further than the box requires.
        Assert.InRange(shrunkRight, 150, 199);
        var (_, flooredRight) = Ink(floored);
        Assert.True(flooredRight >= 195, "at the minimum size the text is clipped rather than shrunk further");
    }

    [Fact]
    public void A_text_of_any_length_renders_into_a_texture_of_bounded_size()
    {
        string huge = string.Concat(Enumerable.Repeat("ဖန်သားပြင် menu ", 2_000));
        // With no box the bitmap would grow with the text, so the width has to stop at
        // MaxBitmapSide.
        using var unboxed = Render(huge, 0, 0, new TextStyle(TextOverflow.Overflow, Label.DefaultLineSpacing));
        // Here the box sets the bitmap's size, and ScrollX only chooses which stretch of the text
        // is seen.
        using var scrolled = Render(huge, 300, 40, new TextStyle(TextOverflow.Clip, Label.DefaultLineSpacing, ScrollX: 50_000));

        Assert.Equal(TextLayout.MaxBitmapSide, unboxed.Width);
        Assert.Equal((300, 40), (scrolled.Width, scrolled.Height));
        // An empty picture would give -1 here.
        Assert.True(Ink(scrolled).Right > 0, "far into the text there is still text to see");
    }

    [Fact]
    public void An_outline_rings_the_glyphs_inside_the_margin()
    {
        // Both renders share the 4 px margin, so their columns can be compared directly, and a 3
        // px outline fits within it.
        var style = new TextStyle(TextOverflow.Overflow, Label.DefaultLineSpacing, Margin: 4);
        using var fill = Render("GAME", 0, 0, style);
        using var ring = Render("GAME", 0, 0, style with { Outline = 3 });

        // The outline uses up margin and does not enlarge the bitmap.
        Assert.Equal((fill.Width, fill.Height), (ring.Width, ring.Height));
        var (fillLeft, fillRight) = Ink(fill);
        var (ringLeft, ringRight) = Ink(ring);
        Assert.True(ringLeft < fillLeft && ringRight > fillRight, "the outline reaches past the glyphs");
        Assert.True(ringLeft >= 0);
    }

    /// <summary>
    /// A border needs four numbers, none negative, and the root must be an object. An entry with no
    /// border at all is still valid.
    /// </summary>
    [Theory]
    [InlineData("""{ "ui/panel": { "border": [24, 20, 24, 28] }, "flag": {} }""", true)]
    [InlineData("""{ "ui/panel": { "border": [24, 20] } }""", false)]
    [InlineData("""{ "ui/panel": { "border": [24, 20, -1, 28] } }""", false)]
    [InlineData("""[1, 2]""", false)]
    public void Ui_json_gives_nine_slice_borders_and_refuses_damaged_ones(string json, bool valid)
    {
        if (!valid)
        {
            // ThrowsAny also accepts subclasses of JsonException, which Throws would reject.
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => UiConfig.Parse(json));
            return;
        }

        var config = UiConfig.Parse(json);
        // Four values in which the second and fourth differ would expose those two being swapped.
        Assert.Equal(new SliceBorder(24, 20, 24, 28), config.BorderOf("ui/panel"));
        Assert.Null(config.BorderOf("flag"));
    }

    private SKBitmap Render(string text, int width, int height, TextStyle style) =>
        layout.Render(text, FontPixels, false, HorizontalAlign.Left, VerticalAlign.Middle, width, height, style);

    /// <summary>
    /// Columns are scanned from left to right, and faint pixels with an alpha of 64 or less do not
    /// count as ink.
    /// </summary>
    private static (int Left, int Right) Ink(SKBitmap bitmap)
    {
        int left = int.MaxValue, right = -1;
        for (int x = 0; x < bitmap.Width; x++)
            for (int y = 0; y < bitmap.Height; y++)
                if (bitmap.GetPixel(x, y).Alpha > 64) { left = Math.Min(left, x); right = Math.Max(right, x); break; }
        return (left, right);
    }
}

/*
 * Checks wrapping, line breaking and alignment in TextLayout with the bundled fonts. Most tests
 * render text to a bitmap and then look for the outermost columns that hold ink, so they judge
 * what is drawn and not the layout's own figures. The line-breaking test reads the wrapped strings
 * directly.
 */
using SkiaSharp;
using Tavo.Desktop.Rendering;

namespace Tavo.Desktop.Tests;

public sealed class TextLayoutTests : IDisposable
{
    private const float FontPixels = 32;
    private readonly TextLayout layout = new(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));

    public void Dispose() => layout.Dispose();

    [Theory]
    [InlineData("Tap and hold either side of the screen to steer")]
    // Burmese runs words together without spaces, so it must break between clusters.
    [InlineData("ဖန်သားပြင်၏ဘယ်ဘက်သို့မဟုတ်ညာဘက်ကိုဖိထားပါ")]
    public void Text_wider_than_its_box_wraps_inside_the_box(string text)
    {
        const int box = 220;
        // A box of 0 x 0 sets no limits, so this bitmap takes the text's own size and gives the
        // height of a single line.
        using var oneLine = layout.Render(text, FontPixels, false, HorizontalAlign.Center, VerticalAlign.Middle, 0, 0);
        using var wrapped = layout.Render(text, FontPixels, false, HorizontalAlign.Center, VerticalAlign.Middle, box, 0);

        Assert.True(oneLine.Width > box, "the sample must be wider than the box");
        Assert.Equal(box, wrapped.Width);
        Assert.True(wrapped.Height >= 2 * oneLine.Height - 4, $"expected several lines, got {wrapped.Height} px against {oneLine.Height} px");
        var (left, right) = InkColumns(wrapped);
        Assert.True(left >= 0 && right < box);
    }

    [Fact]
    public void Burmese_breaks_between_clusters_but_never_splits_a_stacked_consonant()
    {
        // "Mandalay" eight times over, no spaces: each has a consonant stacked under another by the virama.
        string text = string.Concat(Enumerable.Repeat("\u1019\u1014\u1039\u1010\u101C\u1031\u1038", 8));
        var lines = layout.WrapLines(text, FontPixels, false, 150);

        Assert.True(lines.Count > 2);
        // Joining the lines must give back the text exactly: a break neither drops nor adds a
        // character.
        Assert.Equal(text, string.Concat(lines));
        // U+1039 binds the next consonant beneath the previous one, so a line ending in it would
        // have cut a stack in two.
        Assert.All(lines, line => Assert.NotEqual('\u1039', line[^1]));
    }

    [Fact]
    public void Right_aligned_text_sits_against_the_right_edge_of_its_box()
    {
        using var bitmap = layout.Render("42", FontPixels, true, HorizontalAlign.Right, VerticalAlign.Middle, 300, 60);
        var (left, right) = InkColumns(bitmap);
        // Column 299 is the last of the 300, which leaves the glyphs up to 9 px of space on the
        // right.
        Assert.InRange(right, 290, 299);
        Assert.True(left > 200);
    }

    /// <summary>
    /// The alpha limit skips faint antialiased edges. One such pixel settles a column, hence the
    /// break; a bitmap without ink gives int.MaxValue and -1.
    /// </summary>
    private static (int Left, int Right) InkColumns(SKBitmap bitmap)
    {
        int left = int.MaxValue, right = -1;
        for (int x = 0; x < bitmap.Width; x++)
            for (int y = 0; y < bitmap.Height; y++)
                if (bitmap.GetPixel(x, y).Alpha > 64) { left = Math.Min(left, x); right = Math.Max(right, x); break; }
        return (left, right);
    }
}

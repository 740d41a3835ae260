using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Tavo.Desktop.Rendering;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Shapes text with HarfBuzz and paints it with Skia. Latin text uses Noto Sans; Burmese needs its
/// own font and real shaping (reordered vowels, stacked consonants), so text is split into runs by
/// script and each run is shaped with the font that covers it.
/// </summary>
public sealed class TextLayout : IDisposable
{
    private const char MyanmarVirama = '\u1039';

    private readonly FontFace regular;
    private readonly FontFace bold;
    private readonly FontFace myanmarRegular;
    private readonly FontFace myanmarBold;

    public TextLayout(string fontsFolder)
    {
        regular = FontFace.Load(fontsFolder, "NotoSans-Regular.ttf");
        bold = FontFace.Load(fontsFolder, "NotoSans-Bold.ttf");
        myanmarRegular = FontFace.Load(fontsFolder, "NotoSansMyanmar-Regular.ttf");
        myanmarBold = FontFace.Load(fontsFolder, "NotoSansMyanmar-Bold.ttf");
    }

    /// <summary>The font files the renderer needs, for the start-up check.</summary>
    public static IReadOnlyList<string> FontFiles { get; } =
        ["NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "NotoSansMyanmar-Regular.ttf", "NotoSansMyanmar-Bold.ttf"];

    /// <summary>
    /// Paints white text with anti-aliased alpha into a premultiplied RGBA bitmap of exactly
    /// boxWidth x boxHeight pixels (grown to fit the text where the box is smaller or zero),
    /// wrapping at the box width. Callers tint it when drawing.
    /// </summary>
    public SKBitmap Render(string text, float fontPixels, bool isBold, HorizontalAlign align, VerticalAlign vertical,
        int boxWidth, int boxHeight)
    {
        fontPixels = Math.Max(1f, fontPixels);
        var lines = Layout(text, fontPixels, isBold, boxWidth > 0 ? boxWidth : float.PositiveInfinity);
        using var metricsFont = NewFont(isBold ? bold : regular, fontPixels);
        var metrics = metricsFont.Metrics;
        float lineHeight = metricsFont.Spacing;
        float textWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        float textHeight = Math.Max(1, lines.Count) * lineHeight;

        int width = Math.Max(1, Math.Max(boxWidth, (int)Math.Ceiling(textWidth) + 2));
        int height = Math.Max(1, Math.Max(boxHeight, (int)Math.Ceiling(textHeight) + 2));
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };

        float top = vertical switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => height - textHeight,
            _ => (height - textHeight) / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = align switch
            {
                HorizontalAlign.Left => 0,
                HorizontalAlign.Right => width - line.Width,
                _ => (width - line.Width) / 2,
            };
            float baseline = top + i * lineHeight - metrics.Ascent;
            foreach (var run in line.Runs)
            {
                using var font = NewFont(run.Face, fontPixels);
                canvas.DrawShapedText(run.Face.Shaper, run.Text, x, baseline, font, paint);
                x += run.Width;
            }
        }
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The lines the text is broken into at this width.</summary>
    public IReadOnlyList<string> WrapLines(string text, float fontPixels, bool isBold, float maxWidth) =>
        Layout(text, fontPixels, isBold, maxWidth).Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToList();

    /// <summary>The width the text takes on one line, in pixels.</summary>
    public float MeasureWidth(string text, float fontPixels, bool isBold) =>
        Runs(text, fontPixels, isBold).Sum(r => r.Width);

    private List<Line> Layout(string text, float fontPixels, bool isBold, float maxWidth)
    {
        var lines = new List<Line>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var current = new StringBuilder();
            foreach (string word in SplitKeepingSpaces(paragraph))
            {
                string candidate = current + word;
                if (current.Length == 0 || MeasureWidth(candidate.TrimEnd(), fontPixels, isBold) <= maxWidth)
                {
                    current.Append(word);
                    continue;
                }
                lines.Add(MakeLine(current.ToString().TrimEnd(), fontPixels, isBold));
                current.Clear().Append(word.TrimStart());
            }
            string rest = current.ToString().TrimEnd();
            // A single word wider than the box (Burmese has no spaces between words) breaks between characters.
            foreach (string piece in BreakLongWord(rest, fontPixels, isBold, maxWidth))
                lines.Add(MakeLine(piece, fontPixels, isBold));
        }
        return lines;
    }

    private IEnumerable<string> BreakLongWord(string text, float fontPixels, bool isBold, float maxWidth)
    {
        if (MeasureWidth(text, fontPixels, isBold) <= maxWidth) { yield return text; yield break; }
        var piece = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            // A Burmese virama stacks the next consonant under this one: the two never part.
            bool stacked = piece.Length > 0 && piece[^1] == MyanmarVirama;
            if (piece.Length > 0 && !stacked && MeasureWidth(piece + element, fontPixels, isBold) > maxWidth)
            {
                yield return piece.ToString();
                piece.Clear();
            }
            piece.Append(element);
        }
        if (piece.Length > 0) yield return piece.ToString();
    }

    private static IEnumerable<string> SplitKeepingSpaces(string paragraph)
    {
        int start = 0;
        for (int i = 0; i < paragraph.Length; i++)
        {
            if (paragraph[i] != ' ') continue;
            yield return paragraph[start..(i + 1)];
            start = i + 1;
        }
        if (start < paragraph.Length) yield return paragraph[start..];
    }

    private Line MakeLine(string text, float fontPixels, bool isBold)
    {
        var runs = Runs(text, fontPixels, isBold);
        return new Line(runs, runs.Sum(r => r.Width));
    }

    private List<Run> Runs(string text, float fontPixels, bool isBold)
    {
        var runs = new List<Run>();
        if (text.Length == 0) return runs;
        FontFace latin = isBold ? bold : regular, myanmar = isBold ? myanmarBold : myanmarRegular;

        int start = 0;
        FontFace? face = null;
        for (int i = 0; i < text.Length; i++)
        {
            // Spaces, digits and punctuation belong to whichever run they sit in.
            FontFace? wanted = IsMyanmar(text[i]) ? myanmar : char.IsLetter(text[i]) ? latin : null;
            if (wanted is null) continue;
            if (face is null) { face = wanted; continue; }
            if (wanted == face) continue;
            runs.Add(ShapeRun(face, text[start..i], fontPixels));
            start = i;
            face = wanted;
        }
        runs.Add(ShapeRun(face ?? latin, text[start..], fontPixels));
        return runs;
    }

    private static Run ShapeRun(FontFace face, string text, float fontPixels)
    {
        using var font = NewFont(face, fontPixels);
        var shaped = face.Shaper.Shape(text, font);
        return new Run(face, text, shaped.Width);
    }

    private static bool IsMyanmar(char c) => c is (>= '\u1000' and <= '\u109F') or (>= '\uAA60' and <= '\uAA7F') or (>= '\uA9E0' and <= '\uA9FF');

    private static SKFont NewFont(FontFace face, float size) => new(face.Typeface, size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
    };

    public void Dispose()
    {
        foreach (var face in new[] { regular, bold, myanmarRegular, myanmarBold }) face.Dispose();
    }

    private sealed record Run(FontFace Face, string Text, float Width);

    private sealed record Line(List<Run> Runs, float Width);

    private sealed class FontFace : IDisposable
    {
        private FontFace(SKTypeface typeface)
        {
            Typeface = typeface;
            Shaper = new SKShaper(typeface);
        }

        public SKTypeface Typeface { get; }
        public SKShaper Shaper { get; }

        public static FontFace Load(string folder, string file)
        {
            string path = Path.Combine(folder, file);
            var typeface = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"{path} is not a readable font");
            return new FontFace(typeface);
        }

        public void Dispose()
        {
            Shaper.Dispose();
            Typeface.Dispose();
        }
    }
}

using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Tavo.Engine.UI;

namespace Tavo.Desktop.Rendering;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How a text is set beyond its words, size and box.</summary>
public readonly record struct TextStyle(
    TextOverflow Overflow = TextOverflow.Wrap,
    float LineSpacing = Label.DefaultLineSpacing,
    float Outline = 0f,
    int Margin = 0,
    bool AutoShrink = false,
    float MinFontPixels = 0f,
    float ScrollX = 0f)
{
    public static TextStyle Default => new(TextOverflow.Wrap, Label.DefaultLineSpacing);
}

/// <summary>
/// Shapes text with HarfBuzz and paints it with Skia. Latin text uses Noto Sans; Burmese needs its
/// own font and real shaping (reordered vowels, stacked consonants), so text is split into runs by
/// script and each run is shaped with the font that covers it. Characters neither font has (emoji,
/// other scripts typed into a field) are shaped with whatever system font covers them.
/// </summary>
public sealed class TextLayout : IDisposable
{
    /// <summary>No text texture grows past this many pixels a side; longer text is cut (GPUs refuse bigger textures).</summary>
    public const int MaxBitmapSide = 4096;

    private const string EllipsisMark = "…";
    private const char MyanmarVirama = '\u1039';
    private const float ShrinkStep = 0.92f;

    private readonly FontFace regular;
    private readonly FontFace bold;
    private readonly FontFace myanmarRegular;
    private readonly FontFace myanmarBold;
    private readonly Dictionary<string, FontFace?> fallbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<int, FontFace?> fallbackByRune = [];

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
        int boxWidth, int boxHeight) => Render(text, fontPixels, isBold, align, vertical, boxWidth, boxHeight, TextStyle.Default);

    /// <summary>
    /// Paints the text in the style given. Wrap and Overflow grow the bitmap to the text where the box is
    /// smaller; Clip and Ellipsis keep it to the box (a zero side still grows). The margin is added on every
    /// side (room for an outline); an outline style paints the glyphs' outline ring only.
    /// </summary>
    public SKBitmap Render(string text, float fontPixels, bool isBold, HorizontalAlign align, VerticalAlign vertical,
        int boxWidth, int boxHeight, TextStyle style)
    {
        fontPixels = Math.Max(1f, fontPixels);
        var lines = Fit(text, ref fontPixels, isBold, boxWidth, boxHeight, style, out var metrics);
        float textWidth = 0;
        foreach (var l in lines) textWidth = Math.Max(textWidth, l.Width);
        float textHeight = Math.Max(1, lines.Count) * metrics.LineHeight;

        bool clip = style.Overflow is TextOverflow.Clip or TextOverflow.Ellipsis;
        int innerWidth = clip && boxWidth > 0 ? boxWidth : Math.Max(boxWidth, (int)Math.Ceiling(textWidth) + 2);
        int innerHeight = clip && boxHeight > 0 ? boxHeight : Math.Max(boxHeight, (int)Math.Ceiling(textHeight) + 2);
        int margin = Math.Max(0, style.Margin);
        int width = Math.Clamp(innerWidth + 2 * margin, 1, MaxBitmapSide);
        int height = Math.Clamp(innerHeight + 2 * margin, 1, MaxBitmapSide);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        if (style.Outline > 0)
        {
            // Twice the width: the inner half lies under the fill drawn over it.
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = style.Outline * 2;
            paint.StrokeJoin = SKStrokeJoin.Round;
        }

        float top = margin + vertical switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => innerHeight - textHeight,
            _ => (innerHeight - textHeight) / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = margin - style.ScrollX + align switch
            {
                HorizontalAlign.Left => 0,
                HorizontalAlign.Right => innerWidth - line.Width,
                _ => (innerWidth - line.Width) / 2,
            };
            float baseline = top + i * metrics.LineHeight + metrics.Ascent;
            if (baseline - metrics.Ascent > height || baseline + metrics.LineHeight < 0) continue;
            foreach (var run in line.Runs)
            {
                // Runs wholly outside the bitmap (a long field scrolled far) cost nothing to skip.
                if (x < width && x + run.Width > 0)
                {
                    using var font = NewFont(run.Face, fontPixels);
                    canvas.DrawShapedText(run.Face.Shaper, run.Text, x, baseline, font, paint);
                }
                x += run.Width;
            }
        }
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The lines the text is broken into at this width.</summary>
    public IReadOnlyList<string> WrapLines(string text, float fontPixels, bool isBold, float maxWidth) =>
        Layout(text, fontPixels, isBold, maxWidth).Select(l => l.Text).ToList();

    /// <summary>The width the text takes on one line, in pixels.</summary>
    public float MeasureWidth(string text, float fontPixels, bool isBold)
    {
        float sum = 0;
        foreach (var r in Runs(text, fontPixels, isBold)) sum += r.Width;
        return sum;
    }

    /// <summary>The lines at the final font size: shrunk step by step while they overflow the box, when asked to.</summary>
    private List<Line> Fit(string text, ref float fontPixels, bool isBold, int boxWidth, int boxHeight, TextStyle style, out LineMetrics metrics)
    {
        float min = Math.Max(1f, Math.Min(style.MinFontPixels, fontPixels));
        while (true)
        {
            metrics = Metrics(text, fontPixels, isBold, style.LineSpacing);
            var lines = style.Overflow == TextOverflow.Wrap && boxWidth > 0
                ? Layout(text, fontPixels, isBold, boxWidth)
                : Paragraphs(text, fontPixels, isBold);
            bool fits = Fits(lines, metrics, boxWidth, boxHeight);
            if (!style.AutoShrink || fits || fontPixels <= min)
            {
                if (style.Overflow == TextOverflow.Ellipsis && boxWidth > 0)
                    for (int i = 0; i < lines.Count; i++)
                        if (lines[i].Width > boxWidth) lines[i] = Shorten(lines[i].Text, fontPixels, isBold, boxWidth);
                return lines;
            }
            fontPixels = Math.Max(min, fontPixels * ShrinkStep);
        }
    }

    private static bool Fits(List<Line> lines, LineMetrics metrics, int boxWidth, int boxHeight)
    {
        if (boxHeight > 0 && lines.Count * metrics.LineHeight > boxHeight + 0.5f) return false;
        if (boxWidth > 0)
            foreach (var l in lines)
                if (l.Width > boxWidth + 0.5f) return false;
        return true;
    }

    /// <summary>The longest start of the line that fits with "…" after it, cut between text elements.</summary>
    private Line Shorten(string line, float fontPixels, bool isBold, int boxWidth)
    {
        var cuts = new List<int>();
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext()) cuts.Add(e.ElementIndex);
        int lo = 0, hi = cuts.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (MeasureWidth(line[..cuts[mid]].TrimEnd() + EllipsisMark, fontPixels, isBold) <= boxWidth) lo = mid;
            else hi = mid - 1;
        }
        string shown = cuts.Count == 0 ? "" : line[..cuts[lo]].TrimEnd();
        return MakeLine(shown + EllipsisMark, fontPixels, isBold);
    }

    private List<Line> Paragraphs(string text, float fontPixels, bool isBold)
    {
        var lines = new List<Line>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
            lines.Add(MakeLine(paragraph, fontPixels, isBold));
        return lines;
    }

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
                AddBroken(lines, current.ToString().TrimEnd(), fontPixels, isBold, maxWidth);
                current.Clear().Append(word.TrimStart());
            }
            AddBroken(lines, current.ToString().TrimEnd(), fontPixels, isBold, maxWidth);
        }
        return lines;
    }

    // A single word wider than the box (Burmese has no spaces between words) breaks between characters.
    private void AddBroken(List<Line> lines, string text, float fontPixels, bool isBold, float maxWidth)
    {
        foreach (string piece in BreakLongWord(text, fontPixels, isBold, maxWidth))
            lines.Add(MakeLine(piece, fontPixels, isBold));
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
        float width = 0;
        foreach (var r in runs) width += r.Width;
        return new Line(text, runs, width);
    }

    /// <summary>
    /// Line height and ascent from every face the text uses (Burmese stacks reach higher and lower than Latin),
    /// scaled by the spacing relative to the fonts' natural 1.15.
    /// </summary>
    private LineMetrics Metrics(string text, float fontPixels, bool isBold, float lineSpacing)
    {
        float spacing = 0, ascent = 0;
        foreach (var face in FacesOf(text, isBold))
        {
            using var font = NewFont(face, fontPixels);
            spacing = Math.Max(spacing, font.Spacing);
            ascent = Math.Max(ascent, -font.Metrics.Ascent);
        }
        float factor = lineSpacing > 0 ? lineSpacing / Label.DefaultLineSpacing : 1f;
        return new LineMetrics(spacing * factor, ascent + (spacing * (factor - 1) / 2));
    }

    private HashSet<FontFace> FacesOf(string text, bool isBold)
    {
        var faces = new HashSet<FontFace> { isBold ? bold : regular };
        foreach (var rune in text.EnumerateRunes())
            if (FaceFor(rune, isBold) is { } face) faces.Add(face);
        return faces;
    }

    private List<Run> Runs(string text, float fontPixels, bool isBold)
    {
        var runs = new List<Run>();
        if (text.Length == 0) return runs;
        FontFace latin = isBold ? bold : regular;

        int start = 0, i = 0;
        FontFace? face = null;
        foreach (var rune in text.EnumerateRunes())
        {
            // Spaces, digits, punctuation and marks belong to whichever run they sit in.
            var wanted = FaceFor(rune, isBold);
            if (wanted is not null && face is null) face = wanted;
            else if (wanted is not null && wanted != face)
            {
                runs.Add(ShapeRun(face!, text[start..i], fontPixels));
                start = i;
                face = wanted;
            }
            i += rune.Utf16SequenceLength;
        }
        runs.Add(ShapeRun(face ?? latin, text[start..], fontPixels));
        return runs;
    }

    /// <summary>The face a character asks for, or null when it can sit in any run (spaces, digits, punctuation, marks).</summary>
    private FontFace? FaceFor(Rune rune, bool isBold)
    {
        if (IsMyanmar(rune.Value)) return isBold ? myanmarBold : myanmarRegular;
        var category = Rune.GetUnicodeCategory(rune);
        bool neutral = category is UnicodeCategory.SpaceSeparator or UnicodeCategory.DecimalDigitNumber
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            or UnicodeCategory.Format or UnicodeCategory.Control
            || (rune.IsAscii && !Rune.IsLetter(rune));
        if (neutral) return null;
        var latin = isBold ? bold : regular;
        if (latin.Covers(rune.Value)) return Rune.IsLetter(rune) ? latin : null;
        return Fallback(rune.Value) ?? (Rune.IsLetter(rune) ? latin : null);
    }

    /// <summary>A system font for a character the bundled fonts lack, found once per character and shared per family.</summary>
    private FontFace? Fallback(int codePoint)
    {
        if (fallbackByRune.TryGetValue(codePoint, out var known)) return known;
        FontFace? face = null;
        using (var match = SKFontManager.Default.MatchCharacter(codePoint))
        {
            if (match is not null && match.ContainsGlyph(codePoint))
            {
                string family = match.FamilyName + "|" + match.FontStyle.Weight + "|" + match.FontStyle.Slant;
                if (!fallbacks.TryGetValue(family, out face))
                {
                    face = FontFace.From(SKFontManager.Default.MatchFamily(match.FamilyName, match.FontStyle) ?? SKTypeface.Default);
                    fallbacks[family] = face;
                }
            }
        }
        fallbackByRune[codePoint] = face;
        return face;
    }

    private static Run ShapeRun(FontFace face, string text, float fontPixels)
    {
        using var font = NewFont(face, fontPixels);
        var shaped = face.Shaper.Shape(text, font);
        return new Run(face, text, shaped.Width);
    }

    private static bool IsMyanmar(int c) => c is (>= 0x1000 and <= 0x109F) or (>= 0xAA60 and <= 0xAA7F) or (>= 0xA9E0 and <= 0xA9FF);

    private static SKFont NewFont(FontFace face, float size) => new(face.Typeface, size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
    };

    public void Dispose()
    {
        foreach (var face in new[] { regular, bold, myanmarRegular, myanmarBold }) face.Dispose();
        foreach (var face in fallbacks.Values) face?.Dispose();
        fallbacks.Clear();
    }

    private sealed record Run(FontFace Face, string Text, float Width);

    private sealed record Line(string Text, List<Run> Runs, float Width);

    private readonly record struct LineMetrics(float LineHeight, float Ascent);

    private sealed class FontFace : IDisposable
    {
        private FontFace(SKTypeface typeface)
        {
            Typeface = typeface;
            Shaper = new SKShaper(typeface);
        }

        public SKTypeface Typeface { get; }
        public SKShaper Shaper { get; }

        public bool Covers(int codePoint) => Typeface.ContainsGlyph(codePoint);

        public static FontFace Load(string folder, string file)
        {
            string path = Path.Combine(folder, file);
            var typeface = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"{path} is not a readable font");
            return new FontFace(typeface);
        }

        public static FontFace From(SKTypeface typeface) => new(typeface);

        public void Dispose()
        {
            Shaper.Dispose();
            Typeface.Dispose();
        }
    }
}

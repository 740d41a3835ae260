using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>
/// The game's shipped bold face (assets/fonts/NotoSans-Bold.ttf), found from the working folder or the
/// tool's own folder upwards, so lettering in the pictures matches the lettering of the interface.
/// </summary>
public static class ArtFont
{
    private const string FileName = "NotoSans-Bold.ttf";

    private static readonly Lazy<SKTypeface> BoldFace = new(Load);

    public static SKTypeface Bold => BoldFace.Value;

    /// <summary>The outline of a line of text with its baseline centre at (x, y).</summary>
    public static SKPath TextPath(string text, float size, float x, float y, float tracking = 0f)
    {
        using var font = new SKFont(Bold, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var path = new SKPath();
        float width = font.MeasureText(text) + tracking * (text.Length - 1);
        float pen = x - width / 2f;
        foreach (char ch in text)
        {
            using SKPath glyph = font.GetTextPath(ch.ToString(), new SKPoint(pen, y));
            path.AddPath(glyph);
            pen += font.MeasureText(ch.ToString()) + tracking;
        }

        return path;
    }

    private static SKTypeface Load()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets", "fonts", FileName);
                if (File.Exists(candidate))
                {
                    return SKTypeface.FromFile(candidate) ?? throw new InvalidOperationException($"{candidate} is not a font SkiaSharp can read");
                }
            }
        }

        throw new FileNotFoundException($"assets/fonts/{FileName} not found above {Directory.GetCurrentDirectory()} or {AppContext.BaseDirectory}");
    }
}

using System.Numerics;

namespace Tavo.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text drawn in a box centred on the object's position; the host shapes and draws it (any Unicode text,
/// Latin and Myanmar mixed in one label).
/// </summary>
public sealed class Label : Component
{
    public const float DefaultFontSize = 24f;
    public const float DefaultLineSpacing = 1.15f;
    public const float DefaultOutlineWidth = 2f;
    public const float DefaultMinFontSize = 12f;

    /// <summary>How far the drop shadow falls, right and down, in pixels before the object's scale.</summary>
    public const float ShadowOffset = 2f;

    private TextOverflow? overflow;

    public string Text { get; set; } = string.Empty;

    /// <summary>Font size in pixels, before the object's scale.</summary>
    public float FontSize { get; set; } = DefaultFontSize;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>The text box in pixels, before the object's scale; zero means no box (one line, no wrapping).</summary>
    public Vector2 Size { get; set; }

    public bool Bold { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>What happens to text that does not fit: wrapping when the box has a width, else one line drawn as it is.</summary>
    public TextOverflow Overflow
    {
        get => overflow ?? (Size.X > 0f ? TextOverflow.Wrap : TextOverflow.Overflow);
        set => overflow = value;
    }

    /// <summary>Distance between baselines as a multiple of the font's natural line height at 1.15.</summary>
    public float LineSpacing { get; set; } = DefaultLineSpacing;

    /// <summary>When set, a drop shadow of this colour falls <see cref="ShadowOffset"/> pixels right and down.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>When set, the glyphs get an outline of this colour, <see cref="OutlineWidth"/> pixels wide.</summary>
    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; } = DefaultOutlineWidth;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the box, before clipping it.</summary>
    public bool AutoShrink { get; set; }

    public float MinFontSize { get; set; } = DefaultMinFontSize;

    /// <summary>
    /// Pixels (before scale) by which one-line text is moved left inside its box; text fields scroll
    /// their text this way to keep the caret in view.
    /// </summary>
    public float ScrollX { get; set; }
}

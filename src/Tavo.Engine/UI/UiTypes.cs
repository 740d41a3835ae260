using System.Numerics;

namespace Tavo.Engine.UI;

/// <summary>
/// The unscaled border of a nine-sliced image, in image pixels: the corners keep their size and the
/// edges and centre stretch to fill the drawn size.
/// </summary>
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom)
{
    public SliceBorder(float all)
        : this(all, all, all, all)
    {
    }
}

/// <summary>Space kept free inside a box's edges, in pixels.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public Insets(float all)
        : this(all, all, all, all)
    {
    }

    public static Insets Zero => default;

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>What a label does with text that does not fit its box.</summary>
public enum TextOverflow
{
    /// <summary>One line per paragraph, drawn past the box's edges.</summary>
    Overflow,

    /// <summary>One line per paragraph, cut at the box's edges.</summary>
    Clip,

    /// <summary>One line per paragraph, shortened with "…" to the box's width.</summary>
    Ellipsis,

    /// <summary>Broken into lines at the box's width.</summary>
    Wrap,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Where a layout puts its children across its axis.</summary>
public enum LayoutAlign
{
    Start,
    Center,
    End,
}

/// <summary>An axis-aligned rectangle in screen pixels (y up).</summary>
public readonly record struct UiRect(float Left, float Bottom, float Right, float Top)
{
    public float Width => Right - Left;

    public float Height => Top - Bottom;

    public Vector2 Centre => new((Left + Right) / 2f, (Bottom + Top) / 2f);

    public bool IsEmpty => Right <= Left || Top <= Bottom;

    /// <summary>The rectangle of this size centred on a point; negative sizes (mirrored objects) count by their magnitude.</summary>
    public static UiRect Centred(Vector2 centre, Vector2 size)
    {
        var half = Vector2.Abs(size) * 0.5f;
        return new UiRect(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
    }

    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;

    public UiRect Intersect(UiRect other) => new(
        MathF.Max(Left, other.Left), MathF.Max(Bottom, other.Bottom), MathF.Min(Right, other.Right), MathF.Min(Top, other.Top));
}

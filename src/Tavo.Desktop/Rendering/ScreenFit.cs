using System.Numerics;

namespace Tavo.Desktop.Rendering;

/// <summary>
/// How the fixed logical screen (engine pixels, y up from the bottom edge) sits in the window:
/// scaled uniformly to the largest size that fits, centred, with bars on the spare sides.
/// </summary>
public readonly record struct ScreenFit
{
    public ScreenFit(int logicalWidth, int logicalHeight, int windowWidth, int windowHeight)
    {
        LogicalWidth = logicalWidth;
        LogicalHeight = logicalHeight;
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = Math.Min((float)WindowWidth / logicalWidth, (float)WindowHeight / logicalHeight);
        Width = Math.Max(1, (int)MathF.Round(logicalWidth * Scale));
        Height = Math.Max(1, (int)MathF.Round(logicalHeight * Scale));
        Left = (WindowWidth - Width) / 2;
        Top = (WindowHeight - Height) / 2;
    }

    public int LogicalWidth { get; }
    public int LogicalHeight { get; }
    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale { get; }

    /// <summary>The drawn area in window pixels (y down from the window's top edge).</summary>
    public int Left { get; }
    public int Top { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>A window point (pixels, y down) as a logical point (y up); points in the bars fall outside the screen.</summary>
    public Vector2 ToLogical(float windowX, float windowY) =>
        new((windowX - Left) / Scale, LogicalHeight - (windowY - Top) / Scale);

    /// <summary>A logical point as a point inside the drawn area (pixels from its top-left corner, y down).</summary>
    public Vector2 ToArea(Vector2 logical) => new(logical.X * Scale, (LogicalHeight - logical.Y) * Scale);

    public bool Contains(Vector2 logical) =>
        logical.X >= 0 && logical.X <= LogicalWidth && logical.Y >= 0 && logical.Y <= LogicalHeight;
}

using System.Numerics;

namespace Tavo.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Text drawn in a box centred on the object's position; the host shapes and draws it.</summary>
public sealed class Label : Component
{
    public const float DefaultFontSize = 24f;

    public string Text { get; set; } = string.Empty;

    /// <summary>Font size in pixels, before the object's scale.</summary>
    public float FontSize { get; set; } = DefaultFontSize;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>The text box in pixels, before the object's scale; zero means no box (one line, no wrapping).</summary>
    public Vector2 Size { get; set; }

    public bool Bold { get; set; }

    public bool Visible { get; set; } = true;
}

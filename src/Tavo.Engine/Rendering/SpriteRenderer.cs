using System.Numerics;
using Tavo.Engine.UI;

namespace Tavo.Engine;

/// <summary>Describes an image to draw at the object's position; the host does the drawing.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>Image name: assets/images/&lt;name&gt;.png, e.g. "platform" or "characters/tavo/idle_0".</summary>
    public string? Sprite { get; set; }

    /// <summary>Size in pixels before the object's scale; zero means the image's own size.</summary>
    public Vector2 Size { get; set; }

    public Color Tint { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public float Alpha { get; set; } = 1f;

    /// <summary>Where the object's position sits on the image, (0.5, 0.5) being its centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool Visible { get; set; } = true;

    /// <summary>
    /// Draw the image nine-sliced to <see cref="Size"/>: the corners keep their pixel size, the edges and the
    /// centre stretch. When null the host uses the image's default border from assets/ui.json, if it has one.
    /// </summary>
    public SliceBorder? Slice { get; set; }

    /// <summary>When true the image takes touches: buttons drawn beneath it are not pressed through it.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Whether a screen point falls on the drawn image (needs an explicit Size).</summary>
    public bool Contains(Vector2 point)
    {
        var size = Vector2.Abs(WorldSize);
        if (size.X <= 0f || size.Y <= 0f)
        {
            return false;
        }

        var min = gameObject.Position - (size * Pivot);
        return point.X >= min.X && point.X <= min.X + size.X && point.Y >= min.Y && point.Y <= min.Y + size.Y;
    }

    /// <summary>Drawn size in screen pixels (Size × the object's lossy scale).</summary>
    public Vector2 WorldSize => Size * gameObject.LossyScale;
}

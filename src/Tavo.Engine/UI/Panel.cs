using System.Numerics;

namespace Tavo.Engine.UI;

/// <summary>
/// Marks the root of a dialog or panel. A modal panel, while active, takes every touch that none of its
/// own buttons (or anything drawn above it) takes: nothing drawn beneath it is pressed, focused or
/// scrolled. With <see cref="Dim"/> set the host first darkens the whole screen beneath it.
/// </summary>
public sealed class Panel : Component
{
    public bool Modal { get; set; }

    /// <summary>A full-screen colour drawn just beneath the panel (a modal dim), or null for none.</summary>
    public Color? Dim { get; set; }
}

/// <summary>
/// Clips everything beneath this object (its descendants, not the object's own image) to a rectangle of
/// <see cref="Size"/> × the object's scale centred on its position: the host cuts their drawing there and
/// touches outside it do not reach them. Masks inside masks clip to the overlap. A <see cref="ScrollView"/>
/// keeps one of its own, sized to its viewport.
/// </summary>
public sealed class Mask : Component
{
    public Vector2 Size { get; set; }

    /// <summary>The clipping rectangle in screen pixels.</summary>
    public UiRect WorldRect => UiRect.Centred(gameObject.Position, Size * gameObject.LossyScale);

    /// <summary>Whether a point lies inside every enabled mask above this object (the object's own mask excluded).</summary>
    public static bool Unmasked(GameObject o, Vector2 point)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Mask>() is { Enabled: true } m && !m.WorldRect.Contains(point))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>The size a layout gives this object, in place of the size of its button, image, label or field.</summary>
public sealed class LayoutSize : Component
{
    public Vector2 Size { get; set; }
}

using System.Numerics;

namespace Tavo.Engine.UI;

/// <summary>
/// Arranges the active children of its object one after another along an axis, inside a box of
/// <see cref="Size"/> centred on the object (the object's own units: children are placed by their local
/// positions). Each child is as long as its <see cref="LayoutSize"/>, button, text field, scroll view, sized
/// image, sized label or nested layout says, times its local scale. Runs at the end of every frame, before
/// scroll views clamp and before the host draws, and only does work when something it depends on changed.
/// </summary>
public abstract class LayoutGroup : Component
{
    private int signature;
    private int ranFrame = -1;

    public Vector2 Size { get; set; }

    public float Spacing { get; set; }

    /// <summary>Space kept free inside the box; <c>Padding.Top</c> is the room left above the first child.</summary>
    public Insets Padding { get; set; }

    /// <summary>Where children sit across the axis.</summary>
    public LayoutAlign ChildAlign { get; set; } = LayoutAlign.Center;

    /// <summary>Grow or shrink the box along the axis to the children, spacing and padding (and a sized image on the object with it).</summary>
    public bool FitContent { get; set; }

    /// <summary>Whether children run from top to bottom (else from left to right).</summary>
    protected abstract bool IsVertical { get; }

    /// <summary>Lays the children out now instead of at the end of the frame.</summary>
    public void Rebuild()
    {
        signature = 0;
        ranFrame = -1;
        Run(Scene.Time.frameCount);
    }

    /// <summary>The size a layout takes for a child object (zero when nothing on it has a size).</summary>
    public static Vector2 SizeOf(GameObject o)
    {
        var size = o.GetComponent<LayoutSize>() is { Enabled: true } ls ? ls.Size
            : o.GetComponent<Button>() is { } b && b.Size != Vector2.Zero ? b.Size
            : o.GetComponent<TextInput>() is { } t && t.Size != Vector2.Zero ? t.Size
            : o.GetComponent<ScrollView>() is { } s && s.Size != Vector2.Zero ? s.Size
            : o.GetComponent<SpriteRenderer>() is { } r && r.Size != Vector2.Zero ? r.Size
            : o.GetComponent<Label>() is { } l && l.Size != Vector2.Zero ? l.Size
            : o.GetComponent<LayoutGroup>() is { } g ? g.Size
            : Vector2.Zero;
        return Vector2.Abs(size * o.LocalScale);
    }

    internal override void OnAttached() => Scene.Ui.Add(this);

    internal override void OnRemoved() => Scene.Ui.MarkRemoved();

    internal override void OnCloned(Component source, IReadOnlyDictionary<object, object> map)
    {
        signature = 0;
        ranFrame = -1;
    }

    /// <summary>Lays out once per frame; nested layouts first, so their fitted sizes are final when measured.</summary>
    internal void Run(int frame)
    {
        if (ranFrame == frame || !Enabled || !IsLive || !gameObject.ActiveInHierarchy)
        {
            return;
        }

        ranFrame = frame;
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && children[i].GetComponent<LayoutGroup>() is { } nested)
            {
                nested.Run(frame);
            }
        }

        int next = Signature();
        if (next == signature)
        {
            return;
        }

        Arrange();
        signature = Signature();
    }

    private void Arrange()
    {
        bool vertical = IsVertical;
        var children = gameObject.Children;
        var pad = Padding;
        float total = 0f;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed)
            {
                continue;
            }

            var s = SizeOf(c);
            total += vertical ? s.Y : s.X;
            count++;
        }

        if (count > 1)
        {
            total += Spacing * (count - 1);
        }

        if (FitContent)
        {
            float along = total + (vertical ? pad.Vertical : pad.Horizontal);
            Size = vertical ? new Vector2(Size.X, along) : new Vector2(along, Size.Y);
            if (GetComponent<SpriteRenderer>() is { } image && image.Size != Vector2.Zero)
            {
                image.Size = vertical ? new Vector2(image.Size.X, along) : new Vector2(along, image.Size.Y);
            }
        }

        var half = Size * 0.5f;
        float cursor = vertical ? half.Y - pad.Top : -half.X + pad.Left;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed)
            {
                continue;
            }

            var s = SizeOf(c);
            Vector2 at;
            if (vertical)
            {
                float x = ChildAlign switch
                {
                    LayoutAlign.Start => -half.X + pad.Left + (s.X / 2f),
                    LayoutAlign.End => half.X - pad.Right - (s.X / 2f),
                    _ => (pad.Left - pad.Right) / 2f,
                };
                at = new Vector2(x, cursor - (s.Y / 2f));
                cursor -= s.Y + Spacing;
            }
            else
            {
                float y = ChildAlign switch
                {
                    LayoutAlign.Start => half.Y - pad.Top - (s.Y / 2f),
                    LayoutAlign.End => -half.Y + pad.Bottom + (s.Y / 2f),
                    _ => (pad.Bottom - pad.Top) / 2f,
                };
                at = new Vector2(cursor + (s.X / 2f), y);
                cursor += s.X + Spacing;
            }

            if (c.LocalPosition != at)
            {
                c.LocalPosition = at;
            }
        }
    }

    /// <summary>A digest of everything the arrangement depends on, so an unchanged layout costs one pass over its children.</summary>
    private int Signature()
    {
        var h = default(HashCode);
        h.Add(Size);
        h.Add(Spacing);
        h.Add(Padding);
        h.Add(ChildAlign);
        h.Add(FitContent);
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            h.Add(c.InstanceId);
            h.Add(c.ActiveSelf && !c.IsDestroyed);
            h.Add(SizeOf(c));
            h.Add(c.LocalPosition);
        }

        return h.ToHashCode() | 1;
    }
}

/// <summary>Stacks the active children from the top edge of its box downwards.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Lines the active children up from the left edge of its box rightwards.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    protected override bool IsVertical => false;
}

using System.Numerics;

namespace Tavo.Engine.UI;

/// <summary>
/// A viewport of <see cref="Size"/> centred on its object through which a larger <see cref="Content"/> child
/// is seen. A finger that goes down inside drags the content (past <see cref="DragThreshold"/> pixels it takes
/// the touch from the button under it), the mouse wheel scrolls it while the pointer is over it, a flick
/// coasts and slows down, and the content never leaves its bounds. The view keeps a <see cref="Mask"/> of its
/// viewport on its object, so the host clips the content to it and hidden rows take no touches.
/// The content's top-left corner sits at the viewport's top-left corner at <see cref="NormalizedPosition"/>
/// (0, 1); x runs 0 (left) to 1 (right) and y 1 (top) to 0 (bottom).
/// </summary>
public sealed class ScrollView : Behaviour
{
    public const float DefaultDragThreshold = 8f;
    public const float DefaultWheelStep = 60f;

    /// <summary>How fast a flick slows down: the speed falls by e every 1 / rate seconds.</summary>
    public const float DefaultDeceleration = 4f;

    private const float RestSpeed = 5f;

    // A finger that stopped this long before lifting lets go without a flick.
    private const float FlickWindow = 0.1f;
    private const float VelocitySmoothing = 0.35f;

    private Vector2 offset;
    private Vector2 velocity;
    private Vector2? explicitContentSize;
    private Vector2? pendingNormalized;
    private int? finger;
    private Vector2 touchStart;
    private Vector2 touchLast;
    private float lastMove;
    private Mask? mask;

    /// <summary>The viewport, in pixels before the object's scale.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The child that moves; its size comes from its layout (or image, or <see cref="ContentSize"/> set by code).</summary>
    public GameObject? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Whether a flick keeps the content moving after the finger lifts.</summary>
    public bool Inertia { get; set; } = true;

    public float Deceleration { get; set; } = DefaultDeceleration;

    /// <summary>Pixels scrolled by one notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = DefaultWheelStep;

    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The content's size: as set by code, else measured from the content's layout, size or image.</summary>
    public Vector2 ContentSize
    {
        get => explicitContentSize ?? MeasureContent();
        set => explicitContentSize = value;
    }

    /// <summary>Pixels scrolled from the content's top-left corner: x to the right, y downwards.</summary>
    public Vector2 ScrollOffset => offset;

    /// <summary>The scrolling speed of a flick, in pixels a second (offset space).</summary>
    public Vector2 Velocity => velocity;

    /// <summary>A finger is dragging the content.</summary>
    public bool IsDragging { get; private set; }

    public Vector2 MaxOffset
    {
        get
        {
            var content = ContentSize;
            return new Vector2(MathF.Max(0f, content.X - Size.X), MathF.Max(0f, content.Y - Size.Y));
        }
    }

    /// <summary>x: 0 = left … 1 = right; y: 1 = top … 0 = bottom. Setting it stops a flick.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (pendingNormalized is { } pending)
            {
                return pending;
            }

            var max = MaxOffset;
            return new Vector2(max.X > 0f ? offset.X / max.X : 0f, max.Y > 0f ? 1f - (offset.Y / max.Y) : 1f);
        }

        set
        {
            // Applied at the end of the frame, once the content's layout has its final size.
            velocity = Vector2.Zero;
            pendingNormalized = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
        }
    }

    /// <summary>The viewport in screen pixels.</summary>
    public UiRect ViewportRect => UiRect.Centred(gameObject.Position, Size * gameObject.LossyScale);

    /// <summary>Scrolls by pixels in offset space (x right, y down), clamped to the content.</summary>
    public void ScrollBy(Vector2 delta)
    {
        ApplyPending();
        offset += delta;
        Clamp();
        Place();
    }

    protected internal override void Awake()
    {
        mask = GetComponent<Mask>() ?? gameObject.AddComponent<Mask>();
        mask.Size = Size;
    }

    protected internal override void OnDisable()
    {
        finger = null;
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        Track(dt);
        Wheel();
        if (finger is null && velocity != Vector2.Zero)
        {
            Coast(dt);
        }

        Clamp();
        Place();
    }

    internal override void OnAttached() => Scene.Ui.Add(this);

    internal override void OnRemoved() => Scene.Ui.MarkRemoved();

    internal override void OnCloned(Component source, IReadOnlyDictionary<object, object> map)
    {
        if (Content is not null && map.TryGetValue(Content, out var c))
        {
            Content = (GameObject)c;
        }

        if (mask is not null && map.TryGetValue(mask, out var m))
        {
            mask = (Mask)m;
        }

        finger = null;
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>After the frame's layouts: clamp to the content's final size and move the content there.</summary>
    internal void Settle()
    {
        ApplyPending();
        Clamp();
        Place();
    }

    private void Track(float dt)
    {
        var input = Input;
        if (finger is null)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.phase == TouchPhase.Began && ViewportRect.Contains(t.position) && Scene.Ui.Reaches(gameObject, t.position))
                {
                    finger = t.fingerId;
                    touchStart = touchLast = t.position;
                    velocity = Vector2.Zero;
                    IsDragging = false;
                    ApplyPending();
                    break;
                }
            }

            return;
        }

        Touch? current = null;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.fingerId == finger)
            {
                current = t;
                break;
            }
        }

        if (current is not { } touch || touch.phase is TouchPhase.Ended or TouchPhase.Cancelled)
        {
            if (current is { } last)
            {
                Drag(last.position, dt);
            }

            finger = null;
            if (!IsDragging || !Inertia || Time.time - lastMove > FlickWindow)
            {
                velocity = Vector2.Zero;
            }

            IsDragging = false;
            return;
        }

        Drag(touch.position, dt);
    }

    private void Drag(Vector2 position, float dt)
    {
        if (!IsDragging)
        {
            var moved = Along(position - touchStart);
            if (moved.Length() <= DragThreshold)
            {
                return;
            }

            // The finger is scrolling, not pressing: the button it went down on must not fire.
            IsDragging = true;
            Scene.Ui.CancelPresses(finger!.Value);
            touchLast = touchStart;
        }

        var step = ToOffset(position - touchLast);
        touchLast = position;
        offset += step;
        if (step != Vector2.Zero)
        {
            lastMove = Time.time;
        }

        if (dt > 0f)
        {
            var sample = step / dt;
            velocity = velocity == Vector2.Zero ? sample : Vector2.Lerp(velocity, sample, VelocitySmoothing);
        }
    }

    private void Wheel()
    {
        float wheel = Input.MouseWheelDelta;
        if (wheel == 0f || !ViewportRect.Contains(Input.MousePosition) || !Scene.Ui.Reaches(gameObject, Input.MousePosition))
        {
            return;
        }

        ApplyPending();
        velocity = Vector2.Zero;
        // The wheel turned away from the user (positive) shows what lies above, as everywhere on the desktop.
        if (Vertical)
        {
            offset.Y -= wheel * WheelStep;
        }
        else if (Horizontal)
        {
            offset.X -= wheel * WheelStep;
        }
    }

    private void Coast(float dt)
    {
        offset += velocity * dt;
        velocity *= MathF.Exp(-Deceleration * dt);
        if (velocity.Length() < RestSpeed)
        {
            velocity = Vector2.Zero;
        }
    }

    /// <summary>A finger movement (screen pixels, y up) as offset change (content pixels, y down), on the axes that scroll.</summary>
    private Vector2 ToOffset(Vector2 screenDelta)
    {
        var scale = gameObject.LossyScale;
        var d = Along(screenDelta);
        return new Vector2(scale.X == 0f ? 0f : -d.X / scale.X, scale.Y == 0f ? 0f : d.Y / scale.Y);
    }

    private Vector2 Along(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private void ApplyPending()
    {
        if (pendingNormalized is not { } n)
        {
            return;
        }

        pendingNormalized = null;
        var max = MaxOffset;
        offset = new Vector2(n.X * max.X, (1f - n.Y) * max.Y);
    }

    private void Clamp()
    {
        var max = MaxOffset;
        var clamped = Vector2.Clamp(offset, Vector2.Zero, max);
        if (clamped.X != offset.X)
        {
            velocity.X = 0f;
        }

        if (clamped.Y != offset.Y)
        {
            velocity.Y = 0f;
        }

        offset = clamped;
    }

    private void Place()
    {
        if (mask is not null && mask.Size != Size)
        {
            mask.Size = Size;
        }

        if (Content is null || Content.IsDestroyed)
        {
            return;
        }

        var content = ContentSize;
        var half = Size * 0.5f;
        var local = Content.Parent == gameObject ? Content.LocalPosition : gameObject.InverseTransformPoint(Content.Position);
        var at = new Vector2(
            Horizontal ? -half.X + (content.X / 2f) - offset.X : local.X,
            Vertical ? half.Y - (content.Y / 2f) + offset.Y : local.Y);
        if (at == local)
        {
            return;
        }

        if (Content.Parent == gameObject)
        {
            Content.LocalPosition = at;
        }
        else
        {
            Content.Position = gameObject.TransformPoint(at);
        }
    }

    private Vector2 MeasureContent()
    {
        if (Content is null)
        {
            return Size;
        }

        var size = LayoutGroup.SizeOf(Content);
        return new Vector2(size.X > 0f ? size.X : Size.X, size.Y > 0f ? size.Y : Size.Y);
    }
}

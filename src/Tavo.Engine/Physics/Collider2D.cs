/*
 * Gives a scene object its shape in the physics world and keeps that shape in step with the
 * object. Rebuild does the main work: it drops the old fixture, picks a host body, has the
 * subclass make the shape through CreateShape, then applies surface, filter and mass. Attaching,
 * live changes and the shape setters run it directly, while RefreshIfMoved runs it only when the
 * stored ShapeKey no longer matches. Scene values are in pixels and degrees; they become physics
 * units and radians on the way to the library.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tavo.Engine;

/// <summary>
/// A collision shape. It belongs to the nearest Rigidbody2D up the hierarchy (a compound body) or,
/// without one, to a static body of its own. Sizes are multiplied by the object's lossy scale.
/// </summary>
public abstract class Collider2D : Component
{
    private const float Density = 1f;
    /// <summary>
    /// In pixels, applied after scale, so a zero-sized box or circle still yields a shape with some
    /// area.
    /// </summary>
    private const float MinimumExtent = 0.5f;

    private PhysicsMaterial2D? material;
    private bool isTrigger;
    private Vector2 offset;
    /// <summary>
    /// The key as of the last completed Rebuild; RefreshIfMoved compares against it.
    /// </summary>
    private ShapeKey builtKey;

    public PhysicsMaterial2D? Material
    {
        get => material;
        set
        {
            material = value;
            ApplySurface();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            // With no fixture only the field changes, and the next Rebuild copies it to the new
            // fixture.
            if (Fixture is not null)
            {
                Fixture.IsSensor = value;
            }
        }
    }

    /// <summary>Shape centre relative to the object, in pixels before scale.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            // ShapeKey doesn't hold the offset, so RefreshIfMoved would miss this change; the
            // setter has to rebuild itself.
            Rebuild();
        }
    }

    /// <summary>The body this collider belongs to, if any (its own or an ancestor's).</summary>
    public Rigidbody2D? AttachedRigidbody { get; private set; }

    internal Fixture? Fixture { get; private set; }

    /// <summary>A static body of this collider's own, when no Rigidbody2D is above it.</summary>
    internal Body? OwnBody { get; private set; }

    /// <summary>The collider's object's centre, pivot or body position: where the shape hangs from.</summary>
    internal GameObject HostObject => AttachedRigidbody?.gameObject ?? gameObject;

    internal bool IsActiveAndEnabled => Enabled && IsLive && gameObject.ActiveInHierarchy;

    /// <summary>Whether a screen point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Fixture is null)
        {
            return false;
        }

        var p = Rigidbody2D.ToUnits(point);
        return Fixture.TestPoint(ref p);
    }

    /// <summary>
    /// Scale arrives non-negative; the centre (in physics units) and the angle are relative to the
    /// host body, not the world.
    /// </summary>
    internal abstract Shape CreateShape(Vector2 scale, Vector2 centreUnits, float angleRadians);

    /// <summary>
    /// Size in pixels before scale. It is part of ShapeKey, so a size taken from elsewhere, such as
    /// a sprite, is also noticed by RefreshIfMoved.
    /// </summary>
    internal abstract Vector2 ShapeSize { get; }

    /// <summary>Rebuilds the fixture when its scale or placement on the body changed.</summary>
    internal void RefreshIfMoved()
    {
        if (IsActiveAndEnabled && Fixture is not null && CurrentKey() != builtKey)
        {
            Rebuild();
        }
        else if (OwnBody is not null && Fixture is not null)
        {
            // A collider on its own static body has no relative motion in its key, so a plain move
            // lands here and shifts the body without a new fixture.
            var p = gameObject.Position;
            float r = gameObject.WorldRotation * (MathF.PI / 180f);
            var bp = Rigidbody2D.FromUnits(OwnBody.Position);
            // The distance is squared, so MoveTolerance is in square pixels; the angles are
            // compared in radians.
            if (Vector2.DistanceSquared(bp, p) > PhysicsWorld.MoveTolerance || MathF.Abs(OwnBody.Rotation - r) > PhysicsWorld.AngleTolerance)
            {
                OwnBody.SetTransform(Rigidbody2D.ToUnits(p), r);
            }
        }
    }

    internal void Rebuild()
    {
        if (!IsLive || gameObject.IsDestroyed)
        {
            return;
        }

        var physics = Scene.Physics;
        // Runs before the active check, so rebuilding a disabled collider leaves it without a
        // shape, and before AttachedRigidbody is reassigned, so the former body gets its mass
        // refreshed.
        RemoveFixture();
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var rb = FindBody();
        AttachedRigidbody = rb;
        Body host;
        Vector2 centre;
        float angle;
        if (rb?.Body is { } body)
        {
            DisposeOwnBody();
            host = body;
            var hostObject = rb.gameObject;
            var worldCentre = gameObject.TransformPoint(offset);
            // The world offset is turned back into the host's frame. With the host at (100, 0)
            // rotated 90 degrees and a world centre of (100, 50), d is (0, 50) and becomes (50,
            // 0).
            var d = worldCentre - hostObject.Position;
            float hostRotation = hostObject.WorldRotation;
            if (hostRotation != 0f)
            {
                d = Rotate(d, -hostRotation);
            }

            centre = d;
            angle = gameObject.WorldRotation - hostRotation;
        }
        else
        {
            if (OwnBody is null)
            {
                OwnBody = physics.World.CreateBody(Rigidbody2D.ToUnits(gameObject.Position), gameObject.WorldRotation * (MathF.PI / 180f), BodyType.Static);
                OwnBody.Tag = this;
            }
            else
            {
                OwnBody.SetTransform(Rigidbody2D.ToUnits(gameObject.Position), gameObject.WorldRotation * (MathF.PI / 180f));
            }

            // RemoveFixture disables a kept body, so it must be switched on again here.
            OwnBody.Enabled = true;
            host = OwnBody;
            // The static body already carries the object's position and rotation, so only the
            // scaled offset remains and the angle is zero.
            centre = offset * gameObject.LossyScale;
            angle = 0f;
        }

        // Sizes use the absolute scale, while the centre keeps the sign: a negative scale mirrors
        // the offset but never gives a negative extent.
        var scale = Vector2.Abs(gameObject.LossyScale);
        var shape = CreateShape(scale, new Vector2(centre.X, centre.Y) / PhysicsWorld.PixelsPerUnit, angle * (MathF.PI / 180f));
        Fixture = host.CreateFixture(shape);
        Fixture.Tag = this;
        Fixture.IsSensor = isTrigger;
        ApplySurface();
        physics.ApplyFilter(this);
        rb?.ApplyMass();
        // Must follow the assignment of AttachedRigidbody, since CurrentKey measures from
        // HostObject.
        builtKey = CurrentKey();
    }

    internal void RemoveFixture()
    {
        if (Fixture is not null)
        {
            var body = Fixture.Body;
            // A body that has already left its world is not touched; only the reference is
            // dropped.
            if (body?.World is not null)
            {
                body.Remove(Fixture);
            }

            Fixture = null;
            AttachedRigidbody?.ApplyMass();
        }

        // The static body is disabled rather than removed, ready for reuse by the next Rebuild;
        // DisposeOwnBody is what removes it.
        if (OwnBody?.World is not null && OwnBody.Enabled)
        {
            OwnBody.Enabled = false;
        }
    }

    internal override void OnAttached()
    {
        Scene.Physics.ColliderAdded(this);
        Rebuild();
    }

    internal override void OnLiveChanged(bool live) => Rebuild();

    internal override void OnRemoved()
    {
        // Comes first, while AttachedRigidbody is still set, so the host's mass is updated for the
        // lost shape.
        RemoveFixture();
        DisposeOwnBody();
        Scene.Physics.ColliderRemoved(this);
    }

    internal override void OnCloned(Component source, IReadOnlyDictionary<object, object> map)
    {
        // A clone must build its own physics objects; sharing the source's would let removal of
        // one collider take the other's shape.
        Fixture = null;
        OwnBody = null;
        AttachedRigidbody = null;
        builtKey = default;
    }

    protected void ShapeChanged() => Rebuild();

    protected static Vector2 Rotate(Vector2 v, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad);
        float s = MathF.Sin(rad);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    protected static float AtLeast(float extent) => MathF.Max(extent, MinimumExtent);

    protected static float DensityValue => Density;

    private Rigidbody2D? FindBody()
    {
        // Starts at the collider's own object, so a body there wins over an ancestor's. One that
        // isn't live or has no physics body yet is passed over and the climb goes on.
        for (var o = gameObject; o is not null; o = o.Parent)
        {
            var rb = o.Body;
            if (rb is not null && rb.IsLive && rb.Body is not null)
            {
                return rb;
            }
        }

        return null;
    }

    private void ApplySurface()
    {
        if (Fixture is null)
        {
            return;
        }

        Fixture.Friction = material?.Friction ?? PhysicsMaterial2D.DefaultFriction;
        Fixture.Restitution = Math.Clamp(material?.Bounciness ?? 0f, 0f, 1f);
    }

    private void DisposeOwnBody()
    {
        if (OwnBody is not null)
        {
            // The fixture goes with its body, so the reference is cleared to avoid pointing at a
            // removed one.
            if (Fixture?.Body == OwnBody)
            {
                Fixture = null;
            }

            Scene.Physics.World.Remove(OwnBody);
            OwnBody = null;
        }
    }

    private ShapeKey CurrentKey()
    {
        var host = HostObject;
        // Measured in the host's frame, so motion the collider shares with its host cancels out
        // and only movement relative to it counts.
        var rel = host == gameObject ? Vector2.Zero : Rotate(gameObject.Position - host.Position, -host.WorldRotation);
        return new ShapeKey(gameObject.LossyScale, rel, gameObject.WorldRotation - host.WorldRotation, ShapeSize);
    }

    private readonly record struct ShapeKey(Vector2 Scale, Vector2 Relative, float Angle, Vector2 Size);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size;

    /// <summary>Box size in pixels before the object's scale; zero takes the SpriteRenderer's size.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Only an exact (0, 0) falls back to the sprite; (0, 20) is kept and its width raised to the
    /// minimum. Without a sprite both sides get the minimum.
    /// </summary>
    internal override Vector2 ShapeSize => size != Vector2.Zero ? size : gameObject.GetComponent<SpriteRenderer>()?.Size ?? Vector2.Zero;

    internal override Shape CreateShape(Vector2 scale, Vector2 centreUnits, float angleRadians)
    {
        var box = ShapeSize;
        // Half extents: a width of 40 at scale 1.5 is 60 pixels, so 30 are converted to units.
        float hw = AtLeast(MathF.Abs(box.X) * scale.X) / 2f / PhysicsWorld.PixelsPerUnit;
        float hh = AtLeast(MathF.Abs(box.Y) * scale.Y) / 2f / PhysicsWorld.PixelsPerUnit;
        float c = MathF.Cos(angleRadians);
        float s = MathF.Sin(angleRadians);
        var vertices = new Vertices(4);
        // The corners run round the perimeter, so neighbouring vertices share an edge. Each is
        // rotated about the box centre, then shifted by it.
        ReadOnlySpan<(float X, float Y)> corners = [(-hw, -hh), (hw, -hh), (hw, hh), (-hw, hh)];
        foreach (var (x, y) in corners)
        {
            vertices.Add(new AVector2(centreUnits.X + (x * c) - (y * s), centreUnits.Y + (x * s) + (y * c)));
        }

        return new PolygonShape(vertices, DensityValue);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    /// <summary>Radius in pixels before the object's scale (the larger scale axis applies).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override Vector2 ShapeSize => new(radius, radius);

    internal override Shape CreateShape(Vector2 scale, Vector2 centreUnits, float angleRadians)
    {
        // Radius 10 at scale (2, 3) gives 30 pixels, as a circle can't stretch on one axis. The
        // minimum limits the radius here, not the diameter, and the angle has no effect on a
        // circle.
        float r = AtLeast(MathF.Abs(radius) * MathF.Max(scale.X, scale.Y)) / PhysicsWorld.PixelsPerUnit;
        return new CircleShape(r, DensityValue) { Position = new AVector2(centreUnits.X, centreUnits.Y) };
    }
}

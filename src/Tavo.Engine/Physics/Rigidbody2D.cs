/*
 * Ties a game object to an Aether body, converting pixels and degrees to units and radians at the
 * border. OnAttached creates the body from the stored settings and registers it with PhysicsWorld;
 * OnRemoved undoes this. In each step PhysicsWorld pushes moved objects through TeleportToObject,
 * then calls PrepareStep, which records the starting state and applies gravity and gathered
 * forces. SyncedPosition and SyncedRotation hold the last pose on which object and body agreed,
 * which is how a move by code is told apart from following the body.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tavo.Engine;

/// <summary>A physics body. Its object follows it after each physics step; moving the object teleports it.</summary>
public sealed class Rigidbody2D : Component
{
    private BodyKind kind = BodyKind.Dynamic;
    private float mass = 1f;
    private float linearDrag;
    private bool fixedRotation = true;
    private bool simulated = true;
    /// <summary>
    /// Sum of AddForce calls since the last PrepareStep, in pixel-based units.
    /// </summary>
    private Vector2 stepForce;

    public BodyKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            if (Body is not null)
            {
                Body.BodyType = ToAether(value);
                // Must follow the assignment to kind, because ApplyMass writes the mass only when
                // kind is Dynamic.
                ApplyMass();
            }
        }
    }

    /// <summary>Multiplier on <see cref="PhysicsWorld.Gravity"/> for this body.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Velocity in pixels per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? Vector2.Zero : FromUnits(Body.LinearVelocity);
        set
        {
            // Ignored without a body or on a static one; a kinematic body accepts it and moves at
            // that speed.
            if (Body is not null && kind != BodyKind.Static)
            {
                Body.LinearVelocity = ToUnits(value);
            }
        }
    }

    public float AngularVelocity
    {
        // Degrees per second outside, radians inside: 180 here is π in Aether.
        get => Body is null ? 0f : Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            if (Body is not null)
            {
                Body.AngularVelocity = value * (MathF.PI / 180f);
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            // Written as a negated comparison so that NaN is refused along with zero and
            // negatives; PrepareStep and AddImpulse divide by the mass.
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be positive.");
            }

            mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping: the body loses this fraction of its speed per second, roughly.</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = value;
            if (Body is not null)
            {
                Body.LinearDamping = value;
            }
        }
    }

    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (Body is not null)
            {
                Body.FixedRotation = value;
            }
        }
    }

    /// <summary>When false the body takes no part in the simulation.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            simulated = value;
            UpdateEnabled();
        }
    }

    /// <summary>The body's position in pixels; setting it teleports the body and its object.</summary>
    public Vector2 Position
    {
        get => Body is null ? gameObject.Position : FromUnits(Body.Position);
        // Writes to the object, and PushTransforms carries the move over to the body before the
        // next step.
        set => gameObject.Position = value;
    }

    internal Body? Body { get; private set; }

    internal Vector2 SyncedPosition { get; set; }

    internal float SyncedRotation { get; set; }

    internal bool InWorld => Body is not null && Body.Enabled;

    /// <summary>Velocity in units at the start of the current physics step, before gravity and forces.</summary>
    internal AVector2 VelocityBeforeStep { get; private set; }

    internal AVector2 PositionBeforeStep { get; private set; }

    /// <summary>Acceleration in units/s² from gravity and forces during the current step.</summary>
    internal AVector2 AccelerationThisStep { get; private set; }

    /// <summary>Force in pixels·mass/s², applied during the next physics step.</summary>
    public void AddForce(Vector2 force)
    {
        // Only dynamic bodies gather force. Calls add up until PrepareStep uses and clears the
        // sum.
        if (Body is null || kind != BodyKind.Dynamic)
        {
            return;
        }

        stepForce += force;
    }

    /// <summary>An instant change of momentum, in pixels·mass/s.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body is null || kind != BodyKind.Dynamic)
        {
            return;
        }

        // Changes the velocity at once instead of waiting for the step. An impulse of 300 on a
        // mass of 2 adds 150 px/s, which is 1.5 units per second.
        Body.LinearVelocity += ToUnits(impulse / mass);
    }

    public void MovePosition(Vector2 position) => Position = position;

    internal static AVector2 ToUnits(Vector2 v) => new(v.X / PhysicsWorld.PixelsPerUnit, v.Y / PhysicsWorld.PixelsPerUnit);

    internal static Vector2 FromUnits(AVector2 v) => new(v.X * PhysicsWorld.PixelsPerUnit, v.Y * PhysicsWorld.PixelsPerUnit);

    /// <summary>
    /// Values outside the enum fall through to Dynamic.
    /// </summary>
    internal static BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    /// <summary>Adds gravity and this frame's forces to the body just before a world step; returns the force in units.</summary>
    internal AVector2 PrepareStep(Vector2 gravity)
    {
        // Recorded before the early return, so static, kinematic and disabled bodies also give
        // bounces a valid starting state.
        VelocityBeforeStep = Body?.LinearVelocity ?? default;
        PositionBeforeStep = Body?.Position ?? default;
        AccelerationThisStep = default;
        if (Body is null || kind != BodyKind.Dynamic || !Body.Enabled)
        {
            // Forces gathered before the body was disabled or changed kind are dropped, so they
            // cannot burst out later.
            stepForce = Vector2.Zero;
            return default;
        }

        // Gravity is multiplied by mass so that it accelerates all masses alike. With gravity
        // -1000, scale 1, mass 2 and a force of 500, the total is (-2000 + 500) / 100 = -15 and
        // the acceleration -7.5 units/s².
        var total = ToUnits((gravity * GravityScale * mass) + stepForce);
        AccelerationThisStep = total * (1f / mass);
        stepForce = Vector2.Zero;
        if (total.X != 0f || total.Y != 0f)
        {
            Body.ApplyForce(total);
        }

        return total;
    }

    internal void TeleportToObject()
    {
        if (Body is null)
        {
            return;
        }

        var p = gameObject.Position;
        float r = gameObject.WorldRotation;
        // Storing the pose keeps the next PushTransforms from seeing the same move again. The
        // velocity is not touched.
        SyncedPosition = p;
        SyncedRotation = r;
        Body.SetTransform(ToUnits(p), r * (MathF.PI / 180f));
    }

    internal void ApplyMass()
    {
        if (Body is not null && kind == BodyKind.Dynamic)
        {
            Body.Mass = mass;
        }
    }

    internal void UpdateEnabled()
    {
        if (Body is null)
        {
            return;
        }

        // The body takes part only while all four conditions hold, so a change to any of them has
        // to lead back to this method.
        bool on = simulated && Enabled && IsLive && gameObject.ActiveInHierarchy;
        if (Body.Enabled != on)
        {
            Body.Enabled = on;
        }
    }

    internal override void OnAttached()
    {
        // The first body attached to an object becomes its gameObject.Body; OnRemoved clears the
        // reference only if it is this one.
        if (gameObject.Body is null)
        {
            gameObject.Body = this;
        }

        var world = Scene.Physics;
        var p = gameObject.Position;
        float r = gameObject.WorldRotation;
        Body = world.World.CreateBody(ToUnits(p), r * (MathF.PI / 180f), ToAether(kind));
        // The tag leads from an Aether body back to this component, which StateBeforeStep needs to
        // find the recorded state.
        Body.Tag = this;
        Body.FixedRotation = fixedRotation;
        Body.LinearDamping = linearDrag;
        // Keeps bodies awake, so they go on being simulated even when at rest.
        Body.SleepingAllowed = false;
        // Gravity arrives through PrepareStep, scaled per body, so Aether must not add its own.
        Body.IgnoreGravity = true;
        SyncedPosition = p;
        SyncedRotation = r;
        UpdateEnabled();
        // Comes last because it rebuilds the colliders below this object, which need a finished
        // body to attach to.
        world.BodyAdded(this);
    }

    internal override void OnLiveChanged(bool live) => UpdateEnabled();

    internal override void OnRemoved()
    {
        if (Body is null)
        {
            return;
        }

        // Fixtures are detached while Body is still set and still in the world; only then is the
        // body removed and the reference dropped.
        Scene.Physics.BodyRemoved(this);
        Scene.Physics.World.Remove(Body);
        Body = null;
        if (gameObject.Body == this)
        {
            gameObject.Body = null;
        }
    }

    internal override void OnCloned(Component source, IReadOnlyDictionary<object, object> map)
    {
        // A body belongs to one component, so the clone starts without one and OnAttached creates
        // its own.
        Body = null;
        stepForce = Vector2.Zero;
    }
}

/*
 * Runs a scene's rigid-body simulation by wrapping an Aether world and keeping it in line with the
 * game objects. Step is the main path: transforms changed by code go into the bodies, live bodies
 * record their state and receive forces, Aether steps, recorded bounces are corrected, objects
 * follow their bodies, and contact hooks run last. Aether's callbacks only update the shared lists
 * queued, touching and bounces, which ApplyBounces and Dispatch work through afterwards. Layer and
 * hierarchy changes act on fixtures and bodies at once, without waiting for a step. Aether works
 * in units and radians, the game objects in pixels and degrees.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tavo.Engine;

/// <summary>
/// The scene's 2D physics, on Aether with 100 pixels per unit (the solver caps travel per step, so
/// pixel units would break it). Contacts found during a world step are queued and handed to
/// behaviours after the step, never from inside the solver.
/// </summary>
public sealed class PhysicsWorld
{
    public const float PixelsPerUnit = Physics.PhysicsUnits.PixelsPerUnit;

    /// <summary>
    /// Compared with a squared distance, so 1e-6 lets an object drift 0.001 pixels before it counts
    /// as moved by code.
    /// </summary>
    internal const float MoveTolerance = 1e-6f;
    /// <summary>
    /// In degrees, like WorldRotation. Smaller differences are taken as rounding from the
    /// conversion to and from the body's radians.
    /// </summary>
    internal const float AngleTolerance = 1e-5f;
    /// <summary>
    /// Matches the 32 bits of a uint, since each layer's mask holds one bit per layer.
    /// </summary>
    private const int LayerCount = 32;
    private const float DefaultRestitutionThreshold = 1f;

    private readonly Scene scene;
    /// <summary>
    /// Bit b of entry a tells whether layers a and b collide. SetLayerCollision writes both
    /// directions, so the table stays symmetric.
    /// </summary>
    private readonly uint[] layerMasks = new uint[LayerCount];
    private readonly List<Rigidbody2D> bodies = [];
    private readonly List<Collider2D> colliders = [];
    private readonly List<QueuedContact> queued = [];
    /// <summary>
    /// Pairs that have begun and not yet ended. They survive from step to step as the source of
    /// stay events, while queued holds only what happened since the last Dispatch.
    /// </summary>
    private readonly List<ActivePair> touching = [];
    private readonly List<Bounce> bounces = [];
    private SolverIterations iterations;
    /// <summary>
    /// The scene's transform version at the last push. It starts at -1 so that a version of 0 still
    /// counts as unsynced.
    /// </summary>
    private int syncedVersion = -1;
    /// <summary>
    /// Kept in a field because the PreSolve callback receives no time step, yet each Bounce needs
    /// it.
    /// </summary>
    private float stepDt;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        Array.Fill(layerMasks, uint.MaxValue);
        // Aether's own gravity stays zero. PrepareStep applies gravity as a force per body, which
        // is what makes GravityScale and AccelerationThisStep possible.
        World = new World(new AVector2(0f, 0f));
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        World.ContactManager.PreSolve = OnPreSolve;
        // Starts from Aether's global iteration settings. AutoClearForces drops applied forces
        // after each step, so what PrepareStep applies acts for one step only.
        iterations = new SolverIterations
        {
            VelocityIterations = nkast.Aether.Physics2D.Settings.VelocityIterations,
            PositionIterations = nkast.Aether.Physics2D.Settings.PositionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
    }

    /// <summary>Gravity in pixels per second squared, before each body's gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>
    /// Approach speeds (px/s) above this rebound by the materials' bounciness. Aether's own threshold is
    /// a fixed 100 px/s, which would swallow slow bounces; the engine restores those itself.
    /// </summary>
    public float RestitutionVelocityThreshold { get; set; } = DefaultRestitutionThreshold;

    public int BodyCount => bodies.Count;

    internal World World { get; }

    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }

        // Existing fixtures carry a copy of their layer's mask, so those on either layer must be
        // filtered again for the change to reach them.
        foreach (var c in colliders)
        {
            int l = c.gameObject.Layer;
            if (l == a || l == b)
            {
                ApplyFilter(c);
            }
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        // Reading one direction is enough because both masks are always written together.
        return (layerMasks[a] & (1u << b)) != 0;
    }

    /// <summary>The collider under a screen point, if any.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        var fixture = World.TestPoint(Rigidbody2D.ToUnits(point));
        return fixture?.Tag as Collider2D;
    }

    /// <summary>The nearest collider along a ray, within a distance in pixels.</summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance)
    {
        // The negated comparison also turns away a NaN distance, and a zero direction could not be
        // normalised.
        if (direction == Vector2.Zero || !(distance > 0f))
        {
            return null;
        }

        var dir = Vector2.Normalize(direction);
        var from = Rigidbody2D.ToUnits(origin);
        var to = Rigidbody2D.ToUnits(origin + (dir * distance));
        RaycastHit2D? best = null;
        // Aether reports fixtures along the ray in no fixed order, and the callback's return value
        // steers the search. Returning the fraction shortens the ray to this hit, so a later
        // report can only be nearer and the last one stored is the nearest.
        World.RayCast(
            (fixture, point, normal, fraction) =>
            {
                if (fixture.IsSensor || fixture.Tag is not Collider2D c)
                {
                    // Minus one tells Aether to ignore this fixture and carry on with the ray at
                    // its present length.
                    return -1f;
                }

                // The fraction is relative to the full ray: 0.25 on a 200 pixel ray gives a
                // distance of 50 pixels.
                best = new RaycastHit2D(c, Rigidbody2D.FromUnits(point), new Vector2(normal.X, normal.Y), fraction * distance);
                return fraction;
            },
            from,
            to);
        return best;
    }

    /// <summary>One fixed step: sync moved objects to bodies, apply gravity and forces, step, follow, dispatch contacts.</summary>
    internal void Step(float dt)
    {
        // Must come before PrepareStep, so that the state recorded there already includes
        // teleports made by code.
        PushTransforms();
        foreach (var rb in bodies)
        {
            if (rb.IsLive)
            {
                // Records the velocity and position that OnPreSolve reads during the step, so it
                // has to run before World.Step.
                rb.PrepareStep(Gravity);
            }
        }

        bounces.Clear();
        stepDt = dt;
        World.Step(dt, ref iterations);

        // Velocities are settled before objects follow their bodies, and hooks come last so that
        // they see final positions and rebound speeds.
        ApplyBounces();
        PullTransforms();
        Dispatch();
    }

    internal void BodyAdded(Rigidbody2D rb)
    {
        bodies.Add(rb);
        // Colliders already below this object now belong to the new body.
        RebuildCollidersUnder(rb.gameObject);
    }

    internal void BodyRemoved(Rigidbody2D rb)
    {
        bodies.Remove(rb);
        // Only fixtures sitting on this very body are removed. Rigidbody2D calls this while its
        // Body is still set and still in the world, which the comparison depends on.
        foreach (var c in colliders)
        {
            if (c.AttachedRigidbody == rb && c.Fixture?.Body == rb.Body)
            {
                c.RemoveFixture();
            }
        }
    }

    internal void ColliderAdded(Collider2D c) => colliders.Add(c);

    internal void ColliderRemoved(Collider2D c) => colliders.Remove(c);

    internal void LayerChanged(GameObject o)
    {
        foreach (var c in o.components)
        {
            if (c is Collider2D col)
            {
                ApplyFilter(col);
            }
        }
    }

    internal void HierarchyChanged(GameObject o)
    {
        // A new parent can change which body a collider belongs to, so fixtures are rebuilt first.
        // Bodies below the object are then teleported because their world position may have
        // changed too.
        RebuildCollidersUnder(o);
        foreach (var rb in bodies)
        {
            if (rb.IsLive && IsUnder(rb.gameObject, o))
            {
                rb.TeleportToObject();
            }
        }
    }

    internal void ApplyFilter(Collider2D c)
    {
        var f = c.Fixture;
        if (f is null)
        {
            return;
        }

        int layer = c.gameObject.Layer;
        // The layer becomes a single category bit. Layer 31 gives 2147483648, which does not fit a
        // positive int, so the unchecked cast keeps the bit pattern instead of overflowing.
        var category = (Category)unchecked((int)(1u << layer));
        var mask = (Category)unchecked((int)layerMasks[layer]);
        if (f.CollisionCategories != category)
        {
            f.CollisionCategories = category;
        }

        if (f.CollidesWith != mask)
        {
            f.CollidesWith = mask;
        }
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        // The walk starts at the object itself, so an object counts as being under itself.
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private void RebuildCollidersUnder(GameObject root)
    {
        foreach (var c in colliders)
        {
            if (c.IsLive && IsUnder(c.gameObject, root))
            {
                c.Rebuild();
            }
        }
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        }
    }

    /// <summary>Objects moved by code since the last step take their bodies and fixtures with them.</summary>
    private void PushTransforms()
    {
        // A cheap way out when no transform in the scene has changed since the last push.
        if (scene.TransformVersion == syncedVersion)
        {
            return;
        }

        foreach (var rb in bodies)
        {
            if (!rb.IsLive || rb.Body is null || rb.gameObject.ChainStamp <= syncedVersion)
            {
                continue;
            }

            var p = rb.gameObject.Position;
            float r = rb.gameObject.WorldRotation;
            // ChainStamp alone does not prove a real move, so the pose is compared with the one
            // last synced. Teleporting only on a true difference leaves bodies alone that merely
            // followed the last step.
            if (Vector2.DistanceSquared(p, rb.SyncedPosition) > MoveTolerance || MathF.Abs(r - rb.SyncedRotation) > AngleTolerance)
            {
                rb.TeleportToObject();
            }
        }

        foreach (var c in colliders)
        {
            if (c.IsLive && c.gameObject.ChainStamp > syncedVersion)
            {
                c.RefreshIfMoved();
            }
        }

        // Stored only after both loops, since they compare each ChainStamp with the previous
        // version.
        syncedVersion = scene.TransformVersion;
    }

    /// <summary>After a step each moving object follows its body; this does not count as a code move.</summary>
    private void PullTransforms()
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body;
            // Static bodies are not moved by the solver and disabled ones take no part, so their
            // objects keep the pose they have.
            if (body is null || !body.Enabled || body.BodyType == BodyType.Static || !rb.IsLive)
            {
                continue;
            }

            var p = Rigidbody2D.FromUnits(body.Position);
            float r = body.Rotation * (180f / MathF.PI);
            rb.gameObject.SetPositionFromBody(p, r, !rb.FixedRotation);
            // Reads the pose back from the object instead of storing p and r, so rounding in the
            // object's transform, or a rotation withheld by FixedRotation, is not taken for a code
            // move at the next push.
            rb.SyncedPosition = rb.gameObject.Position;
            rb.SyncedRotation = rb.gameObject.WorldRotation;
        }
    }

    // ---------- restitution ----------
    //
    // Aether (like Box2D) measures the approach speed after adding the step's gravity and lets
    // position correction lift a body out of the surface, so bounces gain or lose height from one to
    // the next; it also ignores approaches slower than a fixed 1 unit/s. A character bouncing on a
    // rising platform would climb, sink or stick. So the engine settles each bounce itself: along the
    // contact normal, the pair's relative energy (speed² / 2 plus the work of the relative
    // acceleration) after the step equals the energy before it, with the speed at the contact scaled
    // by the bounciness.

    private void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        // Contacts without bounciness are left entirely to Aether; only touching, solid pairs
        // above the speed threshold are recorded here.
        float e = contact.Restitution;
        if (e <= 0f || !contact.IsTouching)
        {
            return;
        }

        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor)
        {
            return;
        }

        foreach (var existing in bounces)
        {
            // Time-of-impact sub-steps update the same contact again; the first, pre-step view counts.
            if (existing.Contact == contact)
            {
                return;
            }
        }

        contact.GetWorldManifold(out var n, out _);
        var (pa, va, aa) = StateBeforeStep(fa.Body);
        var (pb, vb, ab) = StateBeforeStep(fb.Body);
        // The normal points from A to B, so w is negative while the bodies approach each other.
        float w = Dot(vb - va, n);
        // Converts units to pixels before comparing. With a threshold of 1, w = -0.005 is 0.5 px/s
        // and stays with the solver, while w = -0.02 is 2 px/s and is recorded.
        if (-w * PixelsPerUnit <= RestitutionVelocityThreshold)
        {
            return;
        }

        float q = Dot(pb - pa, n);
        float alpha = Dot(ab - aa, n);
        bounces.Add(new Bounce(contact, fa.Body, fb.Body, n, w, q, alpha, e, stepDt));
    }

    private static float Dot(AVector2 a, AVector2 b) => (a.X * b.X) + (a.Y * b.Y);

    /// <summary>
    /// Uses the state PrepareStep recorded, because by the time of PreSolve the body's velocity may
    /// already include this step's forces. A body not owned by a Rigidbody2D falls back to its
    /// current values with zero acceleration.
    /// </summary>
    private static (AVector2 Position, AVector2 Velocity, AVector2 Acceleration) StateBeforeStep(Body b) =>
        b.Tag is Rigidbody2D rb && rb.Body == b
            ? (rb.PositionBeforeStep, rb.VelocityBeforeStep, rb.AccelerationThisStep)
            : (b.Position, b.LinearVelocity, default);

    private void ApplyBounces()
    {
        foreach (var bounce in bounces)
        {
            var a = bounce.A;
            var b = bounce.B;
            // A body that has left the world since the contact was recorded must not be given a
            // velocity.
            if (a.World is null || b.World is null)
            {
                continue;
            }

            var n = bounce.Normal;
            float alpha = bounce.Alpha;
            float w = bounce.Speed;
            float dt = bounce.Dt;

            // Semi-implicit Euler keeps H = w²/2 - αq + αw·dt/2 constant in free flight (not the
            // plain energy), so the bounce is balanced in H; a bounciness below 1 takes away its share
            // of the kinetic energy at the contact.
            float before = (0.5f * w * w) - (alpha * bounce.Separation) + (0.5f * alpha * w * dt);
            float separationAfter = Dot(b.Position - a.Position, n);
            // The smaller of the two separations stands for the moment of contact, when the bodies
            // were closest along the normal.
            float separationAtContact = MathF.Min(bounce.Separation, separationAfter);
            // Adds the energy gained while closing the remaining gap, but never goes below the
            // kinetic energy at the start of the step.
            float contactKinetic = MathF.Max((0.5f * w * w) + (alpha * (separationAtContact - bounce.Separation)), 0.5f * w * w);
            float e = bounce.Restitution;
            // With no acceleration, w = -2 and e = 0.5, before and contactKinetic are both 2, so
            // after is 2 - 0.75 * 2 = 0.5.
            float after = before - ((1f - (e * e)) * contactKinetic);
            float c = after + (alpha * separationAfter);
            float discriminant = (alpha * alpha * dt * dt) + (8f * c);
            // Solves v²/2 - αq + αv·dt/2 = after for the separating speed v, taking the larger
            // root. Continuing the example, c = 0.5 gives a discriminant of 4 and a target of 1,
            // which is half the approach speed. A missing or negative root becomes 0, so the pair
            // is never sent back towards each other.
            float target = discriminant > 0f ? MathF.Max(0f, (-alpha * dt + MathF.Sqrt(discriminant)) / 2f) : 0f;

            var va = a.LinearVelocity;
            var vb = b.LinearVelocity;
            float change = target - Dot(vb - va, n);
            // Static and kinematic bodies get an inverse mass of zero, so they act as immovable
            // and the other body takes the whole change.
            float ia = a.BodyType == BodyType.Dynamic ? 1f / a.Mass : 0f;
            float ib = b.BodyType == BodyType.Dynamic ? 1f / b.Mass : 0f;
            float sum = ia + ib;
            if (sum <= 0f || change == 0f)
            {
                continue;
            }

            // Shares the change by inverse mass, which preserves momentum. For masses 1 and 3 and
            // a change of 4, the impulse is 3: A changes by 3 against the normal and B by 1 along
            // it.
            float impulse = change / sum;
            if (ia > 0f)
            {
                a.LinearVelocity = va - (n * (impulse * ia));
            }

            if (ib > 0f)
            {
                b.LinearVelocity = vb + (n * (impulse * ib));
            }
        }

        bounces.Clear();
    }

    // ---------- contacts ----------

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
        {
            return true;
        }

        contact.GetWorldManifold(out var normal, out var points);
        var point = Rigidbody2D.FromUnits(points[0]);
        // A's velocity minus B's, matching the sign Deliver expects; it is captured here because
        // the solver changes velocities afterwards.
        var relative = Rigidbody2D.FromUnits(contact.FixtureA.Body.LinearVelocity - contact.FixtureB.Body.LinearVelocity);
        queued.Add(new QueuedContact(ContactStage.Enter, a, b, new Vector2(normal.X, normal.Y), point, relative));
        touching.Add(new ActivePair(contact, a, b));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        for (int i = 0; i < touching.Count; i++)
        {
            if (touching[i].Contact == contact)
            {
                // Uses the colliders stored at the begin, so an exit names the same pair as its
                // enter. Contacts that were never stored raise no exit, and an end reported
                // between steps waits in queued for the next Dispatch.
                var pair = touching[i];
                touching.RemoveAt(i);
                queued.Add(new QueuedContact(ContactStage.Exit, pair.A, pair.B, Vector2.Zero, Vector2.Zero, Vector2.Zero));
                return;
            }
        }
    }

    private void Dispatch()
    {
        // Enter and exit events first, in the order the solver found them, then stays.
        int enterCount = queued.Count;
        if (enterCount > 0)
        {
            // Works on a copy, since a hook may remove objects and so cause new contact events;
            // those stay queued for the next step.
            var batch = queued.ToArray();
            queued.Clear();
            foreach (var q in batch)
            {
                Deliver(q.Stage, q.A, q.B, q.Normal, q.Point, q.Relative);
            }
        }

        // Fixes the count up front so that pairs added during delivery wait, while the second
        // condition guards against hooks that shorten the list.
        for (int i = 0, n = touching.Count; i < n && i < touching.Count; i++)
        {
            var pair = touching[i];
            if (!pair.A.IsLive || !pair.B.IsLive || pair.Contact.FixtureA?.Tag != pair.A || pair.Contact.FixtureB?.Tag != pair.B)
            {
                // The solver recycles contacts; a pair whose fixtures went away without an end is dropped.
                touching.RemoveAt(i);
                i--;
                n--;
                continue;
            }

            if (!pair.Seen)
            {
                // The first pass after an enter only marks the pair. Stay events therefore begin
                // one step later, and no pair gets enter and stay in the same step.
                touching[i] = pair with { Seen = true };
                continue;
            }

            // Skips the manifold work when neither side has a behaviour that listens for stays.
            if (!WantsStay(pair.A) && !WantsStay(pair.B))
            {
                continue;
            }

            pair.Contact.GetWorldManifold(out var normal, out var points);
            var relative = Rigidbody2D.FromUnits(pair.Contact.FixtureA.Body.LinearVelocity - pair.Contact.FixtureB.Body.LinearVelocity);
            Deliver(ContactStage.Stay, pair.A, pair.B, new Vector2(normal.X, normal.Y), Rigidbody2D.FromUnits(points[0]), relative);
        }
    }

    private static bool WantsStay(Collider2D c)
    {
        if (!c.IsLive)
        {
            return false;
        }

        if (HasStay(c.gameObject))
        {
            return true;
        }

        // A compound body's collider can sit on a child object, while the listening behaviour sits
        // on the object that holds the body.
        var host = c.AttachedRigidbody?.gameObject;
        return host is not null && host != c.gameObject && HasStay(host);
    }

    private static bool HasStay(GameObject o)
    {
        foreach (var comp in o.components)
        {
            if (comp is Behaviour b && (b.HookMask & (Hooks.CollisionStay | Hooks.TriggerStay)) != 0)
            {
                return true;
            }
        }

        return false;
    }

    private void Deliver(ContactStage stage, Collider2D a, Collider2D b, Vector2 normalAtoB, Vector2 point, Vector2 relativeAminusB)
    {
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (a.IsLive)
        {
            // Each side sees the contact from its own view, so the normal and relative velocity
            // change sign between the two calls. If one side makes the other collider no longer
            // live, the second check skips it.
            DeliverSide(stage, trigger, a, b, -normalAtoB, point, relativeAminusB);
        }

        if (b.IsLive)
        {
            DeliverSide(stage, trigger, b, a, normalAtoB, point, -relativeAminusB);
        }
    }

    private void DeliverSide(ContactStage stage, bool trigger, Collider2D ours, Collider2D other, Vector2 normal, Vector2 point, Vector2 relative)
    {
        // Created on first need and passed by reference, so the collider's object and its body's
        // object share one instance, and triggers create none.
        Collision2D? collision = null;
        var own = ours.gameObject;
        DeliverTo(own, stage, trigger, ours, other, normal, point, relative, ref collision);
        var host = ours.AttachedRigidbody?.gameObject;
        if (host is not null && host != own)
        {
            DeliverTo(host, stage, trigger, ours, other, normal, point, relative, ref collision);
        }
    }

    private void DeliverTo(GameObject target, ContactStage stage, bool trigger, Collider2D ours, Collider2D other, Vector2 normal, Vector2 point, Vector2 relative, ref Collision2D? collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var comps = target.components;
        // An indexed loop tolerates hooks that add or remove components, where an enumerator would
        // throw.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Awoken || !b.Enabled || !b.IsLive)
            {
                continue;
            }

            var need = trigger ? Hooks.Trigger : Hooks.Collision;
            if ((b.HookMask & need) == 0)
            {
                continue;
            }

            // An earlier hook may have taken the other collider out of play. Enter and stay then
            // stop for this object, but an exit still goes out so that behaviours can end what
            // they began.
            if (!other.IsLive && stage != ContactStage.Exit)
            {
                return;
            }

            string hook = "";
            try
            {
                if (trigger)
                {
                    switch (stage)
                    {
                        case ContactStage.Enter:
                            hook = nameof(Behaviour.OnTriggerEnter2D);
                            b.OnTriggerEnter2D(other);
                            break;
                        case ContactStage.Stay:
                            hook = nameof(Behaviour.OnTriggerStay2D);
                            b.OnTriggerStay2D(other);
                            break;
                        default:
                            hook = nameof(Behaviour.OnTriggerExit2D);
                            b.OnTriggerExit2D(other);
                            break;
                    }
                }
                else
                {
                    collision ??= new Collision2D(other, ours, normal, point, relative);
                    switch (stage)
                    {
                        case ContactStage.Enter:
                            hook = nameof(Behaviour.OnCollisionEnter2D);
                            b.OnCollisionEnter2D(collision);
                            break;
                        case ContactStage.Stay:
                            hook = nameof(Behaviour.OnCollisionStay2D);
                            b.OnCollisionStay2D(collision);
                            break;
                        default:
                            hook = nameof(Behaviour.OnCollisionExit2D);
                            b.OnCollisionExit2D(collision);
                            break;
                    }
                }
            }
            catch (Exception e)
            {
                // The hook name is set before each call, so the scene learns which hook of which
                // behaviour threw.
                scene.Fail(b, hook, e);
            }
        }
    }

    private enum ContactStage
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct QueuedContact(ContactStage Stage, Collider2D A, Collider2D B, Vector2 Normal, Vector2 Point, Vector2 Relative);

    /// <summary>
    /// Seen turns true after the pair's first Dispatch and opens the way for stay events.
    /// </summary>
    private readonly record struct ActivePair(Contact Contact, Collider2D A, Collider2D B, bool Seen = false);

    /// <summary>
    /// All values are in units and taken along Normal, which points from A to B: Speed is negative
    /// on approach, and Alpha is B's acceleration minus A's.
    /// </summary>
    private readonly record struct Bounce(Contact Contact, Body A, Body B, AVector2 Normal, float Speed, float Separation, float Alpha, float Restitution, float Dt);
}

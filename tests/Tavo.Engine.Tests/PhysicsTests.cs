/*
 * Checks the engine's 2D physics by running scenes through a headless host and comparing
 * positions, velocities and contact callbacks with values worked out by hand. Each test builds its
 * own scene with TestScenes, so nothing carries over between tests. A frame lasts 1/60 s while
 * bodies move in fixed 0.02 s steps, so 60 frames make 50 steps, and the expected numbers rest on
 * that ratio. Positions are in pixels with Y pointing up. Contacts are observed through ContactLog
 * or the nested StayCounter, and Pusher applies its force from FixedUpdate.
 */
using System.Numerics;

namespace Tavo.Engine.Tests;

public sealed class PhysicsTests
{
    [Fact]
    public void A_body_falls_under_gravity_times_its_gravity_scale()
    {
        var (scene, host, _) = TestScenes.Create();
        var ball = scene.CreateObject("ball");
        ball.Position = new Vector2(360, 1000);
        var rb = ball.AddComponent<Rigidbody2D>();
        // Scales gravity to pixels: 9.81 × 1280 / 9 is about 1395 px/s², so the ball reaches about
        // 698 px/s after 0.5 s.
        rb.GravityScale = TestScenes.Height / 9f;
        ball.AddComponent<CircleCollider2D>().Radius = 10;

        host.RunFrames(30); // 0.5 s: 25 fixed steps

        float g = 9.81f * TestScenes.Height / 9f;
        // Velocity gains g × 0.02 in each step, so 25 steps add up to g × t. Distance does not
        // match as neatly: the steps sum to about 181.4 px against 174.4 px from ½gt², and the
        // range below admits up to about 188.9.
        float t = 25 * 0.02f;
        Assert.Equal(-g * t, rb.Velocity.Y, 1f);
        // Semi-implicit Euler falls a little further than the closed form; within one step's travel.
        Assert.InRange(1000 - ball.Position.Y, 0.5f * g * t * t, (0.5f * g * t * t) + (g * t * 0.02f) + 0.5f);
        // An int as the third argument means decimal places, while the 1f above is an absolute
        // tolerance.
        Assert.Equal(360, ball.Position.X, 3);

        // Gravity and velocity must both be cleared, since with gravity alone off the ball would
        // keep the speed it had gained.
        rb.GravityScale = 0;
        rb.Velocity = Vector2.Zero;
        var held = ball.Position;
        host.RunFrames(30);
        Assert.Equal(held.Y, ball.Position.Y, 3);
    }

    [Fact]
    public void Setting_the_position_teleports_the_body_and_the_object_follows_the_body()
    {
        var (scene, host, _) = TestScenes.Create();
        var o = TestScenes.Box(scene, "mover", new Vector2(100, 100), new Vector2(20, 20), BodyKind.Kinematic);
        var rb = o.GetComponent<Rigidbody2D>()!;
        // A kinematic body moves by its velocity alone: 300 px/s for 60 frames takes it from 100
        // to 400.
        rb.Velocity = new Vector2(0, 300);
        host.RunFrames(60);
        Assert.Equal(400, o.Position.Y, 0.5f);

        // The body must report the new place before any step runs. It also keeps its velocity
        // through the teleport, so the next 0.1 s adds 30 px to 50.
        o.Position = new Vector2(500, 50);
        Assert.Equal(new Vector2(500, 50), rb.Position);
        host.RunFrames(6); // 0.1 s
        Assert.Equal(80, o.Position.Y, 0.5f);
        Assert.Equal(500, o.Position.X, 3);
    }

    [Fact]
    public void A_ball_with_bounciness_one_keeps_rebounding_on_a_rising_platform()
    {
        var (scene, host, _) = TestScenes.Create();
        var platform = TestScenes.Box(scene, "platform", new Vector2(360, 0), new Vector2(300, 30), BodyKind.Kinematic, "Platform");
        platform.GetComponent<BoxCollider2D>()!.Material = new PhysicsMaterial2D(0f, 1f);
        float speed = TestScenes.Height / 4.26f;
        platform.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, speed);
        // The centre sits at half the platform (15) plus the radius (20) plus a 60 px gap. The
        // ball starts at rest while the platform rises at about 300 px/s, so in the platform's
        // frame it is already approaching, and each rebound peaks above the starting gap.
        var ball = TestScenes.Ball(scene, "ball", new Vector2(360, 15 + 20 + 60), 20, 1f);
        var log = ball.AddComponent<ContactLog>();
        var rb = ball.GetComponent<Rigidbody2D>()!;

        // Heights above the platform at each peak of the ball's flight, in the platform's frame.
        var peaks = new List<float>();
        float lastVy = 0;
        while (platform.Position.Y < TestScenes.Height - 100)
        {
            host.RunFrames(1);
            // Subtracting the platform's speed makes a peak the frame where the relative velocity
            // turns from positive to zero or below.
            float vy = rb.Velocity.Y - speed;
            if (lastVy > 0 && vy <= 0)
            {
                peaks.Add(ball.Position.Y - platform.Position.Y);
            }

            lastVy = vy;
        }

        Assert.True(peaks.Count >= 5, $"{peaks.Count} peaks: {string.Join(", ", peaks)}");
        // The run can stop after a bounce whose peak has not come yet, hence one more Enter than
        // peaks is accepted.
        Assert.InRange(log.Events.Count(e => e == "Enter:Platform"), peaks.Count, peaks.Count + 1);
        foreach (var p in peaks)
        {
            // Comparing with the first peak catches energy slowly lost or gained over the bounces;
            // 3% leaves room for peaks sampled once per frame.
            Assert.InRange(p, peaks[0] * 0.97f, peaks[0] * 1.03f);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void A_partial_bounce_keeps_bounciness_squared_of_the_height(float bounciness)
    {
        var (scene, host, _) = TestScenes.Create();
        var floor = TestScenes.Box(scene, "floor", new Vector2(360, 90), new Vector2(600, 20), null);
        floor.GetComponent<BoxCollider2D>()!.Material = new PhysicsMaterial2D(0f, bounciness);
        var ball = TestScenes.Ball(scene, "ball", new Vector2(360, 400), 20, bounciness);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // The floor's top is at 100 and the radius is 20, so the centre touches down at 120 and
        // falls 280 px.
        float drop = 400 - 120;

        float lastVy = 0;
        float? peak = null;
        // The time limit ends the loop if the ball never rebounds, and the null peak then fails
        // the test instead of hanging it.
        while (peak is null && scene.Time.time < 5)
        {
            host.RunFrames(1);
            if (lastVy > 0 && rb.Velocity.Y <= 0)
            {
                peak = ball.Position.Y - 120;
            }

            lastVy = rb.Velocity.Y;
        }

        Assert.NotNull(peak);
        // Rebound speed scales with the bounciness and height with speed squared: 0.5 gives 0.25
        // of the drop (70 px), 0.8 gives 0.64 (about 179 px).
        Assert.Equal(bounciness * bounciness, peak.Value / drop, 0.04f);
    }

    [Fact]
    public void A_slow_bounce_below_the_solvers_threshold_still_rebounds()
    {
        var (scene, host, _) = TestScenes.Create();
        var floor = TestScenes.Box(scene, "floor", new Vector2(360, 100), new Vector2(400, 20), BodyKind.Kinematic);
        floor.GetComponent<BoxCollider2D>()!.Material = new PhysicsMaterial2D(0f, 1f);
        // Floor centre, half its height, the radius and a 1 px gap, which the ball closes in 0.025
        // s at 40 px/s.
        var ball = TestScenes.Ball(scene, "ball", new Vector2(360, 100 + 10 + 20 + 1), 20, 1f);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // With gravity off, the contact is the only thing here that can turn the velocity upwards.
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(0, -40); // 0.4 units/s, under Aether's fixed 1 unit/s threshold

        host.RunFrames(30);

        Assert.True(rb.Velocity.Y > 35, $"velocity after contact {rb.Velocity.Y}");
    }

    [Fact]
    public void The_layer_matrix_filters_contacts_and_a_layer_change_applies_at_once()
    {
        var (scene, host, _) = TestScenes.Create();
        scene.Physics.SetLayerCollision(8, 10, false);
        TestScenes.Box(scene, "floor", new Vector2(360, 100), new Vector2(600, 20), BodyKind.Static, "Platform").Layer = 10;
        var ball = TestScenes.Ball(scene, "ball", new Vector2(360, 200), 20);
        ball.Layer = 8;
        var log = ball.AddComponent<ContactLog>();

        // The pair was set as (8, 10) and is read as (10, 8), so the matrix must be symmetric; 9
        // against 10 keeps its default.
        Assert.False(scene.Physics.GetLayerCollision(10, 8));
        Assert.True(scene.Physics.GetLayerCollision(9, 10));
        host.RunFrames(40);
        Assert.Empty(log.Events);
        Assert.True(ball.Position.Y < 100);

        // Puts the ball back above the floor without its falling speed. The log is not cleared, so
        // the next assertion also proves the first pass added nothing.
        ball.Position = new Vector2(360, 200);
        ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        ball.Layer = 9;
        host.RunFrames(40);
        Assert.Equal(["Enter:Platform"], log.Events);
        // Rest height is the floor's top (110) plus the radius (20), so 130.
        Assert.InRange(ball.Position.Y, 125, 135);

        // Leaving the layer mid-contact ends the contact and lets the ball through.
        ball.Layer = 8;
        host.RunFrames(40);
        Assert.Equal(["Enter:Platform", "Exit:Platform"], log.Events);
        Assert.True(ball.Position.Y < 100);
    }

    [Fact]
    public void Contacts_on_a_compound_body_name_the_child_collider_and_reach_both_sides()
    {
        var (scene, host, _) = TestScenes.Create();
        var platform = TestScenes.Box(scene, "platform", new Vector2(360, 100), new Vector2(300, 20), BodyKind.Kinematic, "Platform");
        // The child has no Rigidbody2D of its own, so its collider joins the platform's body. In
        // the world it spans x 410 to 510 and y 110 to 130.
        var spikes = scene.CreateObject("spikes", platform);
        spikes.LocalPosition = new Vector2(100, 20);
        spikes.Tag = "Enemy";
        spikes.AddComponent<BoxCollider2D>().Size = new Vector2(100, 20);
        var platformLog = platform.AddComponent<ContactLog>();
        var spikeLog = spikes.AddComponent<ContactLog>();

        // At x 460 this ball lands on the child's collider, while the one at x 260 meets only the
        // platform's own box.
        var onSpikes = TestScenes.Ball(scene, "left", new Vector2(460, 300), 15);
        onSpikes.Tag = "Player";
        var onPlain = TestScenes.Ball(scene, "right", new Vector2(260, 300), 15);
        onPlain.Tag = "Player";
        var spikeHit = onSpikes.AddComponent<ContactLog>();
        var plainHit = onPlain.AddComponent<ContactLog>();

        host.RunFrames(60);

        Assert.Equal(["Enter:Enemy"], spikeHit.Events);
        Assert.Equal(["Enter:Platform"], plainHit.Events);
        var c = spikeHit.Collisions[0];
        // The collision names the child that was hit as its object but the parent's body as its
        // rigidbody, so both must be checked.
        Assert.Same(spikes, c.gameObject);
        Assert.Same(platform.GetComponent<Rigidbody2D>(), c.rigidbody);
        Assert.Equal(spikes.GetComponent<BoxCollider2D>()!.InstanceId, c.ColliderId);
        // The normal seen by the ball points up, from the surface towards it.
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}");
        // The body's object hears both contacts; the spike child only its own.
        Assert.Equal(2, platformLog.Events.Count);
        Assert.Equal(["Enter:Player"], spikeLog.Events);
    }

    [Fact]
    public void A_resting_contact_stays_each_step_and_exits_when_the_floor_is_destroyed()
    {
        var (scene, host, _) = TestScenes.Create();
        var floor = TestScenes.Box(scene, "floor", new Vector2(360, 100), new Vector2(600, 20), null, "Platform");
        var ball = TestScenes.Ball(scene, "ball", new Vector2(360, 135), 20);
        var stay = ball.AddComponent<StayCounter>();

        host.RunFrames(30);
        int resting = stay.Stays;
        // The ball falls 5 px before it rests, which uses up a few of the 25 fixed steps; the
        // remaining ones each report a Stay.
        Assert.InRange(resting, 20, 26);

        scene.Destroy(floor);
        host.RunFrames(30);
        Assert.Equal(1, stay.Exits);
        // One further Stay is tolerated around the removal, but no more.
        Assert.InRange(stay.Stays - resting, 0, 1);
    }

    [Fact]
    public void Triggers_report_overlaps_without_blocking()
    {
        var (scene, host, _) = TestScenes.Create();
        var gem = TestScenes.Box(scene, "gem", new Vector2(360, 300), new Vector2(40, 40), null, "Gem");
        gem.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var ball = TestScenes.Ball(scene, "ball", new Vector2(360, 400), 10);
        var log = ball.AddComponent<ContactLog>();

        host.RunFrames(60);

        // A single entry shows that the overlap is reported once and that no collision Enter comes
        // with it.
        Assert.Equal(["Trigger:Gem"], log.Events);
        Assert.True(ball.Position.Y < 250);
    }

    [Fact]
    public void Destroyed_and_disabled_objects_leave_the_simulation()
    {
        var (scene, host, _) = TestScenes.Create();
        var floor = TestScenes.Box(scene, "floor", new Vector2(360, 100), new Vector2(600, 20), null, "Platform");
        var ball = TestScenes.Ball(scene, "ball", new Vector2(360, 200), 20);
        host.RunFrames(60);
        Assert.InRange(ball.Position.Y, 125, 135);

        // Deactivating the floor must remove its collider, or the ball would stay at its rest
        // height of 130.
        floor.SetActive(false);
        host.RunFrames(20);
        Assert.True(ball.Position.Y < 120);

        // Counted before the destroy, so the check does not depend on how many bodies the scene
        // holds otherwise.
        int bodies = scene.Physics.BodyCount;
        scene.Destroy(ball);
        host.RunFrames(1);
        Assert.Equal(bodies - 1, scene.Physics.BodyCount);
        floor.SetActive(true);
        host.RunFrames(5);
    }

    [Fact]
    public void A_force_pushes_a_dynamic_body_by_f_over_m()
    {
        var (scene, host, _) = TestScenes.Create();
        var o = TestScenes.Box(scene, "spike", new Vector2(360, 600), new Vector2(50, 10), BodyKind.Dynamic);
        var rb = o.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 0;
        // Each 0.02 s step adds 400 / 2 × 0.02 = 4 px/s, and 50 steps reach 200. A mass that was
        // ignored would give 400.
        rb.Mass = 2;
        var pusher = o.AddComponent<Pusher>();
        pusher.Force = new Vector2(400, 0);

        host.RunFrames(60); // 50 fixed steps of 0.02 s

        Assert.Equal(400f / 2f * 1f, rb.Velocity.X, 1f);
    }

    [Fact]
    public void A_child_collider_follows_its_objects_scale_set_after_creation()
    {
        var (scene, host, _) = TestScenes.Create();
        var floor = TestScenes.Box(scene, "floor", new Vector2(360, 100), new Vector2(100, 20), BodyKind.Kinematic);
        floor.LocalScale = new Vector2(2, 2); // now 200 × 40
        // Unscaled, the floor would end at x 410 and the ball at 440 would miss it. Scaled, it
        // reaches 460 with its top at 120, so a ball of radius 10 rests at 130.
        var ball = TestScenes.Ball(scene, "ball", new Vector2(360 + 80, 300), 10);

        host.RunFrames(60);

        Assert.InRange(ball.Position.Y, 125, 135);
    }

    private sealed class StayCounter : Behaviour
    {
        public int Stays;
        public int Exits;

        protected internal override void OnCollisionStay2D(Collision2D collision) => Stays++;

        protected internal override void OnCollisionExit2D(Collision2D collision) => Exits++;
    }

    private sealed class Pusher : Behaviour
    {
        public Vector2 Force;

        /// <summary>
        /// Runs once per fixed step, so the force acts throughout the run and not for a single
        /// step.
        /// </summary>
        protected internal override void FixedUpdate() => gameObject.GetComponent<Rigidbody2D>()!.AddForce(Force);
    }
}

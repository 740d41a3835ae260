/*
 * Lets balls land on objects with bodies and colliders, destroys those objects and compares the
 * physics world's body list with its earlier state. The first test takes its object from Build,
 * one shape per case, and destroys it between frames; the second has Smasher destroy things from
 * inside the collision callback. Both also search the log for errors, because an exception in a
 * hook is logged and would not fail the test by itself.
 */
using System.Numerics;

namespace Tavo.Engine.Tests;

/// <summary>
/// Destroying objects that carry bodies and colliders, in the shapes the game builds them, while they
/// are touching something: the physics world must end up exactly as if they had never been there.
/// </summary>
public sealed class TeardownTests
{
    /// <summary>
    /// Each name selects a case in Build; "template copy" has no label there and is served by the
    /// default branch.
    /// </summary>
    public static TheoryData<string> Shapes => ["body", "compound", "nested bodies", "static parent", "template copy"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Destroying_a_resting_object_removes_every_shape_and_body(string shape)
    {
        var (scene, host, log) = TestScenes.Create();
        TestScenes.Box(scene, "floor", new Vector2(360, 100), new Vector2(600, 20), null, "Platform");
        var stand = Build(scene, shape);
        var rider = TestScenes.Ball(scene, "rider", new Vector2(360, 260), 20);
        host.RunFrames(60);
        // On a bare plank the ball's centre rests at 230, the top at 210 plus the radius of 20; on
        // the teeth of the template copy it rests at 245.
        Assert.InRange(rider.Position.Y, 160, 250); // it rests on what is about to go

        var world = scene.Physics.World.BodyList;
        // Gathers the bodies of rigid bodies and those that colliders own themselves, where OfType
        // drops the nulls. ToList fixes the set now, since the components are gone after the
        // destroy.
        var own = stand.GetComponentsInChildren<Rigidbody2D>().Select(rb => rb.Body!)
            .Concat(stand.GetComponentsInChildren<Collider2D>().Select(c => c.OwnBody).OfType<nkast.Aether.Physics2D.Dynamics.Body>())
            .ToList();
        int before = world.Count;
        scene.Destroy(stand);
        host.RunFrames(30);

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // With an empty list the two checks below would pass without proving anything.
        Assert.NotEmpty(own);
        Assert.Equal(before - own.Count, world.Count);
        Assert.All(own, b => Assert.DoesNotContain(b, world));
        Assert.InRange(rider.Position.Y, 125, 135); // fell through to the floor: no shape left behind
    }

    [Fact]
    public void Objects_destroyed_from_inside_a_contact_callback_leave_cleanly()
    {
        var (scene, host, log) = TestScenes.Create();
        var baseline = scene.Physics.World.BodyList.Count;
        var platform = TestScenes.Box(scene, "platform", new Vector2(360, 100), new Vector2(300, 20), BodyKind.Kinematic, "Platform");
        var teeth = scene.CreateObject("teeth", platform);
        // The teeth reach from y = 110 to 130 and from x = 220 to 500, so the balls at x = 260,
        // 360 and 460 touch them and not the platform itself.
        teeth.LocalPosition = new Vector2(0, 20);
        teeth.Tag = "Enemy";
        teeth.AddComponent<BoxCollider2D>().Size = new Vector2(280, 20);
        var balls = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            // Three land in the same step, so the later contacts of that step name destroyed objects.
            var ball = TestScenes.Ball(scene, $"ball{i}", new Vector2(260 + (i * 100), 300), 15);
            ball.AddComponent<Smasher>();
            balls.Add(ball);
        }

        host.RunFrames(60);

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(platform.IsDestroyed);
        Assert.Contains(balls, b => b.IsDestroyed);
        // The others' contacts of that step named a destroyed platform and were dropped; they fell on.
        Assert.All(balls.Where(b => !b.IsDestroyed), b => Assert.True(b.Position.Y < 0, $"{b.Name} at {b.Position}"));
        foreach (var b in balls)
        {
            // The list still holds balls that Smasher has destroyed, so Destroy is called on those
            // a second time.
            scene.Destroy(b);
        }

        // Destroying is deferred, so a frame has to run before the bodies can be counted.
        host.RunFrames(1);
        Assert.Equal(baseline, scene.Physics.World.BodyList.Count);
        Assert.Equal(0, scene.Physics.BodyCount);
    }

    /// <summary>
    /// Builds a stand whose plank surface lies at y = 210 and spans x = 260 to 460 in each shape,
    /// so the same rider lands on it. Destroying the returned object must take the whole shape with
    /// it.
    /// </summary>
    private static GameObject Build(Scene scene, string shape)
    {
        var at = new Vector2(360, 200);
        var plank = new Vector2(200, 20);
        switch (shape)
        {
            case "body":
                return TestScenes.Box(scene, "stand", at, plank, BodyKind.Kinematic, "Platform");
            case "compound":
            {
                var o = scene.CreateObject("stand");
                o.Position = at;
                o.AddComponent<Rigidbody2D>().Kind = BodyKind.Kinematic;
                // Two halves of 100 px side by side cover the same span as the single plank.
                TestScenes.Box(scene, "left", at - new Vector2(50, 0), new Vector2(100, 20), null, parent: o);
                TestScenes.Box(scene, "right", at + new Vector2(50, 0), new Vector2(100, 20), null, parent: o);
                return o;
            }

            case "nested bodies":
            {
                var o = TestScenes.Box(scene, "stand", at, plank, BodyKind.Kinematic, "Platform");
                var inner = TestScenes.Box(scene, "inner", at + new Vector2(0, 300), new Vector2(40, 40), BodyKind.Dynamic, parent: o);
                // Without gravity the inner body stays 300 px above the plank and does not fall
                // onto the rider.
                inner.GetComponent<Rigidbody2D>()!.GravityScale = 0;
                return o;
            }

            case "static parent":
            {
                var o = scene.CreateObject("stand");
                o.Position = at;
                TestScenes.Box(scene, "plank", at, plank, null, parent: o);
                return o;
            }

            default:
            {
                var templates = scene.CreateObject("templates");
                // The parent is switched off before the template is built beneath it, so the
                // template stays inactive. The copy is made without a parent and is therefore
                // active.
                templates.SetActive(false);
                var template = TestScenes.Box(scene, "stand", Vector2.Zero, plank, BodyKind.Kinematic, "Platform", templates);
                TestScenes.Box(scene, "teeth", new Vector2(0, 20), new Vector2(180, 10), null, "Enemy", template);
                return scene.Instantiate(template, at, null);
            }
        }
    }

    /// <summary>Destroys itself and whatever it hits, and the hit object's parent.</summary>
    private sealed class Smasher : Behaviour
    {
        /// <summary>
        /// The platform goes whichever object the contact names: the teeth lead to it as their
        /// parent, and the platform has no parent and is taken itself.
        /// </summary>
        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            Scene.Destroy(c.gameObject.Parent ?? c.gameObject);
            Scene.Destroy(gameObject);
        }
    }
}

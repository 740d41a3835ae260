/*
 * Checks that Scene.Instantiate yields a copy that is independent of its template. Platform
 * carries one field of each kind that matters: a component and a child of its own, an outside
 * object, lists and plain values. The second test does the same for a simulated body. Both
 * templates are deactivated before copying, so frames move and update only the copies.
 */
using System.Numerics;

namespace Tavo.Engine.Tests;

public sealed class InstantiateTests
{
    [Fact]
    public void A_copy_points_at_its_own_parts_keeps_outside_references_and_gets_new_lists()
    {
        var (scene, host, _) = TestScenes.Create();
        var controller = scene.CreateObject("controller");
        var panel = scene.CreateObject("Panel");
        var template = scene.CreateObject("platform");
        var rb = template.AddComponent<Rigidbody2D>();
        rb.Kind = BodyKind.Kinematic;
        template.AddComponent<BoxCollider2D>().Size = new Vector2(100, 20);
        var spikes = scene.CreateObject("spikes", template);
        spikes.Tag = "Enemy";
        spikes.LocalPosition = new Vector2(0, 15);
        var p = template.AddComponent<Platform>();
        p.rb = rb;
        p.spikes = spikes;
        p.controller = controller;
        // Mixes an own child with an outside object, so the elements must be mapped one by one:
        // the first becomes the copy's spikes, the second stays the controller.
        p.parts = [spikes, controller];
        p.seen = [7];
        p.speed = 3.5f;
        // Awake has already run, as the object was active when Platform was added, so p.awakes is
        // 1 and the copy ends at 2.
        template.SetActive(false);

        var copy = scene.Instantiate(template, new Vector2(200, 0), panel);
        var q = copy.GetComponent<Platform>()!;

        Assert.True(copy.ActiveSelf);
        Assert.False(template.ActiveSelf);
        Assert.Same(panel, copy.Parent);
        Assert.Equal(new Vector2(200, 0), copy.Position);
        // The child keeps its local offset: (200, 0) plus (0, 15).
        Assert.Equal(new Vector2(200, 15), copy.FindChild("spikes")!.Position);
        Assert.Equal("Enemy", copy.FindChild("spikes")!.Tag);
        Assert.Same(copy.GetComponent<Rigidbody2D>(), q.rb);
        Assert.NotSame(rb, q.rb);
        Assert.Same(copy.FindChild("spikes"), q.spikes);
        Assert.Same(controller, q.controller);
        Assert.Equal(3.5f, q.speed);
        Assert.NotSame(p.parts, q.parts);
        Assert.Equal([copy.FindChild("spikes")!, controller], q.parts);
        Assert.NotSame(p.seen, q.seen);
        q.seen.Add(8);
        Assert.Equal([7], p.seen);

        host.RunFrames(3);
        Assert.Equal(0, p.updates);
        Assert.Equal(3, q.updates);
        Assert.Equal(p.awakes + 1, q.awakes); // field values are copied, then the copy wakes
        Assert.Equal(BodyKind.Kinematic, q.rb!.Kind);
    }

    [Fact]
    public void A_copy_of_a_body_simulates_on_its_own()
    {
        var (scene, host, _) = TestScenes.Create();
        var template = TestScenes.Ball(scene, "ball", new Vector2(100, 1000), 10);
        template.SetActive(false);

        var a = scene.Instantiate(template, new Vector2(100, 1000), null);
        // Gives the first copy a head start of 30 frames, so a has fallen for 31 frames at the end
        // and b for one. A body or velocity shared between them would break one of the two height
        // checks.
        host.RunFrames(30);
        var b = scene.Instantiate(template, new Vector2(300, 1000), null);
        host.RunFrames(1);

        Assert.True(a.Position.Y < 900);
        Assert.True(b.Position.Y > 995);
        Assert.Equal(1000, template.Position.Y);
        Assert.Equal(300, b.Position.X, 3);
    }

    private sealed class Platform : Behaviour
    {
        public Rigidbody2D? rb;
        public GameObject? spikes;
        public GameObject? controller;
        public List<GameObject> parts = [];
        public List<int> seen = [];
        public float speed;
        public int updates;
        public int awakes;

        protected internal override void Awake() => awakes++;

        protected internal override void Update() => updates++;
    }
}

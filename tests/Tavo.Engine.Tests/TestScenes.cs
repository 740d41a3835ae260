/*
 * Gives the engine tests ready-made scenes, physics objects and recording behaviours. Create pairs
 * a scene with the host that steps it and the log it writes to, and Box and Ball fill that scene.
 * Recorder and ContactLog are attached to objects and turn engine callbacks into text lines, so a
 * test can compare a whole sequence at once.
 */
using System.Numerics;
using Tavo.Engine.Hosting;

namespace Tavo.Engine.Tests;

/// <summary>Small builders shared by the engine tests.</summary>
internal static class TestScenes
{
    public const int Width = 720;
    public const int Height = 1280;

    /// <summary>
    /// The fixed default seed makes runs repeatable; pass another one only where the random values
    /// matter.
    /// </summary>
    public static (Scene Scene, HeadlessHost Host, MemoryLogSink Log) Create(int seed = 1)
    {
        var log = new MemoryLogSink();
        var scene = new Scene(new SceneOptions { ScreenWidth = Width, ScreenHeight = Height, Seed = seed, LogSink = log });
        return (scene, new HeadlessHost(scene), log);
    }

    /// <summary>
    /// A null kind adds no Rigidbody2D, leaving a collider without a body of its own. Position is
    /// set after parenting and is a world position, not an offset from the parent.
    /// </summary>
    public static GameObject Box(Scene scene, string name, Vector2 position, Vector2 size, BodyKind? kind, string tag = GameObject.Untagged, GameObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Position = position;
        o.Tag = tag;
        if (kind is { } k)
        {
            o.AddComponent<Rigidbody2D>().Kind = k;
        }

        o.AddComponent<BoxCollider2D>().Size = size;
        return o;
    }

    /// <summary>
    /// The kind is left at its default, under which the ball falls. The scale gives gravity of
    /// about 1395 px/s², the figure the physics tests calculate with.
    /// </summary>
    public static GameObject Ball(Scene scene, string name, Vector2 position, float radius, float bounciness = 0f)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        var rb = o.AddComponent<Rigidbody2D>();
        rb.GravityScale = Height / 9f;
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.Material = new PhysicsMaterial2D(0f, bounciness);
        return o;
    }
}

/// <summary>Writes every hook call into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a list of its own. Assigning one list to several recorders interleaves their lines
    /// in call order.
    /// </summary>
    public List<string> Journal = [];

    public int Updates;

    protected internal override void Awake() => Journal.Add($"{name}.Awake");

    protected internal override void OnEnable() => Journal.Add($"{name}.OnEnable");

    protected internal override void Start() => Journal.Add($"{name}.Start@{Time.frameCount}");

    protected internal override void Update()
    {
        Updates++;
        Journal.Add($"{name}.Update@{Time.frameCount}");
    }

    protected internal override void FixedUpdate() => Journal.Add($"{name}.FixedUpdate");

    protected internal override void LateUpdate() => Journal.Add($"{name}.LateUpdate@{Time.frameCount}");

    protected internal override void OnDisable() => Journal.Add($"{name}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{name}.OnDestroy");
}

/// <summary>Collects contact callbacks as "Enter:other-tag" lines.</summary>
internal sealed class ContactLog : Behaviour
{
    public List<string> Events = [];

    /// <summary>
    /// Filled on Enter only, so index 0 belongs to the first Enter line and not necessarily to the
    /// first event.
    /// </summary>
    public List<Collision2D> Collisions = [];

    protected internal override void OnCollisionEnter2D(Collision2D c)
    {
        Events.Add($"Enter:{c.gameObject.Tag}");
        Collisions.Add(c);
    }

    protected internal override void OnCollisionExit2D(Collision2D c) => Events.Add($"Exit:{c.gameObject.Tag}");

    /// <summary>
    /// Only the start of an overlap is recorded; its end leaves no line.
    /// </summary>
    protected internal override void OnTriggerEnter2D(Collider2D other) => Events.Add($"Trigger:{other.gameObject.Tag}");
}

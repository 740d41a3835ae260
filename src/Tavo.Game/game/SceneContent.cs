using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Physics;
using Tavo.Engine.UI;
using Tavo.Game.Account;
using Tavo.Game.Online;
using Tavo.Game.UI;

namespace Tavo.Game.Session;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// The game's one scene, built in code: the four controllers, the world templates, the run frame
/// (walls and spike strips), the background and the panels of the screen.
/// </summary>
/// <remarks>
/// World objects are authored at their size on a 1280-high reference screen and scaled by their own
/// start (screen height / 1280; the character by / 1700). Panels are authored on a 720 x 1280
/// reference and scaled by the screen controller's start. Collision layers: the live character (9)
/// meets the world, hazards and pickups; the dying character and the opponent figure (8) meet only
/// the solid world, so a dying character is neither hit again nor collects anything; hazards and
/// pickups never push platforms around.
/// </remarks>
public static class SceneContent
{
    /// <summary>
    /// Reference heights, px: an offset of "one vertical scale" above a platform means one object height,
    /// so a respawned character or a new pickup starts just clear of the platform instead of inside it.
    /// </summary>
    public const float CharacterPixels = 128f;
    public const float GemPixels = 56f;
    public const float LifePixels = 56f;

    // Physics tuning, chosen by playing at 450 x 800 and 720 x 1280.
    private const float CharacterBounce = 0.25f;
    private const float CharacterRadius = 50f;
    private const float CharacterMass = 1f;
    private const float SpikeMass = 1f;
    private const float SpikeDrag = 10f;
    private const float PickupMass = 0.05f;
    private const float BladeOffsetOfWidth = 0.3077f;
    private const float BladeSize = 240f;
    private const float BladeRadius = 104f;

    public static void Build(Scene scene)
    {
        var w = scene.ScreenWidth;
        var h = scene.ScreenHeight;
        var s = h / 1280f;
        setCollisionLayers(scene);

        var controllers = scene.CreateObject("Controllers");
        var game = controllers.AddComponent<GameCode>();
        scene.Register(game);
        var fb = controllers.AddComponent<FBHolder>();
        scene.Register(fb);
        var mp = controllers.AddComponent<Multiplayer>();
        scene.Register(mp);
        game.fb = fb;
        game.mp = mp;
        addAudio(game, controllers);

        // Background: three stacked copies that loop over two screen heights.
        var background = scene.CreateObject("Background");
        var img = backgroundCopy(scene, background, "img");
        var img2 = backgroundCopy(scene, background, "img2");
        var img3 = backgroundCopy(scene, background, "img3");

        var panel = scene.CreateObject("Panel");
        panel.Tag = Tags.Panel;
        game.panel = panel;

        var templates = scene.CreateObject("Templates");
        templates.SetActive(false);
        game.platform = platformTemplate(scene, templates, "platform", "platform", s);
        game.breakPlatform = breakPlatformTemplate(scene, templates, s);
        game.spikes = spikeTemplate(scene, templates, s);
        game.blades = bladeTemplate(scene, templates, w, s);
        game.gemObject = pickupTemplate(scene, templates, "gem", Tags.Gem, "gem", new Vector2(56, 56), 24f, s);
        game.health = pickupTemplate(scene, templates, "health", Tags.Life, "health", new Vector2(60, 56), 25f, s);

        var frame = scene.CreateObject("RunFrame");
        var border1 = wall(scene, frame, "border1", w, h, left: true);
        var border2 = wall(scene, frame, "border2", w, h, left: false);
        var border3 = scene.CreateObject("border3", frame);
        var border4 = scene.CreateObject("border4", frame);
        var strip = 48f * s;
        var spike = topSpikes(scene, frame, "spike", new Vector2(w / 4f, h - strip / 2), new Vector2(w / 2f, strip));
        var spike2 = topSpikes(scene, frame, "spike2", new Vector2(3 * w / 4f, h - strip / 2), new Vector2(w / 2f, strip));
        var bottomSpike = bottomSpikes(scene, frame, w, h);

        // The character waits above a first platform for the run to go live.
        var playerTemplate = character(scene, templates);
        PlayerPhysics.of(scene).template = playerTemplate;
        scene.Instantiate(playerTemplate, new Vector2(w / 2, h / 1.28f), panel);
        scene.Instantiate(game.platform, new Vector2(w / 2f, h / 3f), panel);

        var screen = scene.CreateObject("Screen");
        var ui = screen.AddComponent<UI>();
        scene.Register(ui);
        ui.img = img;
        ui.img2 = img2;
        ui.img3 = img3;
        ui.spike = spike;
        ui.spike2 = spike2;
        ui.bottomSpike = bottomSpike;
        ui.border1 = border1;
        ui.border2 = border2;
        ui.border3 = border3;
        ui.border4 = border4;
        new ScreenLayout(scene, screen, game, ui).Build();
        new Economy.EconomyLayout(scene, game, ui).Build();
    }

    private static void setCollisionLayers(Scene scene)
    {
        var physics = scene.Physics;
        physics.SetLayerCollision(Layers.Ghost, Layers.Hazard, false);
        physics.SetLayerCollision(Layers.Ghost, Layers.Pickup, false);
        physics.SetLayerCollision(Layers.Ghost, Layers.Player, false);
        physics.SetLayerCollision(Layers.Ghost, Layers.Ghost, false);
        physics.SetLayerCollision(Layers.Hazard, Layers.World, false);
        physics.SetLayerCollision(Layers.Hazard, Layers.Pickup, false);
        physics.SetLayerCollision(Layers.Hazard, Layers.Hazard, false);
    }

    private static void addAudio(GameCode game, GameObject controllers)
    {
        var scene = controllers.Scene;
        game.audio = scene.CreateObject("audio", controllers).AddComponent<AudioSource>();
        game.audio2 = scene.CreateObject("audio2", controllers).AddComponent<AudioSource>();
        game.music = scene.CreateObject("music", controllers).AddComponent<AudioSource>();
        game.music.Loop = true;
    }

    private static SpriteRenderer backgroundCopy(Scene scene, GameObject parent, string name)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.Size = new Vector2(100, 100);
        o.Position = new Vector2(scene.ScreenWidth / 2f, 0);
        return r;
    }

    private static GameObject platformTemplate(Scene scene, GameObject templates, string name, string sprite, float s)
    {
        var o = scene.CreateObject(name, templates);
        o.Tag = Tags.Platform;
        o.Layer = Layers.World;
        o.LocalScale = new Vector2(s, s);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.Kind = BodyKind.Kinematic;
        rb.GravityScale = 0;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(172, 30);
        box.Material = new PhysicsMaterial2D { Friction = 0, Bounciness = 0 };
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = new Vector2(180, 36);
        var p = o.AddComponent<PlatformPhysics>();
        p.rb = rb;
        return o;
    }

    private static GameObject breakPlatformTemplate(Scene scene, GameObject templates, float s)
    {
        var o = platformTemplate(scene, templates, "breakPlatform", "breakPlatform", s);
        var b = o.AddComponent<BreakablePlatformPhysics>();
        b.icon = o.AddComponent<Animator>();
        return o;
    }

    private static GameObject spikeTemplate(Scene scene, GameObject templates, float s)
    {
        var o = scene.CreateObject("spikes", templates);
        o.Tag = Tags.Platform;
        o.Layer = Layers.World;
        o.LocalScale = new Vector2(s, s);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.Kind = BodyKind.Dynamic;
        rb.GravityScale = 0;
        rb.Mass = SpikeMass;
        rb.LinearDrag = SpikeDrag;
        rb.FixedRotation = true;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(172, 30);
        box.Material = new PhysicsMaterial2D { Friction = 0, Bounciness = 0 };
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = "spikePlatform";
        r.Size = new Vector2(180, 36);

        var teeth = scene.CreateObject("spikesRow", o);
        teeth.Tag = Tags.Enemy;
        teeth.Layer = Layers.Hazard;
        teeth.LocalPosition = new Vector2(0, 36);
        var teethBox = teeth.AddComponent<BoxCollider2D>();
        teethBox.Size = new Vector2(164, 30);
        var tr = teeth.AddComponent<SpriteRenderer>();
        tr.Sprite = "spikesRow";
        tr.Size = new Vector2(180, 40);

        var p = o.AddComponent<PlatformPhysics>();
        p.rb = rb;
        p.isSpike = true;
        o.AddComponent<SpikePhysics>().rb = rb;
        return o;
    }

    private static GameObject bladeTemplate(Scene scene, GameObject templates, int w, float s)
    {
        var o = scene.CreateObject("blades", templates);
        o.LocalScale = new Vector2(s, s);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.Kind = BodyKind.Kinematic;
        rb.GravityScale = 0;

        // The blade's start puts this object beyond the left edge or at 1/1.3 of the width; the saw
        // sits at a fixed offset from it, so either way it straddles one side wall.
        var saw = scene.CreateObject("saw", o);
        saw.Tag = Tags.Enemy;
        saw.Layer = Layers.Hazard;
        saw.LocalPosition = new Vector2(BladeOffsetOfWidth * w / s, 0);
        var circle = saw.AddComponent<CircleCollider2D>();
        circle.Radius = BladeRadius;
        var r = saw.AddComponent<SpriteRenderer>();
        r.Sprite = "blade";
        r.Size = new Vector2(BladeSize, BladeSize);
        o.AddComponent<BladeScript>().rb = rb;
        return o;
    }

    private static GameObject pickupTemplate(
        Scene scene, GameObject templates, string name, string tag, string sprite, Vector2 size, float radius, float s)
    {
        var o = scene.CreateObject(name, templates);
        o.Tag = tag;
        o.Layer = Layers.Pickup;
        o.LocalScale = new Vector2(s, s);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.Kind = BodyKind.Dynamic;
        rb.GravityScale = scene.ScreenHeight / 9f;
        rb.Mass = PickupMass;
        rb.FixedRotation = true;
        var circle = o.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.Material = new PhysicsMaterial2D { Friction = 0.6f, Bounciness = 0 };
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = size;
        o.AddComponent<HealthCode>().rb = rb;
        return o;
    }

    private static GameObject character(Scene scene, GameObject templates)
    {
        var o = scene.CreateObject("tavo", templates);
        o.Tag = Tags.Player;
        o.Layer = Layers.Player;
        var rb = o.AddComponent<Rigidbody2D>();
        rb.Kind = BodyKind.Dynamic;
        rb.GravityScale = 0;
        rb.Mass = CharacterMass;
        rb.FixedRotation = true;
        var circle = o.AddComponent<CircleCollider2D>();
        circle.Radius = CharacterRadius;
        circle.Material = new PhysicsMaterial2D { Friction = 0, Bounciness = CharacterBounce };

        var iconObject = scene.CreateObject("icon", o);
        var r = iconObject.AddComponent<SpriteRenderer>();
        r.Sprite = "characters/tavo/idle_0";
        r.Size = new Vector2(128, 128);
        var animator = iconObject.AddComponent<Animator>();

        var p = o.AddComponent<PlayerPhysics>();
        p.rb = rb;
        p.icon = animator;
        return o;
    }

    private static GameObject wall(Scene scene, GameObject parent, string name, int w, int h, bool left)
    {
        // Sized so that, once the screen controller scales and places it, its visible strip lies just
        // inside the screen edge and its inner face is the strip's inner edge.
        var o = scene.CreateObject(name, parent);
        o.Tag = Tags.Finish;
        o.Layer = Layers.World;
        o.Position = new Vector2(left ? -0.07f * w : w * 1.07f, h / 2f);
        var sx = h / 1280f;
        var side = left ? 1 : -1;
        var stripWidth = 24f;
        var reach = 0.07f * w / sx;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2 * reach + stripWidth, 130f);
        box.Offset = new Vector2(side * stripWidth / 2, 0);
        box.Material = new PhysicsMaterial2D { Friction = 0, Bounciness = 0 };
        var strip = scene.CreateObject("wallStrip", o);
        strip.LocalPosition = new Vector2(side * (reach + stripWidth / 2), 0);
        var r = strip.AddComponent<SpriteRenderer>();
        r.Sprite = "wall";
        r.Size = new Vector2(stripWidth, 98.46f);
        r.FlipX = !left;
        return o;
    }

    // The strips are static colliders: only the run-start animation moves them, by placing them, and a
    // static shape costs the physics step nothing while it stands still.
    private static GameObject topSpikes(Scene scene, GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = Tags.Enemy;
        o.Layer = Layers.Hazard;
        o.Position = position;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(size.X, size.Y * 0.7f);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = "spikeTop";
        r.Size = size;
        return o;
    }

    private static GameObject bottomSpikes(Scene scene, GameObject parent, int w, int h)
    {
        // Scaled by the screen controller by height / 100, so authored in hundredths of the height.
        var o = scene.CreateObject("bottomSpike", parent);
        o.Tag = Tags.Enemy;
        o.Layer = Layers.Hazard;
        var unit = 100f / h;
        var size = new Vector2(w * unit, 48f * h / 1280f * unit);
        o.Position = new Vector2(w / 2f, 24f * h / 1280f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(size.X, size.Y * 0.7f);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = "spikeBottom";
        r.Size = size;
        return o;
    }
}

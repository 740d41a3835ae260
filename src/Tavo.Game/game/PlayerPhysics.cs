/*
 * Drives the character frame by frame: Update publishes its position, reads touch and times the
 * freeze, while collisions arrive through onContact. Touching a hazard leads to die, which takes a
 * life and starts the freeze; once a second has passed, Update calls finalizeDeath, which respawns
 * the character or ends the run. A respawn instantiates a new copy and destroys this one, so the
 * instance fields start afresh, while the invincibility count and revive interval carry over in
 * Shared.
 */
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Physics;
using Tavo.Game.Online;

namespace Tavo.Game.Session;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// The player's character: falls and bounces, is steered by holding either half of the screen,
/// dies on hazards, freezes for a second, then comes back invincible or ends the run.
/// </summary>
public sealed class PlayerPhysics : Behaviour
{
    /// <summary>The state all copies of the character share, one copy per game.</summary>
    public sealed class Shared
    {
        /// <summary>The character's position, published every frame for an opponent's view.</summary>
        public float X, Y;

        /// <summary>Invincibility in seconds: 3 at each respawn, lowered by every tick, not clamped.</summary>
        public int invincible;

        /// <summary>Runs ended by death since the last extra-life offer.</summary>
        public int reviveInterval;

        /// <summary>The pristine character the respawn copies, so a copy starts with fresh state.</summary>
        public GameObject? template;
    }

    public Rigidbody2D? rb;
    public Animator? icon;
    public string charName = "";
    public float horizontalSpeed;
    public bool isMoving;
    public bool isDying;
    public bool died;
    public bool isGameOver;
    public float lastUpdate;
    /// <summary>
    /// Ids of colliders this copy has landed on; each plays the blink and bounce sound once, so
    /// repeated bounces on one platform stay silent.
    /// </summary>
    public List<int> instances = [];
    public Collision2D? col;

    private Shared shared = null!;
    private GameCode game = null!;

    public static Shared of(Scene scene) => scene.Get<Shared>();

    private float liveGravity => Scene.ScreenHeight / 9f;

    protected override void Awake()
    {
        shared = of(Scene);
        game = Scene.Get<GameCode>();
    }

    protected override void Start()
    {
        horizontalSpeed = Scene.ScreenHeight / 2.4f;
        var s = Scene.ScreenHeight / 1700f;
        gameObject.LocalScale = new Vector2(s, s);
        // Without gravity the character hangs where it was placed until Update sees a live run and
        // applies liveGravity.
        rb!.GravityScale = 0;
        died = false;
    }

    protected override void Update()
    {
        var body = rb!;
        shared.X = body.Position.X;
        shared.Y = body.Position.Y;

        if (charName != game.equippedChar)
        {
            charName = game.equippedChar;
            icon?.Play("idle_" + charName);
        }

        // An enter callback comes once per contact, so a hazard first touched while invincible
        // would not report again; the stored contact is replayed while the count is exactly 0.
        if (shared.invincible == 0 && col is not null)
        {
            onContact(col);
        }

        // Done before the running check, so the touch that closes the tutorial also steers in the
        // same frame.
        if (Input.touchCount > 0)
        {
            disableTutorials();
        }

        if (game.running)
        {
            // A dying character stays frozen in the air: gravity comes back only when the freeze ends.
            if (!isDying)
            {
                body.GravityScale = liveGravity;
            }

            setMobileInput();
        }

        // Must follow the input step: zeroing the velocity here overrides any steering set above.
        if (isDying)
        {
            if (Time.time - lastUpdate >= 1.0f)
            {
                finalizeDeath();
            }

            body.Velocity = Vector2.Zero;
        }

        if (!isMoving)
        {
            body.Velocity = new Vector2(0, body.Velocity.Y);
        }
    }

    public void setMobileInput()
    {
        if (Input.touchCount == 0)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        var body = rb!;
        if (touch.phase == TouchPhase.Ended)
        {
            isMoving = false;
            body.Velocity = new Vector2(0, body.Velocity.Y);
            return;
        }

        if (touch.phase == TouchPhase.Cancelled)
        {
            return;
        }

        // On a 720 wide screen, x = 359 steers left and 361 right; exactly 360 matches neither
        // branch and leaves the motion unchanged.
        var half = Scene.ScreenWidth / 2;
        if (touch.position.X < half)
        {
            isMoving = true;
            body.Velocity = new Vector2(-horizontalSpeed, body.Velocity.Y);
        }
        else if (touch.position.X > half)
        {
            isMoving = true;
            body.Velocity = new Vector2(horizontalSpeed, body.Velocity.Y);
        }
    }

    public void disableTutorials()
    {
        var ui = game.mp.ui;
        if (ui?.tutorialPanel is { ActiveSelf: true } panel)
        {
            game.running = true;
            panel.SetActive(false);
        }
    }

    protected override void OnCollisionEnter2D(Collision2D c) => onContact(c);

    private void onContact(Collision2D c)
    {
        if (c.collider is null)
        {
            return;
        }

        var tag = c.collider.gameObject.Tag;
        if (tag == Tags.Platform && !isDying)
        {
            if (!instances.Contains(c.ColliderId))
            {
                instances.Add(c.ColliderId);
                icon?.Play("blink_" + charName);
                game.playSound(GameCode.Sound.Bounce);
            }
        }

        // Tests for zero or less because the count keeps falling past zero.
        if (tag == Tags.Enemy && shared.invincible <= 0)
        {
            die();
        }

        // Keeps only the latest contact, whatever its tag, for Update to replay.
        if (shared.invincible > 0)
        {
            col = c;
        }
    }

    public void die()
    {
        // Several hazards touched during one freeze cost a single life.
        if (isDying)
        {
            return;
        }

        lastUpdate = Time.time;
        game.life--;
        game.stats.livesLost++;
        if (game.life <= 0 && game.mp.oppLife > 0)
        {
            game.mp.winner = false;
        }

        icon?.Play("poof");
        if (!died)
        {
            game.playSound(GameCode.Sound.Die);
        }

        isDying = true;
        died = true;
        rb!.GravityScale = 0;
        // The ghost layer does not collide with hazards or pickups; finalizeDeath restores the
        // player layer.
        gameObject.Layer = Layers.Ghost;
    }

    public void finalizeDeath()
    {
        isDying = false;
        rb!.GravityScale = liveGravity;
        gameObject.Layer = Layers.Player;
        game.ui.updateLife();
        if (game.life > 0)
        {
            respawn();
            return;
        }

        // Without a respawn this copy can die again; the flag keeps the run from being ended
        // twice.
        if (isGameOver)
        {
            return;
        }

        isGameOver = true;
        var r = Random.Range(0, 2);
        shared.reviveInterval++;
        // A fourth death that draws 1 leaves the interval at 4, so the next run's death, at 5, can
        // still bring the offer.
        if (r == 0 && shared.reviveInterval >= 4 && game.isRewardAdReady())
        {
            game.extraLife();
            shared.reviveInterval = 0;
        }
        else
        {
            game.gameOver();
        }
    }

    public void respawn()
    {
        gameObject.Layer = Layers.Player;
        shared.invincible = 3;
        died = false;
        game.playSound(GameCode.Sound.Revive);

        var platforms = PlatformPhysics.of(Scene);
        var last = platforms.lastPlatform;
        // Adds a platform at the bottom edge unless the newest one is still in the lowest quarter,
        // below 320 on a 1280 high screen.
        if (last is null || last.IsDestroyed || last.Position.Y >= Scene.ScreenHeight / 4)
        {
            game.createPlatform(game.platform!, new Vector2(game.randomPlatformX(), 0));
            game.stats.backup++;
            Log.Log("Calling Backup");
        }

        Vector2 position;
        var home = platforms.respawnPlatform;
        // At height 1280 the platform must be below 1024; one at 600 puts the character about 96
        // higher, near 696. Otherwise it starts at 1000, mid-screen.
        if (home is not null && !home.IsDestroyed && home.Position.Y < Scene.ScreenHeight / 1.25f)
        {
            position = new Vector2(home.Position.X, home.Position.Y + gameObject.LocalScale.Y * SceneContent.CharacterPixels);
        }
        else
        {
            position = new Vector2(Scene.ScreenWidth / 2, Scene.ScreenHeight / 1.28f);
        }

        var source = shared.template ?? gameObject;
        Scene.Instantiate(source, position, game.panel);
        WorldObjects.destroy(Scene, gameObject);
    }
}

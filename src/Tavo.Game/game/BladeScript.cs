/*
 * Puts a blade at one side of the screen in Start, then has Update carry it upwards at the shared
 * platform speed until the run stops or the blade is half a screen height past the top.
 */
using System.Globalization;
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Physics;

namespace Tavo.Game.Session;

/// <summary>A saw blade that enters at the bottom on one side and rises with the platforms.</summary>
public sealed class BladeScript : Behaviour
{
    public Rigidbody2D? rb;

    private PlatformPhysics.Shared platforms = null!;
    private GameCode game = null!;

    protected override void Awake()
    {
        platforms = PlatformPhysics.of(Scene);
        game = Scene.Get<GameCode>();
    }

    protected override void Start()
    {
        var s = Scene.ScreenHeight / 1280f;
        gameObject.LocalScale = new Vector2(s, s);
        var y = gameObject.Position.Y;
        gameObject.Position = new Vector2(-(float)Scene.ScreenWidth / 2.6f, y);
        rb!.GravityScale = 0;
        // Whole-number draws include the upper bound, so this gives 0 or 1; on a screen 720 wide x
        // is about -277 or 554.
        var side = Random.Range(0, 1);
        if (side == 1)
        {
            gameObject.Position = new Vector2(Scene.ScreenWidth / 1.3f, y);
        }

        Log.Log("Blade Spawned at side " + side.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (game.running)
        {
            // Set again on each frame because the shared speed grows during a run.
            rb!.Velocity = new Vector2(rb.Velocity.X, platforms.speed);
        }

        if (!game.running || gameObject.Position.Y > 1.5f * Scene.ScreenHeight)
        {
            WorldObjects.destroy(Scene, gameObject);
        }
    }
}

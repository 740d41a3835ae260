using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Physics;

namespace Tavo.Game.Session;

/// <summary>
/// A rising platform of any kind: rises at the common speed while the run is live, asks the spawner
/// for one successor as it passes a sixth of the screen height, and leaves at the top edge.
/// </summary>
public sealed class PlatformPhysics : Behaviour
{
    /// <summary>The state every platform shares, one copy per game.</summary>
    public sealed class Shared
    {
        /// <summary>The common rising speed, px/s, shared by all platforms and blades.</summary>
        public float speed;

        /// <summary>The most recent non-spike platform that triggered a spawn.</summary>
        public GameObject? respawnPlatform;

        /// <summary>The most recently started platform of any kind.</summary>
        public GameObject? lastPlatform;
    }

    public Rigidbody2D? rb;
    public bool used;
    public bool isSpike;

    private Shared shared = null!;
    private GameCode game = null!;

    public static Shared of(Scene scene) => scene.Get<Shared>();

    protected override void Awake()
    {
        shared = of(Scene);
        game = Scene.Get<GameCode>();
    }

    protected override void Start()
    {
        var s = Scene.ScreenHeight / 1280f;
        gameObject.LocalScale = new Vector2(s, s);
        shared.lastPlatform = gameObject;
    }

    protected override void Update()
    {
        var body = rb!;
        if (!game.running)
        {
            body.Velocity = Vector2.Zero;
            return;
        }

        body.Velocity = new Vector2(body.Velocity.X, shared.speed);
        var y = gameObject.Position.Y;
        if (y >= Scene.ScreenHeight / 6 && !used)
        {
            if (!isSpike)
            {
                shared.respawnPlatform = gameObject;
            }

            used = true;
            if (game.mp.connection != Online.Multiplayer.Connection.Offline)
            {
                game.spawnMultiplayerPlatforms(0);
            }
            else
            {
                game.spawnPlatforms();
            }
        }

        if (body.Position.Y > Scene.ScreenHeight)
        {
            WorldObjects.destroy(Scene, gameObject);
        }
    }
}

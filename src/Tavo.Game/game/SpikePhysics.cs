using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Physics;

namespace Tavo.Game.Session;

/// <summary>
/// The moving spike platform's sideways push. The direction is shared: every new spike platform
/// re-decides it for all, and any of them touching a side wall reverses all.
/// </summary>
public sealed class SpikePhysics : Behaviour
{
    /// <summary>The state every spike platform shares, one copy per game.</summary>
    public sealed class Shared
    {
        /// <summary>The sideways force on every spike platform; its sign is the direction.</summary>
        public float speed;
    }

    public Rigidbody2D? rb;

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
        shared.speed = Scene.ScreenHeight * 1.56f;
        if (Random.Range(0, 1) == 1)
        {
            shared.speed = -shared.speed;
        }
    }

    protected override void Update()
    {
        rb!.AddForce(new Vector2(shared.speed, 0));
        if (!game.running)
        {
            WorldObjects.destroy(Scene, gameObject);
        }
    }

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        if (c.collider is not null && c.collider.gameObject.Tag == Tags.Finish)
        {
            shared.speed = -shared.speed;
        }
    }
}

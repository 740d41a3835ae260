using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Physics;

namespace Tavo.Game.Session;

/// <summary>The opponent's figure of a head-to-head match, shown where its position says.</summary>
public sealed class Player2Physics : Behaviour
{
    /// <summary>The opponent's reported position, one copy per game.</summary>
    public sealed class Shared
    {
        public float X, Y;
    }

    public Rigidbody2D? rb;
    public Animator? icon;
    public int life;

    private Shared shared = null!;

    public static Shared of(Scene scene) => scene.Get<Shared>();

    protected override void Awake() => shared = of(Scene);

    protected override void Start()
    {
        var s = Scene.ScreenHeight / 2000f;
        gameObject.LocalScale = new Vector2(s, s);
        Log.Log("Player 2 Spawned");
    }

    protected override void Update()
    {
        gameObject.Layer = Layers.Ghost;
        rb!.GravityScale = Scene.ScreenHeight / 9f;
        rb.Mass = 1;
        gameObject.Position = new Vector2(shared.X, shared.Y);
    }
}

using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Physics;

namespace Tavo.Game.Session;

/// <summary>
/// A pickup resting on the platform it came with: a gem (tag "Gem") or a life (any other tag).
/// </summary>
public sealed class HealthCode : Behaviour
{
    public Rigidbody2D? rb;

    private GameCode game = null!;

    protected override void Awake() => game = Scene.Get<GameCode>();

    protected override void Start()
    {
        var s = Scene.ScreenHeight / 1280f;
        gameObject.LocalScale = new Vector2(s, s);
        game.gameItems.Add(gameObject);
    }

    protected override void Update()
    {
        // One that slipped off its platform has left the screen too, through the bottom edge.
        var y = rb!.Position.Y;
        if (y > Scene.ScreenHeight || y < -Scene.ScreenHeight)
        {
            WorldObjects.destroy(Scene, gameObject);
        }
    }

    protected override void OnDestroy() => game.gameItems.Remove(gameObject);

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        if (gameObject.IsDestroyed || c.collider is null || c.collider.gameObject.Tag != Tags.Player)
        {
            return;
        }

        if (gameObject.Tag == Tags.Gem)
        {
            game.fb.gems++;
            game.fb.todaysGems++;
            WorldObjects.destroy(Scene, gameObject);
            Log.Log("Touched Gem");
            game.playSound(GameCode.Sound.Gem);
            return;
        }

        if (game.life > 2)
        {
            return;
        }

        game.life++;
        game.ui.updateLife();
        game.playSound(GameCode.Sound.Life);
        Log.Log("Touched Life");
        WorldObjects.destroy(Scene, gameObject);
    }
}

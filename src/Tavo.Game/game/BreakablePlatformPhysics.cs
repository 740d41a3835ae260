/*
 * Starts the break animation, the sound and a timer at the player's first touch, and lets Update
 * destroy the platform once the second is over.
 */
using Tavo.Engine;
using Tavo.Engine.Physics;

namespace Tavo.Game.Session;

/// <summary>A platform that gives way one second after the character first touches it.</summary>
public sealed class BreakablePlatformPhysics : Behaviour
{
    public float lastUpdate;
    public Animator? icon;
    public bool breaking;

    private GameCode game = null!;

    protected override void Awake() => game = Scene.Get<GameCode>();

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        // Once breaking is set, further touches are ignored, so landing again neither restarts the
        // wait nor repeats the sound.
        if (c.collider is null || c.collider.gameObject.Tag != Tags.Player || breaking)
        {
            return;
        }

        icon?.Play("break");
        game.playSound(GameCode.Sound.Break);
        breaking = true;
        lastUpdate = Time.time;
    }

    protected override void Update()
    {
        if (breaking && Time.time - lastUpdate >= 1.0f)
        {
            WorldObjects.destroy(Scene, gameObject);
        }
    }
}

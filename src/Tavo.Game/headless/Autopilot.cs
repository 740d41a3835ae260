using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Hosting;
using Tavo.Engine.UI;
using Tavo.Game.Session;

namespace Tavo.Game.Headless;

using UI = Tavo.Game.UI.UI;

/// <summary>Plays the game in the headless host through the same touches a player makes.</summary>
public interface IBot
{
    /// <summary>Called once before every frame.</summary>
    void step(HeadlessHost host);
}

/// <summary>Never touches the screen once the run has been started.</summary>
public sealed class IdleBot : IBot
{
    public void step(HeadlessHost host)
    {
    }
}

/// <summary>
/// Steers toward a safe platform under or ahead of the character, leaves a platform before it
/// carries the character into the top spikes, and keeps away from spike platforms and blades.
/// It presses the left or right half of the screen exactly as a player would.
/// </summary>
public sealed class AutoBot : IBot
{
    // Fractions of the screen height that bound where the bot likes to ride.
    private const float HighestRide = 0.56f;
    private const float LowestTarget = 0.13f;
    private const float PlatformHalfWidth = 86f;
    private const float DeadBand = 6f;
    private const float SpikeLookBelow = 330f;
    private const float SpikeMargin = 34f;
    private const float BladeWarning = 420f;
    private const float BladeReach = 110f;

    private bool pressing;
    private bool pressedLeft;

    public void step(HeadlessHost host)
    {
        var scene = host.Scene;
        var input = scene.Input;
        pressing = input.touchCount > 0 && input.GetTouch(0).phase is not (TouchPhase.Ended or TouchPhase.Cancelled);
        var game = scene.Get<GameCode>();
        var player = game.character();
        if (player?.rb is null || !game.running || player.isDying)
        {
            release(host);
            return;
        }

        var target = chooseTarget(scene, player);
        steer(host, scene, player, target);
    }

    private static float chooseTarget(Scene scene, PlayerPhysics player)
    {
        var w = scene.ScreenWidth;
        var h = scene.ScreenHeight;
        var s = h / 1280f;
        var me = player.rb!.Position;
        var radius = 50f * h / 1700f;
        var halfWidth = PlatformHalfWidth * s;

        GameObject? riding = null;
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var o in scene.FindAllWithTag(Tags.Platform))
        {
            var p = o.GetComponent<PlatformPhysics>();
            if (p is null || o.IsDestroyed || p.isSpike || !o.ActiveInHierarchy)
            {
                continue;
            }

            var pos = o.Position;
            var below = me.Y - pos.Y;
            if (below > 0 && below < radius + 90f * s && MathF.Abs(pos.X - me.X) < halfWidth + radius * 0.5f)
            {
                riding = o;
            }
        }

        foreach (var o in scene.FindAllWithTag(Tags.Platform))
        {
            var p = o.GetComponent<PlatformPhysics>();
            if (p is null || o.IsDestroyed || p.isSpike || !o.ActiveInHierarchy)
            {
                continue;
            }

            var pos = o.Position;
            if (o.GetComponent<BreakablePlatformPhysics>() is { breaking: true })
            {
                continue;
            }

            var tooHigh = pos.Y > HighestRide * h;
            if (o == riding && !tooHigh)
            {
                return clampFromBlades(scene, pos.X, me);
            }

            if (tooHigh || pos.Y < LowestTarget * h && me.Y > 0.3f * h || pos.Y > me.Y)
            {
                continue;
            }

            // Prefer the nearest reachable platform below, plain over breakable, higher over lower.
            var dx = MathF.Abs(pos.X - me.X);
            var score = dx + (me.Y - pos.Y) * 0.35f;
            if (o.GetComponent<BreakablePlatformPhysics>() is not null)
            {
                score += 160f * s;
            }

            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }

        if (best is not null)
        {
            return clampFromBlades(scene, best.Position.X, me);
        }

        if (riding is not null)
        {
            // Nothing better below: leave the platform over whichever edge is nearer the middle.
            var away = riding.Position.X < w / 2f ? riding.Position.X + halfWidth + radius * 2 : riding.Position.X - halfWidth - radius * 2;
            return clampFromBlades(scene, away, me);
        }

        return clampFromBlades(scene, me.X, me);
    }

    private static float clampFromBlades(Scene scene, float x, Vector2 me)
    {
        var w = scene.ScreenWidth;
        var s = scene.ScreenHeight / 1280f;
        var minX = 0f;
        var maxX = (float)w;
        foreach (var saw in scene.FindAllWithTag(Tags.Enemy))
        {
            if (saw.Name != "saw" || saw.IsDestroyed)
            {
                continue;
            }

            var pos = saw.Position;
            if (pos.Y > me.Y + BladeWarning * s * 0.5f || pos.Y < me.Y - BladeWarning * s)
            {
                continue;
            }

            if (pos.X < w / 2f)
            {
                minX = MathF.Max(minX, pos.X + BladeReach * s + 50f * s);
            }
            else
            {
                maxX = MathF.Min(maxX, pos.X - BladeReach * s - 50f * s);
            }
        }

        return Math.Clamp(x, minX, maxX);
    }

    private void steer(HeadlessHost host, Scene scene, PlayerPhysics player, float targetX)
    {
        var me = player.rb!.Position;
        var s = scene.ScreenHeight / 1280f;
        var avoid = spikeBelow(scene, me, s);
        if (avoid is { } away)
        {
            press(host, scene, left: away < me.X);
            return;
        }

        var dx = targetX - me.X;
        if (MathF.Abs(dx) <= DeadBand * s)
        {
            release(host);
            return;
        }

        press(host, scene, left: dx < 0);
    }

    /// <summary>When a spike platform lies under the character, the x to flee toward.</summary>
    private static float? spikeBelow(Scene scene, Vector2 me, float s)
    {
        var w = scene.ScreenWidth;
        foreach (var o in scene.FindAllWithTag(Tags.Platform))
        {
            if (o.GetComponent<PlatformPhysics>() is not { isSpike: true } || o.IsDestroyed)
            {
                continue;
            }

            var pos = o.Position;
            var below = me.Y - pos.Y;
            if (below < -40f * s || below > SpikeLookBelow * s)
            {
                continue;
            }

            var reach = PlatformHalfWidth * s + SpikeMargin * s + 40f * s;
            if (MathF.Abs(pos.X - me.X) > reach)
            {
                continue;
            }

            var leftRoom = pos.X - reach;
            var rightRoom = w - (pos.X + reach);
            return leftRoom > rightRoom ? pos.X - reach - 10f : pos.X + reach + 10f;
        }

        return null;
    }

    private void press(HeadlessHost host, Scene scene, bool left)
    {
        if (pressing && pressedLeft == left)
        {
            return;
        }

        // A held finger slides to the other half, as a player's thumb would.
        var x = left ? scene.ScreenWidth * 0.25f : scene.ScreenWidth * 0.75f;
        host.Press(new Vector2(x, scene.ScreenHeight * 0.4f));
        pressing = true;
        pressedLeft = left;
    }

    private void release(HeadlessHost host)
    {
        if (!pressing)
        {
            return;
        }

        host.Release();
        pressing = false;
    }
}

/// <summary>Taps the screen's buttons for a bot: start a run, dismiss the hint, restart after the end.</summary>
internal sealed class RunDriver(HeadlessHost host)
{
    private readonly Queue<Action> script = new();

    /// <summary>Handles the menus; true when it used this frame's input.</summary>
    public bool step()
    {
        if (script.TryDequeue(out var next))
        {
            next();
            return true;
        }

        var scene = host.Scene;
        var ui = scene.Get<UI>();
        var game = scene.Get<GameCode>();
        if (ui.menuPanel is { ActiveSelf: true } && ui.single is not null)
        {
            return tap(ui.single.gameObject.Position);
        }

        if (ui.tutorialPanel is { ActiveSelf: true })
        {
            return tap(new Vector2(scene.ScreenWidth / 2f, scene.ScreenHeight * 0.4f));
        }

        if (game.gameOverPanel is { ActiveSelf: true } && !game.running)
        {
            if (ui.ratePanel is { ActiveSelf: true } rate && rate.FindChild("later") is { } later)
            {
                return tap(later.Position);
            }

            if (game.restartButt is { ActiveSelf: true } restart)
            {
                return tap(restart.Position);
            }
        }

        return false;
    }

    // Lift any steering finger first, so the tap is a fresh touch that begins and ends on the button.
    private bool tap(Vector2 at)
    {
        host.Release();
        script.Enqueue(() => host.Press(at));
        script.Enqueue(() => { });
        script.Enqueue(host.Release);
        script.Enqueue(() => { });
        return true;
    }
}

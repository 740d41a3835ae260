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
    private const float HighestRide = 0.5f;
    private const float LowestTarget = 0.12f;
    private const float LowFall = 0.3f;
    private const float CharacterRadius = 50f;
    private const float RideGap = 70f;
    private const float EdgeClearance = 14f;
    private const float DepthWeight = 0.35f;
    private const float BreakPenalty = 160f;
    private const float SpikePenalty = 260f;
    private const float SpikeNearY = 120f;
    private const float SpikeLead = 0.35f;
    private const float UrgentRide = 0.66f;
    private const float HighLook = 0.25f;
    private const float WallStrip = 24f;
    private const float SpikeAbove = 40f;
    private const float ThreatPenalty = 600f;
    private const float PlatformHalfWidth = 86f;
    private const float DeadBand = 6f;
    private const float SpikeLookBelow = 330f;
    private const float SpikeMargin = 34f;
    private const float BladeWarning = 420f;
    private const float BladeReach = 110f;

    // The world as seen this frame, read once: the bot runs every frame of a fast headless run.
    private readonly List<Seen> platforms = [];
    private readonly List<GameObject> saws = [];
    private bool pressing;
    private bool pressedLeft;
    private PlayerPhysics? player;
    private GameObject? leavingFrom;
    private GameObject? fleeFrom;
    private bool fleeRight;

    public void step(HeadlessHost host)
    {
        var scene = host.Scene;
        var input = scene.Input;
        pressing = input.touchCount > 0 && input.GetTouch(0).phase is not (TouchPhase.Ended or TouchPhase.Cancelled);
        var game = scene.Get<GameCode>();
        if (player is null || player.gameObject.IsDestroyed)
        {
            player = game.character();
        }

        if (player?.rb is null || !game.running || player.isDying)
        {
            release(host);
            return;
        }

        platforms.Clear();
        foreach (var o in scene.FindAllWithTag(Tags.Platform))
        {
            if (o.GetComponent<PlatformPhysics>() is { } p)
            {
                var breakable = o.GetComponent<BreakablePlatformPhysics>();
                var vx = p.isSpike ? o.GetComponent<SpikePhysics>()?.rb?.Velocity.X ?? 0 : 0;
                platforms.Add(new Seen(o, o.Position, p.isSpike, breakable is not null, breakable?.breaking ?? false, vx));
            }
        }

        saws.Clear();
        foreach (var o in scene.FindAllWithTag(Tags.Enemy))
        {
            if (o.Name == "saw")
            {
                saws.Add(o);
            }
        }

        var target = chooseTarget(scene, player);
        steer(host, scene, player, target);
    }

    private float chooseTarget(Scene scene, PlayerPhysics player)
    {
        var w = scene.ScreenWidth;
        var h = scene.ScreenHeight;
        var s = h / 1280f;
        var me = player.rb!.Position;
        var radius = CharacterRadius * h / 1700f;
        var halfWidth = PlatformHalfWidth * s;

        GameObject? riding = null;
        var candidates = new List<GameObject>();
        foreach (var seen in platforms)
        {
            var o = seen.o;
            if (seen.spike)
            {
                continue;
            }

            var pos = seen.pos;
            var below = me.Y - pos.Y;
            if (below > 0 && below < radius + RideGap * s && MathF.Abs(pos.X - me.X) < halfWidth + radius)
            {
                riding = o;
                continue;
            }

            var breaking = seen.breaking;
            var lowest = me.Y < LowFall * h ? 0f : LowestTarget * h;
            if (!breaking && below > radius && pos.Y >= lowest && pos.Y <= HighestRide * h)
            {
                candidates.Add(o);
            }
        }

        var leaving = riding is not null
            && (riding.Position.Y > HighestRide * h || seen(riding).breaking);
        if (riding is not null && !leaving)
        {
            return clampFromBlades(scene, riding.Position.X, me);
        }

        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var o in candidates)
        {
            var pos = o.Position;

            // Prefer the nearest platform below, plain over breakable, away from spike platforms.
            var score = MathF.Abs(pos.X - me.X) + (me.Y - pos.Y) * DepthWeight;
            if (pathThreat(scene, me, pos.X, pos.Y))
            {
                score += ThreatPenalty * s;
            }
            if (seen(o).breakable)
            {
                score += BreakPenalty * s;
            }

            if (spikeNear(scene, pos, s))
            {
                score += SpikePenalty * s;
            }

            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }

        var targetX = best?.Position.X ?? w / 2f;
        if (leaving && best is not null && riding!.Position.Y < UrgentRide * h
            && !seen(riding).breaking
            && pathThreat(scene, me, best.Position.X, best.Position.Y))
        {
            // A spike platform would cross the fall; wait on this platform while there is time.
            return clampFromBlades(scene, riding.Position.X, me);
        }

        if (leaving)
        {
            leavingFrom = riding;
        }
        else if (leavingFrom is null && highPlatformBelow(scene, me, radius, halfWidth) is { } high)
        {
            // Landing this high would only carry the character into the top spikes.
            leavingFrom = high;
        }

        if (leavingFrom is { IsDestroyed: false } from && me.Y > from.Position.Y - radius)
        {
            // Still beside or above the platform being left: get clear of its edge first.
            var clear = halfWidth + radius + EdgeClearance * s;
            var rx = from.Position.X;
            if (MathF.Abs(targetX - rx) < clear)
            {
                var goRight = best is not null && MathF.Abs(best.Position.X - rx) > 1f ? best.Position.X > rx : me.X >= rx;
                var edge = WallStrip * s + radius;
                if (goRight && rx + clear > w - edge)
                {
                    goRight = false;
                }
                else if (!goRight && rx - clear < edge)
                {
                    goRight = true;
                }

                targetX = goRight ? rx + clear : rx - clear;
            }
        }
        else
        {
            leavingFrom = null;
        }

        return clampFromBlades(scene, targetX, me);
    }

    private GameObject? highPlatformBelow(Scene scene, Vector2 me, float radius, float halfWidth)
    {
        var h = scene.ScreenHeight;
        foreach (var seen in platforms)
        {
            var o = seen.o;
            var pos = seen.pos;
            if (pos.Y > HighestRide * h && pos.Y < me.Y && me.Y - pos.Y < HighLook * h
                && MathF.Abs(pos.X - me.X) < halfWidth + radius)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Whether a sliding spike platform would be under the character as it falls toward a target.</summary>
    private bool pathThreat(Scene scene, Vector2 me, float targetX, float targetY)
    {
        var w = scene.ScreenWidth;
        var h = scene.ScreenHeight;
        var s = h / 1280f;
        var gravity = 9.81f * h / 9f;
        var speed = h / 2.4f;
        var halfWidth = PlatformHalfWidth * s;
        var keepOff = halfWidth + CharacterRadius * h / 1700f + SpikeMargin * s;
        foreach (var seen in platforms)
        {
            if (!seen.spike)
            {
                continue;
            }

            var pos = seen.pos;
            if (pos.Y >= me.Y || pos.Y < targetY - SpikeMargin * s)
            {
                continue;
            }

            var t = MathF.Sqrt(2f * (me.Y - pos.Y) / gravity);
            var spikeX = bounce(pos.X + seen.vx * t, halfWidth, w - halfWidth);
            var step = Math.Clamp(targetX - me.X, -speed * t, speed * t);
            if (MathF.Abs(me.X + step - spikeX) < keepOff)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A position carried past a wall comes back off it, as a spike platform reverses.</summary>
    private static float bounce(float x, float min, float max)
    {
        if (x < min)
        {
            return Math.Min(max, 2 * min - x);
        }

        return x > max ? Math.Max(min, 2 * max - x) : x;
    }

    private bool spikeNear(Scene scene, Vector2 at, float s)
    {
        foreach (var seen in platforms)
        {
            if (seen.spike && MathF.Abs(seen.pos.Y - at.Y) < SpikeNearY * s)
            {
                return true;
            }
        }

        return false;
    }

    private float clampFromBlades(Scene scene, float x, Vector2 me)
    {
        var w = scene.ScreenWidth;
        var s = scene.ScreenHeight / 1280f;
        var minX = 0f;
        var maxX = (float)w;
        foreach (var saw in saws)
        {
            if (saw.IsDestroyed)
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
        if (spikeBelow(scene, me, s) is var (spike, nowX, ahead, reach))
        {
            var w = scene.ScreenWidth;
            var radius = CharacterRadius * scene.ScreenHeight / 1700f;
            if (fleeFrom != spike)
            {
                // Pick a side once and keep it; switching sides mid-fall is how the teeth get you.
                var left = MathF.Min(nowX, ahead) - reach;
                var right = MathF.Max(nowX, ahead) + reach;
                var edge = WallStrip * s + radius;
                var leftOk = left > edge;
                var rightOk = right < w - edge;
                fleeRight = rightOk && (!leftOk || MathF.Abs(right - me.X) < MathF.Abs(left - me.X));
                fleeFrom = spike;
            }

            var margin = WallStrip * s + radius;
            // Clear of where it is now and of where it will be, both.
            var safe = fleeRight ? MathF.Max(nowX, ahead) + reach : MathF.Min(nowX, ahead) - reach;
            targetX = Math.Clamp(safe, margin, w - margin);
        }
        else
        {
            fleeFrom = null;
        }

        var dx = targetX - me.X;
        if (MathF.Abs(dx) <= DeadBand * s)
        {
            release(host);
            return;
        }

        press(host, scene, left: dx < 0);
    }

    /// <summary>A spike platform under the character that it could land on, where it will be, and how far to keep off.</summary>
    private (GameObject spike, float nowX, float ahead, float reach)? spikeBelow(Scene scene, Vector2 me, float s)
    {
        foreach (var seen in platforms)
        {
            if (!seen.spike)
            {
                continue;
            }

            var o = seen.o;
            var pos = seen.pos;
            var below = me.Y - pos.Y;
            if (below < SpikeAbove * s || below > SpikeLookBelow * s)
            {
                continue;
            }

            var reach = PlatformHalfWidth * s + SpikeMargin * s + 40f * s;
            var ahead = pos.X + seen.vx * SpikeLead;
            if (MathF.Abs(pos.X - me.X) > reach && MathF.Abs(ahead - me.X) > reach)
            {
                continue;
            }

            return (o, pos.X, ahead, reach);
        }

        return null;
    }

    private Seen seen(GameObject o)
    {
        foreach (var p in platforms)
        {
            if (p.o == o)
            {
                return p;
            }
        }

        return new Seen(o, o.Position, false, false, false, 0);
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

/// <summary>A platform as the bot saw it this frame.</summary>
internal readonly record struct Seen(GameObject o, Vector2 pos, bool spike, bool breakable, bool breaking, float vx);

/// <summary>Taps the screen's buttons for a bot: start a run, dismiss the hint, restart after the end.</summary>
public sealed class RunDriver(HeadlessHost host)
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
        // A first launch asks for a language and then shows the tutorial before the menu takes touches.
        if (ui.languagePanel is { ActiveSelf: true } && ui.languagePanel.FindChild("english") is { } english)
        {
            return tap(english.Position);
        }

        if (ui.tutorialMainPanel is { ActiveSelf: true }
            && ui.tutorialMainPanel.GetComponent<Tavo.Game.UI.TutorialScript>()?.currentButton() is { } pageButton)
        {
            return tap(pageButton.gameObject.Position);
        }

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

using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Hosting;
using Tavo.Game.Session;

namespace Tavo.Game.Headless;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// Plays by looking ahead. Every platform and blade rises at the one common speed, so in their frame
/// the world stands still but for the character's fall, the sliding spike platforms and the two
/// spike strips closing in. A few times a second the bot takes a snapshot of that world and searches
/// the next second and a half of presses (left, right or none, changed every eighth of a second),
/// keeping the most promising few lines at each step, and follows the best line until the next look:
/// alive, on a platform that is not a spike one, with the most room below the top strip and a way
/// down from there. It presses the left or right half of the screen exactly as a player would.
/// </summary>
public sealed class AutoBot : IBot
{
    // The game's own shapes, at the 1280-high reference (scaled by screen height / 1280).
    private const float PlatformHalfWidth = 86f;
    private const float PlatformHalfHeight = 15f;
    private const float TeethHalfWidth = 82f;
    private const float TeethBottom = 21f;
    private const float TeethTop = 51f;
    private const float WallStrip = 24f;
    private const float CharacterRadius = 50f;
    private const float CharacterScaleHeight = 1700f;
    private const float BladeRadius = 104f;
    private const float FallHeightsPerGravity = 9f;
    private const float BreakSeconds = 1f;

    // How the character lands, as measured in play: it rebounds with about 0.29 of its landing
    // speed plus a little, and rides once that is slow. Standing on a platform's corner holds, but
    // coming down on the outer half of the corner glances off.
    private const float Rebound = 0.29f;
    private const float ReboundExtra = 40f;
    private const float RestingSpeed = 90f;
    private const float CornerOfRadius = 0.95f;
    private const float LandingReachOfRadius = 0.5f;
    private const float LandingSlack = 3f;

    // The search.
    private const float SimStep = 1f / 16f;
    private const int StepsPerMove = 2;
    private const float MoveSeconds = SimStep * StepsPerMove;
    private const int Moves = 12;
    private const int Beam = 5;
    private const int PlanFramesRiding = 12;
    private const int PlanFramesFalling = 6;
    private const float CalmSeconds = 2f;
    private const int MaxPlatforms = 24;
    private const int MaxSaws = 4;
    private const int MaxPickups = 8;
    private const int ExitBuckets = 16;
    private const float ExitBucketSeconds = 0.2f;

    // Plans are two bits a move, 0 left, 1 no press, 2 right: a plan of no presses at all, and the
    // first six moves of one.
    private const uint NoPresses = 0x55555555u;
    private const uint QuietMask = 0xFFFu;
    private const uint QuietPresses = NoPresses & QuietMask;

    // How states are judged, in pixels of room below the top strip.
    private const float TopMargin = 100f;
    private const float ReactSeconds = 0.8f;
    private const float RoomCapOfHeight = 0.6f;
    private const float LowRideOfHeight = 0.08f;
    private const float LowRidePenalty = 250f;
    private const float FallingPenalty = 60f;
    private const float BreakingPenalty = 220f;
    private const float BreakablePenalty = 60f;
    private const float SpikeBelowPenalty = 90f;
    private const float NoExitPenalty = 320f;
    private const float OneExitPenalty = 70f;
    private const float WallBladePenalty = 140f;
    private const float KeepPressBonus = 15f;
    private const float LifeBonus = 160f;
    private const float GemBonus = 30f;
    private const float DeathScore = -100000f;
    private const float TrappedScore = -50000f;
    private const float SecondWorth = 1000f;
    private const float EdgeMargin = 6f;
    private const float ExitSteerShare = 0.7f;
    private const float PickupReach = 30f;
    private const float SameState = 8f;

    // Margins for what cannot be known exactly: a spike platform may turn at any wall contact.
    private const float SpikeMargin = 12f;
    private const float SpikeMarginPerSecond = 45f;
    private const float MinimumSpikeSpeed = 150f;

    private readonly Platform[] platforms = new Platform[MaxPlatforms];
    private readonly int[] spikes = new int[MaxPlatforms];
    private readonly Saw[] saws = new Saw[MaxSaws];
    private readonly Vector2[] pickups = new Vector2[MaxPickups];
    private readonly bool[] pickupIsLife = new bool[MaxPickups];
    private readonly Line[] beam = new Line[Beam];
    private readonly Line[] next = new Line[Beam * 3];
    private readonly sbyte[] exitCache = new sbyte[MaxPlatforms * ExitBuckets];
    private int platformCount;
    private int spikeCount;
    private int sawCount;
    private int pickupCount;

    private PlayerPhysics? player;
    private bool pressing;
    private bool pressedLeft;
    private uint presses = NoPresses;
    private int move;
    private float planStart;
    private bool wasStanding;
    private int framesToPlan;

    // The world as seen for this round of planning (screen units: px and seconds).
    private float w;
    private float h;
    private float s;
    private float radius;
    private float gravity;
    private float runSpeed;
    private float rise;
    private float topKill;
    private float bottomKill;
    private float minX;
    private float maxX;
    private float spikeDirection;
    private bool wantLife;

    public void step(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var scene = host.Scene;
        var input = scene.Input;
        pressing = input.touchCount > 0 && input.GetTouch(0).phase is not (TouchPhase.Ended or TouchPhase.Cancelled);
        var game = scene.Get<GameCode>();
        if (player is null || player.gameObject.IsDestroyed)
        {
            player = game.character();
            framesToPlan = 0;
        }

        if (player?.rb is null || !game.running || player.isDying)
        {
            framesToPlan = 0;
            release(host);
            return;
        }

        var me = player.rb.Position;
        var now = scene.Time.time;

        // The snapshot's platforms have risen since it was taken: compare in their frame.
        var standing = riding(me with { Y = me.Y - (rise * (now - planStart)) }) >= 0;
        if (--framesToPlan <= 0 || (standing && !wasStanding) || now - planStart >= Moves * MoveSeconds)
        {
            // A fresh look a few times a second, and whenever the character comes down on a platform.
            look(scene, game, player);
            var on = riding(me);
            var start = new Line(me.X, me.Y, player.rb.Velocity.Y - rise, on, float.PositiveInfinity, 0u, 0f) { touched = on };
            if (on >= 0)
            {
                start = start with { gone = goneFrom(on, 0f) };
            }

            presses = search(start);
            planStart = now;
            standing = on >= 0;
            framesToPlan = standing ? PlanFramesRiding : PlanFramesFalling;
            if (standing && (presses & QuietMask) == QuietPresses && (topKill - me.Y - radius) / rise > CalmSeconds)
            {
                // Standing still, far from the top, with nothing to do for a while: look again later.
                framesToPlan *= 2;
            }
        }

        wasStanding = standing;
        move = Math.Min(Moves - 1, (int)((now - planStart) / MoveSeconds));
        switch (pressNow())
        {
            case < 0:
                hold(host, scene, left: true);
                break;
            case > 0:
                hold(host, scene, left: false);
                break;
            default:
                release(host);
                break;
        }
    }

    /// <summary>The press the current plan makes now: -1 left, 0 none, +1 right.</summary>
    private int pressNow() => (int)((presses >> (2 * move)) & 3u) - 1;

    /// <summary>Reads the world once for a round of planning.</summary>
    private void look(Scene scene, GameCode game, PlayerPhysics p)
    {
        w = scene.ScreenWidth;
        h = scene.ScreenHeight;
        s = h / 1280f;
        radius = CharacterRadius * h / CharacterScaleHeight;
        gravity = -scene.Physics.Gravity.Y * h / FallHeightsPerGravity;
        runSpeed = p.horizontalSpeed;
        rise = MathF.Max(1f, PlatformPhysics.of(scene).speed);
        spikeDirection = MathF.Sign(SpikePhysics.of(scene).speed);
        minX = (WallStrip * s) + radius;
        maxX = w - minX;
        wantLife = game.life < 3;

        // Hops off a platform can go higher than expected: keep well clear of the top strip.
        var ui = scene.Get<UI>();
        topKill = MathF.Min(lowerEdge(ui.spike, h), lowerEdge(ui.spike2, h)) - (TopMargin * s);
        bottomKill = upperEdge(ui.bottomSpike);

        platformCount = 0;
        spikeCount = 0;
        foreach (var o in scene.FindAllWithTag(Tags.Platform))
        {
            if (platformCount == MaxPlatforms || o.IsDestroyed || o.GetComponent<PlatformPhysics>() is not { } pp)
            {
                continue;
            }

            var kind = PlatformKind.Plain;
            var vx = 0f;
            var gone = float.PositiveInfinity;
            if (pp.isSpike)
            {
                kind = PlatformKind.Spike;
                vx = o.GetComponent<SpikePhysics>()?.rb?.Velocity.X ?? 0f;
                if (MathF.Abs(vx) < MinimumSpikeSpeed && spikeDirection != 0f)
                {
                    // Just spawned or turning: it is about to slide the shared way at full speed.
                    vx = spikeDirection * MinimumSpikeSpeed;
                }

                spikes[spikeCount++] = platformCount;
            }
            else if (o.GetComponent<BreakablePlatformPhysics>() is { } bp)
            {
                kind = PlatformKind.Break;
                if (bp.breaking)
                {
                    gone = MathF.Max(0f, bp.lastUpdate + BreakSeconds - scene.Time.time);
                }
            }

            platforms[platformCount++] = new Platform(o.Position.X, o.Position.Y, vx, kind, gone);
        }

        Array.Fill(exitCache, (sbyte)-1);
        sawCount = 0;
        foreach (var o in scene.FindAllWithTag(Tags.Enemy))
        {
            if (sawCount < MaxSaws && !o.IsDestroyed && o.GetComponent<CircleCollider2D>() is { } circle)
            {
                var reach = circle.Radius * MathF.Max(o.LossyScale.X, o.LossyScale.Y);
                saws[sawCount++] = new Saw(o.Position, reach > 0f ? reach : BladeRadius * s);
            }
        }

        pickupCount = 0;
        foreach (var o in game.gameItems)
        {
            if (pickupCount < MaxPickups && !o.IsDestroyed)
            {
                pickups[pickupCount] = o.Position;
                pickupIsLife[pickupCount] = o.Tag != Tags.Gem;
                pickupCount++;
            }
        }
    }

    private static float lowerEdge(GameObject? strip, float fallback) =>
        strip?.GetComponent<BoxCollider2D>() is { } box ? strip.Position.Y - (box.Size.Y * strip.LossyScale.Y / 2f) : fallback;

    private static float upperEdge(GameObject? strip) =>
        strip?.GetComponent<BoxCollider2D>() is { } box ? strip.Position.Y + (box.Size.Y * strip.LossyScale.Y / 2f) : 0f;

    /// <summary>The platform the character stands on, if any.</summary>
    private int riding(Vector2 me)
    {
        var reach = (PlatformHalfWidth * s) + (radius * CornerOfRadius);
        for (var i = 0; i < platformCount; i++)
        {
            ref readonly var p = ref platforms[i];
            var gap = me.Y - radius - (p.y + (PlatformHalfHeight * s));
            if (p.kind != PlatformKind.Spike && gap > -PlatformHalfHeight * s && gap < radius * 0.5f && MathF.Abs(me.X - p.x) <= reach)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>When a platform stood on from time <paramref name="t"/> gives way: a breakable one a second after the first touch.</summary>
    private float goneFrom(int i, float t) =>
        platforms[i].kind == PlatformKind.Break && float.IsPositiveInfinity(platforms[i].gone) ? t + BreakSeconds : platforms[i].gone;

    /// <summary>A beam search over presses; returns the presses of the best line, two bits a move.</summary>
    private uint search(Line start)
    {
        beam[0] = start;
        var width = 1;
        var keep = pressNow();
        for (var move = 0; move < Moves; move++)
        {
            var count = 0;
            for (var b = 0; b < width; b++)
            {
                ref readonly var line = ref beam[b];
                if (line.dead)
                {
                    next[count++] = line with { presses = line.presses | (1u << (2 * move)) };
                    continue;
                }

                for (var choice = -1; choice <= 1; choice++)
                {
                    var after = advance(line, choice);
                    var bonus = move == 0 && choice == keep ? KeepPressBonus : 0f;
                    next[count++] = after with
                    {
                        presses = after.presses | ((uint)(choice + 1) << (2 * move)),
                        value = judge(after) + bonus,
                    };
                }
            }

            width = keepBest(count);
        }

        return beam[0].presses;
    }

    /// <summary>Moves the best distinct lines to the front of the beam; returns how many were kept.</summary>
    private int keepBest(int count)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var candidate = next[i];
            var slot = -1;
            for (var k = 0; k < kept; k++)
            {
                ref readonly var other = ref beam[k];
                if (other.on == candidate.on && other.dead == candidate.dead
                    && MathF.Abs(other.x - candidate.x) < SameState && MathF.Abs(other.y - candidate.y) < SameState)
                {
                    slot = k;
                    break;
                }
            }

            if (slot >= 0)
            {
                // The same place reached two ways: keep the better, then let it find its rank.
                if (candidate.value <= beam[slot].value)
                {
                    continue;
                }

                for (var k = slot; k < kept - 1; k++)
                {
                    beam[k] = beam[k + 1];
                }

                kept--;
            }

            if (kept == Beam && candidate.value <= beam[kept - 1].value)
            {
                continue;
            }

            var at = Math.Min(kept, Beam - 1);
            while (at > 0 && beam[at - 1].value < candidate.value)
            {
                if (at < Beam)
                {
                    beam[at] = beam[at - 1];
                }

                at--;
            }

            beam[at] = candidate;
            kept = Math.Min(kept + 1, Beam);
        }

        return kept;
    }

    /// <summary>One press held for one move, simulated in the platforms' frame.</summary>
    private Line advance(in Line line, int choice)
    {
        var half = PlatformHalfWidth * s;
        var platformTop = PlatformHalfHeight * s;
        var landingReach = half + (radius * LandingReachOfRadius);
        var support = half + (radius * CornerOfRadius);
        var (x, y, v, on, t) = (line.x, line.y, line.v, line.on, line.t);
        var gone = line.gone;
        var touched = line.touched;
        var bonus = line.bonus;
        for (var step = 0; step < StepsPerMove; step++)
        {
            x = Math.Clamp(x + (choice * runSpeed * SimStep), minX, maxX);
            t += SimStep;
            if (on >= 0)
            {
                if (MathF.Abs(x - platforms[on].x) > support || t >= gone)
                {
                    on = -1;
                    v = 0f;
                }
            }
            else
            {
                x = pushedOut(x, y, t);
                v -= gravity * SimStep;
                var below = y + (v * SimStep);
                var landed = -1;
                for (var i = 0; i < platformCount; i++)
                {
                    ref readonly var p = ref platforms[i];
                    var top = p.y + platformTop;
                    if (v > 0f || y - radius < top - LandingSlack || below - radius > top || t >= p.gone)
                    {
                        continue;
                    }

                    if (MathF.Abs(x - platformX(p, t)) <= (p.kind == PlatformKind.Spike ? half + radius : landingReach))
                    {
                        landed = i;
                        break;
                    }
                }

                if (landed < 0)
                {
                    y = below;
                }
                else if (platforms[landed].kind == PlatformKind.Spike)
                {
                    return line with { x = x, y = y, t = t, dead = true };
                }
                else
                {
                    // A fast landing hops and comes down on the same platform again; a slow one rides it.
                    // A breakable one starts giving way at the first touch, hop or not.
                    if (landed != touched)
                    {
                        touched = landed;
                        gone = goneFrom(landed, t);
                    }

                    y = platforms[landed].y + platformTop + radius;
                    v = (-v * Rebound) + ReboundExtra;
                    if (v <= RestingSpeed)
                    {
                        on = landed;
                        v = 0f;
                        bonus += pickupsAt(x, y);
                    }
                }
            }

            if (hazard(x, y, t))
            {
                return line with { x = x, y = y, t = t, dead = true };
            }
        }

        return line with { x = x, y = y, v = v, on = on, t = t, gone = gone, bonus = bonus, touched = touched };
    }

    private bool hazard(float x, float y, float t)
    {
        var lift = rise * t;
        if (y + radius >= topKill - lift || y - radius <= bottomKill - lift)
        {
            return true;
        }

        for (var k = 0; k < spikeCount; k++)
        {
            ref readonly var p = ref platforms[spikes[k]];
            var reach = (TeethHalfWidth * s) + radius + SpikeMargin + (SpikeMarginPerSecond * t);
            if (y - radius < p.y + (TeethTop * s) && y + radius > p.y + (TeethBottom * s) && MathF.Abs(x - platformX(p, t)) < reach)
            {
                return true;
            }
        }

        for (var i = 0; i < sawCount; i++)
        {
            var d = new Vector2(x, y) - saws[i].centre;
            var r = saws[i].radius + radius;
            if (d.LengthSquared() < r * r)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A falling character beside a platform, below its top, meets its side and goes no further in.</summary>
    private float pushedOut(float x, float y, float t)
    {
        var half = PlatformHalfWidth * s;
        var thick = PlatformHalfHeight * s;
        for (var i = 0; i < platformCount; i++)
        {
            ref readonly var p = ref platforms[i];
            if (t >= p.gone || y - radius >= p.y + thick || y + radius <= p.y - thick)
            {
                continue;
            }

            var px = platformX(p, t);
            var dx = x - px;
            if (MathF.Abs(dx) < half + radius)
            {
                return Math.Clamp(px + (MathF.Sign(dx) * (half + radius)), minX, maxX);
            }
        }

        return x;
    }

    /// <summary>Where a platform will be: spike platforms slide and turn at the walls.</summary>
    private float platformX(in Platform p, float t)
    {
        if (p.vx == 0f)
        {
            return p.x;
        }

        var lo = (WallStrip + PlatformHalfWidth) * s;
        var hi = w - lo;
        var x = p.x + (p.vx * t);
        if (x < lo)
        {
            return MathF.Min(hi, (2f * lo) - x);
        }

        return x > hi ? MathF.Max(lo, (2f * hi) - x) : x;
    }

    /// <summary>How good a line's state is: dead lines rank by how long they lasted, the rest by room and ways on.</summary>
    private float judge(in Line line)
    {
        if (line.dead)
        {
            return DeathScore + (line.t * SecondWorth);
        }

        if (line.on >= 0)
        {
            return judgeRiding(line.x, line.y, line.t, line.on, line.gone) + line.bonus;
        }

        // In the air: judged by the best platform it could still steer onto, straight below or aside.
        // A platform beside the character blocks the way past it until the character has dropped below it.
        var half = PlatformHalfWidth * s;
        var platformTop = PlatformHalfHeight * s;
        var blockSide = 0f;
        var blockEdge = 0f;
        var blockFor = 0f;
        for (var i = 0; i < platformCount; i++)
        {
            ref readonly var p = ref platforms[i];
            var bottom = p.y - platformTop;
            var dx = platformX(p, line.t) - line.x;
            if (line.y - radius < p.y + platformTop && line.y + radius > bottom && MathF.Abs(dx) < half + radius + SameState)
            {
                blockSide = MathF.Sign(dx);
                blockEdge = line.x + dx - (blockSide * (half + radius));
                blockFor = fallTime(line.y + radius - bottom, line.v);
                break;
            }
        }

        var best = float.NegativeInfinity;
        for (var i = 0; i < platformCount; i++)
        {
            ref readonly var p = ref platforms[i];
            var top = p.y + platformTop;
            var drop = line.y - radius - top;
            if (drop < -platformTop)
            {
                continue;
            }

            var fall = fallTime(MathF.Max(0f, drop), line.v);
            var at = line.t + fall;
            var px = platformX(p, at);
            var steer = fall;
            if (blockSide != 0f && (px - blockEdge) * blockSide > half)
            {
                steer -= blockFor;
            }

            if (at >= p.gone || steer < 0f || MathF.Abs(px - line.x) > half + (runSpeed * steer))
            {
                continue;
            }

            if (p.kind == PlatformKind.Spike)
            {
                best = MathF.Max(best, TrappedScore);
                continue;
            }

            // Standing there is worth at most its room: skip the full judgement when that cannot win.
            var room = MathF.Min(topKill - (rise * at) - (top + (2f * radius)), RoomCapOfHeight * h);
            if (room > best)
            {
                best = MathF.Max(best, judgeRiding(line.x, top + radius, at, i, goneFrom(i, at)));
            }
        }

        return (float.IsNegativeInfinity(best) ? TrappedScore + (line.t * SecondWorth) : best) - FallingPenalty + line.bonus;
    }

    /// <summary>Time to fall a height from a vertical speed (relative to the platforms), under gravity.</summary>
    private float fallTime(float height, float speed) =>
        (speed + MathF.Sqrt((speed * speed) + (2f * gravity * height))) / gravity;

    /// <summary>Standing on a platform from time <paramref name="t"/>.</summary>
    private float judgeRiding(float x, float y, float t, int on, float gone)
    {
        // Carried up, the character meets the top strip unless it leaves in time, and leaving takes a
        // moment: a stand that leaves too little time ranks just above death.
        var meets = (topKill - y - radius) / rise;
        if (gone > meets && meets - t < ReactSeconds)
        {
            return TrappedScore + ((meets - t) * SecondWorth);
        }

        var lift = rise * t;
        var score = MathF.Min(topKill - lift - (y + radius), RoomCapOfHeight * h);
        if (y - radius - (bottomKill - lift) < LowRideOfHeight * h)
        {
            score -= LowRidePenalty;
        }

        if (gone < float.PositiveInfinity)
        {
            score -= gone - t < 0.5f ? BreakingPenalty : BreakablePenalty;
        }

        if (spikeBelow(x, platforms[on].y))
        {
            score -= SpikeBelowPenalty;
        }

        var ways = exits(on, t);
        score -= ways == 0 ? NoExitPenalty : ways == 1 ? OneExitPenalty : 0f;

        for (var i = 0; i < sawCount; i++)
        {
            var reach = saws[i].radius + radius + (runSpeed * 0.25f);
            if (MathF.Abs(saws[i].centre.Y - y) < reach + (radius * 2f) && MathF.Abs(saws[i].centre.X - x) < reach)
            {
                score -= WallBladePenalty;
            }
        }

        return score;
    }

    private float pickupsAt(float x, float y)
    {
        var bonus = 0f;
        for (var i = 0; i < pickupCount; i++)
        {
            if (MathF.Abs(pickups[i].X - x) < (PickupReach * s) + radius && MathF.Abs(pickups[i].Y - y) < radius * 2f)
            {
                bonus += pickupIsLife[i] ? (wantLife ? LifeBonus : 0f) : GemBonus;
            }
        }

        return bonus;
    }

    /// <summary>
    /// How many sides of a platform the character could later drop off and come down on a safe
    /// platform: a rough look one move further ahead, so the bot does not ride into a dead end.
    /// </summary>
    private int exits(int on, float t)
    {
        // The answer changes only as the spike platforms slide: worked out once per platform and fifth of a second.
        var bucket = Math.Min(ExitBuckets - 1, (int)(t / ExitBucketSeconds));
        ref var cached = ref exitCache[(on * ExitBuckets) + bucket];
        if (cached < 0)
        {
            cached = (sbyte)countExits(on, bucket * ExitBucketSeconds);
        }

        return cached;
    }

    private int countExits(int on, float t)
    {
        ref readonly var from = ref platforms[on];
        var half = PlatformHalfWidth * s;
        var thick = PlatformHalfHeight * s;
        var teeth = (TeethHalfWidth * s) + radius;
        var clearBelow = MathF.Sqrt(2f * ((2f * radius) + (2f * thick)) / gravity);
        var ways = 0;
        for (var side = -1; side <= 1; side += 2)
        {
            var edge = from.x + (side * (half + radius + (EdgeMargin * s)));
            if (edge < minX - 1f || edge > maxX + 1f)
            {
                continue;
            }

            var open = true;
            var safe = false;
            for (var i = 0; i < platformCount && open; i++)
            {
                ref readonly var p = ref platforms[i];
                if (i == on)
                {
                    continue;
                }

                var drop = from.y - p.y;
                if (p.kind == PlatformKind.Spike && MathF.Abs(drop) < 2f * radius
                    && MathF.Abs(platformX(p, t) - edge) < teeth + (half * 0.5f))
                {
                    // Teeth beside the platform, in the way of walking off.
                    open = false;
                    break;
                }

                if (drop <= 0f || safe)
                {
                    continue;
                }

                // Somewhere to come down within steering reach of the fall, out from under the
                // platform left behind only once the character has dropped below it.
                var fall = MathF.Sqrt(2f * drop / gravity);
                var at = t + fall;
                var px = platformX(p, at);
                var inward = (px - from.x) * side < half;
                var steer = inward ? fall - clearBelow : fall;
                if (p.kind == PlatformKind.Spike || at + 0.5f >= p.gone || steer < 0f
                    || MathF.Abs(px - edge) > half + (runSpeed * steer * ExitSteerShare)
                    || p.y + thick - radius < bottomKill - (rise * at) + (LowRideOfHeight * h))
                {
                    continue;
                }

                safe = !teethBetween(edge, px, from.y, p.y, t);
            }

            if (open && safe)
            {
                ways++;
            }
        }

        return ways;
    }

    /// <summary>Whether spike teeth lie across a straight drop from (x0, y0) toward (x1, y1) in the platforms' frame.</summary>
    private bool teethBetween(float x0, float x1, float y0, float y1, float t)
    {
        var reach = (TeethHalfWidth * s) + radius;
        for (var k = 0; k < spikeCount; k++)
        {
            ref readonly var p = ref platforms[spikes[k]];
            if (p.y >= y0 || p.y <= y1)
            {
                continue;
            }

            var fall = MathF.Sqrt(2f * (y0 - p.y) / gravity);
            var share = (y0 - p.y) / MathF.Max(1f, y0 - y1);
            var x = x0 + ((x1 - x0) * share);
            if (MathF.Abs(platformX(p, t + fall) - x) < reach)
            {
                return true;
            }
        }

        return false;
    }

    private bool spikeBelow(float x, float y)
    {
        var gap = h / 6f * 1.4f;
        var reach = ((PlatformHalfWidth + TeethHalfWidth) * s) + radius;
        for (var k = 0; k < spikeCount; k++)
        {
            ref readonly var p = ref platforms[spikes[k]];
            if (p.y < y && y - p.y < gap && MathF.Abs(p.x - x) < reach)
            {
                return true;
            }
        }

        return false;
    }

    private void hold(HeadlessHost host, Scene scene, bool left)
    {
        if (pressing && pressedLeft == left)
        {
            return;
        }

        // A held finger slides to the other half, as a player's thumb would.
        var at = left ? scene.ScreenWidth * 0.25f : scene.ScreenWidth * 0.75f;
        host.Press(new Vector2(at, scene.ScreenHeight * 0.4f));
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

    private enum PlatformKind
    {
        Plain,
        Break,
        Spike,
    }

    /// <summary>A platform at the moment of looking: centre, sideways speed, kind, and when it will be gone.</summary>
    private readonly record struct Platform(float x, float y, float vx, PlatformKind kind, float gone);

    private readonly record struct Saw(Vector2 centre, float radius);

    /// <summary>
    /// One line of presses: the character's state after it (platforms' frame), the platform ridden
    /// and when it gives way, the presses so far (two bits a move), pickups collected, and its value.
    /// </summary>
    private readonly record struct Line(float x, float y, float v, int on, float gone, uint presses, float bonus)
    {
        public float t { get; init; }

        /// <summary>The platform last touched, whose giving way <see cref="gone"/> tells.</summary>
        public int touched { get; init; }

        public bool dead { get; init; }

        public float value { get; init; }
    }
}

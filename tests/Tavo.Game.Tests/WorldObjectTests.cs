/*
 * Runs the game's objects in a scene built by GameHarness and checks what touching them, or
 * stopping the run, does. Each test builds its own harness, sets running by hand, instantiates
 * objects from fields of Game under its panel and advances time through Host. It then reads the
 * outcome from game state, the scene, the log or the recorded audio events. In the pickup and
 * breakable tests the touch comes from simulated movement, not from a direct call.
 */
using System.Numerics;
using Tavo.Engine;
using Tavo.Game.Session;

namespace Tavo.Game.Tests;

public sealed class WorldObjectTests
{
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(2, 3, false)]
    public void A_life_pickup_is_collected_only_when_a_life_is_missing(int lives, int after, bool stays)
    {
        var h = new GameHarness();
        h.Game.running = true;
        h.Game.life = lives;
        h.PlatformAt(500f);
        var pickup = h.Scene.Instantiate(h.Game.health!, new Vector2(360, 545), h.Game.panel);
        // Same X as the pickup and 155 units higher in Y, so the player has to reach it within the
        // simulated second.
        h.Player.gameObject.Position = new Vector2(360, 700);

        h.Host.RunSeconds(1f);

        Assert.Equal(after, h.Game.life);
        Assert.Equal(stays, !pickup.IsDestroyed);
        // With 3 lives nothing is logged; with 2 the message must appear exactly once, so a double
        // collection would show.
        Assert.Equal(stays ? 0 : 1, h.LogCount("Touched Life"));
    }

    [Fact]
    public void A_gem_pickup_adds_to_the_balance_and_to_todays_gems()
    {
        var h = new GameHarness();
        h.Game.running = true;
        h.PlatformAt(500f);
        var gem = h.Scene.Instantiate(h.Game.gemObject!, new Vector2(360, 545), h.Game.panel);
        h.Player.gameObject.Position = new Vector2(360, 700);

        h.Host.RunSeconds(1f);

        Assert.True(gem.IsDestroyed);
        Assert.Equal((1, 1), (h.Game.fb.gems, h.Game.fb.todaysGems));
        Assert.Contains(h.Audio.Events, e => e.Action == AudioAction.Play && e.Clip == "gem" && e.Volume == 0.8f);
    }

    [Fact]
    public void A_breakable_platform_gives_way_one_second_after_the_first_touch()
    {
        var h = new GameHarness();
        h.Game.running = true;
        var breakable = h.Scene.Instantiate(h.Game.breakPlatform!, new Vector2(360, 500), h.Game.panel);
        h.Player.gameObject.Position = new Vector2(360, 640);

        Assert.True(h.Host.RunUntil(() => breakable.GetComponent<BreakablePlatformPhysics>()!.breaking, 1f));
        var touchedAt = h.Scene.Time.time;
        Assert.Single(h.Audio.Events, e => e.Action == AudioAction.Play && e.Clip == "break" && e.SourceObjectName == "audio2");

        // The result is not asserted here: if the platform stayed, the 2-second limit would push
        // the elapsed time out of the range below.
        h.Host.RunUntil(() => breakable.IsDestroyed, 2f);
        Assert.InRange(h.Scene.Time.time - touchedAt, 1.0f, 1.05f);
    }

    [Fact]
    public void Stopping_a_run_removes_spike_platforms_and_blades_but_leaves_platforms_and_pickups()
    {
        var h = new GameHarness();
        h.Game.running = true;
        var spike = h.Scene.Instantiate(h.Game.spikes!, new Vector2(200, 300), h.Game.panel);
        var blade = h.Scene.Instantiate(h.Game.blades!, Vector2.Zero, h.Game.panel);
        var plain = h.Scene.Instantiate(h.Game.platform!, new Vector2(500, 600), h.Game.panel);
        var gem = h.Scene.Instantiate(h.Game.gemObject!, new Vector2(500, 640), h.Game.panel);
        h.Host.RunSeconds(0.2f);

        h.Game.gameOver();
        h.Host.RunFrames(2);
        // Sampled after the stop has had two frames to take effect, so equality half a second
        // later proves the platform stands still.
        var frozenAt = plain.Position;
        h.Host.RunSeconds(0.5f);

        Assert.True(spike.IsDestroyed);
        Assert.True(blade.IsDestroyed);
        Assert.False(plain.IsDestroyed);
        Assert.Equal(frozenAt, plain.Position);
        Assert.False(gem.IsDestroyed);

        // The gem outlives gameOver and goes only here, while the plain platform survives both
        // calls.
        h.Game.resetElements();
        h.Host.RunFrames(1);
        Assert.True(gem.IsDestroyed);
        Assert.False(plain.IsDestroyed);
    }

    [Fact]
    public void Every_new_spike_platform_redraws_the_shared_direction_and_a_wall_reverses_them_all()
    {
        var h = new GameHarness(seed: 11);
        h.Game.running = true;
        var first = h.Scene.Instantiate(h.Game.spikes!, new Vector2(150, 300), h.Game.panel);
        var second = h.Scene.Instantiate(h.Game.spikes!, new Vector2(500, 700), h.Game.panel);
        h.Host.RunFrames(1);
        var push = SpikePhysics.of(h.Scene).speed;
        // The magnitude is fixed by the screen height and just the sign is drawn, hence the
        // absolute value.
        Assert.Equal(h.Scene.ScreenHeight * 1.56f, MathF.Abs(push));

        h.Host.RunUntil(() => SpikePhysics.of(h.Scene).speed != push, 5f);

        Assert.Equal(-push, SpikePhysics.of(h.Scene).speed);
        var direction = MathF.Sign(SpikePhysics.of(h.Scene).speed);
        // Gives both bodies time to take up the shared speed before their own velocities are read.
        h.Host.RunSeconds(0.3f);
        Assert.Equal(direction, MathF.Sign(first.GetComponent<SpikePhysics>()!.rb!.Velocity.X));
        Assert.Equal(direction, MathF.Sign(second.GetComponent<SpikePhysics>()!.rb!.Velocity.X));
    }
}

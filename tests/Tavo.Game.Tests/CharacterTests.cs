/*
 * Plays the game through GameHarness and checks what happens to the character on hazard contact,
 * death, respawn, steering and bouncing. Each test builds its own harness and moves time on by
 * frames, by seconds or until a condition holds. The results are spread over the player, h.Game
 * (lives and the run), h.Players (invincibility and revive interval) and the recorded audio
 * events. A respawn replaces the player object, so h.Player has to be read again after it.
 */
using System.Numerics;
using Tavo.Engine;
using Tavo.Game.Session;

namespace Tavo.Game.Tests;

public sealed class CharacterTests
{
    [Fact]
    public void A_hazard_costs_a_life_and_freezes_the_character_for_one_second_before_it_respawns()
    {
        var h = new GameHarness();
        h.StartSingleRun();
        var player = h.Player;

        h.KillPlayer();

        Assert.Equal(2, h.Game.life);
        Assert.Equal(Layers.Ghost, player.gameObject.Layer);
        Assert.Equal(0f, player.rb!.GravityScale);
        Assert.Single(h.Audio.Events, e => e.Action == AudioAction.Play && e.Clip == "die");
        var frozenAt = player.rb.Position;
        var diedAt = player.lastUpdate;

        // Stops just short of the second, while the old object must still exist. The next wait
        // allows 0.2 s more, so the replacement has to come close to one second after diedAt.
        h.Host.RunUntil(() => h.Scene.Time.time - diedAt >= 0.95f, 2f);
        Assert.False(player.gameObject.IsDestroyed);
        Assert.True(Vector2.Distance(frozenAt, player.rb.Position) < 1f);

        h.Host.RunUntil(() => player.gameObject.IsDestroyed, 0.2f);
        // The variable player still points at the destroyed object; h.Player now gives its
        // successor.
        var copy = h.Player;
        Assert.NotSame(player, copy);
        Assert.Equal(3, h.Players.invincible);
        Assert.Equal(Layers.Player, copy.gameObject.Layer);
        Assert.False(copy.died);
        Assert.Empty(copy.instances);
        Assert.Contains(h.Audio.Events, e => e.Action == AudioAction.Play && e.Clip == "revive" && e.SourceObjectName == "audio2");
    }

    [Fact]
    public void A_hazard_met_while_invincible_is_remembered_and_kills_in_the_second_the_counter_reaches_zero()
    {
        var h = new GameHarness();
        h.StartSingleRun();
        h.Players.invincible = 2;
        // Starts the counter's second from now. The contact below must come within 0.9 s, before
        // the counter first drops.
        h.Game.lastUpdate = h.Scene.Time.time;
        var player = h.Player;
        var hazard = h.HazardAt(player.rb!.Position - new Vector2(0, 70));
        Assert.True(h.Host.RunUntil(() => player.col is not null, 0.9f));
        // With the hazard gone, the later death can come from nothing but the contact remembered
        // in player.col.
        hazard.SetActive(false);

        Assert.False(player.isDying);
        Assert.NotNull(player.col);
        Assert.Equal(3, h.Game.life);

        // The first tick takes the counter from 2 to 1 and the character lives; the second reaches
        // 0, and the stored contact then costs a life (3 to 2).
        h.TickNow();
        Assert.Equal(1, h.Players.invincible);
        Assert.False(player.isDying);

        h.TickNow();
        Assert.Equal(0, h.Players.invincible);
        Assert.True(player.isDying);
        Assert.Equal(2, h.Game.life);
    }

    [Fact]
    public void The_last_life_ends_the_run_one_second_after_the_contact_and_only_once()
    {
        var h = new GameHarness();
        h.StartSingleRun();
        h.Game.life = 1;
        var player = h.Player;

        h.KillPlayer();
        Assert.True(h.Game.running);
        h.Host.RunSeconds(0.5f);
        // A second death during the one-second wait must not count again, so gamesPlayed and
        // reviveInterval still end at 1.
        player.die();
        Assert.False(h.Game.gameOverPanel!.ActiveSelf);

        h.Host.RunUntil(() => h.Game.gameOverPanel.ActiveSelf, 1f);
        // Runs on past the end of the run, so that a late repeat would show in the counts below.
        h.Host.RunSeconds(1f);

        Assert.False(h.Game.running);
        Assert.True(player.isGameOver);
        Assert.Equal(1, h.Game.gamesPlayed);
        Assert.Equal(1, h.Players.reviveInterval);
        Assert.Equal("0life", h.Ui.life!.Sprite);
    }

    /// <summary>
    /// The direction multiplies horizontalSpeed: -1 expects full speed to the left and 0 expects
    /// standing still. One pixel either side of 360 is enough to steer.
    /// </summary>
    [Theory]
    [InlineData(100f, -1)]
    [InlineData(359f, -1)]
    [InlineData(360f, 0)]
    [InlineData(361f, 1)]
    public void Holding_either_half_steers_that_way_and_the_exact_middle_does_nothing(float x, int direction)
    {
        var h = new GameHarness();
        h.StartSingleRun();
        var player = h.Player;

        h.Host.Press(new Vector2(x, 300));
        h.Host.RunFrames(1);

        Assert.Equal(direction * player.horizontalSpeed, player.rb!.Velocity.X);
        Assert.Equal(direction != 0, player.isMoving);
    }

    [Fact]
    public void Only_the_first_finger_steers_and_lifting_it_stops_the_character()
    {
        var h = new GameHarness();
        h.StartSingleRun();
        var player = h.Player;

        h.Scene.Input.TouchDown(1, new Vector2(600, 300));
        h.Host.RunFrames(1);
        h.Scene.Input.TouchDown(2, new Vector2(100, 300));
        h.Host.RunFrames(1);
        Assert.Equal(player.horizontalSpeed, player.rb!.Velocity.X);

        // Finger 2 is still down on the left half, yet the character stops instead of turning
        // left.
        h.Scene.Input.TouchUp(1);
        h.Host.RunFrames(1);
        Assert.Equal(0f, player.rb.Velocity.X);
        Assert.False(player.isMoving);
    }

    [Fact]
    public void Bouncing_again_on_the_same_platform_plays_the_bounce_once()
    {
        var h = new GameHarness();
        h.StartSingleRun();

        h.Host.RunSeconds(3f);

        var bounced = h.Player.instances;
        Assert.NotEmpty(bounced);
        // instances holds each platform once, and the sound count equals its length, so landing
        // again on a listed platform adds neither an entry nor a sound.
        Assert.Equal(bounced.Distinct().Count(), bounced.Count);
        Assert.Equal(bounced.Count, h.Audio.Events.Count(e => e.Action == AudioAction.Play && e.Clip == "bounce"));
    }

    [Fact]
    public void A_respawn_goes_above_the_respawn_platform_unless_it_is_too_high()
    {
        var h = new GameHarness();
        var low = h.PlatformAt(500f, x: 200f);
        h.Platforms.respawnPlatform = low;
        h.Player.respawn();
        h.Host.RunFrames(1);
        // 128 * 1280 / 1700 is about 96.4, so the character stands at about y 596.4, straight
        // above the platform's x.
        Assert.Equal(new Vector2(200, 500 + 128 * 1280 / 1700f), h.Player.gameObject.Position);

        var high = h.PlatformAt(1024f, x: 200f);
        h.Platforms.respawnPlatform = high;
        h.Player.respawn();
        h.Host.RunFrames(1);
        // For a platform at 1024 the respawn ignores its position, x included, and uses the fixed
        // point (360, 1000).
        Assert.Equal(new Vector2(360, 1000), h.Player.gameObject.Position);
    }
}

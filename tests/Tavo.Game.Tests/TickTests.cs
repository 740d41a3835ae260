/*
 * Checks the once-a-second game tick: when it fires, when it scores, how it raises difficulty and
 * speed, and how it counts down an extra-life offer. The first test drives real frames to pin the
 * timing, while the others call TickNow to get one tick at a time. Score, lives and the running
 * flag are set directly on the game, since together they decide what a tick does.
 */
using Tavo.Game.Session;

namespace Tavo.Game.Tests;

public sealed class TickTests
{
    [Fact]
    public void The_tick_runs_on_the_frame_at_exactly_one_second_and_not_before()
    {
        var h = new GameHarness();
        // A quarter second is exact in binary, so three frames give 0.75 and the fourth reaches 1
        // without rounding. Setting lastUpdate to the current time starts that second here.
        h.Host.FrameStep = 0.25f;
        h.Game.lastUpdate = h.Scene.Time.time;
        var start = h.Game.reviveCounter;

        h.Host.RunFrames(3);
        Assert.Equal(start, h.Game.reviveCounter);

        h.Host.RunFrames(1);
        Assert.Equal(start - 1, h.Game.reviveCounter);
        // The revive counter falls even with no offer open, and this alone must not end the run or
        // count a game.
        Assert.False(h.Game.gameOverPanel!.ActiveSelf);
        Assert.Equal(0, h.Game.gamesPlayed);
    }

    [Theory]
    [InlineData(true, 3, 1)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 3, 0)]
    public void A_tick_scores_a_point_only_in_a_live_run_with_lives_left(bool running, int life, int expected)
    {
        var h = new GameHarness();
        h.Game.running = running;
        h.Game.life = life;
        h.Game.score = 1;

        h.TickNow();

        Assert.Equal(1 + expected, h.Game.score);
    }

    [Fact]
    public void Twelve_speed_ups_by_score_sixty_then_none_and_both_speeds_end_near_double()
    {
        var h = new GameHarness();
        h.Game.running = true;
        var platformStart = h.Platforms.speed;
        var scrollStart = h.Ui.scrollSpeed;
        var steps = new List<int>();
        for (var tick = 1; tick <= 65; tick++)
        {
            var before = h.Game.difficulty;
            h.TickNow();
            // Refilled lives keep the score rising by one per tick, so 65 ticks give 65 points and
            // steps at 5, 10 and so on up to 60.
            h.Game.life = 3;
            if (h.Game.difficulty > before)
            {
                steps.Add(h.Game.score);
            }
        }

        Assert.Equal(Enumerable.Range(1, 12).Select(i => i * 5), steps);
        Assert.Equal(65, h.Game.score);
        Assert.Equal(2.012, h.Platforms.speed / platformStart, 3);
        Assert.Equal(2.012, h.Ui.scrollSpeed / scrollStart, 3);
        // The speed-ups change the current platform speed but leave this base speed at its share
        // of the screen height.
        Assert.Equal(h.Scene.ScreenHeight / 4.26f, h.Game.defPlatformSpeed);
    }

    [Fact]
    public void A_score_standing_on_a_multiple_of_five_steps_up_every_second_until_the_cap()
    {
        var h = new GameHarness();
        h.Game.running = true;
        h.Game.score = 10;
        h.Game.difficulty = 2;
        // No lives means no points, so the score stays at 10. A step depends on the score being a
        // multiple of five at the tick, not on it having just changed, so difficulty climbs from 2
        // to the cap of 12 in ten ticks.
        h.Game.life = 0;

        var seen = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            h.TickNow();
            seen.Add(h.Game.difficulty);
        }

        Assert.Equal([3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 12, 12], seen);
        Assert.Equal(10, h.Game.score);
    }

    [Fact]
    public void The_countdown_of_an_offer_ends_the_run_when_it_reaches_zero()
    {
        var h = new GameHarness();
        h.Game.extraLife();
        Assert.True(h.Ui.extraLifePanel!.ActiveSelf);
        // The headline is one of three texts, so the test accepts whichever was picked.
        Assert.Contains(h.Ui.extraText!.Text, new[] { "one last try?", "second chance?", "the gods favor you" });

        var counts = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The count starts at 5, so the first tick already shows 4. The fifth shows 0 and ends
            // the run within the same tick.
            h.TickNow();
            counts.Add(h.Ui.counterText!.Text);
        }

        Assert.Equal(["4", "3", "2", "1", "0"], counts);
        Assert.True(h.Game.gameOverPanel!.ActiveSelf);
        Assert.False(h.Ui.extraLifePanel.ActiveSelf);
        Assert.Equal(1, h.Game.gamesPlayed);
    }
}

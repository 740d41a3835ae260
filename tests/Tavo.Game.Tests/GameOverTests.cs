/*
 * Checks what the end of a run does to the panels, the stored records, the leaderboard calls and
 * the rating reward. Most tests set the game's fields by hand and call gameOver directly instead
 * of playing until the character dies. Effects are read from the preference store, the log and the
 * recorded account calls. The harness is offline unless a test passes its own connectivity, so
 * account calls are expected in the leaderboard test alone.
 */
using Tavo.Game.Online;
using Tavo.Game.Platform;
using Tavo.Game.Session;

namespace Tavo.Game.Tests;

public sealed class GameOverTests
{
    [Theory]
    [InlineData(Multiplayer.Single, true)]
    [InlineData(Multiplayer.Royal, false)]
    public void Only_a_single_run_offers_a_restart(int type, bool restartShown)
    {
        var h = new GameHarness();
        h.Game.running = true;
        h.Mp.type = type;

        h.Game.gameOver();

        Assert.False(h.Game.running);
        Assert.True(h.Game.gameOverPanel!.ActiveSelf);
        Assert.Equal(restartShown, h.Game.restartButt!.ActiveSelf);
        Assert.Equal("GAME OVER", h.Ui.gameOverText!.Text);
    }

    /// <summary>
    /// A score equal to the record does not count as beating it: 10 against 10 must cause no write
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10, false)]
    [InlineData(10, 11, 11, true)]
    [InlineData(10, 3, 10, false)]
    public void The_high_score_is_stored_only_when_beaten(int stored, int score, int expected, bool written)
    {
        var prefs = new MemoryPreferences();
        // The record is read when the game starts, so it has to be in the store before the harness
        // is built. Writing to the inner store also keeps this write out of the harness's Writes
        // count.
        prefs.SetInt("highscore", stored);
        var h = new GameHarness(prefs: prefs);
        Assert.Equal(stored, h.Game.highScore);
        h.Game.score = score;

        h.Game.gameOver();

        Assert.Equal(expected, prefs.GetInt("highscore"));
        Assert.Equal(written, h.Prefs.Writes.ContainsKey("highscore"));
        // The panel shows the higher of the two: a score of 3 against a record of 10 still shows
        // 10.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Game.highscoreText!.Text);
    }

    [Fact]
    public void Games_played_and_the_high_score_carry_over_to_the_next_start()
    {
        var prefs = new MemoryPreferences();
        var first = new GameHarness(prefs: prefs);
        first.Game.score = 17;
        first.Game.gameOver();
        // The restart sets the score back to 0, so the second game over raises the games played to
        // 2 and leaves the record at 17.
        first.Game.restartListener();
        first.Game.gameOver();

        var second = new GameHarness(prefs: prefs);

        Assert.Equal(2, second.Game.gamesPlayed);
        Assert.Equal(17, second.Game.highScore);
    }

    [Fact]
    public void A_restart_resets_the_run_and_brings_a_fresh_character()
    {
        var h = new GameHarness();
        h.StartSingleRun();
        // These values are all moved away from their starting state, so the checks below can only
        // pass if the restart resets them.
        h.Game.score = 12;
        h.Game.difficulty = 2;
        h.Platforms.speed *= 1.5f;
        h.Game.life = 0;
        h.Game.gameOver();
        // Kept before the restart, because h.Player looks up the current character on each use and
        // would return the new one afterwards.
        var old = h.Player;

        h.Game.restartListener();
        h.Host.RunFrames(1);

        Assert.True(h.Game.running);
        Assert.Equal((0, 0, 3), (h.Game.score, h.Game.difficulty, h.Game.life));
        Assert.Equal(h.Game.defPlatformSpeed, h.Platforms.speed);
        Assert.False(h.Game.gameOverPanel!.ActiveSelf);
        Assert.True(old.gameObject.IsDestroyed);
        Assert.Equal(1, h.Mp.spawnIndex);
    }

    /// <summary>
    /// Below 5000 gems no adverts are needed. At 5000, 125 watched adverts are still too few and
    /// 126 are enough.
    /// </summary>
    [Theory]
    [InlineData(4999, 0, true)]
    [InlineData(5000, 125, false)]
    [InlineData(5000, 126, true)]
    public void Big_gem_totals_reach_the_leaderboard_only_when_backed_by_adverts(int todaysGems, int watched, bool posted)
    {
        var calls = new RecordingAccountCalls();
        var h = new GameHarness(connectivity: new FixedConnectivity(true), account: calls);
        h.Game.fb.userName = "ada";
        h.Game.fb.todaysGems = todaysGems;
        h.Game.fb.watched = watched;
        // The score stays at 0, below this minimum, so no high score may be uploaded. The gem
        // minimum of 10 is far below each row's total, which leaves the advert count to decide.
        h.Mp.minHighScore = 50;
        h.Mp.minGems = 10;

        h.Game.gameOver();

        Assert.Equal("updateDatabase", calls.Calls[0]);
        Assert.DoesNotContain(calls.Calls, c => c.StartsWith("uploadHighScore", StringComparison.Ordinal));
        Assert.Equal(posted, calls.Calls.Contains("uploadTodaysGems " + todaysGems));
        // The minimum was set in memory only, so finding 50 in the preferences shows that gameOver
        // stored it.
        Assert.Equal(50, h.Prefs.GetInt("minHighScore"));
    }

    [Fact]
    public void Without_a_connection_the_results_stay_on_the_device()
    {
        var calls = new RecordingAccountCalls();
        var h = new GameHarness(account: calls);
        h.Game.fb.userName = "ada";
        h.Game.score = 5;

        h.Game.gameOver();
        h.Host.RunFrames(1);

        Assert.Empty(calls.Calls);
        Assert.Equal(5, h.Prefs.GetInt("highscore"));
        Assert.Contains("No Internet Connection", h.LogSink.Lines);
        Assert.Equal("No Internet Connection", h.Ui.toastText!.Text);
    }

    [Fact]
    public void Rating_on_reward_day_three_is_refused_on_the_next_focus_change()
    {
        var h = new GameHarness();
        h.Game.fb.rewardDay = 3;
        h.Game.gameOver();
        Assert.True(h.Ui.ratePanel!.ActiveSelf);

        h.Game.rateApp();
        // The reward is decided when the focus changes, not inside rateApp, so the test has to
        // move the focus after the call.
        h.Scene.SetFocus(false);

        Assert.False(h.Ui.ratePanel.ActiveSelf);
        Assert.Contains("Rate Reward already collected", h.LogSink.Lines);
        Assert.Equal(0, h.Game.fb.gems);
        Assert.Equal(0, h.Prefs.GetInt("rated"));
        Assert.Equal(0, h.Game.bonus);
    }

    [Fact]
    public void Rating_early_pays_150_gems_once_through_the_award_panel()
    {
        var h = new GameHarness();
        h.Game.rateApp();
        h.Scene.SetFocus(false);
        // Losing and regaining focus gives two focus changes for one rating, and the award must
        // still be 150.
        h.Scene.SetFocus(true);

        Assert.True(h.Game.hasRated);
        Assert.Equal(1, h.Prefs.GetInt("rated"));
        Assert.True(h.Ui.awardPanel!.ActiveSelf);
        Assert.Equal("+ 150", h.Ui.awardAmount!.Text);

        h.Game.claim();
        Assert.Equal(150, h.Game.fb.gems);
        // The rating reward goes into the gem balance but not into today's gems, the total that
        // gameOver posts to the leaderboard.
        Assert.Equal(0, h.Game.fb.todaysGems);
        Assert.False(h.Ui.awardPanel.ActiveSelf);
    }
}

/*
 * Pins positions and step sizes of the run display, then follows the path from the play button
 * through the entry animation to a running game. Start-up stores the resting heights and moves the
 * parts away from them; animateGameAssets brings them back step by step while startingGame is
 * true. A normal run then waits for a touch on the hint, whereas a tournament run starts by
 * itself. Y grows upwards, so the upper strips come down and the platforms rise.
 */
using System.Numerics;
using Tavo.Game.Online;

namespace Tavo.Game.Tests.Screens;

/// <summary>The 720 x 1280 arithmetic of the run display: the off-screen start, the run-start animation and the background loop.</summary>
public sealed class RunStartTests
{
    [Fact]
    public void The_start_up_moves_the_run_display_off_screen_by_the_screen_fractions()
    {
        var h = ScreenSteps.Start("english");
        var ui = h.Ui;

        // The resting heights are 0.95, 0.7, 0.45 and 0.2 of 1280, which leaves a quarter of the
        // screen, 320, between neighbouring platforms.
        Assert.Equal([1216f, 896f, 576f, 256f], new[] { ui.platform1Y, ui.platform2Y, ui.platform3Y, ui.platform4Y });
        // Offsets are shares of 1280: strips sit 128, a tenth, outside their places, and lives and
        // score 384, three tenths, above theirs. Platforms wait a full height below.
        Assert.Equal(ui.spikeY + 128, ui.spike!.Position.Y);
        Assert.Equal(ui.spikeY + 128, ui.spike2!.Position.Y);
        Assert.Equal(ui.spike2Y - 128, ui.bottomSpike!.Position.Y);
        Assert.Equal(ui.lifeY + 384, ui.life!.gameObject.Position.Y);
        Assert.Equal(ui.scoreY + 384, ui.scoreText!.gameObject.Position.Y);
        Assert.Equal(ui.platform4Y - 1280, ui.platform4!.Position.Y);
        // The three background copies are stacked one screen height apart, the first centred on
        // the screen at 640.
        Assert.Equal((640f, -640f, -1920f), (ui.iy, ui.iy2, ui.iy3));
    }

    [Fact]
    public void Each_animation_step_moves_the_strips_by_nine_and_the_platforms_by_twenty_eight()
    {
        var h = ScreenSteps.Start("english");
        var ui = h.Ui;
        var spike = ui.spike!.Position.Y;
        var bottom = ui.bottomSpike!.Position.Y;
        var platform = ui.platform1!.Position.Y;

        // At these rates a strip needs 15 steps for its 128 pixels, while a platform needs 46 for
        // 1280, so the platforms decide how long the animation lasts.
        ui.animateGameAssets();

        Assert.Equal(spike - 9, ui.spike.Position.Y);
        Assert.Equal(bottom + 9, ui.bottomSpike.Position.Y);
        Assert.Equal(platform + 28, ui.platform1.Position.Y);
    }

    [Fact]
    public void The_play_button_runs_the_animation_then_the_hint_and_a_first_touch_starts_the_run()
    {
        var h = ScreenSteps.Start("english");
        var ui = h.Ui;

        h.TapButton(ui.menuPanel, "Play");
        Assert.False(ui.menuPanel!.ActiveSelf);
        Assert.True(ui.UIPanel!.ActiveSelf);
        Assert.True(ui.startingGame);

        var frames = 0;
        // The cap makes a stalled animation fail at the range check below instead of looping
        // forever.
        while (ui.startingGame && frames < 200)
        {
            h.Host.RunFrames(1);
            frames++;
        }

        // A full screen height at 28 px a frame: the platforms arrive last, in 46 steps (the tap took two).
        Assert.InRange(frames, 40, 48);
        // Steps do not divide the distance evenly, so parts may pass their resting place. 46 * 28
        // = 1288 puts a platform 8 above it, which must stay under one step.
        Assert.True(ui.platform4!.Position.Y >= ui.platform4Y && ui.platform4.Position.Y < ui.platform4Y + 28);
        Assert.True(ui.spike!.Position.Y <= ui.spikeY);
        Assert.True(ui.tutorialPanel!.ActiveSelf);
        Assert.Equal("TAP AND HOLD ANY SIDE TO MOVE", ui.tutText!.Text);
        Assert.False(h.Game.running);

        // The hint holds the game back: running stays false until this touch, which also hides the
        // panel.
        h.Host.Tap(new Vector2(GameHarness.Width / 2f, GameHarness.Height * 0.4f));
        Assert.True(h.Game.running);
        Assert.False(ui.tutorialPanel.ActiveSelf);
    }

    [Fact]
    public void A_tournament_run_starts_at_the_end_of_the_animation_without_the_hint()
    {
        var h = ScreenSteps.Start("english");
        h.Ui.startRoyalRumbleMatch();
        Assert.Equal(Multiplayer.Connection.Client, h.Mp.connection);

        // RunUntil reports whether the animation ended within the limit. No touch is sent, so the
        // run must have started by itself.
        Assert.True(h.Host.RunUntil(() => !h.Ui.startingGame, 3f));
        Assert.True(h.Game.running);
        Assert.False(h.Ui.tutorialPanel!.ActiveSelf);
    }

    [Fact]
    public void The_background_loops_back_when_the_third_copy_reaches_half_the_height()
    {
        var h = ScreenSteps.Start("english");
        var ui = h.Ui;
        var step = ui.scrollSpeed;
        Assert.Equal(5f, step);
        // Placed at 640 - 5 - 1 = 634, the third copy reaches 639 on the first scroll, one short
        // of the limit, so nothing loops yet.
        ui.img3!.gameObject.Position = new Vector2(360, 640 - step - 1);
        ui.scroll();
        Assert.Equal(639f, ui.img3.gameObject.Position.Y);

        ui.scroll();
        // The next step would give 644. All three copies are instead set to their exact starting
        // heights, so the overshoot is not carried into the next round.
        Assert.Equal((640f, -640f, -1920f), (ui.img!.gameObject.Position.Y, ui.img2!.gameObject.Position.Y, ui.img3.gameObject.Position.Y));
    }
}

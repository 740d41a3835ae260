/*
 * Drives the fortune wheel inside a headless game that is built anew for each test case. The
 * constructor opens the free spin panel, and the tests then set SpinScript fields by hand to put
 * the wheel in the state they want. Some call endSpin or spinWheel directly, others let the host
 * run physics steps. Results are read back from the game's reward fields, the panels, the
 * preferences and the log.
 */
using Tavo.Game.Economy;
using Tavo.Game.Session;

namespace Tavo.Game.Tests.Economy;

public sealed class WheelTests
{
    private readonly GameHarness h = new();

    public WheelTests()
    {
        // The wheel sits at the bottom of the shop and turns while the shop is open.
        h.Game.fb.userName = "ada";
        h.Ui.openFreeSpin();
        h.Host.RunFrames(1);
    }

    private SpinScript wheel => SpinScript.of(h.Scene).wheel!;

    /// <summary>
    /// A segment includes its upper bound: 30 still pays 100 cash, while 30.01 already pays 5 gems.
    /// Gem rows expect an empty description, and the cash row at 255 expects a comma after the
    /// exclamation mark.
    /// </summary>
    [Theory]
    [InlineData(0f, 100, GameCode.CashReward, " from Fortune Wheel! (7)")]
    [InlineData(30f, 100, GameCode.CashReward, " from Fortune Wheel! (7)")]
    [InlineData(30.01f, 5, GameCode.GemReward, "")]
    [InlineData(120f, 15, GameCode.GemReward, "")]
    [InlineData(135f, 50, GameCode.CashReward, " from Fortune Wheel! (7)")]
    [InlineData(255f, 50, GameCode.CashReward, " from Fortune Wheel!, (7)")]
    [InlineData(300.5f, 50, GameCode.GemReward, "")]
    [InlineData(359.9f, 25, GameCode.GemReward, "")]
    public void The_wheel_pays_the_segment_it_rests_on_upper_bounds_included(float z, int amount, int type, string description)
    {
        // This 7 comes back as the "(7)" that ends the cash descriptions.
        wheel.maxSpins = 7;
        wheel.wheel!.Rotation = z;

        wheel.endSpin();

        Assert.Equal((amount, type), (h.Game.rewardAmount, h.Game.rewardType));
        Assert.Equal(description, h.Game.cashDetails);
        Assert.True(h.Ui.awardPanel!.ActiveSelf);
        Assert.Equal(type == GameCode.GemReward, h.Game.gemEarned);
    }

    /// <summary>
    /// The last column is how many of the 60 tries must fire. A 0 there means sometimes: at least
    /// once, but not on all 60.
    /// </summary>
    [Theory]
    [InlineData(1800f, 313.5f, 60)]
    [InlineData(1800f, 342.5f, 60)]
    [InlineData(2500f, 73.5f, 60)]
    [InlineData(99999f, 102.5f, 60)]
    [InlineData(500f, 320f, 0)]
    public void The_late_nudge_always_fires_for_a_balance_of_1800_or_more(float cash, float zone, int mustFireOf60)
    {
        h.Game.fb.myCash = cash;
        var fired = 0;
        for (var i = 0; i < 60; i++)
        {
            // Slowing down, just about to drop below 100 degrees a second, arriving at the zone on this step.
            wheel.turn = true;
            wheel.pushed = false;
            wheel.ended = true;
            wheel.counter = wheel.time = 500;
            wheel.angle = 99f;
            // One step of 0.02 s at 99 degrees a second turns the wheel by 1.98 degrees, so it
            // starts that far short of the zone: for 313.5 it starts at 311.52.
            wheel.wheel!.Rotation = zone - 99f * 0.02f;
            stepPhysics();

            Assert.True(wheel.pushed);
            Assert.Equal(zone, wheel.z, 0.01f);
            // The pushed flag is expected on every try, so it cannot tell whether the nudge fired.
            // A rise in speed can, and it must land between 137 and 147.
            if (wheel.angle > 99f)
            {
                Assert.InRange(wheel.angle, 99f + 40f - 2f, 99f + 50f - 2f);
                fired++;
            }
        }

        if (mustFireOf60 > 0)
        {
            Assert.Equal(mustFireOf60, fired);
        }
        else
        {
            Assert.InRange(fired, 1, 59);
        }
    }

    [Fact]
    public void The_wheel_steps_on_every_physics_step_even_when_a_frame_runs_two()
    {
        wheel.maxSpins = 1;
        wheel.spins = 1;
        wheel.spinWheel();
        var before = wheel.counter;

        h.Host.RunSeconds(1f);

        // 60 frames of 1/60 s hold 50 physics steps of 0.02 s, some frames running two of them.
        Assert.InRange(wheel.counter - before, 49, 51);
        // Still turning, so the count above was not cut short by the wheel coming to rest.
        Assert.True(wheel.turn);
    }

    [Fact]
    public void The_twentieth_spin_stores_no_spins_left_and_a_twenty_first_press_is_refused()
    {
        SpinScript.of(h.Scene).newDay(h.Prefs);
        Assert.Equal((1, 20), (wheel.spins, wheel.maxSpins));
        // A new day gives 20 spins, so lowering the rest to 1 makes the next press the last one
        // allowed.
        wheel.maxSpins = 1;

        wheel.spinWheel();

        Assert.True(wheel.turn);
        // The count is already stored at the press, while the wheel is still turning.
        Assert.Equal(0, h.Prefs.GetInt(LocalPrefs.max_spins));
        Assert.True(wheel.videoIcon!.ActiveSelf);
        Assert.True(h.Host.RunUntil(() => !wheel.turn, 20f), "the wheel never stopped");
        Assert.Equal(SpinScript.prizeAt(wheel.z), (h.Game.rewardAmount, h.Game.rewardType));
        Assert.Contains(h.Audio.Events, e => e.Clip == "spinEnd");

        wheel.spinWheel();

        Assert.False(wheel.turn);
        Assert.Contains("You have reached your Spin limit for today, Come back tomorrow :)", h.LogSink.Lines);
    }

    [Fact]
    public void A_spin_past_the_free_ones_asks_for_an_advert_and_uses_nothing_when_none_can_show()
    {
        wheel.maxSpins = 5;
        h.Ui.freeSpinIcon!.SetActive(true);

        wheel.spinWheel();

        Assert.False(wheel.turn);
        Assert.Equal(5, wheel.maxSpins);
        Assert.Equal(GameCode.RewardMode.Spin, h.Game.rewardMode);
        Assert.Contains(" Ad hasn't loaded", h.LogSink.Lines);
        Assert.False(h.Ui.freeSpinIcon.ActiveSelf);
    }

    [Fact]
    public void A_free_spin_not_used_is_gone_after_a_restart_on_the_same_day()
    {
        SpinScript.of(h.Scene).newDay(h.Prefs);
        // A second game on the same store acts as the restart. The 20 remaining spins come back
        // from it, the free one does not.
        var next = new GameHarness(prefs: h.Prefs);

        next.Game.continueDay();

        var restarted = SpinScript.of(next.Scene);
        Assert.Equal((0, 20), (restarted.spins, restarted.maxSpins));
    }

    private void stepPhysics()
    {
        // A frame can pass without a physics step, so this waits for the counter to move. If it
        // has not moved within a second the method still returns, and the caller's check of pushed
        // fails.
        var steps = wheel.counter;
        h.Host.RunUntil(() => wheel.counter != steps, 1f);
    }
}

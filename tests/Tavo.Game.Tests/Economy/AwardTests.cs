/*
 * Checks how cash and gem awards are offered and paid, and how the daily reward feeds into them.
 * giveCash and giveGem open the award panel without paying; claim then adds the amount to the
 * balances in h.Game.fb and closes the panel. The daily ladder comes one step earlier:
 * giveDailyReward opens the reward panel, and claimReward turns the day's amount into an ordinary
 * offer. xUnit builds a new instance for each case, so balances and recorded calls start fresh.
 */
using Tavo.Game.Platform;
using Tavo.Game.Session;

namespace Tavo.Game.Tests.Economy;

public sealed class AwardTests
{
    private readonly RecordingAccountCalls calls = new();
    private readonly GameHarness h;

    /// <summary>
    /// Built in the constructor because a field initializer can't refer to another instance field,
    /// here calls.
    /// </summary>
    public AwardTests() => h = new GameHarness(connectivity: new FixedConnectivity(true), account: calls);

    /// <summary>
    /// The earned flag decides whether gems also count towards todaysGems: 20 earned gems raise
    /// both numbers, while 150 unearned ones raise the balance alone.
    /// </summary>
    [Theory]
    [InlineData(GameCode.CashReward, 100, true, "cash_glow", 100f, 0, 0, "+100 Cash Tokens")]
    [InlineData(GameCode.GemReward, 20, true, "diamond", 0f, 20, 20, "+20 Gems")]
    [InlineData(GameCode.GemReward, 150, false, "diamond", 0f, 150, 0, "+150 Gems")]
    public void A_claim_pays_the_award_on_offer(int type, int amount, bool earned, string picture, float cash, int gems,
        int todays, string message)
    {
        h.Game.fb.userName = "ada";
        if (type == GameCode.CashReward)
        {
            h.Game.giveCash(amount, " from Daily Reward");
        }
        else
        {
            h.Game.giveGem(amount, earned);
        }

        Assert.True(h.Ui.awardPanel!.ActiveSelf);
        Assert.Equal("+ " + amount, h.Ui.awardAmount!.Text);
        Assert.Equal(picture, h.Ui.awardIcon!.Sprite);

        h.Game.claim();
        h.Host.RunFrames(1);

        Assert.Equal((cash, gems, todays), (h.Game.fb.myCash, h.Game.fb.gems, h.Game.fb.todaysGems));
        Assert.Contains(message, h.LogSink.Lines);
        Assert.False(h.Ui.awardPanel.ActiveSelf);
        Assert.Contains("updateDatabase", calls.Calls);
    }

    [Fact]
    public void A_new_offer_replaces_the_one_on_the_open_panel()
    {
        h.Game.giveCash(50, " from Daily Reward");
        // There is room for one offer: the 50 cash are lost, and the claim pays 25 gems.
        h.Game.giveGem(25, true);

        h.Game.claim();

        Assert.Equal((0f, 25), (h.Game.fb.myCash, h.Game.fb.gems));
    }

    /// <summary>
    /// ticked is the number of leading ticks shown, or -1 for the VIP ladder. Day 5 shows ticks 1
    /// to 4 and offers 200 gems.
    /// </summary>
    [Theory]
    [InlineData(1, 50, GameCode.GemReward, 0)]
    [InlineData(2, 50, GameCode.CashReward, 1)]
    [InlineData(5, 200, GameCode.GemReward, 4)]
    [InlineData(8, 400, GameCode.CashReward, 7)]
    [InlineData(9, 500, GameCode.GemReward, -1)]
    [InlineData(10, 500, GameCode.GemReward, -1)]
    [InlineData(365, 500, GameCode.GemReward, -1)]
    public void The_daily_ladder_marks_the_days_collected_and_pays_the_vip_amount_from_day_nine(int day, int amount, int type, int ticked)
    {
        h.Game.fb.rewardDay = day;

        h.Game.giveDailyReward();

        Assert.True(h.Game.RewardPanel!.ActiveSelf);
        var ticks = new[] { h.Game.tick1, h.Game.tick2, h.Game.tick3, h.Game.tick4, h.Game.tick5, h.Game.tick6, h.Game.tick7, h.Game.tick8 };
        var shown = ticks.Select(t => t!.ActiveSelf).ToArray();
        // On the VIP ladder the first tile becomes the one to collect, so its tick is hidden while
        // the other seven show.
        var expected = ticked >= 0 ? Enumerable.Range(0, 8).Select(i => i < ticked) : Enumerable.Range(0, 8).Select(i => i >= 1);
        Assert.Equal(expected, shown);
        Assert.Equal(ticked < 0 ? "VIP!" : "DAY 1", h.Game.day1Text!.Text);
        Assert.Equal(ticked < 0 ? "+500" : "+50", h.Game.day1Amount!.Text);
        Assert.Equal("CLAIM", h.Ui.claimTextDaily!.Text);

        // Moves the reward to the award panel; a further claim would be needed to pay it.
        h.Game.claimReward();

        Assert.False(h.Game.RewardPanel.ActiveSelf);
        Assert.True(h.Ui.awardPanel!.ActiveSelf);
        Assert.Equal((amount, type), (h.Game.rewardAmount, h.Game.rewardType));
        if (type == GameCode.CashReward)
        {
            Assert.Equal(" from Daily Reward", h.Game.cashDetails);
        }
        else
        {
            Assert.True(h.Game.gemEarned);
        }
    }
}

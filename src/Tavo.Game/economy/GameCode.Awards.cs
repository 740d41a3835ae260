using System.Globalization;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.Session;

/// <summary>
/// The award hand-out every grant of currency goes through, the daily reward ladder, and the
/// rewarded adverts as far as the game can offer them before an advert network is wired in.
/// </summary>
public sealed partial class GameCode
{
    /// <summary>Award kinds in <see cref="rewardType"/> and <see cref="dailyRewardType"/>.</summary>
    public const int CashReward = 1;

    public const int GemReward = 2;

    /// <summary>The reward day from which every day pays the top of the ladder.</summary>
    public const int VipDay = 9;

    // Day marks and the first day's labels of the daily reward panel.
    public GameObject? tick1, tick2, tick3, tick4, tick5, tick6, tick7, tick8;
    public Label? day1Text, day1Amount;

    /// <summary>The first day's caption, restored when the panel shows an ordinary day.</summary>
    public string day1Caption = "DAY 1";

    /// <summary>The daily reward of each reward day 1 to 9; day 9 and every later day pay the last entry.</summary>
    public static IReadOnlyList<(int amount, int type)> dailyLadder { get; } = Array.AsReadOnly(new[]
    {
        (50, GemReward), (50, CashReward), (100, GemReward), (100, CashReward), (200, GemReward),
        (200, CashReward), (400, GemReward), (400, CashReward), (500, GemReward),
    });

    public void giveGem(int amount, bool isEarned)
    {
        playSound(Sound.Gem);
        rewardAmount = amount;
        rewardType = GemReward;
        gemEarned = isEarned;
        ui.openAwardPanel();
    }

    public void giveCash(int amount, string info)
    {
        playSound(Sound.Caching);
        rewardAmount = amount;
        rewardType = CashReward;
        cashDetails = info;
        ui.openAwardPanel();
    }

    /// <summary>The award panel's claim button: pays the award on offer.</summary>
    public void claim()
    {
        var amount = rewardAmount.ToString(CultureInfo.InvariantCulture);
        if (rewardType == CashReward)
        {
            fb.myCash += rewardAmount;
            ui.showMessage("+" + amount + " Cash Tokens");
        }
        else if (rewardType == GemReward)
        {
            fb.gems += rewardAmount;
            if (gemEarned)
            {
                fb.todaysGems += rewardAmount;
            }

            ui.showMessage("+" + amount + " Gems");
        }

        updateDatabase();
        playSound(Sound.Button);
        ui.awardPanel?.SetActive(false);
        fb.checkSurveyPend();
    }

    /// <summary>The first sign-in of a new day: the ladder's amount for the reward day just reached.</summary>
    public void giveDailyReward()
    {
        var d = Math.Max(1, fb.rewardDay);
        (dailyRewardAmount, dailyRewardType) = dailyLadder[Math.Min(d, VipDay) - 1];

        GameObject?[] ticks = [tick1, tick2, tick3, tick4, tick5, tick6, tick7, tick8];
        var vip = d >= VipDay;
        for (var i = 0; i < ticks.Length; i++)
        {
            // Before day 9 the days already collected are ticked; from then on the first cell is today's VIP cell.
            var shown = vip ? i >= 1 : i < d - 1;
            ticks[i]?.SetActive(shown);
        }

        if (day1Text is not null)
        {
            day1Text.Text = vip ? "VIP!" : day1Caption;
        }

        if (day1Amount is not null)
        {
            var shownAmount = vip ? dailyRewardAmount : dailyLadder[0].amount;
            day1Amount.Text = "+" + shownAmount.ToString(CultureInfo.InvariantCulture);
        }

        RewardPanel?.SetActive(true);
        if (ui.claimTextDaily is not null)
        {
            ui.claimTextDaily.Text = ui.strings.claimText;
        }
    }

    /// <summary>The daily panel's claim button: hands the day's reward to the award hand-out.</summary>
    public void claimReward()
    {
        playSound(Sound.Button);
        RewardPanel?.SetActive(false);
        if (dailyRewardType == GemReward)
        {
            giveGem(dailyRewardAmount, true);
        }
        else
        {
            giveCash(dailyRewardAmount, " from Daily Reward");
        }
    }

    /// <summary>Whether a rewarded advert could be shown now. No advert network is wired in yet.</summary>
    public bool isRewardAdReady()
    {
        Log.Log("Reward ad not available");
        return false;
    }

    public void loadRewardAd()
    {
        if (isRewardAdReady())
        {
            return;
        }

        Log.Log("Loading Reward AD");
    }

    public void showExtraLifeAd()
    {
        rewardMode = RewardMode.Revive;
        reviveCounter = -1;
        ui.extraLifePanel?.SetActive(false);
        showRewardAd();
    }

    public void showRewardAd()
    {
        // With no advert to watch a revive can never pay; end the run rather than leave it stopped.
        if (rewardMode == RewardMode.Revive)
        {
            if (!isRewardAdReady())
            {
                gameOver();
            }

            return;
        }

        if (!adLoaded)
        {
            ui.showMessage(" Ad hasn't loaded");
            StartRoutine(checkOnline());
            return;
        }

        if (!isRewardAdReady())
        {
            ui.showMessage("Video Ad was unable to load, check internet connection and try again");
            loadRewardAd();
            return;
        }

        Log.Log("Showing Reward AD");
    }
}

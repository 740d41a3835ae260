using System.Globalization;

namespace Tavo.Game.Session;

/// <summary>The award hand-out and the rewarded adverts, as far as a run needs them.</summary>
public sealed partial class GameCode
{
    public void giveGem(int amount, bool isEarned)
    {
        playSound(Sound.Gem);
        rewardAmount = amount;
        rewardType = 2;
        gemEarned = isEarned;
        ui.openAwardPanel();
    }

    public void claim()
    {
        if (rewardType == 1)
        {
            fb.myCash += rewardAmount;
            ui.showMessage("+" + rewardAmount.ToString(CultureInfo.InvariantCulture) + " Cash Tokens");
        }
        else if (rewardType == 2)
        {
            fb.gems += rewardAmount;
            if (gemEarned)
            {
                fb.todaysGems += rewardAmount;
            }

            ui.showMessage("+" + rewardAmount.ToString(CultureInfo.InvariantCulture) + " Gems");
        }

        updateDatabase();
        playSound(Sound.Button);
        ui.awardPanel?.SetActive(false);
    }

    /// <summary>Whether a rewarded advert could be shown now. No advert network is wired in yet.</summary>
    public bool isRewardAdReady()
    {
        Log.Log("Reward ad not available");
        return false;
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
        if (isRewardAdReady())
        {
            return;
        }

        // With no advert to watch a revive can never pay; end the run rather than leave it stopped.
        if (rewardMode == RewardMode.Revive)
        {
            gameOver();
        }
    }
}

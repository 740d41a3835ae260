using System.Globalization;
using Tavo.Engine;
using Tavo.Game.Economy;
using Tavo.Game.Online;
using Tavo.Game.Platform;

namespace Tavo.Game.Account;

using GameCode = Tavo.Game.Session.GameCode;
using UI = Tavo.Game.UI.UI;

/// <summary>
/// The wallet: the two currencies and their counters, the payout of amounts the server credits,
/// the gem-to-cash conversion, the booking of withdrawals and the transaction lines that go with them.
/// </summary>
public sealed partial class FBHolder
{
    /// <summary>Gems a conversion costs.</summary>
    public const int GemsPerConversion = 10000;

    /// <summary>A server-credited amount is paid out only above this.</summary>
    public const float PayoutThreshold = 10.0f;

    /// <summary>What stands for an empty credited amount, and for a withdrawn-to-nothing balance.</summary>
    public const float EmptyAmount = 5.0f;

    public const int RegistrationBonus = 300;

    private const string LocalStamp = "yyyy-MM-dd HH:mm:ss";
    private const int FirstTxnId = 1001;
    private const int LastTxnId = 9998;

    // The four counters a player would most like to edit live in tamper-resistant holders.
    private readonly ObscuredInt gemsHolder;
    private readonly ObscuredInt todaysGemsHolder;
    private readonly ObscuredInt todaysCashHolder;
    private readonly ObscuredFloat myCashHolder;
    private bool tampered;

    /// <summary>The gem balance of a new account.</summary>
    public int startAmount = 50;

    public float pend;
    public float surveyPend;
    public float cashout;
    public bool bonused;
    public bool isLegit;
    public bool surveyChecked;

    public int gems
    {
        get => gemsHolder.Value;
        set => gemsHolder.Value = value;
    }

    public int todaysGems
    {
        get => todaysGemsHolder.Value;
        set => todaysGemsHolder.Value = value;
    }

    public int todaysCash
    {
        get => todaysCashHolder.Value;
        set => todaysCashHolder.Value = value;
    }

    public float myCash
    {
        get => myCashHolder.Value;
        set => myCashHolder.Value = value;
    }

    private GameCode game => Scene.Get<GameCode>();

    private UI ui => Scene.Get<UI>();

    /// <summary>A balance as the transaction texts write it: shortest form, no separators, 305 not 305.0.</summary>
    public static string balanceText(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pays out competition winnings the server credited, then the survey earnings.</summary>
    public void checkPend()
    {
        if (pend > PayoutThreshold)
        {
            game.giveCash((int)pend, " for winning competition");
            pend = 0;
            return;
        }

        checkSurveyPend();
    }

    /// <summary>Pays out survey earnings the server credited; runs once per process.</summary>
    public void checkSurveyPend()
    {
        if (surveyChecked)
        {
            return;
        }

        surveyChecked = true;
        if (surveyPend > PayoutThreshold)
        {
            game.giveCash((int)surveyPend, " for completing Survey");
            surveyPend = 0;
            return;
        }

        finalizeUpdateData(null, null);
    }

    /// <summary>Sets the cash tokens a conversion pays from the characters owned; a later match wins.</summary>
    public void checkChars()
    {
        var owned = game.characters;
        if (owned.Contains("nina"))
        {
            game.convAmount = 100;
        }

        if (owned.Contains("klein"))
        {
            game.convAmount = 150;
        }

        if (owned.Contains("bullet"))
        {
            game.convAmount = 200;
        }
    }

    /// <summary>The cash-out screen's convert button: 10,000 gems for the conversion rate in cash tokens.</summary>
    public void convertGem()
    {
        var rate = game.convAmount;
        string message;
        if (rate <= 0)
        {
            message = "Unlock 'Nina' to enable gems conversion";
        }
        else if (gems >= GemsPerConversion)
        {
            gems -= GemsPerConversion;
            myCash += rate;
            game.rewardAmount = rate;
            game.cashDetails = " Converted from Gems";
            updateDatabase();
            var amount = rate.ToString(CultureInfo.InvariantCulture);
            message = "+" + amount + " Cash Tokens";
            if (rate < 200)
            {
                message = "+" + amount + " Cash Tokens. (Unlock 'Bullet' and get 200 tokens per conversion)";
            }

            if (rate < 150)
            {
                message = "+" + amount + " Cash Tokens. (Unlock 'Klein' and get 150 tokens per conversion)";
            }
        }
        else
        {
            message = "You dont have up to 10,000 gems";
        }

        ui.showMessage(message);
    }

    /// <summary>Books a withdrawal the cash-out screen accepted; the account text is in <see cref="UserProfile.accountDet"/>.</summary>
    public void recordWithdrawal(int amount)
    {
        // The screen checks the balance first; a call that skipped it must not take the wallet below zero.
        if (amount <= 0 || amount > myCash)
        {
            Log.Warn("Withdrawal of " + amount.ToString(CultureInfo.InvariantCulture) + " refused: balance " + balanceText(myCash));
            return;
        }

        var profile = Scene.Get<UserProfile>();
        var account = profile.accountDet;
        myCash -= amount;
        cashout += amount;
        if (myCash == 0f)
        {
            myCash = EmptyAmount;
        }

        var amountText = amount.ToString(CultureInfo.InvariantCulture);
        var balance = balanceText(myCash);
        var key = Scene.DeviceClock.Now.ToString(LocalStamp, CultureInfo.InvariantCulture) + " (Withdraw) " + "Txn ID:" + txnId();
        var text = "Withdrawal of " + amountText + ". Bal: " + balance;
        profile.accountDet = "Withdrawal of " + amountText + " by " + userID + " to Acct: " + account + "  - Bal: " + balance;
        finalizeUpdateData(key, text);
        if (isLegit)
        {
            Scene.Get<Multiplayer>().uploadCashOut();
        }

        ui.showMessage("Withdrawal request sent successfully!");
    }

    /// <summary>
    /// A profile without a referral code is a new account: the starting gems, nothing credited or
    /// withdrawn, and the registration bonus (at once for Google; Facebook first offers the invite code).
    /// </summary>
    public void startNewAccount(bool withFacebook)
    {
        gems = startAmount;
        pend = 0;
        surveyPend = 0;
        cashout = 0;
        if (withFacebook)
        {
            ui.invitePanel?.SetActive(true);
            return;
        }

        game.giveCash(RegistrationBonus, " for  registeration bonus");
    }

    /// <summary>Closing the invite panel of a new Facebook account: the bonus, once.</summary>
    public void giveRegistrationBonus()
    {
        if (bonused)
        {
            return;
        }

        game.giveCash(RegistrationBonus, " for registeration bonus");
        bonused = true;
    }

    /// <summary>
    /// Chooses the transaction line of an account update and hands it to the account service: a claimed
    /// cash award or conversion replaces the caller's line; with no line at all the day's token line goes.
    /// Nothing is sent for nobody signed in or for an empty balance.
    /// </summary>
    public void finalizeUpdateData(string? childDate, string? info)
    {
        if (!string.IsNullOrWhiteSpace(game.cashDetails))
        {
            childDate = Scene.DeviceClock.UtcNow.ToString(LocalStamp, CultureInfo.InvariantCulture) + " Txn ID:" + txnId();
            info = game.rewardAmount.ToString(CultureInfo.InvariantCulture) + " cash tokens" + game.cashDetails + ". Bal: " + balanceText(myCash);
            game.cashDetails = "";
        }

        if (info is null || childDate is null)
        {
            childDate = Scene.DeviceClock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " (Token)";
            info = todaysCash.ToString(CultureInfo.InvariantCulture) + " Cash Tokens collected. Bal: " + balanceText(myCash);
        }

        if (string.IsNullOrEmpty(userID) || !(myCash > 0f))
        {
            return;
        }

        Log.Log("Sending account update: " + info);
        platform.Account.FinalizeUpdateData(childDate, info);

        // The payload just sent keeps the zeros; from now on they read as the empty amount.
        if (pend == 0f)
        {
            pend = EmptyAmount;
        }

        if (surveyPend == 0f)
        {
            surveyPend = EmptyAmount;
        }
    }

    private int txnId() => Random.Range(FirstTxnId, LastTxnId);

    private void reportTamper()
    {
        if (tampered)
        {
            return;
        }

        tampered = true;
        Log.Error("Wallet counters were tampered with; quitting", null);
        platform.Quit();
    }
}

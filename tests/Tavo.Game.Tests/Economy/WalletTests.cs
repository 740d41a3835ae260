/*
 * Checks the player's money: winnings and survey payouts, gem conversion, withdrawals, sign-up
 * bonuses and the guard on the gem counter. Most tests set balances directly on fb, call one
 * wallet or profile method, and compare the balances, the last toast and the recorded account
 * calls. Payouts and bonuses go through the award panel, so the cash arrives when h.Game.claim
 * runs, and that claim can in turn open the survey offer. The tampering test builds its own scene
 * instead of using the shared harness.
 */
using System.Reflection;
using Tavo.Engine;
using Tavo.Engine.Hosting;
using Tavo.Game.Economy;
using Tavo.Game.Platform;
using Tavo.Game.Session;

namespace Tavo.Game.Tests.Economy;

public sealed class WalletTests
{
    private readonly RecordingAccountCalls calls = new();
    private readonly GameHarness h;

    public WalletTests() => h = new GameHarness(connectivity: new FixedConnectivity(true), account: calls);

    private Account.FBHolder fb => h.Game.fb;

    /// <summary>
    /// Last throws on an empty list, so read this after a step that is expected to raise a toast.
    /// </summary>
    private string lastToast => h.Ui.pendingToasts.Last();

    /// <summary>
    /// Fills in the name and id without an account call. Tests that skip it run as a signed-out
    /// player.
    /// </summary>
    private void signIn()
    {
        fb.userName = "ada";
        fb.userID = "uid-ada";
    }

    /// <summary>
    /// The limit is strict: exactly 10 stays pending. Above it the whole part is offered and the
    /// fraction is dropped, so 10.5 offers 10 and leaves 0 pending.
    /// </summary>
    [Theory]
    [InlineData(10.0f, 0, 10.0f)]
    [InlineData(10.5f, 10, 0f)]
    [InlineData(250.9f, 250, 0f)]
    public void Competition_winnings_are_paid_only_above_ten(float pend, int paid, float pendAfter)
    {
        fb.pend = pend;

        fb.checkPend();

        Assert.Equal(pendAfter, fb.pend);
        Assert.Equal(paid > 0, h.Ui.awardPanel!.ActiveSelf);
        if (paid > 0)
        {
            Assert.Equal((paid, GameCode.CashReward, " for winning competition"), (h.Game.rewardAmount, h.Game.rewardType, h.Game.cashDetails));
            Assert.False(fb.surveyChecked);
        }
        else
        {
            // With no winnings to offer, the check goes straight on to the survey; otherwise the
            // survey waits for the claim.
            Assert.True(fb.surveyChecked);
        }
    }

    [Fact]
    public void The_survey_payout_follows_the_competition_claim_and_runs_once_per_process()
    {
        signIn();
        fb.pend = 15f;
        fb.surveyPend = 40.7f;

        fb.checkPend();
        // Pays the 15 and at once opens the survey offer, with 40.7 cut to 40. The next claim
        // brings the cash to 55.
        h.Game.claim();

        Assert.Equal(15f, fb.myCash);
        Assert.Equal((40, " for completing Survey"), (h.Game.rewardAmount, h.Game.cashDetails));
        Assert.Equal(0f, fb.surveyPend);
        Assert.True(h.Ui.awardPanel!.ActiveSelf);

        h.Game.claim();
        fb.surveyPend = 60f;
        // surveyChecked is already set by now, so the new 60 stays pending and no panel opens.
        fb.checkPend();

        Assert.Equal(55f, fb.myCash);
        Assert.False(h.Ui.awardPanel.ActiveSelf);
        Assert.Equal(60f, fb.surveyPend);
    }

    [Fact]
    public void A_claim_before_sign_in_uses_up_the_survey_check_and_sends_nothing()
    {
        h.Game.giveGem(5, true);
        // The claim runs the survey check even with nobody signed in, so the 80 set below is left
        // untouched.
        h.Game.claim();
        h.Host.RunFrames(1);

        Assert.True(fb.surveyChecked);
        Assert.DoesNotContain(calls.Calls, c => c.StartsWith("finalizeUpdateData", StringComparison.Ordinal));

        fb.surveyPend = 80f;
        fb.checkSurveyPend();
        Assert.Equal(80f, fb.surveyPend);
        Assert.False(h.Ui.awardPanel!.ActiveSelf);
    }

    /// <summary>
    /// One call converts 10,000 gems once, at the best rate owned: 100 for nina, 150 for klein, 200
    /// for bullet. So 12,345 gems with klein become 150 cash and 2,345 gems. Owning none of them
    /// refuses the conversion even with enough gems, and 9,999 gems are refused even with all
    /// three.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 10000, 10000, 0f, "Unlock 'Nina' to enable gems conversion")]
    [InlineData(new[] { "nina" }, 10000, 0, 100f, "+100 Cash Tokens. (Unlock 'Klein' and get 150 tokens per conversion)")]
    [InlineData(new[] { "klein" }, 12345, 2345, 150f, "+150 Cash Tokens. (Unlock 'Bullet' and get 200 tokens per conversion)")]
    [InlineData(new[] { "nina", "bullet" }, 10000, 0, 200f, "+200 Cash Tokens")]
    [InlineData(new[] { "bullet", "klein", "nina" }, 9999, 9999, 0f, "You dont have up to 10,000 gems")]
    public void Gem_conversion_pays_by_the_best_character_owned(string[] owned, int gems, int gemsAfter, float cashAfter, string message)
    {
        signIn();
        h.Game.characters.AddRange(owned);
        fb.checkChars();
        fb.gems = gems;

        fb.convertGem();

        Assert.Equal(gemsAfter, fb.gems);
        Assert.Equal(cashAfter, fb.myCash);
        Assert.Equal(message, lastToast);
        var converted = cashAfter > 0;
        Assert.Equal(converted, calls.Calls.Contains("updateDatabase"));
        // The untouched empty text shows that a refused conversion never got as far as recording
        // its cash details.
        Assert.Equal(converted ? " Converted from Gems" : "", h.Game.cashDetails);
    }

    [Fact]
    public void A_whole_balance_withdrawal_leaves_five_and_books_the_request()
    {
        signIn();
        fb.isLegit = true;
        fb.myCash = 300f;
        var profile = h.Scene.Get<UserProfile>();
        profile.accountField!.Text = " ada@example.com ";

        // Asking for the full 300 leaves 5 in the balance instead of 0, while the request is still
        // booked as 300.
        profile.withdrawFunds(300);

        Assert.Equal(5f, fb.myCash);
        Assert.Equal(300f, fb.cashout);
        Assert.Equal("Withdrawal of 300 by uid-ada to Acct: ada@example.com  - Bal: 5", profile.accountDet);
        Assert.Equal("Withdrawal request sent successfully!", lastToast);
        var line = Assert.Single(calls.Calls, c => c.StartsWith("finalizeUpdateData", StringComparison.Ordinal));
        // A pattern, because the time and the four-digit transaction number differ between runs;
        // the rest must match exactly.
        Assert.Matches(@"^finalizeUpdateData \d{4}-\d\d-\d\d \d\d:\d\d:\d\d \(Withdraw\) Txn ID:\d{4} \| Withdrawal of 300\. Bal: 5$", line);
        Assert.Contains("uploadCashOut 300", calls.Calls);
    }

    /// <summary>
    /// Each row breaks one condition and meets the other two: no account entered, too little cash,
    /// no user name.
    /// </summary>
    [Theory]
    [InlineData("ada", 100f, 50, "", "Enter your Paypal email")]
    [InlineData("ada", 100f, 200, "ada@example.com", "You don't have up to 200 cash tokens")]
    [InlineData("", 100f, 50, "ada@example.com", "Log In to access your account funds")]
    public void A_refused_withdrawal_changes_nothing_and_says_why(string user, float cash, int amount, string account, string message)
    {
        fb.userName = user;
        fb.myCash = cash;
        var profile = h.Scene.Get<UserProfile>();
        profile.accountField!.Text = account;

        profile.withdrawFunds(amount);

        Assert.Equal((cash, 0f, ""), (fb.myCash, fb.cashout, profile.accountDet));
        Assert.Equal(message, lastToast);
        Assert.Empty(calls.Calls);
    }

    [Fact]
    public void A_google_account_starts_with_fifty_gems_and_its_bonus_goes_out_as_the_reward_line()
    {
        signIn();
        // Leftover amounts, to show that starting an account resets them to 0.
        fb.pend = 12f;
        fb.cashout = 40f;

        fb.startNewAccount(withFacebook: false);
        Assert.Equal((50, 0f, 0f, 0f), (fb.gems, fb.pend, fb.surveyPend, fb.cashout));
        h.Game.claim();

        Assert.Equal(300f, fb.myCash);
        var line = Assert.Single(calls.Calls, c => c.StartsWith("finalizeUpdateData", StringComparison.Ordinal));
        Assert.Matches(@"^finalizeUpdateData \d{4}-\d\d-\d\d \d\d:\d\d:\d\d Txn ID:\d{4} \| 300 cash tokens for  registeration bonus\. Bal: 300$", line);
        Assert.Equal("", h.Game.cashDetails);
        // The claim, not the account start, puts 5 into each pending amount: both were still 0
        // just before it.
        Assert.Equal((5f, 5f), (fb.pend, fb.surveyPend));
    }

    [Fact]
    public void A_facebook_account_gets_its_bonus_once_when_the_invite_panel_closes()
    {
        fb.startNewAccount(withFacebook: true);
        Assert.True(h.Ui.invitePanel!.ActiveSelf);
        Assert.False(h.Ui.awardPanel!.ActiveSelf);

        fb.giveRegistrationBonus();
        h.Game.claim();
        // The bonus has already been given, so this second call opens no panel and the cash stays
        // at 300.
        fb.giveRegistrationBonus();

        Assert.Equal(300f, fb.myCash);
        Assert.False(h.Ui.awardPanel.ActiveSelf);
    }

    [Fact]
    public void A_tampered_counter_quits_the_game_at_once()
    {
        var quits = 0;
        var log = new MemoryLogSink();
        // Quit just counts its calls here, so the test can see the game ask to close without
        // ending the process.
        var platform = new GamePlatform { Preferences = new MemoryPreferences(), Quit = () => quits++ };
        var scene = GameBootstrap.CreateScene(platform, new SceneOptions { ScreenWidth = 720, ScreenHeight = 1280, LogSink = log });
        new HeadlessHost(scene).RunFrames(1);
        var wallet = scene.Get<Account.FBHolder>();
        wallet.gems = 120;
        Assert.Equal(120, wallet.gems);

        // What a memory editor does: write a plain number over the hidden one.
        var holder = typeof(Account.FBHolder).GetField("gemsHolder", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(wallet)!;
        // The private fields are looked up by name, so renaming gemsHolder or hidden makes this
        // test fail. It also needs ObscuredInt to be a class: GetValue on a struct would return a
        // boxed copy, and the wallet would keep its old number.
        typeof(ObscuredInt).GetField("hidden", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(holder, 99999);

        // The changed counter reads as 0, not 99999. The second read shows that quitting is
        // requested once, not at each read.
        Assert.Equal(0, wallet.gems);
        _ = wallet.gems;
        Assert.Equal(1, quits);
        Assert.Contains(log.Lines, l => l.Contains("tampered", StringComparison.Ordinal));
    }
}

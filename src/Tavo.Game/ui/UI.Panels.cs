/*
 * Opens and closes the dialogs and screens laid over the menu, writing a panel's labels from
 * strings as it opens so that they follow the current language. Plain cases go through show and
 * hide, which add the button click; the others set the panel active themselves because they do
 * more or stay silent. The shop handlers only set scroll flags, which shopAutoScroll acts on from
 * Update while the shop is open. Update also calls backKey first in each frame, and it walks the
 * closers list and runs the close handler of the first open panel it finds.
 */
using System.Globalization;
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.Session;

namespace Tavo.Game.UI;

/// <summary>The panel handlers: open, close and the labels each panel sets as it opens.</summary>
public sealed partial class UI
{
    /// <summary>
    /// Start calls this on a first launch with isNew already set, so refreshLanguageClose hides the
    /// close button and the player has to pick a language.
    /// </summary>
    public void openLanguagePanel()
    {
        game.playSound(GameCode.Sound.Button);
        languagePanel?.SetActive(true);
        refreshLanguageClose();
    }

    /// <summary>Closes the language panel without a choice (its close button; never on a first launch).</summary>
    public void closeLanguagePanel()
    {
        game.playSound(GameCode.Sound.Button);
        languagePanel?.SetActive(false);
    }

    public void openLoginDialog() => show(loginDialog);

    public void closeLoginDialog() => hide(loginDialog);

    public void openExpiredPanel() => show(expiredPanel);

    /// <summary>The expired-session notice's button.</summary>
    public void closeExpiredPanel() => hide(expiredPanel);

    public void openSettings()
    {
        game.playSound(GameCode.Sound.Button);
        game.setSoundIcons();
        settingsDialog?.SetActive(true);
        setText(verText, versionLine(version));
        fb.setNotifImage();
    }

    public void closeSettings() => hide(settingsDialog);

    /// <summary>
    /// Silent, unlike the openers that go through show; only closing it clicks.
    /// </summary>
    public void openRatePanel() => ratePanel?.SetActive(true);

    public void closeRatePanel() => hide(ratePanel);

    public void openGemAdPanel() => show(gemAdPanel);

    public void closeGemAdPanel() => hide(gemAdPanel);

    public void openInfoPanel()
    {
        game.playSound(GameCode.Sound.Button);
        setText(lbInfoText, strings.lbInfoText);
        infoPanel?.SetActive(true);
    }

    public void closeInfoPanel() => hide(infoPanel);

    /// <summary>
    /// Reads the reward from game, so rewardAmount and rewardType must be set before the call. An
    /// amount of 50 with type 1 shows "+ 50" beside "cash_glow"; any other type shows "diamond".
    /// </summary>
    public void openAwardPanel()
    {
        setText(awardAmount, "+ " + game.rewardAmount.ToString(CultureInfo.InvariantCulture));
        if (awardIcon is not null)
        {
            awardIcon.Sprite = game.rewardType == 1 ? "cash_glow" : "diamond";
        }

        awardPanel?.SetActive(true);
        setText(claimTextAward, strings.claimText);
    }

    public void openShop()
    {
        game.playSound(GameCode.Sound.Button);
        // The shop needs a signed-in player: a blank name queues the sign-in message and leaves
        // the panel closed.
        if (string.IsNullOrWhiteSpace(fb.userName))
        {
            showMessage(strings.signInText2);
            return;
        }

        shopPanel?.SetActive(true);
        // Fits the list to the screen around a 1280 design height: at 1600 the top padding is 160
        // and the list height 4320, at 1280 they are 0 and 4000. On a shorter screen the padding
        // turns negative.
        var h = Scene.ScreenHeight;
        if (shopView?.GetComponent<VerticalLayout>() is { } layout)
        {
            layout.Padding = layout.Padding with { Top = (int)((h - 1280) * 0.5f) };
            layout.Size = new Vector2(720, h - 1280 + 4000);
        }

        // Opens at the top: shopAutoScroll raises the normalised position to 1, then clears
        // scrollingUp.
        scrollingDown = false;
        scrollingUp = true;
        setText(shopText1, strings.shopText1);
        setText(shopText2, strings.shopText2);
    }

    public void closeShopPanel() => hide(shopPanel);

    public void showFreeSpin() => freeSpinIcon?.SetActive(true);

    public void openFreeSpin()
    {
        freeSpinIcon?.SetActive(false);
        openShop();
        // Must follow openShop, which sets the flags for scrolling up; set earlier, these values
        // would be overwritten.
        scrollingDown = true;
        scrollingUp = false;
    }

    /// <summary>
    /// The two flags are always switched as a pair. shopAutoScroll applies down and then up in one
    /// frame, so with both set a position of 0.5 would go to 0.45 and back, and the list would
    /// stand still.
    /// </summary>
    public void scrollUp()
    {
        scrollingUp = true;
        scrollingDown = false;
    }

    public void scrollDown()
    {
        scrollingDown = true;
        scrollingUp = false;
    }

    /// <summary>
    /// Offers the gem and cash lists only when fb has them switched on, the same flags
    /// displayLeaderBoard tests before it uses their titles.
    /// </summary>
    public void openLBSwitchPanel()
    {
        lbSwitchPanel?.SetActive(true);
        switch1?.SetActive(fb.isGem);
        switch2?.SetActive(fb.isCash);
        setText(lbSwitchText1, strings.menuText3);
        setText(lbSwitchText2, strings.lbText2);
        setText(lbSwitchText3, strings.lbText3);
    }

    public void closeLBSwitchPanel() => lbSwitchPanel?.SetActive(false);

    /// <summary>
    /// Opens the leaderboard of a kind: 2 today's gems, 3 yesterday's, 4 the top cash-outs, anything else
    /// (or a kind switched off) the top scores. The rows come with the leaderboard lists.
    /// </summary>
    public void displayLeaderBoard(int x)
    {
        game.playSound(GameCode.Sound.Button);
        menuPanel?.SetActive(false);
        // This close is silent, so the click above is not doubled.
        closeLBSwitchPanel();
        lbPanel?.SetActive(true);
        game.resetLeaderboard();
        infoButton?.SetActive(false);
        // The top-scores title and a hidden info button are the defaults, which the branches below
        // replace. Kind 4 with isCash off matches no branch and so keeps them.
        setText(lbText, strings.lbText2);
        // The label lbText2 is separate from strings.lbText2, the title text used just above.
        setText(lbText2, "");
        setText(backText1LB, strings.backText);
        if (x == 4 && fb.isCash)
        {
            setText(lbText, strings.lbText3);
        }
        else if (x == 3 && fb.isGem)
        {
            setText(lbText, strings.lbText4);
        }
        else if (x == 2 && fb.isGem)
        {
            setText(lbText, strings.menuText3);
            infoButton?.SetActive(true);
        }
    }

    // The panels of the online screens: their own issues fill them; here they open and close.
    public void openProfile()
    {
        // Does not check for a signed-in player; requestProfile does that before calling here.
        game.playSound(GameCode.Sound.Button);
        menuPanel?.SetActive(false);
        profilePanel?.SetActive(true);
        setProfileLang();
    }

    public void closeProfile()
    {
        game.playSound(GameCode.Sound.Button);
        profilePanel?.SetActive(false);
        menuPanel?.SetActive(true);
    }

    public void openCashOutDialog() => show(cashOutPanel);

    /// <summary>
    /// Leads on to the earn-cash panel instead of back to the profile, so leaving by the back key
    /// takes one press for this dialog and another for that panel.
    /// </summary>
    public void closeCashOutDialog()
    {
        game.playSound(GameCode.Sound.Button);
        cashOutPanel?.SetActive(false);
        earnCashPanel?.SetActive(true);
        setText(ernMoreText, strings.ernMoreText);
        setText(invFriendsText, strings.invFriendsText);
        setText(earnBackText, strings.backText);
    }

    public void closeEarnCashPanel() => hide(earnCashPanel);

    /// <summary>
    /// Replaces the earn-cash panel, and closeFriendsList does not bring it back.
    /// </summary>
    public void openFriendsList()
    {
        game.playSound(GameCode.Sound.Button);
        earnCashPanel?.SetActive(false);
        friendsPanel?.SetActive(true);
        setText(invText, strings.invText);
    }

    public void closeFriendsList() => hide(friendsPanel);

    public void openInvitePanel()
    {
        game.playSound(GameCode.Sound.Button);
        invitePanel?.SetActive(true);
        setText(invText2, strings.invText2);
    }

    public void closeInvitePanel() => hide(invitePanel);

    public void openHistory() => show(historyPanel);

    public void closeHistory()
    {
        game.playSound(GameCode.Sound.Button);
        // Clears the history as the panel closes; openHistory only shows the panel and does not
        // fill it.
        game.resetHistory();
        historyPanel?.SetActive(false);
    }

    public void closeRoyalList() => hide(royalListPanel);

    /// <summary>
    /// Opens without a click, since the text comes from the caller; closing it does click.
    /// </summary>
    public void openBottomPanel(string text)
    {
        setText(BottomPanelText, text);
        BottomPanel?.SetActive(true);
    }

    public void closeBottomPanel() => hide(BottomPanel);

    public void closeWinnerPanel() => winnerPanel?.SetActive(false);

    /// <summary>The menu's profile button: the profile when signed in, else the sign-in choice.</summary>
    public void requestProfile()
    {
        if (string.IsNullOrWhiteSpace(fb.userName))
        {
            openLoginDialog();
        }
        else
        {
            openProfile();
        }
    }

    /// <summary>"Version " and the version in its shortest decimal form: 34 reads "Version 3.4".</summary>
    public static string versionLine(float version) =>
        "Version " + (version / 10).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The desktop's back key. The survey panel owns it while open (the game controller handles that);
    /// otherwise it closes the topmost open dialog, the way its own close or back button would.
    /// </summary>
    private void backKey()
    {
        // Both survey tests are needed. The game controller reads the key first and may already
        // have closed the survey, so surveysShowing can be false by now; surveyKeyTaken still
        // holds its value from the end of the last frame.
        if (!Input.GetKeyDown(Key.Escape) || surveyKeyTaken || game.surveysShowing)
        {
            return;
        }

        foreach (var (panel, close) in closers())
        {
            // ActiveInHierarchy skips a panel that is switched on inside a hidden parent, which
            // the player cannot see.
            if (panel is { ActiveInHierarchy: true })
            {
                close();
                // One press closes at most one dialog. On a first launch the language panel's
                // handler does nothing, yet the press still ends here and does not reach a panel
                // beneath.
                return;
            }
        }
    }

    /// <summary>The dialogs the back key closes, topmost (last drawn) first, each with its close handler.</summary>
    private IEnumerable<(GameObject? panel, Action close)> closers() =>
    [
        (languagePanel, () => { if (!isNew) closeLanguagePanel(); }),
        (loginDialog, closeLoginDialog),
        (expiredPanel, closeExpiredPanel),
        (preSurveyDialog, () => hide(preSurveyDialog)),
        (surveyDialog, () => hide(surveyDialog)),
        (updatePanel, () => hide(updatePanel)),
        (gemAdPanel, closeGemAdPanel),
        (earnCashPanel, closeEarnCashPanel),
        (friendsPanel, closeFriendsList),
        (infoPanel, closeInfoPanel),
        (shopPanel, closeShopPanel),
        (ratePanel, closeRatePanel),
        (settingsDialog, closeSettings),
        (cashOutPanel, closeCashOutDialog),
        (profilePanel, closeProfile),
        (lbPanel, mainMenu),
        (lbSwitchPanel, closeLBSwitchPanel),
        (winnerPanel, closeWinnerPanel),
        (royalListPanel, closeRoyalList),
        (LeaguePanel, multiMenu),
        (OneVOnePanel, multiMenu),
        (TournamentPanel, mainMenu),
        (multiMenuPanel, mainMenu),
        (invitePanel, closeInvitePanel),
        (historyPanel, closeHistory),
        (confirmPanel, () => hide(confirmPanel)),
        (BottomPanel, closeBottomPanel),
    ];

    /// <summary>
    /// Run on each opening and again at the end of Start, so the button follows isNew.
    /// </summary>
    private void refreshLanguageClose() => languageClose?.SetActive(!isNew);

    private void show(GameObject? panel)
    {
        game.playSound(GameCode.Sound.Button);
        panel?.SetActive(true);
    }

    /// <summary>
    /// The click plays even when the panel is null; only the switching off is skipped.
    /// </summary>
    private void hide(GameObject? panel)
    {
        game.playSound(GameCode.Sound.Button);
        panel?.SetActive(false);
    }
}

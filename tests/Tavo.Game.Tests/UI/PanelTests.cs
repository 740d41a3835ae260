/*
 * Drives the menu panels, dialogs, toasts and leaderboard chooser through button taps, Escape
 * presses and direct handler calls, then reads which panels are active and what they show. Most
 * tests begin with a stored language, because a first launch would open the language choice over
 * the menu. Two tables pair an opener with a panel and its closing button, and theories run the
 * same open-and-close check over the rows. Panels and handlers in those tables are given by name
 * and resolved by reflection.
 */
using Tavo.Engine;
using Tavo.Game.Session;

namespace Tavo.Game.Tests.Screens;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// The UI alias must stay inside the namespace declaration. Above it, the simple name UI would
/// resolve to the namespace Tavo.Game.UI before the alias was considered.
/// </summary>
public sealed class PanelTests
{
    [Theory]
    [InlineData(34f, "Version 3.4")]
    [InlineData(40f, "Version 4")]
    [InlineData(101f, "Version 10.1")]
    public void The_settings_version_line_is_the_version_over_ten_in_its_shortest_form(float version, string line)
    {
        var h = ScreenSteps.Start("english");
        // The version is set before the dialog opens, since opening it writes the line. 34 / 10
        // gives 3.4, and 40 / 10 gives 4 without a trailing zero.
        h.Ui.version = version;
        h.TapButton(h.Ui.menuPanel, "settingsButton");

        Assert.True(h.Ui.settingsDialog!.ActiveSelf);
        Assert.Equal(line, h.Ui.verText!.Text);
    }

    [Fact]
    public void The_settings_switches_flip_sound_music_and_notifications_and_their_icons()
    {
        var h = ScreenSteps.Start("english");
        h.Ui.openSettings();
        h.Host.RunFrames(1);

        h.TapButton(h.Ui.settingsDialog, "soundIco");
        h.TapButton(h.Ui.settingsDialog, "musicIco");
        h.TapButton(h.Ui.settingsDialog, "notifIco");

        // Sound and music begin on and notifications begin off, so one tap on each gives off, off,
        // on.
        Assert.Equal(("off", "off", "on"), (h.Game.soundIco!.Sprite, h.Game.musicIco!.Sprite, h.Scene.Get<Account.FBHolder>().notifImage!.Sprite));
        // The stored forms differ: sound is an integer where 1 means off, while notifications are
        // stored as the word on.
        Assert.Equal(1, h.Prefs.GetInt(LocalPrefs.sound));
        Assert.Equal("on", h.Prefs.GetString(LocalPrefs.fcm));
    }

    [Theory]
    [InlineData(-1, 0, "0life")]
    [InlineData(0, 0, "0life")]
    [InlineData(2, 2, "2life")]
    [InlineData(3, 3, "full_life")]
    public void The_life_display_clamps_negative_lives_to_zero_and_stores_the_clamp(int lives, int stored, string icon)
    {
        var h = ScreenSteps.Start("english");
        h.Game.life = lives;
        // The clamp is written back to the game, so -1 becomes 0 there as well as in the icon.
        // Three lives use their own sprite name instead of the number pattern.
        h.Ui.updateLife();

        Assert.Equal(stored, h.Game.life);
        Assert.Equal(icon, h.Ui.life!.Sprite);
    }

    [Fact]
    public void Messages_are_logged_at_once_and_shown_one_after_another()
    {
        var h = ScreenSteps.Start("english");
        h.Ui.showMessage("first");
        h.Ui.showMessage("second");
        // Both lines must be in the log before any frame has run, although the second toast is
        // still waiting.
        Assert.Equal(2, h.LogCount("first") + h.LogCount("second"));

        h.Host.RunFrames(1);
        Assert.True(h.Ui.toastPanel!.ActiveSelf);
        Assert.Equal("first", h.Ui.toastText!.Text);

        // Checks on either side of the switch: 0.2 seconds before the end the first text still
        // shows, and 0.4 seconds later the second has replaced it. The second then gets its own
        // full time before the panel closes.
        h.Host.RunSeconds(UI.ToastSeconds - 0.2f);
        Assert.Equal("first", h.Ui.toastText.Text);
        h.Host.RunSeconds(0.4f);
        Assert.Equal("second", h.Ui.toastText.Text);
        h.Host.RunSeconds(UI.ToastSeconds + 0.2f);
        Assert.False(h.Ui.toastPanel.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_topmost_dialog_first_and_leaves_a_first_launch_choice_open()
    {
        var h = ScreenSteps.Start("english");
        h.Ui.openSettings();
        // The language panel is opened over the settings, so one Escape must close it alone and a
        // second one the settings.
        h.Ui.openLanguagePanel();
        h.Escape();
        Assert.False(h.Ui.languagePanel!.ActiveSelf);
        Assert.True(h.Ui.settingsDialog!.ActiveSelf);
        h.Escape();
        Assert.False(h.Ui.settingsDialog.ActiveSelf);
        Assert.True(h.Ui.menuPanel!.ActiveSelf);

        // With no stored language a choice is required, so Escape must not dismiss the panel.
        var first = ScreenSteps.Start(null);
        first.Escape();
        Assert.True(first.Ui.languagePanel!.ActiveSelf);
    }

    [Fact]
    public void Escape_with_the_survey_panel_open_is_the_survey_back_key_only()
    {
        var h = ScreenSteps.Start("english");
        h.Ui.openSettings();
        // While surveys show, Escape clears this flag and goes no further; otherwise the same key
        // press would also close the settings underneath.
        h.Game.surveysShowing = true;
        h.Host.RunFrames(1);

        h.Escape();

        Assert.False(h.Game.surveysShowing);
        Assert.True(h.Ui.settingsDialog!.ActiveSelf);
    }

    /// <summary>
    /// Columns are the menu button's object name, the UI field holding the panel, and the closing
    /// button's object name. Using nameof turns a renamed field into a compile error, but the
    /// button names are plain strings that fail only when the test runs.
    /// </summary>
    public static TheoryData<string, string, string> menuOpeners => new()
    {
        { "settingsButton", nameof(UI.settingsDialog), "close" },
        { "languageButton", nameof(UI.languagePanel), "close" },
        { "gemAdButton", nameof(UI.gemAdPanel), "close" },
        { "profileButton", nameof(UI.loginDialog), "close" },
        { "leaderboardEntry", nameof(UI.lbSwitchPanel), "close" },
        { "tournamentsButton", nameof(UI.multiMenuPanel), "back" },
    };

    [Theory]
    [MemberData(nameof(menuOpeners))]
    public void Each_menu_button_opens_its_panel_and_the_panel_closes_back_to_the_menu(string opener, string panelField, string closer)
    {
        var h = ScreenSteps.Start("english");
        // The panel is looked up by field, so the test also catches a button that opens a
        // different panel.
        var panel = panelOf(h.Ui, panelField);
        h.TapButton(h.Ui.menuPanel, opener);
        Assert.True(panel.ActiveSelf, $"{opener} did not open {panelField}");

        h.TapButton(panel, closer);
        Assert.False(panel.ActiveSelf);
        Assert.True(h.Ui.menuPanel!.ActiveSelf);
    }

    /// <summary>
    /// The first column names a UI method and must refer to a public one without parameters,
    /// because the test finds it by reflection with an empty parameter list.
    /// </summary>
    public static TheoryData<string, string, string> handlerPanels => new()
    {
        { nameof(UI.openRatePanel), nameof(UI.ratePanel), "later" },
        { nameof(UI.openInfoPanel), nameof(UI.infoPanel), "close" },
        { nameof(UI.openExpiredPanel), nameof(UI.expiredPanel), "ok" },
        { nameof(UI.openProfile), nameof(UI.profilePanel), "back" },
        { nameof(UI.openCashOutDialog), nameof(UI.cashOutPanel), "close" },
        { nameof(UI.openFriendsList), nameof(UI.friendsPanel), "back" },
        { nameof(UI.openInvitePanel), nameof(UI.invitePanel), "close" },
        { nameof(UI.openHistory), nameof(UI.historyPanel), "back" },
        { nameof(UI.multiplayerOptions), nameof(UI.multiMenuPanel), "back" },
        { nameof(UI.startMulti), nameof(UI.multiPairPanel), "cancel" },
    };

    [Theory]
    [MemberData(nameof(handlerPanels))]
    public void Panels_opened_by_other_parts_of_the_game_close_with_their_own_button(string open, string panelField, string closer)
    {
        var h = ScreenSteps.Start("english");
        // Type.EmptyTypes picks the overload without parameters. A name that does not match gives
        // null, and the call then throws.
        typeof(UI).GetMethod(open, Type.EmptyTypes)!.Invoke(h.Ui, null);
        h.Host.RunFrames(1);
        var panel = panelOf(h.Ui, panelField);
        Assert.True(panel.ActiveSelf);

        h.TapButton(panel, closer);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Closing_the_cash_out_dialog_suggests_earning_more_and_its_invite_button_opens_the_friends()
    {
        var h = ScreenSteps.Start("english");
        h.Ui.openCashOutDialog();
        h.Host.RunFrames(1);
        // Closing this dialog leads to another panel instead of straight back, which the shared
        // open-and-close theory does not check.
        h.TapButton(h.Ui.cashOutPanel, "close");

        Assert.True(h.Ui.earnCashPanel!.ActiveSelf);
        Assert.Equal(("EARN MORE !", "INVITE FRIENDS", "Back"), (h.Ui.ernMoreText!.Text, h.Ui.invFriendsText!.Text, h.Ui.earnBackText!.Text));
        h.TapButton(h.Ui.earnCashPanel, "invFriends");
        Assert.False(h.Ui.earnCashPanel.ActiveSelf);
        Assert.True(h.Ui.friendsPanel!.ActiveSelf);
    }

    /// <summary>
    /// The title depends on the kind and on the switches: kind 2 is LEADERBOARD only with gems on,
    /// and kind 4 is TOP EARNERS only with cash on. Otherwise both fall back to TOP SCORES.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, "TOP SCORES")]
    [InlineData(true, false, 2, "LEADERBOARD")]
    [InlineData(false, false, 2, "TOP SCORES")]
    [InlineData(true, true, 3, "YESTERDAY")]
    [InlineData(true, true, 4, "TOP EARNERS")]
    [InlineData(true, false, 4, "TOP SCORES")]
    public void The_leaderboard_chooser_offers_what_is_switched_on_and_opens_the_board_titled_by_its_kind(
        bool isGem, bool isCash, int kind, string title)
    {
        var h = ScreenSteps.Start("english");
        // The flags are set before the tap so that the chooser opens with them; switch1 follows
        // isGem and switch2 follows isCash.
        var fb = h.Scene.Get<Account.FBHolder>();
        (fb.isGem, fb.isCash) = (isGem, isCash);
        h.TapButton(h.Ui.menuPanel, "leaderboardEntry");
        Assert.Equal((isGem, isCash), (h.Ui.switch1!.ActiveSelf, h.Ui.switch2!.ActiveSelf));

        // The handler is called directly, so a kind can be tested even when the chooser does not
        // offer it, such as kind 2 without gems.
        h.Ui.displayLeaderBoard(kind);

        Assert.False(h.Ui.lbSwitchPanel!.ActiveSelf);
        Assert.True(h.Ui.lbPanel!.ActiveSelf);
        Assert.Equal(title, h.Ui.lbText!.Text);
        Assert.Equal(isGem && kind == 2, h.Ui.infoButton!.ActiveSelf);
        h.TapButton(h.Ui.lbPanel, "back");
        Assert.True(h.Ui.menuPanel!.ActiveSelf);
    }

    [Fact]
    public void The_exit_entry_quits()
    {
        var quits = 0;
        // ScreenSteps.Start takes no quit callback, so the harness is built here. The language is
        // stored by hand to keep the first-launch choice from opening.
        var prefs = new Platform.MemoryPreferences();
        prefs.SetString(LocalPrefs.language, "english");
        var h = new GameHarness(prefs: prefs, quit: () => quits++);
        h.TapButton(h.Ui.menuPanel, "exit");
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// GetField finds public fields only. An unknown name gives null, and the null-forgiving
    /// operators do not check at run time, so it ends in an exception here.
    /// </summary>
    private static GameObject panelOf(UI ui, string field) =>
        (GameObject)typeof(UI).GetField(field)!.GetValue(ui)!;
}

/*
 * Builds the pop-up dialogs and the shop and friends pages in code, and hands the references that
 * outlive construction to ui, game, fb or a component on the dialog itself. A build method creates
 * its container, stores it in ui, then adds children at offsets from the container's centre and
 * passes in the handlers for their presses, so ui has to exist before one runs. Labels made with
 * an empty caption and kept in a field are blank until other code writes to them. settingRow and
 * winnerSlot produce repeated rows, while rankRow and EntrySize are shared with the menu screens.
 */
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.UI;

/// <summary>The dialogs: settings, shop, wallet and award screens, sign-in, languages and the tutorial.</summary>
internal sealed partial class ScreenLayout
{
    /// <summary>
    /// Size for a button that has a dialog's row to itself; buttons placed side by side carry their
    /// own narrower sizes.
    /// </summary>
    private static readonly Vector2 DialogButton = new(420, 96);

    /// <summary>
    /// The three switch renderers go to the objects whose toggle methods handle the press, so those
    /// methods can reach the picture they have to change. Rows step by 120 (200, 80, -40) and are
    /// 100 high, which leaves a gap of 20; a fourth row at that step would land on the two buttons
    /// at -170.
    /// </summary>
    private void buildSettings()
    {
        var p = b.dialog("settingsDialog", "SETTINGS", new Vector2(UiStyle.DialogWidth, 760), ui.closeSettings, centre: new Vector2(0, 10));
        ui.settingsDialog = p;
        game.soundIco = settingRow(p, "sound", 200, "SOUND", "sound", game.shuffleSound);
        game.musicIco = settingRow(p, "music", 80, "MUSIC", "music", game.shuffleMusic);
        fb.notifImage = settingRow(p, "notif", -40, "NOTIFICATIONS", "bell", fb.toggleNotifications);
        // Two buttons share this line: 268 wide and centred at -142 and 142, they span -276 to -8
        // and 8 to 276, a gap of 16.
        b.button(p, "privacy", new Vector2(-142, -170), new Vector2(268, 84), ButtonKind.Secondary, "PRIVACY", game.openPrivacyPolicy);
        b.button(p, "terms", new Vector2(142, -170), new Vector2(268, 84), ButtonKind.Secondary, "TERMS", game.openT_N_Cs);
        ui.verText = b.text(p, "verText", new Vector2(0, -290), 500, "", UiStyle.Caption, UiStyle.Muted);
    }

    /// <summary>A settings line: an icon, its name from the card's left edge, and an on/off switch on the right.</summary>
    private SpriteRenderer settingRow(GameObject parent, string name, float y, string caption, string icon, Action onPress)
    {
        // The card is only a background, so it is taken out of pointer hits and cannot intercept a
        // press meant for the switch.
        b.card(parent, name + "Row", new Vector2(0, y), new Vector2(540, 100), UiStyle.RowImage).RaycastTarget = false;
        b.image(parent, name + "Symbol", new Vector2(-226, y), new Vector2(56, 56), UiStyle.Icon(icon));
        b.textFrom(parent, name + "Label", -182, y, 270, caption, UiStyle.Body, UiStyle.Text, bold: true);
        var o = b.child(parent, name + "Ico", new Vector2(196, y));
        var r = o.AddComponent<SpriteRenderer>();
        // The switch starts with the "on" picture whatever the stored setting is; showing another
        // state takes a later write to the returned renderer.
        r.Sprite = "on";
        r.Size = new Vector2(120, 64);
        var button = o.AddComponent<Button>();
        // The press area is larger than the 120 by 64 picture, to make the switch easier to hit,
        // yet it stays inside the row: centred at 196 and 140 wide, it ends at 266, while the
        // 540-wide card ends at 270.
        button.Size = new Vector2(140, 90);
        button.AddListener(onPress);
        return r;
    }

    /// <summary>
    /// Builds the shop's frame only: the title, a wallet, an empty scrolling column and two scroll
    /// buttons. The goods are added to ui.shopView afterwards, so this has to run before anything
    /// fills the shop.
    /// </summary>
    private void buildShop()
    {
        var p = b.page("shopPanel", "", ui.closeShopPanel, out ui.shopText2, out _);
        ui.shopPanel = p;
        // A second wallet with labels of its own, separate from gemText and cashText on the main
        // menu. A changed balance has to be written to both pairs, or the two screens will
        // disagree.
        var wallet = b.group(p, "cashPanel2", new Vector2(0, 470), active: true);
        ui.cashPanel2 = wallet;
        ui.gemText2 = b.pill(wallet, "gemPill2", new Vector2(-112, 0), "gem_ico", UiStyle.Cyan);
        ui.cashText2 = b.pill(wallet, "cashPill2", new Vector2(112, 0), "cash_ico", UiStyle.Gold);

        // The scrolling content: the character page, the background page and the fortune wheel below them.
        var viewport = b.child(p, "shopScroll", new Vector2(0, -40));
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Size = new Vector2(720, 940);
        var content = b.child(viewport, "shopView", Vector2.Zero);
        var layout = content.AddComponent<VerticalLayout>();
        // The column is given a height of 4000 against a viewport of 940. Unlike listArea, nothing
        // here sets FitContent, so this number has to be large enough for the pages placed in it.
        layout.Size = new Vector2(720, 4000);
        // The ScrollView moves whatever Content points to; being a child of the viewport is not
        // what links the two.
        scroll.Content = content;
        ui.shopScroll = scroll;
        ui.shopView = content;

        // The pages (characters, backgrounds, the fortune wheel) are the shop's own contents, added to shopView.
        var up = b.iconButton(p, "scrollUp", new Vector2(300, 360), UiStyle.Icon("arrow_up"), ui.scrollUp, size: 80f);
        // The button lies within the viewport's area (x 260 to 340, where the viewport reaches
        // 360), so it is raised one sorting step to stay above the scrolling content. The down
        // button needs the same.
        up.gameObject.SortingOrder = 1;
        var down = b.iconButton(p, "scrollDownButton", new Vector2(300, -470), UiStyle.Icon("arrow_down"), ui.scrollDown, size: 80f);
        down.gameObject.SortingOrder = 1;
        // The down button's object is kept so that it can be shown or hidden from outside; the up
        // button gets no such reference.
        ui.scrollDownButton = down.gameObject;
    }

    /// <summary>
    /// The invitation text and the player's code are written later through invText and refIDText.
    /// The three labels at 400, 320 and 260 sit on the code card, which spans 460 down to 200.
    /// </summary>
    private void buildFriends()
    {
        var p = b.page("friendsPanel", "FRIENDS", ui.closeFriendsList, out _, out _);
        ui.friendsPanel = p;
        b.card(p, "codeCard", new Vector2(0, 330), new Vector2(620, 260));
        ui.invText = b.text(p, "invText", new Vector2(0, 400), 560, "", UiStyle.Body, UiStyle.Text, bold: true, height: 90);
        b.text(p, "codeCaption", new Vector2(0, 320), 400, "YOUR CODE", UiStyle.Caption, UiStyle.Muted, bold: true);
        ui.refIDText = b.text(p, "refIDText", new Vector2(0, 260), 400, "", UiStyle.Title, UiStyle.Gold, bold: true);
        var list = b.child(p, "inviteList", new Vector2(0, -120));
        list.AddComponent<SpriteRenderer>().Sprite = UiStyle.PanelImage;
        // The null-forgiving mark holds because the renderer was added on the line before.
        list.GetComponent<SpriteRenderer>()!.Size = new Vector2(620, 420);
        // The blank row lives under an inactive group, so it is out of sight and serves only as a
        // pattern for the real rows. Only the group is switched off, not the row.
        var templates = b.group(p, "templates", Vector2.Zero, active: false);
        ui.inviteChild = rankRow(templates, "inviteChild");
        b.button(p, "inviteButton", new Vector2(130, -560), new Vector2(300, 92), ButtonKind.Primary, "INVITE", ui.openInvitePanel);
    }

    /// <summary>
    /// The back button and the dialog's own close control share one handler, so both ways out
    /// behave alike. The title and both captions are filled in later through the labels kept here.
    /// </summary>
    private void buildEarnCash()
    {
        var p = b.dialog("earnCashPanel", "", new Vector2(UiStyle.DialogWidth, 560), ui.closeEarnCashPanel, out ui.ernMoreText);
        ui.earnCashPanel = p;
        b.image(p, "coins", new Vector2(0, 70), new Vector2(180, 180), "cash_glow");
        b.button(p, "invFriends", new Vector2(0, -90), DialogButton, ButtonKind.Primary, "", out ui.invFriendsText, ui.openFriendsList);
        b.button(p, "earnBack", new Vector2(0, -200), DialogButton, ButtonKind.Secondary, "", out ui.earnBackText, ui.closeEarnCashPanel);
    }

    /// <summary>
    /// The upper part takes the account for a withdrawal; the gem conversion block below it is a
    /// separate group that can be switched on without moving anything else.
    /// </summary>
    private void buildCashOut()
    {
        var p = b.dialog("cashOutPanel", "CASH OUT", new Vector2(UiStyle.DialogWidth, 900), ui.closeCashOutDialog);
        ui.cashOutPanel = p;
        ui.withdrwlText1 = b.text(p, "withdrwlText1", new Vector2(0, 260), 540, "", UiStyle.Body, UiStyle.Text, bold: true, height: 90);
        ui.withdrwlText2 = b.text(p, "withdrwlText2", new Vector2(0, 180), 540, "", UiStyle.Caption, UiStyle.Muted, height: 70);
        ui.withdrwlText3 = b.textFrom(p, "withdrwlText3", -270, 100, 540, "", UiStyle.Caption, UiStyle.Muted, bold: true);
        // A field yields two references, one returned and one through the out parameter. This
        // dialog keeps the returned one, whereas the invite dialog keeps the other, so check which
        // is meant before copying either line.
        ui.accountText = b.field(p, "accountText", new Vector2(0, 30), new Vector2(540, 92), "name@example.com", out _);
        b.button(p, "withdraw", new Vector2(0, -90), DialogButton, ButtonKind.Primary, "WITHDRAW");

        // Starts hidden. Its children are placed relative to the group, so the text at 40 and the
        // button at -40 appear at -230 and -310 in the dialog; moving the group moves the whole
        // block.
        var convert = b.group(p, "convertGem", new Vector2(0, -270), active: false);
        ui.convertGem = convert;
        b.card(convert, "card", Vector2.Zero, new Vector2(540, 180), UiStyle.RowImage).RaycastTarget = false;
        ui.convText = b.text(convert, "convText", new Vector2(0, 40), 500, "", UiStyle.Body, UiStyle.Gold, bold: true);
        b.button(convert, "convertButton", new Vector2(0, -40), new Vector2(300, 80), ButtonKind.Secondary, "CONVERT GEMS");
    }

    /// <summary>
    /// The title is blank until invText2 is written. What the player types is reached through
    /// ui.inviteText, the out reference of the field.
    /// </summary>
    private void buildInvite()
    {
        var p = b.dialog("invitePanel", "", new Vector2(UiStyle.DialogWidth, 560), ui.closeInvitePanel, out ui.invText2);
        ui.invitePanel = p;
        b.text(p, "inviteNote", new Vector2(0, 110), 540, "Enter the code of the friend who invited you", UiStyle.Body, UiStyle.Muted,
            height: 90);
        b.field(p, "inviteField", new Vector2(0, 0), new Vector2(440, 92), "CODE", out ui.inviteText);
        b.button(p, "redeem", new Vector2(0, -140), DialogButton, ButtonKind.Primary, "SUBMIT");
    }

    /// <summary>
    /// The numbers given to displayLeaderBoard are that method's own codes and do not follow the
    /// screen order: from top to bottom they are 2, 1 and 4. To rearrange the entries, change their
    /// positions and leave the codes alone.
    /// </summary>
    private void buildLbSwitch()
    {
        var p = b.dialog("lbSwitchPanel", "LEADERBOARDS", new Vector2(UiStyle.DialogWidth, 600), ui.closeLBSwitchPanel);
        ui.lbSwitchPanel = p;
        var s1 = b.iconTextButton(p, "switch1", new Vector2(0, 120), EntrySize, ButtonKind.Primary, "gem_ico", "", out ui.lbSwitchText1,
            () => ui.displayLeaderBoard(2));
        // The first and last entries keep their objects in ui, so they can be hidden individually;
        // the middle one keeps only its caption.
        ui.switch1 = s1.gameObject;
        b.iconTextButton(p, "topScores", new Vector2(0, 0), EntrySize, ButtonKind.Secondary, UiStyle.Icon("star"), "", out ui.lbSwitchText2,
            () => ui.displayLeaderBoard(1));
        var s2 = b.iconTextButton(p, "switch2", new Vector2(0, -120), EntrySize, ButtonKind.Secondary, "cash_ico", "", out ui.lbSwitchText3,
            () => ui.displayLeaderBoard(4));
        ui.switch2 = s2.gameObject;
    }

    /// <summary>
    /// Only the prize text varies, through lbInfoText; it is given a height of 130 so that it can
    /// run over several lines.
    /// </summary>
    private void buildInfo()
    {
        var p = b.dialog("infoPanel", "TODAY'S PRIZES", new Vector2(UiStyle.DialogWidth, 520), ui.closeInfoPanel);
        ui.infoPanel = p;
        b.image(p, "gem", new Vector2(0, 80), new Vector2(140, 140), "diamond");
        ui.lbInfoText = b.text(p, "lbInfoText", new Vector2(0, -80), 540, "", UiStyle.Body, UiStyle.Text, bold: true, height: 130);
    }

    private void buildGemAd()
    {
        var p = b.dialog("gemAdPanel", "FREE GEMS", new Vector2(UiStyle.DialogWidth, 560), ui.closeGemAdPanel);
        ui.gemAdPanel = p;
        b.image(p, "gem", new Vector2(0, 90), new Vector2(170, 170), "diamond");
        b.text(p, "gemAdText", new Vector2(0, -50), 540, "Watch a short video to earn gems", UiStyle.Body, UiStyle.Text, height: 80);
        // A press only starts showRewardAd; nothing here closes the dialog, so it stays up unless
        // that call or later code hides it.
        b.iconTextButton(p, "watch", new Vector2(0, -170), DialogButton, ButtonKind.Primary, "video_ico", "WATCH", out _, game.showRewardAd);
    }

    /// <summary>
    /// No close handler is passed, so claim is the one action wired here and the award is not
    /// dismissed without going through game.claim.
    /// </summary>
    private void buildAward()
    {
        var p = b.dialog("awardPanel", "YOU GOT", new Vector2(560, 600), onClose: null);
        ui.awardPanel = p;
        // The diamond is just the starting picture; the icon and the amount are kept so that they
        // can be set for the award at hand before the panel is shown.
        ui.awardIcon = b.image(p, "awardIcon", new Vector2(0, 100), new Vector2(200, 200), "diamond");
        ui.awardAmount = b.text(p, "awardAmount", new Vector2(0, -50), 440, "", UiStyle.Display, UiStyle.Gold, bold: true);
        ui.awardAmount.ShadowColor = UiStyle.Shadow;
        b.button(p, "claim", new Vector2(0, -180), DialogButton, ButtonKind.Primary, "", out ui.claimTextAward, game.claim);
    }

    /// <summary>
    /// Uses a plain panel with its own card instead of a dialog, because it sits low on the screen
    /// (the card spans -342 to -562) and has no title or close control. LATER is the way to dismiss
    /// it.
    /// </summary>
    private void buildRate()
    {
        var p = b.panel("ratePanel");
        ui.ratePanel = p;
        b.card(p, "card", new Vector2(0, -452), new Vector2(660, 220));
        b.image(p, "star", new Vector2(-262, -420), new Vector2(72, 72), UiStyle.Icon("star"));
        b.textFrom(p, "rateText", -212, -408, 300, "ENJOYING TAVO?", UiStyle.Body, UiStyle.Text, bold: true);
        // The 150 is literal text with no link to the code that grants gems, so a change of reward
        // needs an edit here too.
        b.textFrom(p, "rateHint", -212, -462, 300, "Rate it for 150 gems", UiStyle.Caption, UiStyle.Cyan);
        b.button(p, "rate", new Vector2(210, -410), new Vector2(190, 80), ButtonKind.Primary, "RATE", game.rateApp);
        b.button(p, "later", new Vector2(210, -500), new Vector2(190, 72), ButtonKind.Secondary, "LATER", ui.closeRatePanel);
    }

    private void buildWinner()
    {
        var p = b.dialog("winnerPanel", "", new Vector2(UiStyle.DialogWidth, 860), ui.closeWinnerPanel, out ui.winnerTitle);
        ui.winnerPanel = p;
        (ui.winner1Photo, ui.winner1Name, ui.winner1Prize) = winnerSlot(p, "winner1", 200);
        // Second and third place each get a group, so a whole row can be hidden by one switch when
        // there are fewer winners. The groups sit at zero, which keeps the row offsets 200, 0 and
        // -200 in dialog coordinates; first place goes straight on the dialog.
        var second = b.group(p, "winner2Panel", Vector2.Zero);
        ui.winner2Panel = second;
        (ui.winner2Photo, ui.winner2Name, ui.winner2Prize) = winnerSlot(second, "winner2", 0);
        var third = b.group(p, "winner3Panel", Vector2.Zero);
        ui.winner3Panel = third;
        (ui.winner3Photo, ui.winner3Name, ui.winner3Prize) = winnerSlot(third, "winner3", -200);
    }

    /// <summary>
    /// Builds one row around y and returns its three changeable pieces. Name and prize are both
    /// Label, so swapping them in the tuple would still compile and would show them in each other's
    /// place.
    /// </summary>
    private (SpriteRenderer photo, Label name, Label prize) winnerSlot(GameObject parent, string name, float y)
    {
        b.card(parent, name + "Row", new Vector2(0, y), new Vector2(540, 170), UiStyle.RowImage).RaycastTarget = false;
        // The generic profile icon stands in until a photo is set on the returned renderer.
        var photo = b.image(parent, name + "Photo", new Vector2(-190, y), new Vector2(120, 120), UiStyle.Icon("profile"));
        var who = b.textFrom(parent, name + "Name", -110, y + 28, 350, "", UiStyle.Body, UiStyle.Text, bold: true);
        var prize = b.textFrom(parent, name + "Prize", -110, y - 30, 350, "", UiStyle.Body, UiStyle.Gold, bold: true);
        return (photo, who, prize);
    }

    /// <summary>
    /// One dialog reused for different questions: the text and both buttons are handed to the
    /// ConfirmationDialog component, which is where other code finds them.
    /// </summary>
    private void buildConfirm()
    {
        var p = b.dialog("confirmPanel", "ARE YOU SURE?", new Vector2(UiStyle.DialogWidth, 480), onClose: null);
        ui.confirmPanel = p;
        var dialog = p.AddComponent<ConfirmationDialog>();
        dialog.displayText = b.text(p, "displayText", new Vector2(0, 50), 540, "", UiStyle.Body, UiStyle.Text, height: 130);
        dialog.noBtn = b.button(p, "noBtn", new Vector2(-140, -130), new Vector2(250, 92), ButtonKind.Secondary, "NO",
            () => ui.confirmPanel?.SetActive(false));
        dialog.yesBtn = b.button(p, "yesBtn", new Vector2(140, -130), new Vector2(250, 92), ButtonKind.Primary, "YES");
    }

    private void buildSurveys()
    {
        // The close handler goes through the ui field because a lambda cannot use the variable
        // whose own initialiser it is part of. The field is assigned on the next line, well before
        // a press can happen.
        var pre = b.dialog("preSurveyDialog", "PAID SURVEY", new Vector2(UiStyle.DialogWidth, 640), () => ui.preSurveyDialog?.SetActive(false));
        ui.preSurveyDialog = pre;
        ui.preSurveyText = b.text(pre, "preSurveyText", new Vector2(0, 50), 540, "", UiStyle.Body, UiStyle.Text, height: 300);
        b.button(pre, "proceed", new Vector2(0, -220), DialogButton, ButtonKind.Primary, "CONTINUE");

        var survey = b.dialog("surveyDialog", "SURVEYS", new Vector2(UiStyle.DialogWidth, 560), () => ui.surveyDialog?.SetActive(false));
        ui.surveyDialog = survey;
        b.text(survey, "surveyNote", new Vector2(0, 60), 540, "Answer a short survey and earn cash tokens", UiStyle.Body, UiStyle.Text,
            height: 120);
        b.button(survey, "openSurveys", new Vector2(0, -150), DialogButton, ButtonKind.Primary, "START");
    }

    /// <summary>
    /// Can be dismissed with the close control, so the update is offered and not forced; UPDATE
    /// leads to game.goToAppPage and does not itself hide the panel here.
    /// </summary>
    private void buildUpdate()
    {
        var p = b.dialog("updatePanel", "UPDATE AVAILABLE", new Vector2(UiStyle.DialogWidth, 520), () => ui.updatePanel?.SetActive(false));
        ui.updatePanel = p;
        b.text(p, "updateText", new Vector2(0, 50), 540, "A new version of Tavo is ready. Update for the latest features.",
            UiStyle.Body, UiStyle.Text, height: 130);
        b.button(p, "update", new Vector2(0, -140), DialogButton, ButtonKind.Primary, "UPDATE", game.goToAppPage);
    }

    /// <summary>
    /// There is no close handler, so the player leaves through OK, and closeExpiredPanel gets to
    /// run whatever must follow the sign-out.
    /// </summary>
    private void buildExpired()
    {
        var p = b.dialog("expiredPanel", "SIGNED OUT", new Vector2(UiStyle.DialogWidth, 500), onClose: null);
        ui.expiredPanel = p;
        b.text(p, "expiredText", new Vector2(0, 50), 540, "Your account was signed in on another device.", UiStyle.Body, UiStyle.Text,
            height: 130);
        b.button(p, "ok", new Vector2(0, -130), DialogButton, ButtonKind.Primary, "OK", ui.closeExpiredPanel);
    }

    /// <summary>
    /// The two provider entries use the menu's EntrySize and its step of 124, from -10 to -134, so
    /// they look like main menu entries.
    /// </summary>
    private void buildLogin()
    {
        var p = b.dialog("loginDialog", "SIGN IN", new Vector2(UiStyle.DialogWidth, 600), ui.closeLoginDialog);
        ui.loginDialog = p;
        b.text(p, "loginNote", new Vector2(0, 130), 540, "Sign in to keep your progress, compete and earn cash tokens.",
            UiStyle.Body, UiStyle.Muted, height: 110);
        b.iconTextButton(p, "facebookButton", new Vector2(0, -10), EntrySize, ButtonKind.Secondary, UiStyle.Icon("facebook"),
            "FACEBOOK", out _);
        b.iconTextButton(p, "googleButton", new Vector2(0, -134), EntrySize, ButtonKind.Secondary, UiStyle.Icon("google"),
            "GOOGLE", out _);
    }

    private void buildLanguage()
    {
        var p = b.dialog("languagePanel", "LANGUAGE", new Vector2(UiStyle.DialogWidth, 780), ui.closeLanguagePanel, centre: new Vector2(0, 20));
        ui.languagePanel = p;
        // Found by name, so this depends on the dialog calling its close control "close".
        ui.languageClose = p.FindChild("close");
        b.image(p, "globe", new Vector2(-200, 340), new Vector2(56, 56), UiStyle.Icon("language"));
        // Paired by index with Strings.languageKeys, so both must keep the same order. A ninth key
        // would run past the end of this array and throw; a new language needs an entry in both.
        string[] names = ["English", "Français", "Deutsch", "Italiano", "Português", "Español", "Filipino", "မြန်မာ"];
        var keys = Strings.languageKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            // Copied into a variable of this pass because the press handler runs later. Reading
            // keys[i] inside the lambda would use the final value of i, which is past the end of
            // the list.
            var key = keys[i];
            // Two columns, with integer division giving the row: index 0 lands at (-140, 210),
            // index 1 at (140, 210), index 2 at (-140, 60) and index 7 at (140, -240).
            var at = new Vector2(i % 2 == 0 ? -140 : 140, 210 - (i / 2) * 150);
            var o = b.child(p, key, at);
            o.AddComponent<SpriteRenderer>().Sprite = UiStyle.RowImage;
            o.GetComponent<SpriteRenderer>()!.Size = new Vector2(260, 130);
            var button = o.AddComponent<Button>();
            button.Size = new Vector2(260, 130);
            button.AddListener(() => ui.setLanguage(key));
            // The language key doubles as the sprite name of the flag, so a new key also needs a
            // picture with that name.
            b.image(o, key + "Flag", new Vector2(0, 16), new Vector2(96, 64), key);
            b.text(o, key + "Name", new Vector2(0, -40), 240, names[i], UiStyle.Caption, UiStyle.Text, bold: true);
        }
    }

    /// <summary>
    /// Builds six overlapping pages of which none is shown at first, and leaves stepping through
    /// them to TutorialScript. Page count, pictures and script fields all assume six, so adding a
    /// page means changing every one of them.
    /// </summary>
    private void buildTutorial()
    {
        var p = b.panel("tutorialMainPanel", modal: true, dim: UiStyle.ModalDim);
        ui.tutorialMainPanel = p;
        b.card(p, "card", new Vector2(0, 0), new Vector2(UiStyle.DialogWidth, 880));
        // Added before the pages because their next buttons take script.switchPanel as handler.
        var script = p.AddComponent<TutorialScript>();
        script.welcomeText = b.text(p, "welcomeText", new Vector2(0, 360), 520, "", UiStyle.Title, UiStyle.Gold, bold: true);
        script.welcomeText.ShadowColor = UiStyle.Shadow;
        string[] pictures = ["characters/tavo/idle_0", "cash_glow", UiStyle.Icon("trophy"), "wheel", UiStyle.Icon("share"), "cash_ico"];
        var pages = new GameObject[6];
        var texts = new Label[6];
        // Holds the captions of the next buttons, not the buttons; they end up in nextText to
        // nextText6.
        var buttons = new Label[6];
        for (int i = 0; i < 6; i++)
        {
            var page = b.group(p, "p" + (i + 1), Vector2.Zero, active: false);
            pages[i] = page;
            b.image(page, "picture", new Vector2(0, 130), new Vector2(260, 260), pictures[i]);
            texts[i] = b.text(page, "tutorial" + (i + 1) + "Text", new Vector2(0, -110), 540, "", UiStyle.Heading, UiStyle.Text, bold: true,
                height: 170);
            b.button(page, "next", new Vector2(0, -320), DialogButton, ButtonKind.Primary, "", out buttons[i], script.switchPanel);
            for (int dot = 0; dot < 6; dot++)
            {
                // Progress dots at -100, -60, -20, 20, 60 and 100, centred on the page. The one
                // matching the page is orange: the third page (i = 2) lights the dot at -20.
                b.plate(page, "dot" + dot, new Vector2(-100 + dot * 40, -230), new Vector2(18, 18), dot == i ? UiStyle.Orange : UiStyle.Muted.WithAlpha(0.5f));
            }
        }

        (script.p1, script.p2, script.p3, script.p4, script.p5, script.p6) = (pages[0], pages[1], pages[2], pages[3], pages[4], pages[5]);
        (script.tutorial1Text, script.tutorial2Text, script.tutorial3Text, script.tutorial4Text, script.tutorial5Text, script.tutorial6Text) =
            (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);
        (script.nextText, script.nextText2, script.nextText3, script.nextText4, script.nextText5, script.nextText6) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
        // Switched off last, once the script holds its pages and labels, so the tutorial waits
        // until other code shows it.
        p.SetActive(false);
    }
}

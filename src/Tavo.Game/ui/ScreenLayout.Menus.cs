/*
 * Builds the main menu and the full-screen pages for multiplayer, tournaments, leaderboard,
 * profile, pairing and history, plus the result dialog. Navigation runs through the ui methods
 * passed as press and back handlers, while labels, buttons and panels that change later are stored
 * in ui or fb. Some stored buttons, such as Play, exit, cancel and rematch, get no handler here,
 * which leaves their action to code that holds the reference. Lists share listArea for the
 * scrolling frame, and their row patterns wait in inactive template groups.
 */
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.UI;

/// <summary>The main menu, the multiplayer menus and the full-screen pages reached from them.</summary>
internal sealed partial class ScreenLayout
{
    /// <summary>
    /// Common size of the large stacked entries, used by the dialogs as well. The menus step them
    /// by 124, so a greater button height needs those positions checked.
    /// </summary>
    private static readonly Vector2 EntrySize = new(UiStyle.WideButton, UiStyle.ButtonHeight);

    /// <summary>
    /// The panel is requested active, so the menu is up as soon as it is built. Its parts that
    /// depend on the player's state, the wallet and the free-spin marker, start hidden.
    /// </summary>
    private void buildMenu()
    {
        var p = b.panel("menuPanel", active: true);
        ui.menuPanel = p;

        // A soft veil over the backdrop keeps the menu readable on every background.
        b.plate(p, "veil", Vector2.Zero, new Vector2(ScreenBuilder.ReferenceWidth, ScreenBuilder.ReferenceHeight * 2f),
            UiStyle.DuskDeep.WithAlpha(0.35f));

        // Top bar: the account on the left, the wallet under it once signed in, settings on the right.
        b.iconButton(p, "profileButton", new Vector2(-296, 566), UiStyle.Icon("profile"), ui.requestProfile, size: 88f);
        fb.profileName = b.textFrom(p, "profileName", -238, 566, 300, "", UiStyle.Body, UiStyle.Text, bold: true);
        fb.profileName.ShadowColor = UiStyle.Shadow;
        b.iconButton(p, "settingsButton", new Vector2(296, 566), UiStyle.Icon("settings"), ui.openSettings, size: 88f);

        // Gem and cash pills sit 112 to either side of the group's centre. The shop has its own
        // copy with separate labels.
        var wallet = b.group(p, "cashPanel", new Vector2(0, 470), active: false);
        ui.cashPanel = wallet;
        ui.gemText = b.pill(wallet, "gemPill", new Vector2(-112, 0), "gem_ico", UiStyle.Cyan);
        ui.cashText = b.pill(wallet, "cashPill", new Vector2(112, 0), "cash_ico", UiStyle.Gold);

        b.image(p, "logo", new Vector2(0, 300), new Vector2(600, 240), UiStyle.Logo);
        ui.menuHeaderText = b.text(p, "menuHeaderText", new Vector2(0, 150), 500, "", UiStyle.Heading, UiStyle.Muted, bold: true);
        ui.menuHeaderText.ShadowColor = UiStyle.Shadow;

        // "Play" and "exit" are the names scripted window tests click.
        ui.single = b.iconTextButton(p, "Play", new Vector2(0, 30), EntrySize, ButtonKind.Primary, UiStyle.Icon("play"), "", out ui.menuText1);
        b.iconTextButton(p, "tournamentsButton", new Vector2(0, -94), EntrySize, ButtonKind.Secondary, UiStyle.Icon("trophy"), "",
            out ui.menuText2, ui.multiplayerOptions);
        b.iconTextButton(p, "leaderboardEntry", new Vector2(0, -218), EntrySize, ButtonKind.Secondary, UiStyle.Icon("star"), "",
            out ui.menuText3, ui.openLBSwitchPanel);
        ui.exit = b.iconTextButton(p, "exit", new Vector2(0, -342), EntrySize, ButtonKind.Secondary, UiStyle.Icon("exit"), "",
            out ui.menuText4);

        // Bottom row: shop (with the free-spin marker), free gems, language (its flag).
        var shop = b.iconButton(p, "shopButton", new Vector2(-180, -510), UiStyle.Icon("shop"), ui.openShop, size: 112f, kind: ButtonKind.Primary);
        // A child of the shop button, so (46, 46) is measured from that button's centre. With a
        // half size of 56 for the button and 32 for the marker, it overhangs the upper right
        // corner by 22.
        var marker = b.image(shop.gameObject, "freeSpinIcon", new Vector2(46, 46), new Vector2(64, 64), "free_spin");
        // The marker has a button of its own, so pressing it opens the free spin instead of the
        // shop.
        marker.gameObject.AddComponent<Button>().Size = new Vector2(64, 64);
        marker.gameObject.GetComponent<Button>()!.AddListener(ui.openFreeSpin);
        marker.gameObject.SetActive(false);
        ui.freeSpinIcon = marker.gameObject;
        b.iconButton(p, "gemAdButton", new Vector2(0, -510), "video_ico", ui.openGemAdPanel, size: 112f);
        var languageButton = b.iconButton(p, "languageButton", new Vector2(180, -510), "english", ui.openLanguagePanel, size: 112f);
        // The icon is found by name, the button's name plus "Icon". Renaming the button without
        // changing this string breaks the lookup, and the null-forgiving mark would only hide that
        // until run time.
        ui.langImage = languageButton.gameObject.FindChild("languageButtonIcon")!.GetComponent<SpriteRenderer>();
        // Flags are wider than they are high: 72 by 48 is the same 3 to 2 shape as the 96 by 64
        // flags in the language dialog.
        ui.langImage!.Size = new Vector2(72, 48);
    }

    /// <summary>
    /// The hub between the main menu and the multiplayer modes; back leads to ui.mainMenu. The
    /// first two captions are fixed, while the last two are set through their labels.
    /// </summary>
    private void buildMultiMenu()
    {
        var p = b.page("multiMenuPanel", "", ui.mainMenu, out ui.multiMenuHeaderText, out ui.backTextMulti);
        ui.multiMenuPanel = p;
        b.image(p, "trophy", new Vector2(0, 330), new Vector2(180, 180), UiStyle.Icon("trophy"));
        b.iconTextButton(p, "tournamentList", new Vector2(0, 140), EntrySize, ButtonKind.Primary, UiStyle.Icon("trophy"),
            "JOIN A TOURNAMENT", out _, ui.openTournaments);
        b.iconTextButton(p, "oneVOne", new Vector2(0, 16), EntrySize, ButtonKind.Secondary, UiStyle.Icon("profile"),
            "ONE VS ONE", out _, ui.oneVOneMenu);
        b.iconTextButton(p, "royal", new Vector2(0, -108), EntrySize, ButtonKind.Secondary, UiStyle.Icon("star"), "",
            out ui.multiMenuText2, ui.royalMenu);
        b.iconTextButton(p, "league", new Vector2(0, -232), EntrySize, ButtonKind.Secondary, UiStyle.Icon("spin"), "",
            out ui.multiMenuText3, ui.leagueMenu);
    }

    /// <summary>
    /// Back returns to the multiplayer menu, not to the main one. Both stake buttons and start are
    /// stored without a handler, so their behaviour is attached through ui.
    /// </summary>
    private void buildOneVOne()
    {
        var p = b.page("OneVOnePanel", "ONE VS ONE", ui.multiMenu, out _, out _);
        ui.OneVOnePanel = p;
        b.card(p, "stakeCard", new Vector2(0, 130), new Vector2(600, 420));
        b.text(p, "stakeCaption", new Vector2(0, 290), 500, "YOUR STAKE", UiStyle.Caption, UiStyle.Muted, bold: true);
        ui.minus = b.iconButton(p, "minus", new Vector2(-220, 190), UiStyle.Icon("arrow_down"), size: 96f);
        ui.plus = b.iconButton(p, "plus", new Vector2(220, 190), UiStyle.Icon("arrow_up"), size: 96f);
        // The three starting texts describe one case and must agree: a stake of 100 wins 200 and
        // costs 110 with the 10% fee. Change one and the others have to follow, as nothing here
        // computes them.
        ui.stakeText = b.text(p, "stakeText", new Vector2(0, 190), 300, "100", UiStyle.Display, UiStyle.Gold, bold: true);
        ui.info1 = b.text(p, "info1", new Vector2(0, 80), 520, "to win 200", UiStyle.Body, UiStyle.Text, bold: true);
        ui.info2 = b.text(p, "info2", new Vector2(0, 20), 520, "(+10% bet fee = 110)", UiStyle.Caption, UiStyle.Muted);
        ui.start = b.iconTextButton(p, "start", new Vector2(0, -180), EntrySize, ButtonKind.Primary, UiStyle.Icon("play"), "FIND OPPONENT", out _);
    }

    /// <summary>
    /// A page with a fixed note; back returns to the multiplayer menu.
    /// </summary>
    private void buildLeague()
    {
        var p = b.page("LeaguePanel", "LEAGUE", ui.multiMenu, out _, out _);
        ui.LeaguePanel = p;
        b.text(p, "leagueNote", new Vector2(0, 100), 560, "Weekly leagues with promotion and prizes.", UiStyle.Body, UiStyle.Muted,
            height: 160);
    }

    private void buildTournaments()
    {
        var p = b.page("TournamentPanel", "TOURNAMENTS", ui.mainMenu, out _, out _);
        ui.TournamentPanel = p;
        var list = listArea(p, "tournamentList", out var content);
        // Overrides the offset of -10 that listArea gives, lifting this list by 10.
        list.gameObject.LocalPosition = new Vector2(0, 0);
        var templates = b.group(p, "templates", Vector2.Zero, active: false);
        // Pattern for a tournament row. Only the row object is stored, so its labels and button
        // are reached through their child names "name", "details" and "open"; renaming one affects
        // the code that fills rows.
        var row = b.card(templates, "tournamentChild", Vector2.Zero, new Vector2(620, 150), UiStyle.RowImage).gameObject;
        b.textFrom(row, "name", -280, 30, 380, "", UiStyle.Body, UiStyle.Text, bold: true);
        b.textFrom(row, "details", -280, -30, 380, "", UiStyle.Caption, UiStyle.Muted);
        b.button(row, "open", new Vector2(210, 0), new Vector2(160, 84), ButtonKind.Primary, "OPEN");
        ui.tournamentChild = row;
        _ = content;
    }

    /// <summary>
    /// Keeps the scrolling frame, not the column inside it, so rows have to be added through the
    /// frame's ScrollView.Content.
    /// </summary>
    private void buildRoyalList()
    {
        var p = b.page("royalListPanel", "", ui.closeRoyalList, out ui.royalListHeader, out _);
        ui.royalListPanel = p;
        ui.royalListView = listArea(p, "royalListView", out _).gameObject;
    }

    /// <summary>
    /// Two references cover the list: ui.leaderboard is the frame, for showing or hiding the whole,
    /// and ui.listView is the column that rows belong in.
    /// </summary>
    private void buildLeaderboard()
    {
        var p = b.page("lbPanel", "", ui.mainMenu, out ui.lbText, out ui.backText1LB);
        ui.lbPanel = p;
        ui.lbText2 = b.text(p, "lbText2", new Vector2(0, 480), 440, "", UiStyle.Body, UiStyle.Cyan, bold: true);
        var info = b.iconButton(p, "infoButton", new Vector2(290, 548), UiStyle.Icon("info"), ui.openInfoPanel, size: 80f);
        // Hidden at first and kept in ui, so the prize information can be offered only where it
        // applies.
        info.gameObject.SetActive(false);
        ui.infoButton = info.gameObject;
        var area = listArea(p, "leaderboard", out var content);
        ui.leaderboard = area.gameObject;
        ui.listView = content;
        var templates = b.group(p, "templates", Vector2.Zero, active: false);
        ui.listViewChild = rankRow(templates, "listViewChild");
        b.iconButton(p, "history", new Vector2(218, -560), UiStyle.Icon("info"), ui.openHistory, size: 92f);
    }

    /// <summary>
    /// Statistics come as caption and value pairs; the captions are kept in ui for later text,
    /// while the values start at "0" and can be found by object name.
    /// </summary>
    private void buildProfile()
    {
        var p = b.page("profilePanel", "", ui.closeProfile, out ui.profileLabel, out ui.backTextProfile);
        ui.profilePanel = p;
        b.card(p, "card", new Vector2(0, 110), new Vector2(620, 720));
        b.image(p, "avatar", new Vector2(0, 380), new Vector2(150, 150), UiStyle.Icon("profile"));
        b.iconButton(p, "profileLanguage", new Vector2(240, 420), UiStyle.Icon("language"), ui.openLanguagePanel, size: 88f);
        Label[] captions = new Label[5];
        for (int i = 0; i < 5; i++)
        {
            var y = 240 - i * 80;
            captions[i] = b.textFrom(p, "profileText" + (i + 2), -270, y, 330, "", UiStyle.Body, UiStyle.Muted, bold: true);
            // Aligned to its right edge at 270, so numbers of different length end in line. At 180
            // wide it begins at 90, clear of the caption, which ends at 60.
            b.textTo(p, "profileValue" + (i + 2), 270, y, 180, "0", UiStyle.Body, UiStyle.Text, bold: true);
        }

        (ui.profileText2, ui.profileText3, ui.profileText4, ui.profileText5, ui.profileText6) =
            (captions[0], captions[1], captions[2], captions[3], captions[4]);
        b.button(p, "cashOutButton", new Vector2(0, -220), EntrySize, ButtonKind.Primary, "", out ui.profileText7, ui.openCashOutDialog);
        b.pill(p, "profileCash", new Vector2(0, -350), "cash_ico", UiStyle.Gold, width: 260f);
    }

    /// <summary>
    /// Two mirrored halves at -160 and 160, one per player. Back is null, so the page offers only
    /// the cancel button, which is stored for its action to be attached.
    /// </summary>
    private void buildPairing()
    {
        var p = b.page("multiPairPanel", "FINDING OPPONENT", null, out _, out _);
        ui.multiPairPanel = p;
        ui.p1Profile = b.card(p, "p1Profile", new Vector2(-160, 200), new Vector2(280, 320)).gameObject;
        ui.p2Profile = b.card(p, "p2Profile", new Vector2(160, 200), new Vector2(280, 320)).gameObject;
        ui.p1Name = b.text(p, "p1Name", new Vector2(-160, 110), 250, "", UiStyle.Body, UiStyle.Text, bold: true);
        ui.p2Name = b.text(p, "p2Name", new Vector2(160, 110), 250, "", UiStyle.Body, UiStyle.Text, bold: true);
        // Both ready marks start with the "blank" sprite and are kept so that they can be changed
        // when a player is ready.
        ui.p1Ready = b.image(p, "p1Ready", new Vector2(-160, 250), new Vector2(96, 96), "blank");
        ui.p2Ready = b.image(p, "p2Ready", new Vector2(160, 250), new Vector2(96, 96), "blank");
        ui.loading = b.image(p, "loading", new Vector2(0, -60), new Vector2(96, 96), UiStyle.Icon("spin"));
        ui.statusText = b.text(p, "statusText", new Vector2(0, -160), 600, "", UiStyle.Body, UiStyle.Text, bold: true);
        ui.internetText = b.text(p, "internetText", new Vector2(0, -220), 600, "", UiStyle.Caption, UiStyle.Muted);
        ui.cancel = b.button(p, "cancel", new Vector2(0, -400), new Vector2(320, 92), ButtonKind.Danger, "CANCEL");
    }

    /// <summary>
    /// No close handler, so the player goes on through rematch or the menu button. Only the latter
    /// is wired here; rematch is stored for other code to attach its action.
    /// </summary>
    private void buildResult()
    {
        var p = b.dialog("resultPanel", "RESULT", new Vector2(620, 720), onClose: null);
        ui.resultPanel = p;
        ui.stakeText2 = b.text(p, "stakeText2", new Vector2(0, 150), 520, "", UiStyle.Heading, UiStyle.Gold, bold: true);
        ui.winningsText = b.text(p, "winningsText", new Vector2(0, 60), 520, "", UiStyle.Body, UiStyle.Text, bold: true);
        ui.rematch = b.button(p, "rematch", new Vector2(0, -120), EntrySize, ButtonKind.Primary, "REMATCH");
        b.button(p, "resultMenu", new Vector2(0, -240), EntrySize, ButtonKind.Secondary, "MENU", ui.Menu);
    }

    private void buildHistory()
    {
        var p = b.page("historyPanel", "HISTORY", ui.closeHistory, out _, out _);
        ui.historyPanel = p;
        listArea(p, "historyList", out _);
        var templates = b.group(p, "templates", Vector2.Zero, active: false);
        // Row pattern with a text margin of 30 on both sides: the card reaches 310 from its
        // centre, and the texts start at -280 and end at 280.
        var row = b.card(templates, "historyChild", Vector2.Zero, new Vector2(620, 110), UiStyle.RowImage).gameObject;
        b.textFrom(row, "details", -280, 16, 380, "", UiStyle.Body, UiStyle.Text, bold: true);
        b.textFrom(row, "date", -280, -26, 380, "", UiStyle.Caption, UiStyle.Muted);
        b.textTo(row, "amount", 280, 0, 180, "", UiStyle.Body, UiStyle.Gold, bold: true);
        ui.historyChild = row;
    }

    /// <summary>A scrolling list under a page's title: a viewport with a vertical layout as its content.</summary>
    private ScrollView listArea(GameObject page, string name, out GameObject content)
    {
        // The frame is 660 by 960 and the scrolling view inside it 640 by 930, so the background
        // shows as a border of 10 at the sides and 15 at top and bottom.
        var area = b.child(page, name, new Vector2(0, -10));
        var back = area.AddComponent<SpriteRenderer>();
        back.Sprite = UiStyle.PanelImage;
        back.Size = new Vector2(660, 960);
        var view = area.AddComponent<ScrollView>();
        view.Size = new Vector2(640, 930);
        content = b.child(area, name + "Content", Vector2.Zero);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Size = new Vector2(640, 930);
        layout.Spacing = 12f;
        // Padding of 10 on both sides leaves 620 of the 640 width, exactly the width of the row
        // cards; changing either number means changing the rows too.
        layout.Padding = new Insets(10f);
        // Lets the column's height follow its rows, so 930 is only a starting size. Three rows of
        // 100 need 10 + 300 + 24 + 10 = 344.
        layout.FitContent = true;
        view.Content = content;
        return view;
    }

    /// <summary>
    /// Shared pattern for leaderboard and invited-friend rows, so a layout change shows up in both.
    /// Callers get the row alone and fill it through the child names "rank", "photo", "name" and
    /// "score".
    /// </summary>
    private GameObject rankRow(GameObject parent, string name)
    {
        var row = b.card(parent, name, Vector2.Zero, new Vector2(620, 100), UiStyle.RowImage).gameObject;
        b.text(row, "rank", new Vector2(-262, 0), 70, "", UiStyle.Heading, UiStyle.Gold, bold: true);
        b.image(row, "photo", new Vector2(-180, 0), new Vector2(72, 72), UiStyle.Icon("profile"));
        b.textFrom(row, "name", -130, 0, 280, "", UiStyle.Body, UiStyle.Text, bold: true);
        b.textTo(row, "score", 285, 0, 140, "", UiStyle.Body, UiStyle.Cyan, bold: true);
        return row;
    }
}

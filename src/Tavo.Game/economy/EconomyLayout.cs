/*
 * Builds the shop, daily reward and award contents under the UI's panels and hands the finished
 * pieces to the objects that run them. Build goes through the three panels in turn; each step
 * reuses what UI or GameCode already holds and stores back what it had to make. Strips are built
 * by one shared method that calls back for the look of each row, and the row scripts later fill
 * the name labels and select buttons made here. Nothing is updated per frame in this class; that
 * is left to the components it attaches.
 */
using System.Globalization;
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.UI;

namespace Tavo.Game.Economy;

using GameCode = Tavo.Game.Session.GameCode;
using UI = Tavo.Game.UI.UI;

/// <summary>
/// The economy's contents of the screen's panels: the shop's three pages (the character strip, the
/// background strip and the fortune wheel at the bottom), the daily reward panel with its eight day
/// marks, and the award panel's picture and claim button. It fills the panels the screen layout made,
/// and makes any it did not, on the same 720 x 1280 reference.
/// </summary>
internal sealed class EconomyLayout
{
    private const float Width = ScreenBuilder.ReferenceWidth;
    /// <summary>
    /// The width of one slot in the strip, which also sets the padding at the strip's two ends.
    /// </summary>
    private const float CharacterPitch = 330f;
    private const float BackgroundPitch = 320f;
    private const float CharacterStripHeight = 420f;
    private const float BackgroundStripHeight = 480f;
    private const float CharacterPicture = 196f;
    private const float ThumbWidth = 204f;
    private const float ThumbHeight = 340f;
    private const float WheelSize = 500f;
    private const float AwardPicture = 220f;

    private readonly Scene scene;
    private readonly GameCode game;
    private readonly UI ui;
    private readonly ScreenBuilder b;

    public EconomyLayout(Scene scene, GameCode game, UI ui)
    {
        this.scene = scene;
        this.game = game;
        this.ui = ui;
        b = new ScreenBuilder(scene, ui.gameObject);
    }

    /// <summary>
    /// Run this once per scene: it adds components without looking for earlier ones, so a second
    /// call would add another profile, another ShopPages and another set of rows.
    /// </summary>
    public void Build()
    {
        var profile = game.gameObject.AddComponent<UserProfile>();
        scene.Register(profile);
        profile.accountField = ui.accountText;
        // The result is dropped here; buildWheel asks for it again to attach the wheel.
        SpinScript.of(scene);

        buildShop();
        buildDailyReward();
        buildAward();
    }

    // ---- The shop ------------------------------------------------------------------------------

    private void buildShop()
    {
        // The title label goes to shopText2 just when the page is made here, and a label already
        // set there is kept.
        if (ui.shopPanel is null)
        {
            ui.shopPanel = b.page("shopPanel", "SHOP", ui.closeShopPanel, out var title, out _);
            ui.shopText2 ??= title;
        }

        var view = ui.shopView ?? makeShopView(ui.shopPanel);
        var layout = view.GetComponent<VerticalLayout>() ?? view.AddComponent<VerticalLayout>();
        // A zero size counts as not set, so a size chosen when the layout was made elsewhere is
        // kept.
        if (layout.Size == Vector2.Zero)
        {
            layout.Size = new Vector2(Width, ShopPages.ShopHeight);
        }

        var pages = view.AddComponent<ShopPages>();
        pages.layout = layout;
        // Each call returns the outer page and gives the inner section through the out parameter;
        // the three build calls below fill the sections, so the pages have to come first.
        pages.characters = page(view, "charactersPage", out pages.characterSection);
        pages.backgrounds = page(view, "backgroundsPage", out pages.backgroundSection);
        pages.wheel = page(view, "wheelPage", out pages.wheelSection);
        buildCharacterSection(pages.characterSection);
        buildBackgroundSection(pages.backgroundSection);
        buildWheel(pages.wheelSection);
        // Comes last, once the layout, the pages and their filled sections are all in place.
        pages.arrange();
    }

    /// <summary>
    /// Makes a vertical scroll window one section high, with the content object that will hold the
    /// pages inside it. The caller uses this when UI has no shopView, so shopView is simply set,
    /// while an existing shopScroll is kept.
    /// </summary>
    private GameObject makeShopView(GameObject shop)
    {
        var viewport = b.child(shop, "shopScroll", Vector2.Zero);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Size = new Vector2(Width, ShopPages.SectionHeight);
        scroll.Vertical = true;
        var content = b.child(viewport, "shopView", Vector2.Zero);
        scroll.Content = content;
        ui.shopScroll ??= scroll;
        ui.shopView = content;
        return content;
    }

    /// <summary>
    /// Makes two nested objects: the outer one carries the size the vertical layout reads, and the
    /// inner section holds the contents, so the section can be handled apart from its place in the
    /// layout.
    /// </summary>
    private GameObject page(GameObject view, string name, out GameObject section)
    {
        var o = b.child(view, name, Vector2.Zero);
        o.AddComponent<LayoutSize>().Size = new Vector2(Width, ShopPages.SectionHeight);
        section = b.child(o, name + "Section", Vector2.Zero);

        // A card behind each section keeps the menu beneath the shop from showing through its contents.
        var card = b.image(section, "card", Vector2.Zero, new Vector2(Width - 24, ShopPages.SectionHeight - 10), UiStyle.PanelImage);
        card.Tint = new Color(255, 255, 255, 235);
        return o;
    }

    /// <summary>
    /// Fills the character page: a strip with one row per name in ShopItems.characterNames, then
    /// the name label and the single select button that the rows share.
    /// </summary>
    private void buildCharacterSection(GameObject p)
    {
        caption(p, "charactersCaption", 400, "CHARACTERS");
        var strip = buildStrip(p, "characterStrip", new Vector2(0, 120), CharacterStripHeight, CharacterPitch,
            ShopItems.characterNames, backgrounds: false, (slot, key) =>
            {
                var row = b.child(slot, "char_" + key, Vector2.Zero);
                b.image(row, "plinth", new Vector2(0, -6), new Vector2(236, 300), UiStyle.RowImage);
                // The key doubles as the picture folder's name, so a name in the shop list and its
                // folder have to match.
                var look = b.image(row, "look", new Vector2(0, 26), new Vector2(CharacterPicture, CharacterPicture), "characters/" + key + "/idle_0");
                look.gameObject.AddComponent<Animator>();
                look.gameObject.AddComponent<ShopBlink>().key = key;
                priceTag(row, new Vector2(0, -112), key, isBackground: false);
                // The id is set as soon as the component is added, because CharScript.Start uses
                // it to find the price.
                row.AddComponent<CharScript>().id = key;
            });

        ui.charName = nameLabel(p, ui.charName, "charName", new Vector2(0, -180));
        // UI's current label and icon go in, and the ones really used come out; storing them back
        // in UI is what lets CharScript reach them, whether they were reused or made here.
        var button = selectButton(p, ui.charSelectButton, "charSelectButton", new Vector2(0, -300), game.equipChar,
            ui.charPrice, ui.charGemIcon, out var price, out var icon);
        ui.charSelectButton = button;
        ui.charPrice = price;
        ui.charGemIcon = icon;
        inUseTag(p, button, new Vector2(0, -300));
        hint(p, "charactersHint", -405, "Drag the strip or use the arrows");
        // Index 0 is the first key; this has to follow buildStrip, which fills the strip's key
        // list.
        strip.centre(0);
    }

    /// <summary>
    /// Same plan as the character page, but each row also gets a frame, a thumbnail and a lock
    /// picture that BackScript hides once the background is owned.
    /// </summary>
    private void buildBackgroundSection(GameObject p)
    {
        caption(p, "backgroundsCaption", 400, "BACKGROUNDS");
        var strip = buildStrip(p, "backgroundStrip", new Vector2(0, 100), BackgroundStripHeight, BackgroundPitch,
            ShopItems.backgroundNames, backgrounds: true, (slot, key) =>
            {
                var row = b.child(slot, "back_" + key, new Vector2(0, 24));
                // The frame is 14 pixels larger than the thumbnail both ways, which leaves a 7
                // pixel gold edge on each side.
                var frame = b.image(row, "frame", Vector2.Zero, new Vector2(ThumbWidth + 14, ThumbHeight + 14), UiStyle.RowImage);
                frame.Tint = UiStyle.Gold;
                b.image(row, "thumb", Vector2.Zero, new Vector2(ThumbWidth, ThumbHeight), "backgrounds/thumb_" + ShopItems.pictureKey(key));
                var backlock = b.image(row, "backlock", Vector2.Zero, new Vector2(ThumbWidth, ThumbHeight), "backlock").gameObject;
                // The tag sits across the thumbnail's lower edge: its centre is at -340 / 2 + 6 =
                // -164 and it is 50 high, so it spans -189 to -139 around the edge at -170.
                priceTag(row, new Vector2(0, -ThumbHeight / 2 + 6), key, isBackground: true);
                var script = row.AddComponent<BackScript>();
                // Both id and backlock are given straight after the component is added, since
                // BackScript reads id in Start and the lock in Update.
                script.id = key;
                script.backlock = backlock;
            });

        ui.backName = nameLabel(p, ui.backName, "backName", new Vector2(0, -250));
        var button = selectButton(p, ui.backSelectButton, "backSelectButton", new Vector2(0, -365), game.equipBack,
            ui.backPrice, ui.backGemIcon, out var price, out var icon);
        ui.backSelectButton = button;
        ui.backPrice = price;
        ui.backGemIcon = icon;
        inUseTag(p, button, new Vector2(0, -365));
        strip.centre(0);
    }

    /// <summary>
    /// Builds a horizontal scroll window with one slot per key and an arrow at each side. The row
    /// callback receives the slot and the key and draws the contents, so both shop pages share the
    /// scrolling, spacing and arrows.
    /// </summary>
    private ShopStrip buildStrip(GameObject p, string name, Vector2 at, float height, float pitch, IReadOnlyList<string> keys,
        bool backgrounds, Action<GameObject, string> row)
    {
        var viewport = b.child(p, name, at);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Size = new Vector2(Width, height);
        scroll.Vertical = false;
        scroll.Horizontal = true;
        var content = b.child(viewport, name + "Rows", Vector2.Zero);
        var layout = content.AddComponent<HorizontalLayout>();
        // The width starts at 0 and is left to the layout to fit to the slots; the height is
        // fixed.
        layout.FitContent = true;
        layout.Size = new Vector2(0, height);
        // Padding that lets the first and last slot reach the middle. For characters, (720 - 330)
        // / 2 = 195, so the first slot's centre lies at 195 + 165 = 360, half the width; for
        // backgrounds it is 200 + 160 = 360.
        var edge = (Width - pitch) / 2f;
        layout.Padding = new Insets(edge, 0, edge, 0);
        scroll.Content = content;

        var strip = viewport.AddComponent<ShopStrip>();
        strip.scroll = scroll;
        strip.pitch = pitch;
        strip.backgrounds = backgrounds;
        foreach (var key in keys)
        {
            var slot = b.child(content, "slot_" + key, Vector2.Zero);
            slot.AddComponent<LayoutSize>().Size = new Vector2(pitch, height);
            row(slot, key);
            // Added in the same order as the slots, so an index into the keys is also the slot's
            // position in the strip.
            strip.keys.Add(key);
        }

        var arrowY = at.Y;
        var left = b.iconButton(p, name + "Left", new Vector2(-Width / 2 + 52, arrowY), UiStyle.Icon("back"), strip.previous, size: 76f);
        left.gameObject.SortingOrder = 1;
        var right = b.iconButton(p, name + "Right", new Vector2(Width / 2 - 52, arrowY), UiStyle.Icon("back"), strip.next, size: 76f);
        right.gameObject.SortingOrder = 1;
        // Both arrows use the same "back" picture, so the right one is mirrored. The icon is found
        // by its child name, which must match the name the button builder gives it; if none is
        // found, the arrow is left as it is.
        if (right.gameObject.FindChild(name + "RightIcon")?.GetComponent<SpriteRenderer>() is { } arrow)
        {
            arrow.FlipX = true;
        }

        return strip;
    }

    /// <summary>A small price under each row, or a tick once it is owned: the strip reads at a glance.</summary>
    private void priceTag(GameObject row, Vector2 at, string key, bool isBackground)
    {
        // Prices and names must come from the same pair of lists, as the price is found by looking
        // the key up among the names.
        var prices = isBackground ? ShopItems.backgroundPrices : ShopItems.characterPrices;
        var names = isBackground ? ShopItems.backgroundNames : ShopItems.characterNames;
        var price = ShopRow.priceOf(key, names, prices);
        var pill = b.image(row, "tag", at, new Vector2(150, 50), UiStyle.PillImage);
        var tag = pill.gameObject.AddComponent<ShopTag>();
        tag.key = key;
        tag.isBackground = isBackground;
        tag.icon = b.image(pill.gameObject, "tagIcon", new Vector2(-46, 0), new Vector2(32, 32), "diamond_ico");
        // Thousands are grouped here, 1500 as "1,500", while the row scripts write the select
        // button's price as plain digits, "1500".
        tag.text = b.text(pill.gameObject, "tagText", new Vector2(16, 0), 92, price.ToString("N0", CultureInfo.InvariantCulture),
            UiStyle.Caption * 0.9f, UiStyle.Cyan, bold: true);
        tag.price = price;
    }

    /// <summary>
    /// Reuses the label UI already has or makes an empty one, then gives either the same parent,
    /// place and style. The text stays as it is until a row script writes the selected item's name.
    /// </summary>
    private Label nameLabel(GameObject p, Label? existing, string name, Vector2 at)
    {
        var l = existing ?? b.text(p, name, at, 560, "", UiStyle.Title, UiStyle.Gold, bold: true);
        adopt(l.gameObject, p, at);
        l.FontSize = UiStyle.Title;
        l.Color = UiStyle.Gold;
        l.Bold = true;
        l.ShadowColor = UiStyle.Shadow;
        return l;
    }

    /// <summary>
    /// Makes the select button, or takes over an existing one, and makes sure it has a price label
    /// and a gem icon. The existing parts are optional one by one, so any mix of found and new
    /// pieces ends up under one button object.
    /// </summary>
    private GameObject selectButton(GameObject p, GameObject? existing, string name, Vector2 at, Action onClick,
        Label? existingPrice, SpriteRenderer? existingIcon, out Label price, out SpriteRenderer icon)
    {
        var size = new Vector2(340, 112);
        var textAt = new Vector2(26, 0);
        var iconAt = new Vector2(-size.X / 2 + 62, 0);
        GameObject o;
        if (existing is null)
        {
            var created = b.button(p, name, at, size, ButtonKind.Primary, "", out var caption, onClick);
            // The price has a label of its own beside the gem, so the face's centred caption stays unused.
            caption.Visible = false;
            o = created.gameObject;
        }
        else
        {
            o = existing;
            adopt(o, p, at);
            var button = o.GetComponent<Button>() ?? o.AddComponent<Button>();
            // A size or a click handler that the existing button already has is left alone; the
            // defaults fill in what is missing.
            if (button.Size == Vector2.Zero)
            {
                button.Size = size;
            }

            // Added just when nothing listens yet, so one click does not trigger the action twice.
            if (button.onClick.ListenerCount == 0)
            {
                button.AddListener(onClick);
            }
        }

        // The price label may sit on the button object itself; moving it then would make the
        // object its own parent, so that case is skipped.
        if (existingPrice is not null && existingPrice.gameObject != o)
        {
            adopt(existingPrice.gameObject, o, textAt);
        }

        price = existingPrice ?? b.text(o, name + "Text", textAt, size.X - 120, "", UiStyle.ButtonText + 4, UiStyle.Text, bold: true);
        // Clears any text an existing label brought along; the row scripts write the price or the
        // action word.
        price.Text = "";
        icon = existingIcon ?? b.image(o, name + "Gem", iconAt, new Vector2(48, 48), "diamond_ico");
        if (existingIcon is not null)
        {
            adopt(icon.gameObject, o, iconAt);
            icon.Size = new Vector2(48, 48);
        }

        // Shown only once a row has been centred, as the rows decide what the button offers.
        o.SetActive(false);
        return o;
    }

    /// <summary>In place of the hidden button: a quiet mark that the centred item is the one in use.</summary>
    private void inUseTag(GameObject p, GameObject button, Vector2 at)
    {
        // Placed where the button stands, so the two can take turns in the same spot; the InUseTag
        // component is given both.
        var pill = b.image(p, button.Name + "InUse", at, new Vector2(300, 84), UiStyle.PillImage);
        b.image(pill.gameObject, "tick", new Vector2(-96, 0), new Vector2(52, 52), "ui/tick_on");
        b.text(pill.gameObject, "inUseText", new Vector2(26, 0), 190, "IN USE", UiStyle.ButtonText, UiStyle.Text, bold: true);
        var tag = p.AddComponent<InUseTag>();
        tag.button = button;
        tag.mark = pill.gameObject;
    }

    // ---- The fortune wheel ---------------------------------------------------------------------

    private void buildWheel(GameObject p)
    {
        caption(p, "wheelCaption", 415, "FORTUNE WHEEL");
        hint(p, "wheelHint", 368, "A free spin every day, more with a video");
        // Wheel, hub and pointer share this centre. Hub and pointer are children of the section
        // and not of the wheel, so turning the wheel object does not carry them along.
        var wheelCentre = new Vector2(0, 40);
        var wheel = b.image(p, "wheel", wheelCentre, new Vector2(WheelSize, WheelSize), "wheel").gameObject;
        b.image(p, "wheel_hub", wheelCentre, new Vector2(104, 104), "wheel_hub");
        // Lifted by half the wheel plus 6, to y = 40 + 250 + 6 = 296, so the pointer straddles the
        // rim at y = 290.
        b.image(p, "wheel_pointer", wheelCentre + new Vector2(0, WheelSize / 2 + 6), new Vector2(72, 90), "wheel_pointer");

        var spin = b.button(p, "spinButton", new Vector2(0, -295), new Vector2(360, 112), ButtonKind.Primary, "SPIN", out var spinText);
        spinText.FontSize = UiStyle.Title;
        spinText.Size = new Vector2(200, 96);
        var video = b.image(spin.gameObject, "videoIcon", new Vector2(128, 0), new Vector2(60, 60), "video_ico").gameObject;

        var script = p.AddComponent<SpinScript>();
        // Two different wheel fields are joined here: the scene's shared spin object gets this
        // component, and the component gets the picture object to turn.
        SpinScript.of(scene).wheel = script;
        script.wheel = wheel;
        script.videoIcon = video;
        // The button is made without a handler, because the script that answers the click does not
        // exist until later.
        spin.AddListener(script.spinWheel);

        var left = b.text(p, "spinsLeft", new Vector2(0, -400), 600, "", UiStyle.Body, UiStyle.Muted, bold: true);
        p.AddComponent<SpinCounter>().label = left;
    }

    // ---- The daily reward ----------------------------------------------------------------------

    private void buildDailyReward()
    {
        // An existing panel is kept and filled; either way GameCode ends up holding the panel
        // used.
        var panel = game.RewardPanel ?? b.dialog("RewardPanel", "DAILY REWARD", new Vector2(660, 860), null);
        game.RewardPanel = panel;
        b.text(panel, "dailyHint", new Vector2(0, 270), 560, "Sign in every day for bigger rewards", UiStyle.Body, UiStyle.Muted);

        GameObject?[] ticks = new GameObject?[8];
        var cells = new GameObject[8];
        // At 154 by 226 it is 16 larger than a day cell both ways, so it shows as an 8 pixel gold
        // border when placed on a cell's centre. It is created before the cells, and
        // DailyHighlight receives it below.
        var today = b.plate(panel, "today", Vector2.Zero, new Vector2(154, 226), UiStyle.Gold);
        for (var i = 0; i < 8; i++)
        {
            var column = i % 4;
            var rowIndex = i / 4;
            // Lays the eight days out as two rows of four. For i = 5, column 1 and row 1 give x =
            // -225 + 150 = -75 and y = 130 - 230 = -100, which is day 6.
            var at = new Vector2(-225 + column * 150, 130 - rowIndex * 230);
            // The loop reads the amounts and types straight from GameCode's ladder, so the ladder
            // needs at least eight entries; a shorter one would fail here.
            var (amount, type) = GameCode.dailyLadder[i];
            var cash = type == GameCode.CashReward;
            var cell = b.image(panel, "day" + (i + 1), at, new Vector2(138, 210), UiStyle.RowImage);
            cell.Tint = cash ? new Color(255, 214, 150) : new Color(176, 214, 255);
            cells[i] = cell.gameObject;
            var dayText = b.text(cell.gameObject, "day" + (i + 1) + "Text", new Vector2(0, 76), 124, "DAY " + (i + 1),
                UiStyle.Caption, UiStyle.Text, bold: true);
            b.image(cell.gameObject, "icon", new Vector2(0, 8), new Vector2(68, 68), cash ? "cash_ico" : "gem_ico");
            var amountText = b.text(cell.gameObject, "day" + (i + 1) + "Amount", new Vector2(0, -62), 124,
                "+" + amount.ToString(CultureInfo.InvariantCulture), UiStyle.Body, cash ? UiStyle.Gold : UiStyle.Cyan, bold: true);
            amountText.ShadowColor = UiStyle.Shadow;
            var tick = b.image(cell.gameObject, "tick" + (i + 1), new Vector2(42, 72), new Vector2(54, 54), "ui/tick_on").gameObject;
            // Ticks start hidden; GameCode receives all eight after the loop, in day order, and
            // can show them from there.
            tick.SetActive(false);
            ticks[i] = tick;
            // GameCode also gets the first day's two labels, with the caption "DAY 1" saved apart
            // so that it is still known if the label's text changes.
            if (i == 0)
            {
                game.day1Text = dayText;
                game.day1Amount = amountText;
                game.day1Caption = dayText.Text;
            }
        }

        var highlight = panel.AddComponent<DailyHighlight>();
        // The cells are passed in day order, so index 0 is day 1.
        highlight.frame = today.gameObject;
        highlight.cells = cells;

        (game.tick1, game.tick2, game.tick3, game.tick4) = (ticks[0], ticks[1], ticks[2], ticks[3]);
        (game.tick5, game.tick6, game.tick7, game.tick8) = (ticks[4], ticks[5], ticks[6], ticks[7]);

        var claim = b.button(panel, "claimDaily", new Vector2(0, -330), new Vector2(360, 110), ButtonKind.Primary, "CLAIM",
            out var claimText, game.claimReward);
        // A label that UI already holds is kept in preference to the new button's own.
        ui.claimTextDaily ??= claimText;
        _ = claim;
    }

    // ---- The award panel -----------------------------------------------------------------------

    private void buildAward()
    {
        // The dialog is made with an empty title, and UI keeps whichever panel is used. Picture,
        // amount and claim button are then checked one by one, so a partly built panel is
        // completed, not replaced.
        var panel = ui.awardPanel ?? b.dialog("awardPanel", "", new Vector2(600, 720), null);
        ui.awardPanel = panel;
        if (ui.awardIcon is null)
        {
            ui.awardIcon = b.image(panel, "awardIcon", new Vector2(0, 120), new Vector2(AwardPicture, AwardPicture), "diamond");
        }
        else
        {
            ui.awardIcon.Size = new Vector2(AwardPicture, AwardPicture);
        }

        // Outside the branch above, so a reused picture gets the pulse as well as a new one.
        ui.awardIcon.gameObject.AddComponent<AwardPulse>();
        if (ui.awardAmount is null)
        {
            ui.awardAmount = b.text(panel, "awardAmount", new Vector2(0, -90), 520, "", UiStyle.Display, UiStyle.Gold, bold: true);
            ui.awardAmount.ShadowColor = UiStyle.Shadow;
        }

        // The claim label stands for the whole button: when UI has one, its button is taken to
        // exist and no second button or click handler is made.
        if (ui.claimTextAward is null)
        {
            b.button(panel, "claim", new Vector2(0, -240), new Vector2(360, 110), ButtonKind.Primary, "CLAIM", out var claimText,
                game.claim);
            ui.claimTextAward = claimText;
        }
    }

    // ---- Pieces --------------------------------------------------------------------------------

    private void caption(GameObject p, string name, float y, string text)
    {
        var l = b.text(p, name, new Vector2(0, y), 600, text, UiStyle.Heading, UiStyle.Text, bold: true);
        l.ShadowColor = UiStyle.Shadow;
    }

    private void hint(GameObject p, string name, float y, string text) =>
        b.text(p, name, new Vector2(0, y), 620, text, UiStyle.Caption, UiStyle.Muted);

    /// <summary>
    /// Moves an object under the given parent if it is elsewhere, then sets its position relative
    /// to that parent in either case. The old world position is not kept, as the local position is
    /// overwritten at once.
    /// </summary>
    private static void adopt(GameObject o, GameObject parent, Vector2 at)
    {
        if (o.Parent != parent)
        {
            o.SetParent(parent, keepWorldPosition: false);
        }

        o.LocalPosition = at;
    }
}

/*
 * Exercises the shop: which items it lists, how the centred row becomes the selected one, and how
 * the button buys or equips it. The constructor sets a user name and id, opens the shop and runs
 * two frames, so tests start with the panel in place. A typical test centres an item with the
 * centre helper, clicks the select button and reads the labels, the owned lists, the equipped item
 * and the stored preferences. Gems come from h.Game.fb, and the account calls are recorded in
 * calls.
 */
using System.Numerics;
using Tavo.Engine.UI;
using Tavo.Game.Economy;
using Tavo.Game.Platform;
using Tavo.Game.Session;

namespace Tavo.Game.Tests.Economy;

public sealed class ShopTests
{
    private readonly RecordingAccountCalls calls = new();
    private readonly GameHarness h;

    public ShopTests()
    {
        h = new GameHarness(connectivity: new FixedConnectivity(true), account: calls);
        h.Game.fb.userName = "ada";
        h.Game.fb.userID = "uid-ada";
        h.Ui.openShop();
        h.Host.RunFrames(2);
    }

    /// <summary>
    /// Both strips are ShopStrip components under the same panel, so the backgrounds flag is what
    /// tells them apart. First throws if no strip matches.
    /// </summary>
    private ShopStrip characters => h.Ui.shopPanel!.GetComponentsInChildren<ShopStrip>().First(s => !s.backgrounds);

    private ShopStrip backgrounds => h.Ui.shopPanel!.GetComponentsInChildren<ShopStrip>().First(s => s.backgrounds);

    /// <summary>
    /// Selection follows a row's position as frames run, so two frames pass before the labels and
    /// the button are read.
    /// </summary>
    private void centre(ShopStrip strip, string key)
    {
        strip.centre(key);
        h.Host.RunFrames(2);
    }

    [Fact]
    public void The_shop_offers_all_ten_characters_and_six_backgrounds()
    {
        var chars = h.Ui.shopPanel!.GetComponentsInChildren<CharScript>().Select(c => c.id);
        var backs = h.Ui.shopPanel.GetComponentsInChildren<BackScript>().Select(b => b.id);

        // The sequences are compared item by item, so the order of the rows counts as well as
        // their number.
        Assert.Equal(ShopItems.characterNames, chars);
        Assert.Equal(ShopItems.backgroundNames, backs);
    }

    /// <summary>
    /// short_ is how many gems are missing from the price. With 0 the balance matches exactly and
    /// ends at 0; nina with 1 missing starts at 21,999 gems, and nothing is bought or spent.
    /// </summary>
    [Theory]
    [InlineData(false, "nico", 1000, 0)]
    [InlineData(false, "bullet", 75000, 0)]
    [InlineData(true, "forest", 3500, 0)]
    [InlineData(true, "la flame", 35000, 0)]
    [InlineData(false, "nina", 22000, 1)]
    [InlineData(true, "abyss", 55000, 1)]
    public void A_purchase_needs_the_price_exactly_or_more(bool background, string key, int price, int short_)
    {
        h.Game.fb.gems = price - short_;
        centre(background ? backgrounds : characters, key);
        var button = background ? h.Ui.backSelectButton! : h.Ui.charSelectButton!;
        Assert.True(button.ActiveSelf);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), (background ? h.Ui.backPrice : h.Ui.charPrice)!.Text);
        Assert.Equal("diamond_ico", (background ? h.Ui.backGemIcon : h.Ui.charGemIcon)!.Sprite);

        button.GetComponent<Button>()!.Click();
        h.Host.RunFrames(1);

        var owned = background ? h.Game.backgrounds : h.Game.characters;
        var equipped = background ? h.Game.equippedBack : h.Game.equippedChar;
        // Read from the preferences as well, so that the equipped item in memory and the stored
        // one are shown to agree.
        var stored = h.Prefs.GetString(background ? LocalPrefs.Equipped_Back : LocalPrefs.Equipped);
        if (short_ == 0)
        {
            Assert.Equal(0, h.Game.fb.gems);
            Assert.Contains(key, owned);
            Assert.Equal((key, key), (equipped, stored));
            Assert.False(button.ActiveSelf);
            Assert.Contains("Unlocked " + key, h.LogSink.Lines);
            Assert.Contains("updateChars", calls.Calls);
        }
        else
        {
            Assert.Equal(price - 1, h.Game.fb.gems);
            Assert.DoesNotContain(key, owned);
            Assert.NotEqual(key, equipped);
            Assert.True(button.ActiveSelf);
            Assert.Contains("You don't have enough Gems", h.LogSink.Lines);
            // The recorder has been running since the constructor, so opening the shop must not
            // make account calls either.
            Assert.Empty(calls.Calls);
        }
    }

    [Fact]
    public void Centring_the_equipped_item_hides_the_button_and_keeps_the_last_price()
    {
        // h.Game.characters is the list of owned characters; the bare name characters below is the
        // strip on screen.
        h.Game.characters.Add("rick");
        centre(characters, "ivin");
        Assert.Equal(("IVIN", "5000"), (h.Ui.charName!.Text, h.Ui.charPrice!.Text));

        // tavo is the equipped character. The name changes, but the hidden button keeps the 5000
        // left there by ivin.
        centre(characters, "tavo");
        Assert.False(h.Ui.charSelectButton!.ActiveSelf);
        Assert.Equal(("TAVO", "5000"), (h.Ui.charName.Text, h.Ui.charPrice.Text));

        centre(characters, "rick");
        Assert.True(h.Ui.charSelectButton.ActiveSelf);
        Assert.Equal(("USE", "blank"), (h.Ui.charPrice.Text, h.Ui.charGemIcon!.Sprite));
        h.Ui.charSelectButton.GetComponent<Button>()!.Click();
        Assert.Equal("rick", h.Game.equippedChar);
        Assert.Contains("rick Equipped", h.LogSink.Lines);
        // Selecting and equipping an owned character leaves selectedPrice as ivin set it.
        Assert.Equal(5000, h.Game.selectedPrice);
    }

    [Fact]
    public void A_strip_let_go_between_rows_settles_on_the_nearest_and_the_arrows_step_one_row()
    {
        var strip = characters;
        // An offset of 2.4 rows lies nearest to row 2, counted from 0, so the strip settles at two
        // pitches, where rick sits. The second of running time lets it come to rest.
        strip.scroll!.ScrollBy(new System.Numerics.Vector2(strip.pitch * 2.4f, 0));
        h.Host.RunSeconds(1f);

        Assert.Equal(2f * strip.pitch, strip.scroll.ScrollOffset.X, 0.5f);
        Assert.Equal("rick", h.Game.selectedChar);

        strip.next();
        h.Host.RunSeconds(1f);
        Assert.Equal("ivin", h.Game.selectedChar);

        // From the first row, previous has nowhere to go, so tavo stays selected.
        strip.centre(0);
        strip.previous();
        h.Host.RunSeconds(1f);
        Assert.Equal("tavo", h.Game.selectedChar);
    }

    /// <summary>
    /// The middle is the width halved as an integer. At 721 that is 360, so a row at 460 is exactly
    /// 100 away and is not selected, although it is just 99.5 from the true centre of 360.5.
    /// </summary>
    [Theory]
    [InlineData(720, -100f, false)]
    [InlineData(720, -99.5f, true)]
    [InlineData(720, 99.5f, true)]
    [InlineData(720, 100f, false)]
    [InlineData(721, 100f, false)]
    [InlineData(721, 100.25f, false)]
    public void Only_a_row_strictly_within_100_pixels_of_the_middle_is_selected(int width, float fromMiddle, bool selected)
    {
        // A harness of its own, because the width varies by case. The row stands alone, without a
        // strip, so its position is the sole input.
        var g = new GameHarness(width: width);
        var row = g.Scene.CreateObject("row");
        row.AddComponent<CharScript>().id = "rick";
        row.Position = new Vector2(width / 2 + fromMiddle, 300);

        g.Host.RunFrames(1);

        Assert.Equal(selected, g.Game.selectedChar == "rick");
        Assert.Equal(selected ? CharScript.SelectedScale : 1f, row.LocalScale.X);
    }

    [Fact]
    public void Equipping_la_flame_shows_its_two_backdrop_halves()
    {
        h.Game.backgrounds.Add("la flame");
        centre(backgrounds, "la flame");
        Assert.Equal("SELECT", h.Ui.backPrice!.Text);

        h.Ui.backSelectButton!.GetComponent<Button>()!.Click();

        // img and img3 show the first half and img2 the second. No frame has run since the click,
        // so the change is immediate.
        Assert.Equal(("backgrounds/laflame", "backgrounds/laflame_b", "backgrounds/laflame"),
            (h.Ui.img!.Sprite, h.Ui.img2!.Sprite, h.Ui.img3!.Sprite));
        Assert.Contains("Setting background: backgrounds/laflame", h.LogSink.Lines);
        Assert.Equal("la flame", h.Prefs.GetString(LocalPrefs.Equipped_Back));
    }

    [Fact]
    public void An_owned_background_loses_its_lock()
    {
        h.Game.backgrounds.Add("dunes");
        h.Host.RunFrames(1);

        var locks = h.Ui.shopPanel!.GetComponentsInChildren<BackScript>().ToDictionary(b => b.id, b => b.backlock!.ActiveSelf);

        // In the order of backgroundNames. Two entries are unlocked: dunes, added above, and one
        // background that this test never adds.
        Assert.Equal(new[] { false, true, true, false, true, true }, ShopItems.backgroundNames.Select(k => locks[k]));
    }
}

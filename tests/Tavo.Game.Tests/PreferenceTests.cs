/*
 * Checks which settings the game takes from its preference store at start, and what it uses when
 * they are missing or blank. The store is read while the harness is being built, so each test that
 * needs stored values writes them first and only then creates the harness.
 */
using Tavo.Game.Platform;

namespace Tavo.Game.Tests;

public sealed class PreferenceTests
{
    [Fact]
    public void A_fresh_install_starts_with_sound_and_music_on_the_free_items_and_no_records()
    {
        var h = new GameHarness();

        Assert.True(h.Game.isSound);
        Assert.True(h.Game.isMusic);
        Assert.Equal(("tavo", "mars"), (h.Game.equippedChar, h.Game.equippedBack));
        Assert.Equal(["tavo"], h.Game.characters);
        Assert.Equal(["mars"], h.Game.backgrounds);
        Assert.Equal((0, 0, false), (h.Game.highScore, h.Game.gamesPlayed, h.Game.hasRated));
        Assert.Equal("backgrounds/mars", h.Ui.img!.Sprite);
        Assert.Equal("backgrounds/mars_b", h.Ui.img2!.Sprite);
        h.Game.setSoundIcons();
        Assert.Equal(("on", "on"), (h.Game.soundIco!.Sprite, h.Game.musicIco!.Sprite));
        // Starting up must not write defaults back. The harness puts the language straight into
        // the inner store, so that write is not counted here.
        Assert.Empty(h.Prefs.Writes);
    }

    /// <summary>
    /// A stored 2 leaves the sound on, just as a missing value does, so the setting is not simply
    /// "anything but zero is off".
    /// </summary>
    [Theory]
    [InlineData("sound", 1, false, true)]
    [InlineData("music", 1, true, false)]
    [InlineData("sound", 2, true, true)]
    public void Only_a_stored_one_switches_a_sound_off(string key, int value, bool sound, bool music)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(key, value);

        var h = new GameHarness(prefs: prefs);

        Assert.Equal((sound, music), (h.Game.isSound, h.Game.isMusic));
    }

    /// <summary>
    /// Spaces and tabs count as blank, while any other text, such as "zorb", is kept as stored.
    /// </summary>
    [Theory]
    [InlineData("", "", "tavo", "mars")]
    [InlineData("  ", "\t", "tavo", "mars")]
    [InlineData("zorb", "lava", "zorb", "lava")]
    public void Blank_equipped_keys_fall_back_to_the_free_items(string character, string background, string expectChar, string expectBack)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("Equipped", character);
        prefs.SetString("Equipped_Back", background);

        var h = new GameHarness(prefs: prefs);

        Assert.Equal((expectChar, expectBack), (h.Game.equippedChar, h.Game.equippedBack));
    }

    [Fact]
    public void A_stored_rating_and_thresholds_are_read_at_start()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("rated", 1);
        prefs.SetInt("minHighScore", 40);
        prefs.SetInt("minGems", 12);

        var h = new GameHarness(prefs: prefs);

        Assert.True(h.Game.hasRated);
        Assert.Equal((40, 12), (h.Mp.minHighScore, h.Mp.minGems));
        Assert.Contains("Retreived minHighScore:40", h.LogSink.Lines);
    }
}

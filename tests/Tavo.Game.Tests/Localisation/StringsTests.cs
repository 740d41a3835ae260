/*
 * Tests the table of screen texts and how setLanguage fills it. Strings is given two functions,
 * one that returns the current language key and one that takes log lines, and the nested Harness
 * supplies both. Tests pick a language through choose, then read single slots or take a copy of
 * all of them through texts, which uses reflection. A fill overwrites only the slots its language
 * has, so the order in which languages are chosen matters in several tests.
 */
using System.Reflection;
using Tavo.Game.UI;

namespace Tavo.Game.Tests.Localisation;

public sealed class StringsTests
{
    // The slots in the order the table declares them; a missing, extra or respelled slot breaks every
    // screen that reads it by name.
    private static readonly string[] slotNames =
    [
        "menuLabel", "menuText1", "menuText2", "menuText3", "menuText4", "signInText", "signInText2",
        "multiMenuText2", "multiMenuText3", "gameTut", "welcomeTxt", "nextTxt", "doneTxt",
        "tutorial1", "tutorial2", "tutorial3", "tutorial4", "tutorial5", "tutorial6", "gameOverText",
        "lbText2", "lbText3", "lbText4", "lbHrsLeft", "lbMinsLeft", "lbInfoText", "invText", "invText2",
        "ernMoreText", "invFriendsText", "profileLabel", "profileText1", "profileText2", "profileText3",
        "profileText4", "profileText5", "profileText6", "profileText7", "withdrwlText1", "withdrwlText2",
        "withdrwlText3", "withdrwlText4", "shopText1", "shopText2", "claimText", "backText", "bidText",
        "bidText2", "winnerText", "surveyText",
    ];

    /// <summary>
    /// Slots the Burmese fill does not write. They must stay in the table's declaration order,
    /// because one test compares them as a sequence with the slots found empty.
    /// </summary>
    private static readonly string[] burmeseLeavesAlone =
    [
        "welcomeTxt", "nextTxt", "doneTxt", "tutorial1", "tutorial2", "tutorial3", "tutorial4", "tutorial5",
        "tutorial6", "ernMoreText", "invFriendsText", "bidText", "bidText2", "winnerText", "surveyText",
    ];

    /// <summary>
    /// Takes in each public string property of an instance, so a new one on Strings must also be
    /// added to slotNames. The order check relies on reflection returning the properties as
    /// declared.
    /// </summary>
    private static readonly PropertyInfo[] slots = typeof(Strings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(string))
        .ToArray();

    private sealed class Harness
    {
        public string? language;
        public readonly List<string> log = [];
        public readonly Strings strings;

        public Harness(string? language = null)
        {
            this.language = language;
            // The lambda must read the field, not the constructor parameter of the same name.
            // Without "this." it would capture the parameter, and later changes made by choose
            // would never reach the table. Nothing is filled here, so the slots stay empty until
            // choose is called.
            strings = new Strings(() => this.language, log.Add);
        }

        /// <summary>
        /// Refills the same table instead of making a new one, so texts from an earlier language
        /// stay wherever the new one has none. Returning the harness lets calls be chained.
        /// </summary>
        public Harness choose(string? key)
        {
            language = key;
            strings.setLanguage();
            return this;
        }

        /// <summary>
        /// Builds a new dictionary on each call, so a result taken earlier keeps its texts after
        /// the table is filled again.
        /// </summary>
        public Dictionary<string, string> texts() =>
            slots.ToDictionary(p => p.Name, p => (string)p.GetValue(strings)!);
    }

    /// <summary>
    /// Gives one test case per key, so a language added to Strings is covered without a change
    /// here.
    /// </summary>
    public static TheoryData<string> languageKeys => new(Strings.languageKeys);

    [Fact]
    public void table_has_the_game_slots_in_declaration_order_and_the_eight_keys_in_match_order()
    {
        // Both comparisons are by position, so a reordered slot or key fails as well as a missing
        // one. The spelling "portugese" is the key itself and has to match exactly.
        Assert.Equal(slotNames, slots.Select(p => p.Name));
        Assert.Equal(
            ["english", "french", "german", "italian", "portugese", "spanish", "filipino", "burmese"],
            Strings.languageKeys);
    }

    [Theory]
    [MemberData(nameof(languageKeys))]
    public void a_fresh_table_filled_once_has_exactly_the_slots_of_that_language(string key)
    {
        var texts = new Harness().choose(key).texts();

        var expectedEmpty = key == "burmese" ? burmeseLeavesAlone : [];
        Assert.Equal(expectedEmpty, texts.Where(t => t.Value.Length == 0).Select(t => t.Key));
        // Texts must already be in composed Unicode form: an accented letter such as Ú is one
        // character, not a U followed by a separate accent.
        Assert.All(texts.Values, t => Assert.Equal(t, t.Normalize()));
    }

    /// <summary>
    /// These texts are compared to the letter, so "furtune" and the leading or trailing spaces are
    /// part of what is expected.
    /// </summary>
    [Fact]
    public void english_texts_keep_their_own_spelling_spaces_and_line_break()
    {
        var s = new Harness().choose("english").strings;

        Assert.Equal("MAIN MENU", s.menuLabel);
        Assert.Equal("Spin Wheel of furtune and get cash tokens", s.tutorial4);
        Assert.Equal(" HRS LEFT", s.lbHrsLeft);
        Assert.Equal("Payments will be made on the ", s.withdrwlText4);
        Assert.Equal("Winner is yet to be chosen for ", s.winnerText);
        Assert.Equal(
            "Read and answer the survey questions carefully so you can get your cash tokens reward.\n" +
            "Rushing through will get you disqualified.",
            s.surveyText);
    }

    [Fact]
    public void switching_from_english_to_burmese_keeps_the_english_texts_burmese_lacks()
    {
        var game = new Harness().choose("english");
        // Copied before the switch, because the Burmese fill changes the same table.
        var english = game.texts();

        var mixed = game.choose("burmese").texts();

        Assert.All(burmeseLeavesAlone, slot => Assert.Equal(english[slot], mixed[slot]));
        Assert.Equal("အဓိက menu", game.strings.menuLabel);
        Assert.Equal("Bumalik", game.strings.backText);
    }

    [Fact]
    public void a_later_language_overwrites_every_slot_it_has()
    {
        // Burmese goes first because it leaves slots such as nextTxt empty. French must then fill
        // those and replace the ones Burmese did set.
        var game = new Harness().choose("burmese").choose("french");

        Assert.Equal("MENU PRINCIPAL", game.strings.menuLabel);
        Assert.Equal("Suivant>>", game.strings.nextTxt);
        Assert.DoesNotContain(game.texts().Values, t => t.Length == 0);
    }

    /// <summary>
    /// Some suffixes bring their own leading space and others do not: 5 followed by the English one
    /// reads "5 HRS LEFT", by the German one "5HRS LINKS".
    /// </summary>
    [Theory]
    [InlineData("english", " HRS LEFT", " MINS LEFT")]
    [InlineData("french", " HRS GAUCHE", " MINUTES GAUCHE")]
    [InlineData("italian", " ORE SINISTRA", " MIN SINISTRA")]
    [InlineData("german", "HRS LINKS", "MINUS LINKS")]
    [InlineData("portugese", "HRS LEFT", "MINS LEFT")]
    [InlineData("spanish", "HRS IZQUIERDA", "MINS LEFT")]
    [InlineData("filipino", "HRS LEFT", "MINS LEFT")]
    [InlineData("burmese", "HRS လက်ဝဲ", "MINS လက်ဝဲ")]
    public void countdown_suffixes_join_the_number_as_each_language_writes_them(
        string key, string hours, string minutes)
    {
        var s = new Harness().choose(key).strings;

        Assert.Equal(hours, s.lbHrsLeft);
        Assert.Equal(minutes, s.lbMinsLeft);
    }

    /// <summary>
    /// A null line means that nothing is logged. For the other languages the log must hold that one
    /// line and no more.
    /// </summary>
    [Theory]
    [InlineData("english", "englishSet")]
    [InlineData("french", "frenchSet")]
    [InlineData("german", "germanSet")]
    [InlineData("italian", "italianSet")]
    [InlineData("portugese", "portugeseSet")]
    [InlineData("spanish", "spanishSet")]
    [InlineData("filipino", "filipinoSet")]
    [InlineData("burmese", null)]
    public void each_fill_logs_its_key_and_set_except_burmese(string key, string? line)
    {
        var game = new Harness().choose(key);

        Assert.Equal(line is null ? [] : [line], game.log);
    }

    /// <summary>
    /// Keys match only in full and in exact case. Extra spaces, a trailing line break, the usual
    /// spelling "portuguese" or two keys run together all count as no match.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("English")]
    [InlineData("FRENCH")]
    [InlineData(" german")]
    [InlineData("german\n")]
    [InlineData("portuguese")]
    [InlineData("englishfrench")]
    [InlineData("\u0000\uFFFD")]
    public void a_damaged_key_fills_nothing_and_logs_nothing(string? key)
    {
        var fresh = new Harness().choose(key);
        Assert.All(fresh.texts().Values, t => Assert.Equal("", t));
        Assert.Empty(fresh.log);

        // The same key is tried on a filled table, which must keep its Italian texts. The log is
        // cleared in between, since the Italian fill has already written a line to it.
        var filled = new Harness().choose("italian");
        var italian = filled.texts();
        filled.log.Clear();
        Assert.Equal(italian, filled.choose(key).texts());
        Assert.Empty(filled.log);
    }

    [Fact]
    public void games_side_by_side_keep_their_own_languages()
    {
        // German is chosen after Spanish, so if the two tables shared their texts the first would
        // now show German.
        var first = new Harness().choose("spanish");
        var second = new Harness().choose("german");

        Assert.Equal("MENÚ PRINCIPAL", first.strings.menuLabel);
        Assert.Equal("HAUPTMENÜ", second.strings.menuLabel);
    }
}

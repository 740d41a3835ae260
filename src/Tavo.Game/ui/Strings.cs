using Tavo.Game.UI.Languages;

namespace Tavo.Game.UI;

/// <summary>
/// The text table: one slot per text that changes with the interface language. Screens read a slot
/// at the moment they set a label, so a language change reaches a label when its panel next opens.
/// </summary>
/// <remarks>
/// One instance per game, held by the screen controller, so that games running side by side never
/// share texts. The current language key stays owned by the screen controller (<c>UI.language</c>):
/// it hands this table a delegate that reads the key, and <see cref="setLanguage"/> reads it at each
/// call, as the invite refresh and the language panel expect of a no-argument call.
/// Slots start empty. A language overlays only the slots it has, so a slot it lacks keeps the text
/// of the last language that had it (Burmese has no tutorial texts, for one).
/// </remarks>
public sealed class Strings
{
    /// <summary>The language keys, in the order they are tried. Each also names its flag image.</summary>
    public static IReadOnlyList<string> languageKeys { get; } = Array.AsReadOnly(
        ["english", "french", "german", "italian", "portugese", "spanish", "filipino", "burmese"]);

    private static readonly IReadOnlyList<Language> languages = Array.AsReadOnly<Language>(
    [
        new("english", EnglishTexts.table, logsSet: true),
        new("french", FrenchTexts.table, logsSet: true),
        new("german", GermanTexts.table, logsSet: true),
        new("italian", ItalianTexts.table, logsSet: true),
        new("portugese", PortugeseTexts.table, logsSet: true),
        new("spanish", SpanishTexts.table, logsSet: true),
        new("filipino", FilipinoTexts.table, logsSet: true),
        new("burmese", BurmeseTexts.table, logsSet: false),
    ]);

    private readonly Func<string?> languageKey;
    private readonly Action<string> log;

    /// <param name="languageKey">Reads the current key (<c>UI.language</c>); null or any text outside
    /// the eight keys fills nothing.</param>
    /// <param name="log">The debug log.</param>
    public Strings(Func<string?> languageKey, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(languageKey);
        ArgumentNullException.ThrowIfNull(log);
        this.languageKey = languageKey;
        this.log = log;
    }

    /// <summary>Main-menu title.</summary>
    public string menuLabel { get; private set; } = "";

    /// <summary>Main-menu entry: single-player run.</summary>
    public string menuText1 { get; private set; } = "";

    /// <summary>Main-menu entry, multiplayer-menu title, tournament list header.</summary>
    public string menuText2 { get; private set; } = "";

    /// <summary>Main-menu entry, first leaderboard choice, today's-gems leaderboard title.</summary>
    public string menuText3 { get; private set; } = "";

    /// <summary>Main-menu entry: quit.</summary>
    public string menuText4 { get; private set; } = "";

    /// <summary>The account name label while nobody is signed in.</summary>
    public string signInText { get; private set; } = "";

    /// <summary>Toast when the shop is opened without a sign-in.</summary>
    public string signInText2 { get; private set; } = "";

    /// <summary>Multiplayer-menu entry.</summary>
    public string multiMenuText2 { get; private set; } = "";

    /// <summary>Multiplayer-menu entry.</summary>
    public string multiMenuText3 { get; private set; } = "";

    /// <summary>In-run hint before the first touch.</summary>
    public string gameTut { get; private set; } = "";

    /// <summary>Tutorial title.</summary>
    public string welcomeTxt { get; private set; } = "";

    /// <summary>Tutorial buttons of pages 1 to 5.</summary>
    public string nextTxt { get; private set; } = "";

    /// <summary>Tutorial button of page 6.</summary>
    public string doneTxt { get; private set; } = "";

    /// <summary>Tutorial page 1.</summary>
    public string tutorial1 { get; private set; } = "";

    /// <summary>Tutorial page 2.</summary>
    public string tutorial2 { get; private set; } = "";

    /// <summary>Tutorial page 3.</summary>
    public string tutorial3 { get; private set; } = "";

    /// <summary>Tutorial page 4.</summary>
    public string tutorial4 { get; private set; } = "";

    /// <summary>Tutorial page 5.</summary>
    public string tutorial5 { get; private set; } = "";

    /// <summary>Tutorial page 6.</summary>
    public string tutorial6 { get; private set; } = "";

    /// <summary>Game-over title.</summary>
    public string gameOverText { get; private set; } = "";

    /// <summary>Top-scores leaderboard title, second leaderboard choice.</summary>
    public string lbText2 { get; private set; } = "";

    /// <summary>Top cash-outs leaderboard title, third leaderboard choice.</summary>
    public string lbText3 { get; private set; } = "";

    /// <summary>Yesterday's-gems leaderboard title.</summary>
    public string lbText4 { get; private set; } = "";

    /// <summary>Suffix joined to the hours left of today's gems.</summary>
    public string lbHrsLeft { get; private set; } = "";

    /// <summary>Suffix joined to the minutes left of today's gems.</summary>
    public string lbMinsLeft { get; private set; } = "";

    /// <summary>Leaderboard information panel.</summary>
    public string lbInfoText { get; private set; } = "";

    /// <summary>Friends panel.</summary>
    public string invText { get; private set; } = "";

    /// <summary>Invite-code panel.</summary>
    public string invText2 { get; private set; } = "";

    /// <summary>Earn-more panel title.</summary>
    public string ernMoreText { get; private set; } = "";

    /// <summary>Earn-more panel's invite button.</summary>
    public string invFriendsText { get; private set; } = "";

    /// <summary>Profile title.</summary>
    public string profileLabel { get; private set; } = "";

    /// <summary>Not displayed.</summary>
    public string profileText1 { get; private set; } = "";

    /// <summary>Profile caption.</summary>
    public string profileText2 { get; private set; } = "";

    /// <summary>Profile caption.</summary>
    public string profileText3 { get; private set; } = "";

    /// <summary>Profile caption.</summary>
    public string profileText4 { get; private set; } = "";

    /// <summary>Profile caption.</summary>
    public string profileText5 { get; private set; } = "";

    /// <summary>Profile caption.</summary>
    public string profileText6 { get; private set; } = "";

    /// <summary>Profile's cash-out button.</summary>
    public string profileText7 { get; private set; } = "";

    /// <summary>Cash-out dialog title line.</summary>
    public string withdrwlText1 { get; private set; } = "";

    /// <summary>Cash-out dialog note.</summary>
    public string withdrwlText2 { get; private set; } = "";

    /// <summary>PayPal field caption, and the toast for an empty field.</summary>
    public string withdrwlText3 { get; private set; } = "";

    /// <summary>First part of the payment-date note, joined to the date.</summary>
    public string withdrwlText4 { get; private set; } = "";

    /// <summary>Shop caption.</summary>
    public string shopText1 { get; private set; } = "";

    /// <summary>Shop caption.</summary>
    public string shopText2 { get; private set; } = "";

    /// <summary>Claim buttons of the award and daily-reward panels.</summary>
    public string claimText { get; private set; } = "";

    /// <summary>Back buttons of the leaderboard, profile, multiplayer and earn-more panels.</summary>
    public string backText { get; private set; } = "";

    /// <summary>Bid panel rules line.</summary>
    public string bidText { get; private set; } = "";

    /// <summary>Bid panel second line.</summary>
    public string bidText2 { get; private set; } = "";

    /// <summary>First part of the no-winner-yet message, joined to the tournament name.</summary>
    public string winnerText { get; private set; } = "";

    /// <summary>Notice before a paid survey.</summary>
    public string surveyText { get; private set; } = "";

    /// <summary>
    /// Fills the slots for the current language key. Keys match exactly (ordinal, case-sensitive);
    /// a damaged stored key matches none and leaves every slot as it was.
    /// </summary>
    public void setLanguage()
    {
        var key = languageKey();
        foreach (var language in languages)
        {
            if (!string.Equals(key, language.key, StringComparison.Ordinal))
            {
                continue;
            }

            fill(language.texts);
            if (language.logsSet)
            {
                log(language.key + "Set");
            }
        }
    }

    private void fill(StringTable texts)
    {
        menuLabel = texts.menuLabel ?? menuLabel;
        menuText1 = texts.menuText1 ?? menuText1;
        menuText2 = texts.menuText2 ?? menuText2;
        menuText3 = texts.menuText3 ?? menuText3;
        menuText4 = texts.menuText4 ?? menuText4;
        signInText = texts.signInText ?? signInText;
        signInText2 = texts.signInText2 ?? signInText2;
        multiMenuText2 = texts.multiMenuText2 ?? multiMenuText2;
        multiMenuText3 = texts.multiMenuText3 ?? multiMenuText3;
        gameTut = texts.gameTut ?? gameTut;
        welcomeTxt = texts.welcomeTxt ?? welcomeTxt;
        nextTxt = texts.nextTxt ?? nextTxt;
        doneTxt = texts.doneTxt ?? doneTxt;
        tutorial1 = texts.tutorial1 ?? tutorial1;
        tutorial2 = texts.tutorial2 ?? tutorial2;
        tutorial3 = texts.tutorial3 ?? tutorial3;
        tutorial4 = texts.tutorial4 ?? tutorial4;
        tutorial5 = texts.tutorial5 ?? tutorial5;
        tutorial6 = texts.tutorial6 ?? tutorial6;
        gameOverText = texts.gameOverText ?? gameOverText;
        lbText2 = texts.lbText2 ?? lbText2;
        lbText3 = texts.lbText3 ?? lbText3;
        lbText4 = texts.lbText4 ?? lbText4;
        lbHrsLeft = texts.lbHrsLeft ?? lbHrsLeft;
        lbMinsLeft = texts.lbMinsLeft ?? lbMinsLeft;
        lbInfoText = texts.lbInfoText ?? lbInfoText;
        invText = texts.invText ?? invText;
        invText2 = texts.invText2 ?? invText2;
        ernMoreText = texts.ernMoreText ?? ernMoreText;
        invFriendsText = texts.invFriendsText ?? invFriendsText;
        profileLabel = texts.profileLabel ?? profileLabel;
        profileText1 = texts.profileText1 ?? profileText1;
        profileText2 = texts.profileText2 ?? profileText2;
        profileText3 = texts.profileText3 ?? profileText3;
        profileText4 = texts.profileText4 ?? profileText4;
        profileText5 = texts.profileText5 ?? profileText5;
        profileText6 = texts.profileText6 ?? profileText6;
        profileText7 = texts.profileText7 ?? profileText7;
        withdrwlText1 = texts.withdrwlText1 ?? withdrwlText1;
        withdrwlText2 = texts.withdrwlText2 ?? withdrwlText2;
        withdrwlText3 = texts.withdrwlText3 ?? withdrwlText3;
        withdrwlText4 = texts.withdrwlText4 ?? withdrwlText4;
        shopText1 = texts.shopText1 ?? shopText1;
        shopText2 = texts.shopText2 ?? shopText2;
        claimText = texts.claimText ?? claimText;
        backText = texts.backText ?? backText;
        bidText = texts.bidText ?? bidText;
        bidText2 = texts.bidText2 ?? bidText2;
        winnerText = texts.winnerText ?? winnerText;
        surveyText = texts.surveyText ?? surveyText;
    }

    private sealed record Language(string key, StringTable texts, bool logsSet);
}

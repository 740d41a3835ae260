/*
 * Defines the fixed set of text slots that a language such as BurmeseTexts fills in. It holds data
 * only; applying the texts to the screen is left to the code that reads them.
 */
namespace Tavo.Game.UI.Languages;

/// <summary>
/// One language's texts, slot by slot. Every slot must be named by each language; null marks a slot
/// the language leaves alone, so it keeps whatever text an earlier language put there.
/// </summary>
internal sealed class StringTable
{
    /// <summary>
    /// The slots pair required with a nullable type on purpose: required turns a forgotten slot
    /// into a compile error, while the nullable type still lets a language write null deliberately.
    /// Adding a slot therefore breaks the build of each language until it names it. With init, a
    /// table cannot change once built.
    /// </summary>
    public required string? menuLabel { get; init; }
    public required string? menuText1 { get; init; }
    public required string? menuText2 { get; init; }
    public required string? menuText3 { get; init; }
    public required string? menuText4 { get; init; }
    public required string? signInText { get; init; }
    public required string? signInText2 { get; init; }
    public required string? multiMenuText2 { get; init; }
    public required string? multiMenuText3 { get; init; }
    public required string? gameTut { get; init; }
    /// <summary>
    /// From here to tutorial6 Burmese passes null, so a reader has to handle null across this whole
    /// group.
    /// </summary>
    public required string? welcomeTxt { get; init; }
    public required string? nextTxt { get; init; }
    public required string? doneTxt { get; init; }
    public required string? tutorial1 { get; init; }
    public required string? tutorial2 { get; init; }
    public required string? tutorial3 { get; init; }
    public required string? tutorial4 { get; init; }
    public required string? tutorial5 { get; init; }
    public required string? tutorial6 { get; init; }
    public required string? gameOverText { get; init; }
    public required string? lbText2 { get; init; }
    public required string? lbText3 { get; init; }
    public required string? lbText4 { get; init; }
    public required string? lbHrsLeft { get; init; }
    public required string? lbMinsLeft { get; init; }
    public required string? lbInfoText { get; init; }
    public required string? invText { get; init; }
    public required string? invText2 { get; init; }
    public required string? ernMoreText { get; init; }
    public required string? invFriendsText { get; init; }
    public required string? profileLabel { get; init; }
    public required string? profileText1 { get; init; }
    /// <summary>
    /// May carry its own separator: the Burmese text ends in " :".
    /// </summary>
    public required string? profileText2 { get; init; }
    public required string? profileText3 { get; init; }
    public required string? profileText4 { get; init; }
    public required string? profileText5 { get; init; }
    public required string? profileText6 { get; init; }
    public required string? profileText7 { get; init; }
    public required string? withdrwlText1 { get; init; }
    public required string? withdrwlText2 { get; init; }
    public required string? withdrwlText3 { get; init; }
    /// <summary>
    /// The Burmese text ends in a dash and a trailing space, so keep the spacing when editing or
    /// loading it.
    /// </summary>
    public required string? withdrwlText4 { get; init; }
    public required string? shopText1 { get; init; }
    public required string? shopText2 { get; init; }
    public required string? claimText { get; init; }
    public required string? backText { get; init; }
    /// <summary>
    /// Null in Burmese, like the three slots after it.
    /// </summary>
    public required string? bidText { get; init; }
    public required string? bidText2 { get; init; }
    public required string? winnerText { get; init; }
    public required string? surveyText { get; init; }
}

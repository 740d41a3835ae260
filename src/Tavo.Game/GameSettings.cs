namespace Tavo.Game;

/// <summary>
/// Settings fixed with the build: the outside pages the buttons open, the store page and the
/// rewarded advert's unit identifier. The desktop host may override each from its settings file.
/// </summary>
public sealed class GameSettings
{
    public string facebookPage { get; init; } = "https://www.facebook.com/tavogame";
    public string instagramPage { get; init; } = "https://www.instagram.com/tavogame";
    public string developerPage { get; init; } = "https://tavo.game/studio";
    public string privacyPolicyPage { get; init; } = "https://tavo.game/privacy";
    public string termsPage { get; init; } = "https://tavo.game/terms";

    /// <summary>The store's details page for this application's own identifier.</summary>
    public string storeUrl { get; init; } = "https://tavo.game/store/details?id=game.tavo";

    /// <summary>The advert network's unit identifier of the rewarded advert (16 hexadecimal characters).</summary>
    public string rewardAdID { get; init; } = "5f3c9a17d2e84b60";
}

namespace Tavo.Game.Session;

/// <summary>The keys the game keeps in the device's preference store. Keys are never deleted.</summary>
public static class LocalPrefs
{
    public const string highscore = "highscore";
    public const string gamesPlayed = "gamesPlayed";
    public const string rated = "rated";
    public const string sound = "sound";
    public const string music = "music";
    public const string Equipped = "Equipped";
    public const string Equipped_Back = "Equipped_Back";
    public const string max_spins = "max_spins";
    public const string minHighScore = "minHighScore";
    public const string minGems = "minGems";
    public const string minBid1 = "minBid1";
    public const string language = "language";
    public const string fcm = "fcm";

    /// <summary>Every fixed key, for tools that list or inspect the store.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        highscore, gamesPlayed, rated, sound, music, Equipped, Equipped_Back, max_spins,
        minHighScore, minGems, minBid1, language, fcm,
    ];
}

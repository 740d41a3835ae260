namespace Tavo.Game.Economy;

/// <summary>The shop's price lists, in gems, in the order the strip shows them.</summary>
public static class ShopItems
{
    public static IReadOnlyList<string> characterNames { get; } = Array.AsReadOnly(
        ["tavo", "nico", "rick", "ivin", "buck", "sova", "nina", "ice", "klein", "bullet"]);

    public static IReadOnlyList<int> characterPrices { get; } = Array.AsReadOnly(
        [0, 1000, 2500, 5000, 8500, 14000, 22000, 34000, 56000, 75000]);

    public static IReadOnlyList<string> backgroundNames { get; } = Array.AsReadOnly(
        ["mars", "forest", "ice land", "dunes", "la flame", "abyss"]);

    public static IReadOnlyList<int> backgroundPrices { get; } = Array.AsReadOnly(
        [0, 3500, 12000, 25000, 35000, 55000]);

    /// <summary>A background key as its pictures are named: "la flame" is backgrounds/laflame.</summary>
    public static string pictureKey(string backgroundKey) => backgroundKey.Replace(" ", "", StringComparison.Ordinal);
}

namespace Tavo.Game.Session;

/// <summary>The object tags the game's contact rules read.</summary>
public static class Tags
{
    public const string Platform = "Platform";
    public const string Enemy = "Enemy";
    public const string Player = "Player";
    public const string Finish = "Finish";
    public const string Gem = "Gem";
    public const string Panel = "Panel";
    public const string Life = "Life";
}

/// <summary>
/// Collision layers. The character is on <see cref="Player"/> while alive and on
/// <see cref="Ghost"/> while dying (the opponent figure too). Ghosts touch only the solid world,
/// so a dying character cannot be hit again or pick anything up, and two figures never collide.
/// </summary>
public static class Layers
{
    public const int World = 0;
    public const int Ghost = 8;
    public const int Player = 9;
    public const int Hazard = 10;
    public const int Pickup = 11;
}

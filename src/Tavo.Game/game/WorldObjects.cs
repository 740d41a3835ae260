using Tavo.Engine;

namespace Tavo.Game.Session;

internal static class WorldObjects
{
    /// <summary>
    /// Takes a world object out of the run at the end of this frame, with its bodies and shapes; the
    /// one way the platforms, hazards, pickups and the character leave, so a run's removals read alike.
    /// </summary>
    public static void destroy(Scene scene, GameObject o) => scene.Destroy(o);
}

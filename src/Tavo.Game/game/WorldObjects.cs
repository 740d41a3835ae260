using Tavo.Engine;
using Tavo.Engine.Physics;

namespace Tavo.Game.Session;

internal static class WorldObjects
{
    /// <summary>
    /// Destroys a world object. Its colliders are switched off first so their shapes leave the
    /// physics world while the body is still in it; the engine's own teardown removes the body
    /// before its colliders and fails on a body with shapes still attached.
    /// </summary>
    public static void destroy(Scene scene, GameObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        foreach (var c in o.GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            c.Enabled = false;
        }

        scene.Destroy(o);
    }
}

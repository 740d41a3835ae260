using System.Numerics;
using Tavo.Engine.UI;

namespace Tavo.Engine.Tests.UI;

/// <summary>Small UI pieces shared by the UI tests.</summary>
internal static class UiFixtures
{
    public static (Button Button, List<string> Clicks) Button(Scene scene, string name, Vector2 position, Vector2 size, List<string>? clicks = null, GameObject? parent = null)
    {
        clicks ??= [];
        var o = scene.CreateObject(name, parent);
        o.Position = position;
        var b = o.AddComponent<Button>();
        b.Size = size;
        var journal = clicks;
        b.AddListener(() => journal.Add(name));
        return (b, clicks);
    }

    /// <summary>A finger put down, moved in even steps (one per frame), held still for a moment and lifted.</summary>
    public static void Drag(Hosting.HeadlessHost host, Vector2 from, Vector2 to, int steps, int holdFrames = 10)
    {
        host.Press(from);
        host.RunFrames(1);
        for (int i = 1; i <= steps; i++)
        {
            host.Press(Vector2.Lerp(from, to, i / (float)steps));
            host.RunFrames(1);
        }

        host.RunFrames(holdFrames);
        host.Release();
        host.RunFrames(1);
    }
}

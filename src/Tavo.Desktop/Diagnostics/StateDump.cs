using System.Text.Json;
using System.Text.Json.Nodes;
using Tavo.Engine;

namespace Tavo.Desktop.Diagnostics;

/// <summary>
/// A small JSON picture of the scene for smoke tests and bug reports: the clock, the character's
/// position, how many of each kind of world object are about and the sounds started last.
/// </summary>
public static class StateDump
{
    private static readonly string[] CountedTags = ["Platform", "Enemy", "Gem", "Finish"];

    public static JsonObject Capture(Scene scene, int frames, IEnumerable<string> recentSounds)
    {
        var player = scene.FindWithTag("Player");
        var counts = new JsonObject();
        foreach (string tag in CountedTags) counts[tag] = scene.FindAllWithTag(tag).Count();
        return new JsonObject
        {
            ["frames"] = frames,
            ["time"] = scene.Time.time,
            ["screen"] = new JsonObject { ["width"] = scene.ScreenWidth, ["height"] = scene.ScreenHeight },
            ["player"] = player is null ? null : new JsonObject
            {
                ["name"] = player.Name,
                ["x"] = player.Position.X,
                ["y"] = player.Position.Y,
                ["active"] = player.ActiveInHierarchy,
            },
            ["tags"] = counts,
            ["sounds"] = new JsonArray([.. recentSounds.Select(s => (JsonNode)s)]),
        };
    }

    public static void Write(Scene scene, int frames, IEnumerable<string> recentSounds, string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(path, Capture(scene, frames, recentSounds).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}

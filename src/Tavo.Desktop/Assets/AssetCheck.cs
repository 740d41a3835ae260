using Tavo.Desktop.Audio;
using Tavo.Desktop.Rendering;
using Tavo.Engine;
using Tavo.Game.Session;

namespace Tavo.Desktop.Assets;

/// <summary>
/// The start-up check: everything the scene names (sprites, animation frames, sound clips) is loaded before
/// play, so a missing file stops the start with its name instead of failing in the middle of a run.
/// </summary>
public static class AssetCheck
{
    /// <summary>Files the host itself needs; null when all are there, else a message naming the missing ones.</summary>
    public static string? MissingFiles(AssetLibrary assets)
    {
        var missing = TextLayout.FontFiles
            .Select(f => Path.Combine(assets.FontsFolder, f))
            .Append(assets.AnimationsPath)
            .Where(p => !File.Exists(p))
            .ToList();
        return missing.Count == 0 ? null : $"missing asset file{(missing.Count > 1 ? "s" : "")}: {string.Join(", ", missing)}";
    }

    /// <summary>Every image and sound name the scene refers to, inactive templates included.</summary>
    public static (SortedSet<string> Images, SortedSet<string> Sounds) Referenced(Scene scene)
    {
        var images = new SortedSet<string>(StringComparer.Ordinal);
        var sounds = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var o in scene.Objects)
        {
            if (o.GetComponent<SpriteRenderer>() is { Sprite: { Length: > 0 } sprite }) images.Add(sprite);
            foreach (var source in o.GetComponents<AudioSource>())
                if (source.Clip is { Length: > 0 } clip) sounds.Add(clip);
        }
        // The effects and music tracks are named on the game controller and only set on a source when played.
        if (scene.FindObjectOfType<GameCode>() is { } game) sounds.UnionWith(GameClips(game).Where(c => c.Length > 0));
        foreach (string state in scene.Animations.Names)
            if (scene.Animations.TryGet(state, out var animation))
                images.UnionWith(animation.Frames);
        return (images, sounds);
    }

    private static IEnumerable<string> GameClips(GameCode game) =>
    [
        game.bounceClip, game.dieClip, game.reviveClip, game.breakClip, game.buttonClip, game.lifeClip, game.cashClip,
        game.cachingClip, game.gemClip, game.spinClip, game.spinEndClip, game.m1, game.m2, game.m3, game.m4,
    ];

    /// <summary>Loads everything referenced; throws one <see cref="MissingAssetException"/> naming every missing asset.</summary>
    public static void Preload(Scene scene, TextureCache textures, DesktopAudio audio)
    {
        var (images, sounds) = Referenced(scene);
        var missing = new List<MissingAssetException>();
        foreach (string image in images)
        {
            try { textures.Require(image); }
            catch (MissingAssetException e) { missing.Add(e); }
        }
        foreach (string sound in sounds)
        {
            try { audio.Require(sound); }
            catch (MissingAssetException e) { missing.Add(e); }
        }
        if (missing.Count == 1) throw missing[0];
        if (missing.Count > 1)
            throw new MissingAssetException($"{missing.Count} assets",
                string.Join("\", \"", missing.Select(m => m.AssetName)),
                string.Join(", ", missing.Select(m => m.ExpectedPath)));
    }
}

using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>Every picture the game loads by name, at the pixel size it is drawn at.</summary>
public static class ImageSet
{
    public const int BreakFrames = 5;

    public static IEnumerable<(string Name, Func<SKBitmap> Draw)> All()
    {
        foreach (var (name, pose) in HeroArt.Frames())
        {
            yield return (name, () => HeroArt.Draw(pose));
        }

        for (int i = 0; i < PoofArt.Frames; i++)
        {
            int frame = i;
            yield return ($"poof_{i}", () => PoofArt.Frame(frame));
        }

        yield return ("platform", PlatformArt.Plain);
        yield return ("breakPlatform", PlatformArt.Breakable);
        for (int i = 0; i < BreakFrames; i++)
        {
            int frame = i;
            yield return ($"break_{i}", () => PlatformArt.BreakFrame(frame, BreakFrames));
        }

        yield return ("spikePlatform", PlatformArt.Spike);
        yield return ("spikesRow", PlatformArt.SpikesRow);
        yield return ("blade", HazardArt.Blade);
        yield return ("gem", PickupArt.Gem);
        yield return ("health", PickupArt.Health);
        yield return ("spikeTop", () => HazardArt.EdgeSpikes(pointingDown: true));
        yield return ("spikeBottom", () => HazardArt.EdgeSpikes(pointingDown: false));
        yield return ("wall", HazardArt.Wall);
        yield return ("backgrounds/mars", () => BackgroundArt.Half(0));
        yield return ("backgrounds/mars_b", () => BackgroundArt.Half(1));
        yield return ("0life", () => PickupArt.LifeDisplay(0));
        yield return ("1life", () => PickupArt.LifeDisplay(1));
        yield return ("2life", () => PickupArt.LifeDisplay(2));
        yield return ("full_life", () => PickupArt.LifeDisplay(3));
        yield return ("on", () => UiArt.Toggle(on: true));
        yield return ("off", () => UiArt.Toggle(on: false));
    }

    public static void WriteAll(AssetWriter writer)
    {
        foreach (var (name, draw) in All())
        {
            using SKBitmap bitmap = draw();
            writer.Image(name, bitmap);
        }
    }
}

/// <summary>assets/animations.json: the frame lists the game's animator plays by state name.</summary>
public static class AnimationTable
{
    public static void Write(AssetWriter writer)
    {
        static string Frames(string prefix, int count) =>
            string.Join(", ", Enumerable.Range(0, count).Select(i => $"\"{prefix}{i}\""));

        string json =
            "{\n" +
            $"  \"idle_tavo\": {{ \"frames\": [{Frames("characters/tavo/idle_", 4)}], \"fps\": 8, \"loop\": true }},\n" +
            $"  \"blink_tavo\": {{ \"frames\": [{Frames("characters/tavo/blink_", 4)}], \"fps\": 12, \"loop\": false, \"next\": \"idle_tavo\" }},\n" +
            $"  \"poof\": {{ \"frames\": [{Frames("poof_", PoofArt.Frames)}], \"fps\": 14, \"loop\": false }},\n" +
            $"  \"break\": {{ \"frames\": [{Frames("break_", ImageSet.BreakFrames)}], \"fps\": 10, \"loop\": false }}\n" +
            "}\n";
        writer.Text("animations.json", json);
    }
}

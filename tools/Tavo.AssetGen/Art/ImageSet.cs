/*
 * Pairs picture names with deferred drawing calls, then renders, checks and writes them out. All
 * is the single source of names: Sizes walks it to attach the expected pixel size to each one, and
 * WriteAll walks it again to draw, compare and save. While drawing, WriteAll keeps the mean edge
 * colours of the backdrop halves, because a join can be checked only once both halves exist.
 * AnimationTable writes a separate JSON file whose frame lists refer to pictures by the same
 * names, so a renamed frame or changed frame count has to agree in both classes.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>Every picture the game loads by name, at the pixel size it is drawn at.</summary>
public static class ImageSet
{
    /// <summary>
    /// Shared by the picture list and the "break" animation so both agree on the frame count. It
    /// has to stay at 2 or more, since PlatformArt.BreakFrame divides by the count minus one.
    /// </summary>
    public const int BreakFrames = 5;

    /// <summary>
    /// Lazy list: enumerating it creates delegates but draws nothing until a Draw is invoked, which
    /// lets Sizes read the names cheaply. A name added here also needs an arm in the Sizes switch,
    /// or Sizes throws.
    /// </summary>
    public static IEnumerable<(string Name, Func<SKBitmap> Draw)> All()
    {
        foreach (CharacterLook look in CharacterLooks.All)
        {
            foreach (var (name, pose) in CharacterArt.Frames(look.Key))
            {
                // A foreach variable is new on each pass, so the lambda keeps its own look and
                // pose even if it is invoked after the loop has moved on.
                yield return (name, () => CharacterArt.Draw(look, pose));
            }
        }

        for (int i = 0; i < PoofArt.Frames; i++)
        {
            // A for loop has one variable for all its passes. Without this copy, a delegate
            // invoked after the enumeration would see the final value of i instead of its own
            // frame.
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
        foreach (string key in SceneryArt.Keys)
        {
            yield return ($"backgrounds/{key}", () => SceneryArt.Half(key, 0));
            yield return ($"backgrounds/{key}_b", () => SceneryArt.Half(key, 1));
        }
        yield return ("0life", () => PickupArt.LifeDisplay(0));
        yield return ("1life", () => PickupArt.LifeDisplay(1));
        yield return ("2life", () => PickupArt.LifeDisplay(2));
        // Three filled hearts is the full display, so this name breaks the "0life" to "2life"
        // pattern.
        yield return ("full_life", () => PickupArt.LifeDisplay(3));
        yield return ("backgrounds/thumb_mars", () => ShopArt.Thumb(() => BackgroundArt.Half(0)));
        foreach (string key in SceneryArt.Keys)
        {
            yield return ($"backgrounds/thumb_{key}", () => ShopArt.Thumb(() => SceneryArt.Half(key, 0)));
        }

        yield return ("blank", ShopArt.Blank);
        yield return ("diamond_ico", ShopArt.DiamondIco);
        yield return ("diamond", ShopArt.Diamond);
        yield return ("cash_glow", ShopArt.CashGlow);
        yield return ("cash_ico", ShopArt.CashIco);
        yield return ("gem_ico", ShopArt.GemIco);
        yield return ("backlock", ShopArt.Backlock);
        yield return ("free_spin", ShopArt.FreeSpin);
        yield return ("video_ico", ShopArt.VideoIco);
        yield return ("wheel", WheelArt.Wheel);
        yield return ("wheel_pointer", WheelArt.Pointer);
        yield return ("wheel_hub", WheelArt.Hub);
        foreach (string language in FlagArt.Languages)
        {
            yield return (language, () => FlagArt.Flag(language));
        }

        foreach (var (slice, _, _, _) in SkinArt.Slices)
        {
            yield return (slice, () => SkinArt.Slice(slice));
        }

        yield return ("ui/overlay", SkinArt.Overlay);
        foreach (string icon in SkinArt.Icons)
        {
            yield return ($"ui/icon_{icon}", () => SkinArt.Icon(icon));
        }

        yield return ("ui/tick_on", () => SkinArt.Tick(on: true));
        yield return ("ui/tick_off", () => SkinArt.Tick(on: false));
        yield return ("ready", SkinArt.Ready);
        yield return ("logo", SkinArt.Logo);
        yield return ("on", () => UiArt.Toggle(on: true));
        yield return ("off", () => UiArt.Toggle(on: false));
    }

    /// <summary>Pictures meant to touch their edges: tiles, strips and full-screen backdrops.</summary>
    private static readonly HashSet<string> EdgeToEdge =
    [
        "spikeTop", "spikeBottom", "wall", "backgrounds/mars", "backgrounds/mars_b", "ui/overlay",
        .. SceneryArt.Keys.SelectMany(k => new[] { $"backgrounds/{k}", $"backgrounds/{k}_b" }),
    ];

    /// <summary>
    /// Draws the whole set once. Each bitmap is measured, checked and handed to the writer inside
    /// its own loop pass, because it is disposed when that pass ends.
    /// </summary>
    public static void WriteAll(AssetWriter writer, Checks checks)
    {
        // Built before any drawing, so a name without a known size throws here and no picture is
        // written. It also means the lookup by name in the loop cannot miss.
        var sizes = Sizes();
        var edges = new Dictionary<string, (SKColor Top, SKColor Bottom)>();
        foreach (var (name, draw) in All())
        {
            using SKBitmap bitmap = draw();
            var (w, h) = sizes[name];
            checks.Expect(bitmap.Width == w && bitmap.Height == h, $"{name}: drawn {bitmap.Width}x{bitmap.Height}, the game draws it at {w}x{h}");
            if (!EdgeToEdge.Contains(name))
            {
                int edge = EdgeAlpha(bitmap);
                // Up to 64 of 255, about a quarter opacity, may touch the border, which leaves
                // room for the faint tail of a shadow or glow. A solid outline running off the
                // canvas gives a value near 255 and fails.
                checks.Expect(edge <= 64, $"{name}: cut off at the border (alpha {edge} on the edge)");
            }

            // When no slice has this name, FirstOrDefault gives a default value without a Name,
            // and the pattern rejects it. Only 9-slice pictures get the stretch check.
            if (SkinArt.Slices.FirstOrDefault(sl => sl.Name == name) is { Name: not null } slice)
            {
                int drift = SliceDrift(bitmap, slice.Border);
                checks.Expect(drift <= 3, $"{name}: the stretchable middle is not uniform across (differs by {drift}), it would show a seam when stretched");
            }

            // Thumbnails share the "backgrounds/" prefix but are not halves of a loop, so they are
            // left out of the seam data.
            if (name.StartsWith("backgrounds/", StringComparison.Ordinal) && !name.StartsWith("backgrounds/thumb_", StringComparison.Ordinal))
            {
                // Only the first and last rows matter for joining. Two small colours are kept
                // instead of the bitmap, which is disposed at the end of this pass.
                edges[name] = (RowMean(bitmap, 0), RowMean(bitmap, bitmap.Height - 1));
            }

            writer.Image(name, bitmap);
        }

        // Every half must end on the colour the other half starts with, both ways round.
        foreach (string key in SceneryArt.Keys.Append("mars"))
        {
            // Relies on the naming rule that a half called "x" has a partner called "x_b". A theme
            // with either half absent from All makes this lookup throw.
            var (aTop, aBottom) = edges[$"backgrounds/{key}"];
            var (bTop, bBottom) = edges[$"backgrounds/{key}_b"];
            checks.Expect(Close(aBottom, bTop) && Close(bBottom, aTop), $"backgrounds/{key}: the halves do not join (edges {aTop}/{aBottom} and {bTop}/{bBottom})");
        }

        // The border insets (left, top, right, bottom) the interface stretches each 9-slice by.
        writer.Text("ui.json", SkinArt.SliceTable());
    }

    /// <summary>The pixel sizes the game draws each picture at on the 720 x 1280 reference screen.</summary>
    public static Dictionary<string, (int W, int H)> Sizes()
    {
        var d = new Dictionary<string, (int, int)>();
        foreach (var (name, _) in All())
        {
            // Arms are tried from top to bottom, so the thumbnail arm has to stay above the
            // general "backgrounds/" arm, otherwise thumbnails would be expected at 720 x 1280.
            // The underscore in "break_" keeps "breakPlatform" out of the frame arm. Flags and
            // 9-slices take their sizes from their own classes, and an unmatched name throws
            // rather than getting a guessed size.
            d[name] = name switch
            {
                _ when name.StartsWith("characters/", StringComparison.Ordinal) || name.StartsWith("poof_", StringComparison.Ordinal) => (128, 128),
                _ when name.StartsWith("break_", StringComparison.Ordinal) => (180, 36),
                "platform" or "breakPlatform" or "spikePlatform" => (180, 36),
                "spikesRow" => (180, 40),
                "blade" => (120, 120),
                "gem" => (56, 56),
                "health" => (60, 56),
                "spikeTop" or "spikeBottom" => (720, 48),
                "wall" => (24, 1280),
                _ when name.StartsWith("backgrounds/thumb_", StringComparison.Ordinal) => (240, 400),
                _ when name.StartsWith("backgrounds/", StringComparison.Ordinal) => (720, 1280),
                "0life" or "1life" or "2life" or "full_life" => (240, 72),
                "on" or "off" => (96, 96),
                "blank" or "diamond_ico" or "cash_ico" or "gem_ico" => (48, 48),
                "diamond" or "cash_glow" => (256, 256),
                "backlock" => (240, 400),
                "free_spin" => (96, 96),
                "video_ico" => (64, 64),
                "wheel" => (600, 600),
                "wheel_pointer" => (80, 100),
                "wheel_hub" => (120, 120),
                _ when FlagArt.Languages.Contains(name) => (FlagArt.W, FlagArt.H),
                _ when SkinArt.Slices.Any(sl => sl.Name == name) => SkinArt.Slices.First(sl => sl.Name == name) is var sl ? (sl.W, sl.H) : default,
                "ui/overlay" => (4, 4),
                _ when name.StartsWith("ui/icon_", StringComparison.Ordinal) || name.StartsWith("ui/tick_", StringComparison.Ordinal) => (64, 64),
                "ready" => (96, 96),
                "logo" => (600, 240),
                _ => throw new InvalidOperationException($"no size known for {name}"),
            };
        }

        return d;
    }

    /// <summary>The largest channel difference along any row of the part of a 9-slice that is stretched sideways.</summary>
    private static int SliceDrift(SKBitmap b, int border)
    {
        // Compares pixels with the centre column of their own row, so a vertical gradient passes
        // while a sideways one counts as drift. With width 48 and border 12, columns 12 to 35 are
        // compared with column 24. If the borders meet or overlap, no column is visited and the
        // result is 0.
        int worst = 0;
        for (int y = 0; y < b.Height; y++)
        {
            SKColor reference = b.GetPixel(b.Width / 2, y);
            for (int x = border; x < b.Width - border; x++)
            {
                SKColor p = b.GetPixel(x, y);
                worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(p.Red - reference.Red), Math.Abs(p.Green - reference.Green)), Math.Max(Math.Abs(p.Blue - reference.Blue), Math.Abs(p.Alpha - reference.Alpha))));
            }
        }

        return worst;
    }

    /// <summary>
    /// Averages a row per channel so that a few stray pixels barely move the result. Alpha is not
    /// read and the returned colour is opaque. Integer division rounds down, an error of less than
    /// one level that the tolerance in Close absorbs.
    /// </summary>
    private static SKColor RowMean(SKBitmap b, int y)
    {
        long r = 0, g = 0, bl = 0;
        for (int x = 0; x < b.Width; x++)
        {
            SKColor p = b.GetPixel(x, y);
            r += p.Red;
            g += p.Green;
            bl += p.Blue;
        }

        return new SKColor((byte)(r / b.Width), (byte)(g / b.Width), (byte)(bl / b.Width));
    }

    /// <summary>
    /// Allows 4 levels per channel, so 100 against 104 joins and 100 against 105 does not. Alpha is
    /// ignored, in keeping with RowMean.
    /// </summary>
    private static bool Close(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) <= 4 && Math.Abs(a.Green - b.Green) <= 4 && Math.Abs(a.Blue - b.Blue) <= 4;

    /// <summary>
    /// Returns the highest alpha found on the four border lines. Corners are read twice, which
    /// cannot change a maximum.
    /// </summary>
    private static int EdgeAlpha(SKBitmap b)
    {
        int max = 0;
        for (int x = 0; x < b.Width; x++)
        {
            max = Math.Max(max, Math.Max(b.GetPixel(x, 0).Alpha, b.GetPixel(x, b.Height - 1).Alpha));
        }

        for (int y = 0; y < b.Height; y++)
        {
            max = Math.Max(max, Math.Max(b.GetPixel(0, y).Alpha, b.GetPixel(b.Width - 1, y).Alpha));
        }

        return max;
    }
}

/// <summary>assets/animations.json: the frame lists the game's animator plays by state name.</summary>
public static class AnimationTable
{
    /// <summary>
    /// Builds the JSON by hand, so names go in without escaping and must not contain quotes or
    /// backslashes. The idle and blink counts of 4 are literals here, so a change to the character
    /// frames has to be repeated in this method.
    /// </summary>
    public static void Write(AssetWriter writer)
    {
        // Gives quoted names numbered from zero: prefix "poof_" with count 3 becomes "poof_0",
        // "poof_1", "poof_2".
        static string Frames(string prefix, int count) =>
            string.Join(", ", Enumerable.Range(0, count).Select(i => $"\"{prefix}{i}\""));

        var json = new System.Text.StringBuilder("{\n");
        foreach (CharacterLook look in CharacterLooks.All)
        {
            string key = look.Key;
            // Doubled braces print as single ones in an interpolated string. The trailing comma is
            // valid because the "poof" and "break" entries follow the character entries.
            json.Append($"  \"idle_{key}\": {{ \"frames\": [{Frames($"characters/{key}/idle_", 4)}], \"fps\": 8, \"loop\": true }},\n");
            json.Append($"  \"blink_{key}\": {{ \"frames\": [{Frames($"characters/{key}/blink_", 4)}], \"fps\": 12, \"loop\": false, \"next\": \"idle_{key}\" }},\n");
        }

        // These entries close the object, so the last one must stay without a comma. Anything
        // appended after "break" has to move that comma too.
        json.Append(
            $"  \"poof\": {{ \"frames\": [{Frames("poof_", PoofArt.Frames)}], \"fps\": 14, \"loop\": false }},\n" +
            $"  \"break\": {{ \"frames\": [{Frames("break_", ImageSet.BreakFrames)}], \"fps\": 10, \"loop\": false }}\n" +
            "}\n");
        writer.Text("animations.json", json.ToString());
    }
}

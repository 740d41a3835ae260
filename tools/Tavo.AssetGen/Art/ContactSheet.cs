/*
 * Composes PNG review pictures from one shared set of freshly drawn sprites. Write draws the image
 * set once into a dictionary keyed by name, hands that dictionary to the composing methods, and
 * passes each result to Save. The composing methods read the dictionary without changing it and
 * return a new bitmap, which Save encodes and disposes; Write disposes the shared sprites at the
 * end. Sprites are looked up by literal or built-up names, so renaming an image in the set makes a
 * picture fail with a missing-key exception.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>
/// Review pictures (not shipped): a 450 x 800 mock-up of a run at game scale, and every sprite at
/// its true size on the backdrop, so the set can be judged together.
/// </summary>
public static class ContactSheet
{
    /// <summary>
    /// Draws the full set before composing anything, so two images with the same name stop the run
    /// in ToDictionary. A folder that already exists is reused, and older PNGs of the same names
    /// are overwritten.
    /// </summary>
    public static void Write(AssetWriter writer, string folder)
    {
        Directory.CreateDirectory(folder);
        var images = ImageSet.All().ToDictionary(e => e.Name, e => e.Draw());
        try
        {
            Save(Path.Combine(folder, "scene.png"), Scene(images));
            Save(Path.Combine(folder, "sheet.png"), Sheet(images));
            Save(Path.Combine(folder, "loop.png"), Loop(images));
            foreach (string key in SceneryArt.Keys)
            {
                Save(Path.Combine(folder, $"loop_{key}.png"), ThemeLoop(images, key));
            }

            Save(Path.Combine(folder, "skin.png"), Skin(images));
            Save(Path.Combine(folder, "icons.png"), Icons(images));
            // Integer halving puts an odd character in the second picture: nine characters give 4
            // rows in cast_a and 5 in cast_b. Starting the second call at half leaves no gap and
            // no overlap.
            int half = CharacterLooks.All.Count / 2;
            Save(Path.Combine(folder, "cast_a.png"), Cast(images, 0, half));
            Save(Path.Combine(folder, "cast_b.png"), Cast(images, half, CharacterLooks.All.Count - half));
        }
        finally
        {
            // The sprites are shared by all the pictures, so they can be released only here, after
            // the last one; the finally also covers a picture that throws.
            foreach (SKBitmap b in images.Values)
            {
                b.Dispose();
            }
        }
    }

    /// <summary>
    /// Takes ownership of the bitmap and disposes it even when encoding or writing fails. Pass a
    /// freshly composed bitmap, never an entry of the shared dictionary, which later pictures still
    /// read.
    /// </summary>
    private static void Save(string path, SKBitmap bitmap)
    {
        using (bitmap)
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var stream = File.Create(path))
        {
            data.SaveTo(stream);
        }
    }

    private static SKBitmap Scene(Dictionary<string, SKBitmap> img)
    {
        const int w = 450, h = 800;
        // Two scales, because scenery and characters are sized against different heights: 800 /
        // 1280 = 0.625 for world pieces and 800 / 1700, about 0.47, for the character. Positions
        // below are picture pixels; offsets inside a sprite are multiplied by its own scale.
        float world = h / 1280f, hero = h / 1700f;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        return Gfx.Render(w, h, c =>
        {
            // Places a sprite by its centre, not its top-left corner, and draws over whatever is
            // already there, so the calls below run from back to front.
            void Put(string name, float x, float y, float scale)
            {
                SKBitmap b = img[name];
                var dest = SKRect.Create(x - b.Width * scale / 2f, y - b.Height * scale / 2f, b.Width * scale, b.Height * scale);
                using var image = SKImage.FromBitmap(b);
                c.DrawImage(image, dest, sampling);
            }

            using (var bg = SKImage.FromBitmap(img["backgrounds/mars"]))
            {
                // The first backdrop spans y -280 to 520 and the second 520 to 1320, so they meet
                // inside the picture and the seam can be inspected.
                c.DrawImage(bg, SKRect.Create(0, -h * 0.35f, w, h), sampling);
            }

            using (var bg2 = SKImage.FromBitmap(img["backgrounds/mars_b"]))
            {
                c.DrawImage(bg2, SKRect.Create(0, h * 0.65f, w, h), sampling);
            }

            // One wall tile is 1280 * 0.625 = 800 high, exactly the picture, so this runs once at
            // the present size; a taller picture would get more tiles.
            for (float y = 0; y < h; y += 1280f * world)
            {
                using var wall = SKImage.FromBitmap(img["wall"]);
                c.DrawImage(wall, SKRect.Create(0, y, 24f * world, 1280f * world), sampling);
                c.DrawImage(wall, SKRect.Create(w - 24f * world, y, 24f * world, 1280f * world), sampling);
            }

            Put("spikeTop", w / 2f, 24f * world, world);
            Put("spikeBottom", w / 2f, h - 24f * world, world);
            Put("platform", 130f, 620f, world);
            // Stands the character on the platform: up 18 world units (11.25 px) from the
            // platform's centre, then up 64 character units (about 30 px), half of a 128 px frame,
            // giving a centre near y 578.6.
            Put("characters/tavo/idle_1", 130f, 620f - 18f * world - 64f * hero, hero);
            Put("breakPlatform", 320f, 480f, world);
            Put("gem", 320f, 440f, world);
            Put("spikePlatform", 200f, 330f, world);
            Put("spikesRow", 200f, 330f - 38f * world, world);
            Put("platform", 330f, 190f, world);
            Put("health", 330f, 155f, world);
            Put("blade", 90f, 420f, world);
            Put("break_2", 110f, 740f, world);
            Put("full_life", 80f, 70f, world * 0.9f);
            Put("poof_2", 370f, 620f, hero);
        });
    }

    private static SKBitmap Sheet(Dictionary<string, SKBitmap> img)
    {
        const int w = 1460, gap = 10;
        // Keeps the sheet to one character and the backdrop thumbnails, since full backdrops and
        // the other cast members have pictures of their own. Walls are left out, and the spike
        // strips are drawn separately at the bottom.
        var names = img.Keys.Where(n => (!n.StartsWith("backgrounds/", StringComparison.Ordinal) || n.StartsWith("backgrounds/thumb_", StringComparison.Ordinal))
            && (!n.StartsWith("characters/", StringComparison.Ordinal) || n.StartsWith("characters/tavo/", StringComparison.Ordinal))
            && n != "wall" && n != "spikeTop" && n != "spikeBottom").ToList();

        // Lay the sprites out in rows first, so the sheet is as tall as it needs to be.
        var spots = new List<(string Name, float X, float Y)>();
        float x = gap, y = gap, row = 0;
        foreach (string name in names)
        {
            SKBitmap b = img[name];
            // Wraps when the sprite would pass x 1450, the right margin. The new row starts below
            // the tallest sprite of the finished one, so row must be reset here or its height
            // would carry over.
            if (x + b.Width > w - gap)
            {
                x = gap;
                y += row + gap;
                row = 0;
            }

            spots.Add((name, x, y));
            x += b.Width + gap;
            row = Math.Max(row, b.Height);
        }

        float stripsY = y + row + gap;
        // The 120 px hold the two strip rows, the second 60 px under the first.
        int h = (int)stripsY + 120;
        return Gfx.Render(w, h, c =>
        {
            using (var bg = SKImage.FromBitmap(img["backgrounds/mars"]))
            {
                for (float top = 0; top < h; top += 2600f)
                {
                    c.DrawImage(bg, SKRect.Create(0, top, w, 2600f), new SKSamplingOptions(SKFilterMode.Linear));
                }
            }

            foreach (var (name, px, py) in spots)
            {
                c.DrawBitmap(img[name], px, py);
            }

            c.DrawBitmap(img["spikeTop"], 10, stripsY);
            c.DrawBitmap(img["spikeTop"], 730, stripsY);
            c.DrawBitmap(img["spikeBottom"], 10, stripsY + 60);
            c.DrawBitmap(img["spikeBottom"], 730, stripsY + 60);
        });
    }

    private static SKBitmap Skin(Dictionary<string, SKBitmap> img)
    {
        // The 9-slices stretched to the sizes the screens use them at, with icons and flags on them.
        return Gfx.Render(720, 900, c =>
        {
            using (var bg = SKImage.FromBitmap(img["backgrounds/mars"]))
            {
                c.DrawImage(bg, SKRect.Create(0, 0, 720, 1280), new SKSamplingOptions(SKFilterMode.Linear));
            }

            // Draws a slice with its corners unstretched. The centre rectangle leaves border
            // pixels on each side: a 48 x 48 slice with border 16 stretches only 16 to 32. A name
            // absent from SkinArt.Slices throws in First.
            void Nine(string name, SKRect dst)
            {
                var (_, w, h, border) = SkinArt.Slices.First(s => s.Name == name);
                using var image = SKImage.FromBitmap(img[name]);
                c.DrawImageNinePatch(image, new SKRectI(border, border, w - border, h - border), dst, SKFilterMode.Linear);
            }

            Nine("ui/panel", SKRect.Create(30, 30, 660, 380));
            Nine("ui/panel_light", SKRect.Create(60, 100, 600, 200));
            Nine("ui/textfield", SKRect.Create(90, 130, 420, 64));
            Nine("ui/pill", SKRect.Create(530, 138, 110, 48));
            c.DrawBitmap(img["ui/icon_close"], 560, 40);
            c.DrawBitmap(img["english"], 90, 210);
            c.DrawBitmap(img["burmese"], 220, 210);
            c.DrawBitmap(img["spanish"], 350, 210);
            Nine("ui/row", SKRect.Create(60, 320, 600, 64));
            c.DrawBitmap(img["ui/tick_on"], 70, 320);
            c.DrawBitmap(img["ui/tick_off"], 140, 320);
            c.DrawBitmap(img["cash_ico"], 600, 328);
            Nine("ui/button_primary", SKRect.Create(40, 440, 300, 96));
            Nine("ui/button_secondary", SKRect.Create(380, 440, 300, 96));
            Nine("ui/button_danger", SKRect.Create(40, 560, 200, 80));
            c.DrawBitmap(img["ui/icon_play"], 160, 452);
            c.DrawBitmap(img["ui/icon_shop"], 500, 452);
            c.DrawBitmap(img["ui/icon_exit"], 108, 564);
            Nine("ui/toast", SKRect.Create(280, 570, 400, 64));
            Nine("ui/pill", SKRect.Create(40, 670, 220, 48));
            c.DrawBitmap(img["gem_ico"], 44, 670);
            c.DrawBitmap(img["logo"], 60, 700);
        });
    }

    private static SKBitmap Icons(Dictionary<string, SKBitmap> img)
    {
        // Icons, marks and flags at twice their size on a dark panel colour, to judge their edges.
        var names = img.Keys.Where(n => n.StartsWith("ui/icon_", StringComparison.Ordinal) || n.StartsWith("ui/tick_", StringComparison.Ordinal)).Concat(FlagArt.Languages).ToList();
        const int cols = 8, cell = 140;
        // Rounds up so a part-filled last row gets its space: 17 names give (17 + 7) / 8 = 3 rows.
        int rows = (names.Count + cols - 1) / cols;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        return Gfx.Render(cols * cell, rows * cell, c =>
        {
            c.Clear(new SKColor(0x2A, 0x14, 0x4E));
            for (int i = 0; i < names.Count; i++)
            {
                SKBitmap b = img[names[i]];
                using var image = SKImage.FromBitmap(b);
                // Doubles the image but caps its width at 130 px, scaling the height to match. A
                // 48 px icon becomes 96 wide; a 120 x 80 flag becomes 130 x 86.7.
                float w = Math.Min(b.Width * 2f, cell - 10f), h = b.Height * w / b.Width;
                c.DrawImage(image, SKRect.Create(i % cols * cell + (cell - w) / 2f, i / cols * cell + (cell - h) / 2f, w, h), sampling);
            }
        });
    }

    /// <summary>
    /// Expects first + count to stay within CharacterLooks.All. The canvas is eight cells wide, so
    /// a ninth frame would land outside it.
    /// </summary>
    private static SKBitmap Cast(Dictionary<string, SKBitmap> img, int first, int count)
    {
        // Characters' eight frames in a row each, in shop order, at twice their size on the backdrop.
        const int cell = 256;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        return Gfx.Render(cell * 8, cell * count, c =>
        {
            using (var bg = SKImage.FromBitmap(img["backgrounds/mars"]))
            {
                c.DrawImage(bg, SKRect.Create(0, 0, cell * 8, cell * count), sampling);
            }

            for (int row = 0; row < count; row++)
            {
                int col = 0;
                foreach (var (name, _) in CharacterArt.Frames(CharacterLooks.All[first + row].Key))
                {
                    using var frame = SKImage.FromBitmap(img[name]);
                    c.DrawImage(frame, SKRect.Create(col++ * cell, row * cell, cell, cell), sampling);
                }
            }
        });
    }

    private static SKBitmap ThemeLoop(Dictionary<string, SKBitmap> img, string key)
    {
        // A backdrop's first half, second half and first half again, as they scroll past each other.
        return Gfx.Render(360, 1920, c =>
        {
            // Halving the canvas lets the drawing use full-size coordinates: 360 x 1920 pixels
            // show 720 x 3840 units, three backdrops of 1280. The seams appear at 640 and 1280 in
            // the PNG.
            c.Scale(0.5f);
            c.DrawBitmap(img[$"backgrounds/{key}"], 0, 0);
            c.DrawBitmap(img[$"backgrounds/{key}_b"], 0, 1280);
            c.DrawBitmap(img[$"backgrounds/{key}"], 0, 2560);
        });
    }

    private static SKBitmap Loop(Dictionary<string, SKBitmap> img)
    {
        // mars, mars_b, mars again, stacked as the game scrolls them, with the walls tiled beside.
        return Gfx.Render(360, 1920, c =>
        {
            c.Scale(0.5f);
            c.DrawBitmap(img["backgrounds/mars"], 0, 0);
            c.DrawBitmap(img["backgrounds/mars_b"], 0, 1280);
            c.DrawBitmap(img["backgrounds/mars"], 0, 2560);
            // Wall tiles use the same 1280 step as the backdrops, so their seams coincide, and
            // they come last to stay on top.
            for (int i = 0; i < 3; i++)
            {
                c.DrawBitmap(img["wall"], 0, i * 1280);
            }
        });
    }
}

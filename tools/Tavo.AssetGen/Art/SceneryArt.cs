/*
 * Paints the tall backdrops from nothing but a theme key and a half index. Half picks one painter
 * by key, and that painter works from back to front: sky, lights, distant ridges, nearer ground,
 * then loose particles; the vignette and grain go over the finished scene. Ridges are functions
 * from x to a y value, so the same function fills the ground, lines its edge and plants things on
 * it. Random layouts come from number seeds with the index added, which is what makes the two
 * halves of a theme differ. Where a generator is passed on to a helper, the order of draws is part
 * of the layout.
 */
using SkiaSharp;
using static Tavo.AssetGen.Art.Landscape;

namespace Tavo.AssetGen.Art;

/// <summary>
/// The five backdrops sold in the shop, each two 720 x 1280 halves that loop vertically like mars:
/// forest, iceland, dunes, laflame and abyss. Half 0 and half 1 of a theme differ in their sky and
/// layout but share the seam colour at both edges.
/// </summary>
public static class SceneryArt
{
    /// <summary>Shop keys with spaces removed, as the game names the pictures, in shop order.</summary>
    public static readonly IReadOnlyList<string> Keys = ["forest", "iceland", "dunes", "laflame", "abyss"];

    /// <summary>
    /// Shared base line, in pixels from the top, for the scenes. Larger y is lower and nearer, so
    /// Horizon + 250 is y 1110, in the foreground, and Horizon - 80 is y 780, in the sky.
    /// </summary>
    private const float Horizon = 860f;

    /// <summary>
    /// The key must match one of the cases exactly, including its lower case, or an
    /// ArgumentException is thrown. The index is expected to be 0 or 1: it selects positions in the
    /// painters and is added to their seeds.
    /// </summary>
    public static SKBitmap Half(string key, int index) => Gfx.Render(W, H, c =>
    {
        switch (key)
        {
            case "forest":
                Forest(c, index);
                break;
            case "iceland":
                Iceland(c, index);
                break;
            case "dunes":
                Dunes(c, index);
                break;
            case "laflame":
                Laflame(c, index);
                break;
            case "abyss":
                Abyss(c, index);
                break;
            default:
                throw new ArgumentException($"no backdrop named {key}", nameof(key));
        }

        BackgroundArt.Vignette(c);
        BackgroundArt.Grain(c, index);
    });

    private static void Forest(SKCanvas c, int index)
    {
        // The seam colour is both the first sky stop and an argument to each Ground call below, so
        // the top and bottom of the picture are tied to one value. Change it here, not in a single
        // layer.
        SKColor seam = new(0x0A, 0x16, 0x22);
        Sky(c, Horizon, [seam, new SKColor(0x10, 0x26, 0x3C), new SKColor(0x1E, 0x4A, 0x5E), new SKColor(0x4A, 0x7A, 0x6E), new SKColor(0xE8, 0xB0, 0x72)], [0f, 0.25f, 0.55f, 0.8f, 1f]);
        Stars(c, (ulong)(1100 + index), 180, 24f, Horizon - 280f, new SKColor(0xE0, 0xFF, 0xF0), 7);
        if (index == 0)
        {
            Orb(c, 180f, 300f, 70f, new SKColor(0xFF, 0xFC, 0xE8), new SKColor(0xE8, 0xEC, 0xC8), new SKColor(0x8A, 0xA8, 0x9A), new SKColor(0xE8, 0xFF, 0xE0, 0x40), 0.45f);
        }
        else
        {
            Orb(c, 560f, 240f, 34f, new SKColor(0xFF, 0xF0, 0xD0), new SKColor(0xF0, 0xC8, 0x9A), new SKColor(0x9A, 0x7A, 0x6A), new SKColor(0xFF, 0xE0, 0xB0, 0x40), 0.5f);
            Orb(c, 470f, 330f, 12f, new SKColor(0xE8, 0xFF, 0xF8), new SKColor(0xA8, 0xD8, 0xD0), new SKColor(0x5A, 0x8A, 0x8A), new SKColor(0xC8, 0xFF, 0xF0, 0x30), 0.3f);
        }

        // The warm glow sits across from the main orb: x 480 against 180 in half 0, and x 220
        // against 560 in half 1.
        Glow(c, index == 0 ? 480f : 220f, Horizon, 420f, new SKColor(0xFF, 0xC8, 0x80, 0x90));

        // Misty blue hills, then three rows of pines, each nearer, darker and greener.
        var hills = Ridge((ulong)(1200 + index), Horizon - 20f, 40f);
        Ground(c, hills, Horizon - 80f, new SKColor(0x5A, 0x8A, 0x9A), new SKColor(0x3A, 0x6A, 0x7E), seam);
        Haze(c, Horizon, 60f, new SKColor(0xE8, 0xD8, 0xB0, 0x40));
        (float Base, float Amp, float MinH, float MaxH, SKColor Body, SKColor Lit, int Count)[] rows =
        [
            (Horizon + 40f, 18f, 50f, 80f, new SKColor(0x2E, 0x5E, 0x62), new SKColor(0x5A, 0x8E, 0x84), 26),
            (Horizon + 130f, 26f, 80f, 130f, new SKColor(0x1A, 0x44, 0x44), new SKColor(0x3E, 0x7A, 0x5E), 16),
            (Horizon + 250f, 30f, 120f, 190f, new SKColor(0x0E, 0x2A, 0x2E), new SKColor(0x2A, 0x5A, 0x42), 9),
        ];
        // Rows run from far to near, because each row's ground and haze must lie over the row
        // behind it. Inside a row the pines come first, rooted 6 px below the ridge line, so the
        // ground painted next hides their feet.
        for (int row = 0; row < rows.Length; row++)
        {
            var r = rows[row];
            // Row seeds are 10 apart and the index adds only 0 or 1, so no two rows share a seed.
            // The ridge and the trees also use separate seeds, so changing the tree count leaves
            // the hill line as it was.
            var line = Ridge((ulong)(1300 + row * 10 + index), r.Base, r.Amp);
            var rng = new Rng((ulong)(1400 + row * 10 + index));
            for (int k = 0; k < r.Count; k++)
            {
                // Each tree gets its own slot and moves only within it, which avoids bare gaps and
                // heaps. With 9 trees a slot is 80 px wide, so tree 0 lands between x 8 and 72 and
                // tree 1 between 88 and 152.
                float x = (k + rng.Range(0.1f, 0.9f)) * W / r.Count;
                Pine(c, x, line(x) + 6f, rng.Range(r.MinH, r.MaxH), r.Body, r.Lit, row == 2 ? new SKColor(0x06, 0x14, 0x18, 0xC0) : null);
            }

            Ground(c, line, r.Base - r.Amp, r.Lit, r.Body, seam, 0.2f);
            Rim(c, line, Gfx.A(new SKColor(0xFF, 0xD8, 0x9A), 0.35f + 0.1f * row), 1.5f);
            // The haze thins towards the viewer: its alpha is 48, 36, then 24 for rows 0, 1 and 2.
            // The cast to byte needs a value that is not negative, which holds up to row 4.
            Haze(c, r.Base + 20f, 40f, new SKColor(0xC8, 0xE8, 0xD8, (byte)(0x30 - row * 0x0C)));
        }

        // Near forest floor: grass tufts and glowing mushrooms.
        var floor = Ridge((ulong)(1500 + index), Horizon + 330f, 16f);
        Ground(c, floor, Horizon + 300f, new SKColor(0x2A, 0x6A, 0x3A), new SKColor(0x12, 0x34, 0x26), seam, 0.25f);
        // This one generator places the blades and then the mushrooms. Changing the number of
        // blades, or the draws made for each, therefore moves the mushrooms as well.
        var grass = new Rng((ulong)(1600 + index));
        using (var blade = Gfx.Stroke(new SKColor(0x5A, 0xB8, 0x5A, 0xC0), 2f))
        {
            for (int i = 0; i < 70; i++)
            {
                float x = grass.Range(0f, W), y = floor(x) + 2f, h = grass.Range(8f, 18f), lean = grass.Range(-5f, 5f);
                c.DrawLine(x, y, x + lean, y - h, blade);
            }
        }

        for (int i = 0; i < 5; i++)
        {
            float x = grass.Range(60f, W - 60f);
            Mushroom(c, x, floor(x) + grass.Range(6f, 16f), grass.Range(8f, 14f), i % 2 == 0);
        }

        Motes(c, (ulong)(1700 + index), 26, Horizon - 120f, Horizon + 320f, new SKColor(0xE8, 0xFF, 0x6A), 1.2f, 2.4f);
    }

    /// <summary>
    /// The point (x, y) is the foot of the stem and all sizes scale with r. With r = 10 the stem
    /// rises 12 px and the cap fills the span from 12 to 20 px above the foot. The halo is painted
    /// first, so it stays behind both.
    /// </summary>
    private static void Mushroom(SKCanvas c, float x, float y, float r, bool glowing)
    {
        SKColor cap = glowing ? new SKColor(0x5A, 0xF0, 0xE0) : new SKColor(0xF0, 0x4A, 0x4A);
        if (glowing)
        {
            using var glow = Gfx.Blurred(Gfx.A(cap, 0.45f), r);
            c.DrawCircle(x, y - r, r * 1.8f, glow);
        }

        using (var stem = Gfx.Linear(new SKPoint(x - r * 0.3f, 0), new SKPoint(x + r * 0.3f, 0), [new SKColor(0xFF, 0xF4, 0xE0), new SKColor(0xC8, 0xB8, 0xA8)]))
        {
            c.DrawRoundRect(new SKRect(x - r * 0.28f, y - r * 1.2f, x + r * 0.28f, y), r * 0.2f, r * 0.2f, stem);
        }

        using var capPath = new SKPath();
        // Start angle 180 with a sweep of 180 takes the upper half of the oval. Its middle lies at
        // y - 1.2r, exactly the top of the stem, so closing the path gives the cap a flat
        // underside resting on the stem.
        capPath.AddArc(new SKRect(x - r, y - r * 2f, x + r, y - r * 0.4f), 180f, 180f);
        capPath.Close();
        using (var fill = Gfx.Radial(new SKPoint(x - r * 0.3f, y - r * 1.6f), r * 1.4f, [Gfx.Mix(cap, SKColors.White, 0.5f), cap, Gfx.Mix(cap, SKColors.Black, 0.4f)], [0f, 0.5f, 1f]))
        {
            c.DrawPath(capPath, fill);
        }

        using var dots = Gfx.Fill(Gfx.A(SKColors.White, 0.85f));
        c.DrawCircle(x - r * 0.4f, y - r * 1.45f, r * 0.14f, dots);
        c.DrawCircle(x + r * 0.3f, y - r * 1.6f, r * 0.11f, dots);
        using var ink = Gfx.Stroke(new SKColor(0x0A, 0x1A, 0x1A, 0xC0), 1.2f);
        c.DrawPath(capPath, ink);
    }

    private static void Iceland(SKCanvas c, int index)
    {
        SKColor seam = new(0x0A, 0x10, 0x2E);
        Sky(c, Horizon, [seam, new SKColor(0x14, 0x1C, 0x4A), new SKColor(0x2A, 0x3A, 0x7A), new SKColor(0x4A, 0x7A, 0xB0), new SKColor(0xB8, 0xE0, 0xF0)], [0f, 0.25f, 0.55f, 0.82f, 1f]);
        Stars(c, (ulong)(2100 + index), 220, 24f, Horizon - 260f, new SKColor(0xE0, 0xF0, 0xFF), 8);
        // The aurora follows the stars and comes before the mountains, so it veils the stars while
        // the peaks stay in front of it.
        Aurora(c, index);
        if (index == 1)
        {
            Orb(c, 170f, 250f, 40f, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xD8, 0xE8, 0xFF), new SKColor(0x7A, 0x8A, 0xC8), new SKColor(0xD8, 0xE8, 0xFF, 0x40), 0.5f);
        }

        Glow(c, index == 0 ? 360f : 520f, Horizon, 380f, new SKColor(0xD8, 0xF4, 0xFF, 0x70));

        // Snowy peaks: a lit and a shadowed face on each, then ice shelves and drifts.
        var far = Peaks((ulong)(2200 + index), Horizon + 10f, 90f, 200f, 120f, 220f);
        Ground(c, far, Horizon - 200f, new SKColor(0xF0, 0xF8, 0xFF), new SKColor(0x8A, 0xA8, 0xD8), seam, 0.35f);
        // The shade must follow the ground fill it darkens and come before the rim, or the bright
        // crest line would be dulled on falling slopes. The shelf below keeps the same order.
        PeakShade(c, far, 160f, new SKColor(0x4A, 0x5A, 0xA8, 0x90));
        Rim(c, far, Gfx.A(SKColors.White, 0.7f), 1.4f);
        Haze(c, Horizon + 20f, 60f, new SKColor(0xE8, 0xF8, 0xFF, 0x50));

        var shelf = Peaks((ulong)(2300 + index), Horizon + 120f, 30f, 70f, 160f, 260f);
        Ground(c, shelf, Horizon + 50f, new SKColor(0xC8, 0xF0, 0xFF), new SKColor(0x4A, 0x8A, 0xC8), seam, 0.25f);
        PeakShade(c, shelf, 70f, new SKColor(0x2A, 0x5A, 0xA8, 0x80));
        Rim(c, shelf, Gfx.A(SKColors.White, 0.8f), 1.6f);

        var drift = Ridge((ulong)(2400 + index), Horizon + 270f, 24f);
        Ground(c, drift, Horizon + 240f, new SKColor(0xF4, 0xFA, 0xFF), new SKColor(0x6A, 0x8A, 0xC8), seam, 0.3f);
        Rim(c, drift, Gfx.A(SKColors.White, 0.9f), 2f, 4f);
        // IceCluster goes on drawing from this generator, and the number of its draws depends on
        // how many shards it makes. A change inside it therefore shifts the clusters that come
        // after.
        var rng = new Rng((ulong)(2500 + index));
        for (int i = 0; i < 5; i++)
        {
            float x = rng.Range(50f, W - 50f);
            IceCluster(c, rng, x, drift(x) + rng.Range(6f, 22f));
        }

        // Snowfall in three sizes.
        var snow = new Rng((ulong)(2600 + index));
        for (int i = 0; i < 160; i++)
        {
            // Flakes keep to y 40 to 1220, so neither the top nor the bottom edge cuts one in two
            // where the picture loops. The radius is continuous from 0.8 to 2.6, and the blur
            // grows with it, which is why each flake needs its own paint.
            float x = snow.Range(6f, W - 6f), y = snow.Range(40f, H - 60f), r = snow.Range(0.8f, 2.6f);
            using var flake = Gfx.Blurred(Gfx.A(SKColors.White, snow.Range(0.35f, 0.85f)), r * 0.5f);
            c.DrawCircle(x, y, r, flake);
        }
    }

    /// <summary>
    /// Each band is a sum of two sines around its own base height, near y 200, 290 and 380, give or
    /// take 30. The slow wave repeats after roughly 520 to 1050 px, so a picture shows about one
    /// bend, and the faster, smaller wave breaks its regularity.
    /// </summary>
    private static void Aurora(SKCanvas c, int index)
    {
        var rng = new Rng((ulong)(2700 + index));
        SKColor[] tints = [new SKColor(0x5A, 0xFF, 0xB8), new SKColor(0x4A, 0xD8, 0xFF), new SKColor(0xC8, 0x6A, 0xFF)];
        for (int band = 0; band < 3; band++)
        {
            float baseY = 200f + band * 90f + rng.Range(-30f, 30f);
            float p = rng.Range(0f, 6.28f), f = rng.Range(0.006f, 0.012f);
            using var curtain = new SKPath();
            curtain.MoveTo(-20f, baseY);
            // The ribbon runs 20 px past both sides, so the blunt ends of the wide stroke fall
            // outside the picture.
            for (float x = -20f; x <= W + 20f; x += 10f)
            {
                curtain.LineTo(x, baseY + 50f * MathF.Sin(x * f + p) + 20f * MathF.Sin(x * 0.023f + p * 2f));
            }

            using var glow = Gfx.Stroke(Gfx.A(tints[band], 0.28f), 40f);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18f);
            c.DrawPath(curtain, glow);
            using var core = Gfx.Stroke(Gfx.A(Gfx.Mix(tints[band], SKColors.White, 0.4f), 0.35f), 6f);
            core.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
            c.DrawPath(curtain, core);

            // Vertical rays hanging from the ribbon.
            for (float x = 0; x < W; x += 14f)
            {
                // This must stay the same formula as the ribbon's, or the rays would come loose
                // from it. The length swings between 10 and 90 px and so cannot reach zero.
                float y = baseY + 50f * MathF.Sin(x * f + p) + 20f * MathF.Sin(x * 0.023f + p * 2f);
                float len = 50f + 40f * MathF.Sin(x * 0.05f + band);
                using var ray = Gfx.Linear(new SKPoint(x, y), new SKPoint(x, y + len), [Gfx.A(tints[band], 0.18f), tints[band].WithAlpha(0)]);
                ray.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
                c.DrawRect(x - 3f, y, 6f, len, ray);
            }
        }
    }

    /// <summary>
    /// Walks the ridge from left to right in 4 px steps and lays a fading strip wherever y grows,
    /// that is, where the land drops. Rising and level stretches get nothing. Clipping to the area
    /// below the ridge keeps the strips, which start 1 px high, from spilling into the sky; the
    /// Restore at the end lifts that clip for later drawing.
    /// </summary>
    private static void PeakShade(SKCanvas c, Func<float, float> ridge, float depth, SKColor shade)
    {
        // Shadow under every falling flank, fading with depth, so the ridges read as lit from the left.
        using SKPath ground = Below(ridge);
        c.Save();
        c.ClipPath(ground, SKClipOperation.Intersect, true);
        const float step = 4f;
        float prev = ridge(0);
        for (float x = step; x <= W; x += step)
        {
            float y = ridge(x);
            if (y > prev + 0.05f)
            {
                // Steepness scales the shade's own alpha between half and full. A drop of 2 px
                // over a 4 px step gives 0.5, so 75% of the alpha; drops of 4 px or more give all
                // of it.
                float steep = Math.Clamp((y - prev) / step, 0f, 1f);
                using var fill = Gfx.Linear(new SKPoint(0, prev), new SKPoint(0, prev + depth), [Gfx.A(shade, shade.Alpha / 255f * (0.5f + 0.5f * steep)), shade.WithAlpha(0)]);
                // The extra half pixel of width makes neighbouring strips overlap, so no light
                // hairlines show between them.
                c.DrawRect(x - step, prev - 1f, step + 0.5f, depth, fill);
            }

            prev = y;
        }

        c.Restore();
    }

    /// <summary>
    /// Shards stand 8 px apart around x on a common base line, and each is drawn whole before the
    /// next, so later ones overlap earlier ones. The halo comes first and stays behind them all.
    /// </summary>
    private static void IceCluster(SKCanvas c, Rng rng, float x, float y)
    {
        using (var glow = Gfx.Blurred(new SKColor(0x9A, 0xE8, 0xFF, 0x50), 10f))
        {
            c.DrawOval(x, y - 8f, 24f, 14f, glow);
        }

        int count = rng.Int(2, 5);
        for (int k = 0; k < count; k++)
        {
            float h = rng.Range(14f, 34f), w = h * 0.28f, lean = rng.Range(-0.35f, 0.35f);
            // Dividing by 2f keeps the half steps: 3 shards stand at -12, -4 and +4 px from x, and
            // 4 shards at -16, -8, 0 and +8.
            float bx = x + (k - count / 2f) * 8f;
            var tip = new SKPoint(bx + lean * h, y - h);
            using var shard = Gfx.Polygon([new SKPoint(bx - w, y), tip, new SKPoint(bx + w, y)]);
            using var fill = Gfx.Linear(tip, new SKPoint(bx, y), [SKColors.White, new SKColor(0xA8, 0xEC, 0xFF), new SKColor(0x3A, 0x8A, 0xE0)]);
            c.DrawPath(shard, fill);
            // Only the left half of the shard, from its left corner to the middle of its base,
            // gets the white overlay. This matches the light from the left in PeakShade.
            using var lit = Gfx.Polygon([new SKPoint(bx - w, y), tip, new SKPoint(bx, y)]);
            using var litFill = Gfx.Fill(Gfx.A(SKColors.White, 0.4f));
            c.DrawPath(lit, litFill);
            using var edge = Gfx.Stroke(new SKColor(0x1A, 0x2A, 0x6A, 0xC0), 1f);
            c.DrawPath(shard, edge);
        }
    }

    private static void Dunes(SKCanvas c, int index)
    {
        SKColor seam = new(0x24, 0x10, 0x26);
        Sky(c, Horizon, [seam, new SKColor(0x3A, 0x1A, 0x48), new SKColor(0x8A, 0x3A, 0x6A), new SKColor(0xE8, 0x7A, 0x5A), new SKColor(0xFF, 0xC8, 0x7A), new SKColor(0xFF, 0xEA, 0xB0)], [0f, 0.2f, 0.45f, 0.7f, 0.88f, 1f]);
        Stars(c, (ulong)(3100 + index), 90, 24f, 420f, new SKColor(0xFF, 0xF0, 0xE0), 4);
        float sunX = index == 0 ? 470f : 230f;
        Glow(c, sunX, Horizon - 80f, 520f, new SKColor(0xFF, 0xE0, 0x9A, 0xA0));
        Orb(c, sunX, Horizon - 80f, 78f, new SKColor(0xFF, 0xFF, 0xF0), new SKColor(0xFF, 0xE8, 0x9A), new SKColor(0xFF, 0xA8, 0x5A), new SKColor(0xFF, 0xF0, 0xC0, 0x80), 0f);

        // Thin heat-haze bands across the sun.
        using (var band = Gfx.Fill(new SKColor(0xFF, 0xA0, 0x70, 0x60)))
        {
            // The bands lie at y 800, 811, 822 and 833 and are 3, 4, 5 and 6 px high, so they
            // thicken downwards. They must follow the orb to cross it.
            for (int i = 0; i < 4; i++)
            {
                c.DrawRect(sunX - 90f, Horizon - 60f + i * 11f, 180f, 3f + i, band);
            }
        }

        var mesas = Peaks((ulong)(3200 + index), Horizon + 20f, 30f, 70f, 200f, 320f);
        Ground(c, mesas, Horizon - 60f, new SKColor(0xE0, 0x8A, 0x7A), new SKColor(0xB0, 0x5A, 0x6A), seam, 0.3f);
        Haze(c, Horizon + 10f, 60f, new SKColor(0xFF, 0xD0, 0xA0, 0x60));

        // Golden dunes with sharp crests: sunlit windward faces, violet lee shadows.
        (float Base, float Amp, SKColor Lit, SKColor Shade, ulong Seed)[] layers =
        [
            (Horizon + 70f, 26f, new SKColor(0xFF, 0xC8, 0x80), new SKColor(0xC0, 0x6A, 0x5A), 3300),
            (Horizon + 170f, 40f, new SKColor(0xFF, 0xB0, 0x60), new SKColor(0xA0, 0x4A, 0x4A), 3400),
            (Horizon + 300f, 50f, new SKColor(0xF0, 0x94, 0x48), new SKColor(0x7A, 0x30, 0x3A), 3500),
        ];
        // From far to near, each crest function drives the fill, the shadow, the rim and the
        // ripples, so all four agree on the dune's shape. The fill already leans 60% towards the
        // shade colour, and PeakShade then deepens the falling side.
        foreach (var layer in layers)
        {
            var crest = SharpRidge(layer.Seed + (ulong)index, layer.Base, layer.Amp);
            Ground(c, crest, layer.Base - layer.Amp, layer.Lit, Gfx.Mix(layer.Lit, layer.Shade, 0.6f), seam, 0.35f);
            PeakShade(c, crest, 90f, Gfx.A(layer.Shade, 0.6f));
            Rim(c, crest, new SKColor(0xFF, 0xF0, 0xC8, 0xB0), 1.8f, 4f);
            Ripples(c, crest, layer.Seed + (ulong)index);
        }

        var rng = new Rng((ulong)(3600 + index));
        // This repeats the seed, base and amplitude of the last layer above, so it gives the same
        // curve and the cacti stand on the nearest dune. Change the two together.
        var near = SharpRidge((ulong)(3500 + index), Horizon + 300f, 50f);
        for (int i = 0; i < 3; i++)
        {
            // One cactus per 240 px slot: x falls in 30 to 130, 270 to 370 or 510 to 610. The
            // widest cactus reaches about 40 px to either side, so neighbours, at least 140 px
            // apart, cannot touch.
            float x = 80f + i * 240f + rng.Range(-50f, 50f);
            Cactus(c, x, near(x) + rng.Range(20f, 50f), rng.Range(50f, 80f), rng);
        }
    }

    /// <summary>
    /// The random values are drawn once, when the curve is built. The returned function only
    /// computes, so it gives the same y for the same x however often and in whatever order it is
    /// called.
    /// </summary>
    private static Func<float, float> SharpRidge(ulong seed, float baseY, float amp)
    {
        // |sin| folds give dunes their knife-edge crests.
        var rng = new Rng(seed);
        float p1 = rng.Range(0f, 6.28f), p2 = rng.Range(0f, 6.28f), f1 = rng.Range(0.005f, 0.009f);
        // Crests fall where the folded sine is zero, 350 to 630 px apart. The result lies between
        // baseY - amp and baseY + amp / 4: with base 1030 and amp 40, from y 990 to 1040.
        return x => baseY - amp * (0.75f * (1f - MathF.Abs(MathF.Sin(x * f1 + p1))) + 0.25f * MathF.Sin(x * 0.017f + p2));
    }

    /// <summary>
    /// Each ripple copies the ridge's own shape 20 to 70 px further down, with a 3 px wave added,
    /// so it follows the slope of the dune. A ripple may run to x 740; the ridge function has
    /// values there too, and the canvas cuts off the rest.
    /// </summary>
    private static void Ripples(SKCanvas c, Func<float, float> ridge, ulong seed)
    {
        var rng = new Rng(seed + 50);
        using var ripple = Gfx.Stroke(new SKColor(0x7A, 0x30, 0x3A, 0x40), 1.4f);
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Range(0f, W - 120f), dy = rng.Range(20f, 70f), len = rng.Range(60f, 140f);
            using var path = new SKPath();
            path.MoveTo(x, ridge(x) + dy);
            for (float t = 10f; t <= len; t += 10f)
            {
                path.LineTo(x + t, ridge(x + t) + dy + 3f * MathF.Sin(t * 0.08f));
            }

            c.DrawPath(path, ripple);
        }
    }

    /// <summary>
    /// Trunk and arms are gathered in one path and merged before painting, so that the outline
    /// follows the whole silhouette and does not cross the plant at the joints. All widths follow
    /// from h: at h = 60 the trunk is about 19 px wide.
    /// </summary>
    private static void Cactus(SKCanvas c, float x, float baseY, float h, Rng rng)
    {
        SKColor body = new(0x2A, 0x6A, 0x4A), lit = new(0x6A, 0xC0, 0x7A), ink = new(0x1A, 0x0E, 0x1E, 0xD0);
        float w = h * 0.16f;
        using var shape = new SKPath();
        shape.AddRoundRect(new SKRect(x - w, baseY - h, x + w, baseY), w, w);
        float side = rng.Next() < 0.5 ? -1f : 1f;
        float armY = baseY - h * rng.Range(0.45f, 0.6f);
        // The first pass makes the longer arm, on the side drawn at random, and the second a
        // lower, shorter one opposite. An arm tops out at 0.95h at most (0.6 + 0.35), which keeps
        // it below the crown of the trunk.
        foreach (float s in new[] { side, -side })
        {
            float ax = x + s * w * 2.4f, top = armY - h * (s == side ? 0.35f : 0.22f), y0 = armY + (s == side ? 0f : h * 0.12f);
            // The bar runs from the trunk's centre to the arm and is lengthened by 0.7w on the
            // outer side only. It thus ends flush with the outer edge of the upright added next.
            shape.AddRoundRect(new SKRect(Math.Min(x, ax) - (s < 0 ? w * 0.7f : 0f), y0 - w * 0.7f, Math.Max(x, ax) + (s > 0 ? w * 0.7f : 0f), y0 + w * 0.7f), w * 0.7f, w * 0.7f);
            shape.AddRoundRect(new SKRect(ax - w * 0.7f, top, ax + w * 0.7f, y0 + w * 0.7f), w * 0.7f, w * 0.7f);
        }

        using var merged = shape.Simplify() ?? new SKPath(shape);
        using (var fill = Gfx.Linear(new SKPoint(x - w * 3f, 0), new SKPoint(x + w * 3f, 0), [lit, body, Gfx.Mix(body, SKColors.Black, 0.3f)]))
        {
            c.DrawPath(merged, fill);
        }

        using var rib = Gfx.Stroke(Gfx.A(new SKColor(0x1A, 0x4A, 0x32), 0.6f), 1f);
        c.DrawLine(x - w * 0.35f, baseY - h + w, x - w * 0.35f, baseY - 2f, rib);
        c.DrawLine(x + w * 0.35f, baseY - h + w, x + w * 0.35f, baseY - 2f, rib);
        using var outline = Gfx.Stroke(ink, 1.6f);
        c.DrawPath(merged, outline);
    }

    private static void Laflame(SKCanvas c, int index)
    {
        SKColor seam = new(0x14, 0x06, 0x0C);
        Sky(c, Horizon, [seam, new SKColor(0x2A, 0x08, 0x14), new SKColor(0x5A, 0x10, 0x1A), new SKColor(0xA8, 0x2A, 0x1A), new SKColor(0xFF, 0x7A, 0x2A)], [0f, 0.25f, 0.55f, 0.82f, 1f]);

        // Ash clouds lit from below.
        var smoke = new Rng((ulong)(4100 + index));
        for (int i = 0; i < 10; i++)
        {
            float x = smoke.Range(0f, W), y = smoke.Range(120f, 620f);
            using var cloud = Gfx.Blurred(new SKColor(0x1A, 0x06, 0x10, 0x70), 30f);
            c.DrawOval(x, y, smoke.Range(120f, 220f), smoke.Range(30f, 60f), cloud);
            using var lit = Gfx.Blurred(new SKColor(0xFF, 0x5A, 0x2A, 0x28), 24f);
            c.DrawOval(x, y + 30f, smoke.Range(90f, 160f), 20f, lit);
        }

        float volcanoX = index == 0 ? 250f : 500f;
        Glow(c, volcanoX, Horizon - 150f, 360f, new SKColor(0xFF, 0x6A, 0x1A, 0x80));
        // The volcano stands on y 890 and is painted before the nearer peaks, which then overlap
        // its foot. Its height of 300 or 240 puts the crater at y 590 or 650.
        Volcano(c, volcanoX, Horizon + 30f, index == 0 ? 300f : 240f, index);

        var far = Peaks((ulong)(4200 + index), Horizon + 40f, 40f, 100f, 140f, 240f);
        Ground(c, far, Horizon - 60f, new SKColor(0x5A, 0x18, 0x1E), new SKColor(0x3A, 0x0C, 0x16), seam, 0.3f);
        Rim(c, far, new SKColor(0xFF, 0x7A, 0x3A, 0x90), 1.4f);
        Haze(c, Horizon + 40f, 60f, new SKColor(0xFF, 0x5A, 0x1E, 0x40));

        var mid = Peaks((ulong)(4300 + index), Horizon + 170f, 30f, 80f, 120f, 220f);
        Ground(c, mid, Horizon + 90f, new SKColor(0x3A, 0x12, 0x1A), new SKColor(0x22, 0x08, 0x12), seam, 0.2f);
        Rim(c, mid, new SKColor(0xFF, 0x9A, 0x4A, 0xA0), 1.6f, 4f);
        LavaCracks(c, mid, (ulong)(4400 + index));

        // A lava river across the foreground, with a dark basalt bank beyond it.
        float riverY = Horizon + 290f;
        // The river is one closed shape: along its upper edge from left to right, then back along
        // the lower edge, about 40 px further down. Despite its name, far2 is the lower edge,
        // nearer the viewer. The 6 px step divides the 720 px width evenly, so both passes reach
        // the picture's sides.
        using (var river = new SKPath())
        {
            var bank = Ridge((ulong)(4500 + index), riverY, 10f);
            var far2 = Ridge((ulong)(4600 + index), riverY + 40f, 8f);
            river.MoveTo(0, bank(0));
            for (float x = 0; x <= W; x += 6f)
            {
                river.LineTo(x, bank(x));
            }

            for (float x = W; x >= 0; x -= 6f)
            {
                river.LineTo(x, far2(x));
            }

            river.Close();
            using var glow = Gfx.Blurred(new SKColor(0xFF, 0x6A, 0x1A, 0xA0), 18f);
            c.DrawPath(river, glow);
            using var fill = Gfx.Linear(new SKPoint(0, riverY - 10f), new SKPoint(0, riverY + 40f), [new SKColor(0xFF, 0xF0, 0x8A), new SKColor(0xFF, 0x9A, 0x2A), new SKColor(0xE0, 0x3A, 0x12)]);
            c.DrawPath(river, fill);
            var flow = new Rng((ulong)(4700 + index));
            using var crust = Gfx.Stroke(new SKColor(0x6A, 0x1A, 0x0E, 0x90), 2f);
            for (int i = 0; i < 16; i++)
            {
                // Starting 8 to 30 px below the upper edge keeps the crust streaks within the
                // ribbon, which is roughly 40 px deep.
                float x = flow.Range(0f, W), y = bank(x) + flow.Range(8f, 30f);
                c.DrawLine(x, y, x + flow.Range(14f, 40f), y + flow.Range(-2f, 2f), crust);
            }
        }

        var near = Ridge((ulong)(4800 + index), Horizon + 350f, 22f, 0.3f);
        Ground(c, near, Horizon + 320f, new SKColor(0x2A, 0x10, 0x16), new SKColor(0x18, 0x06, 0x0E), seam, 0.15f);
        Rim(c, near, new SKColor(0xFF, 0x8A, 0x3A, 0xC0), 2f, 5f);
        LavaCracks(c, near, (ulong)(4900 + index));

        // Embers drifting up.
        Motes(c, (ulong)(5000 + index), 60, 60f, H - 80f, new SKColor(0xFF, 0x8A, 0x2A), 0.8f, 2f);
    }

    /// <summary>
    /// Here crater is half the width of the mouth. The sides curve from there to feet 1.3 heights
    /// away: with x 250 and height 300 they lie at x -140 and 640, so the left foot is off the
    /// picture. Lava runs are painted before the mouth, whose glow covers their starting points.
    /// </summary>
    private static void Volcano(SKCanvas c, float x, float baseY, float height, int index)
    {
        float top = baseY - height, crater = 36f;
        using var cone = new SKPath();
        cone.MoveTo(x - height * 1.3f, baseY);
        cone.QuadTo(x - height * 0.4f, baseY - height * 0.5f, x - crater, top);
        cone.LineTo(x + crater, top);
        cone.QuadTo(x + height * 0.4f, baseY - height * 0.5f, x + height * 1.3f, baseY);
        cone.Close();
        using (var fill = Gfx.Linear(new SKPoint(x - height, 0), new SKPoint(x + height, 0), [new SKColor(0x6A, 0x1E, 0x22), new SKColor(0x3A, 0x0E, 0x18), new SKColor(0x22, 0x06, 0x10)]))
        {
            c.DrawPath(cone, fill);
        }

        // Lava runs down from the rim.
        var rng = new Rng((ulong)(5100 + index));
        for (int i = 0; i < 4; i++)
        {
            float sx = x + rng.Range(-crater * 0.8f, crater * 0.8f);
            using var run = new SKPath();
            run.MoveTo(sx, top);
            float len = rng.Range(height * 0.35f, height * 0.8f);
            // A run leans to the side of the crater on which it starts, so lava flows outwards.
            // The 0.01 stops the sign from being 0 at the exact centre, where the run would
            // otherwise drop straight down.
            float drift = MathF.Sign(sx - x + 0.01f) * len * rng.Range(0.5f, 1.1f);
            run.CubicTo(sx + drift * 0.2f, top + len * 0.3f, sx + drift * 0.8f, top + len * 0.6f, sx + drift, top + len);
            using var glow = Gfx.Stroke(new SKColor(0xFF, 0x6A, 0x1A, 0x90), 9f);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5f);
            c.DrawPath(run, glow);
            using var core = Gfx.Stroke(new SKColor(0xFF, 0xC8, 0x5A), 2.6f);
            c.DrawPath(run, core);
        }

        using (var mouth = Gfx.Blurred(new SKColor(0xFF, 0xC0, 0x5A, 0xE0), 8f))
        {
            c.DrawOval(x, top + 2f, crater, 8f, mouth);
        }

        // A plume rising out of the crater.
        for (int i = 0; i < 6; i++)
        {
            float py = top - 30f - i * 40f, px = x + MathF.Sin(i * 0.9f) * 20f + i * 8f;
            // Puffs grow, rise 40 px each and fade. The alphas go from 176 down to 76 here and
            // from 64 down to 24 for the lit side. Both subtractions stay in byte range up to i =
            // 8; a longer plume needs smaller steps.
            using var puff = Gfx.Blurred(new SKColor(0x3A, 0x10, 0x18, (byte)(0xB0 - i * 0x14)), 14f + i * 3f);
            c.DrawCircle(px, py, 26f + i * 9f, puff);
            using var lit = Gfx.Blurred(new SKColor(0xFF, 0x6A, 0x2A, (byte)(0x40 - i * 0x08)), 12f);
            c.DrawCircle(px - 6f, py + 10f, 18f + i * 6f, lit);
        }

        using var rim = Gfx.Stroke(new SKColor(0xFF, 0x8A, 0x3A, 0x80), 1.6f);
        c.DrawPath(cone, rim);
    }

    /// <summary>
    /// Each crack is a broken line of four segments, each going down by 4 to 14 px with a sideways
    /// jitter of up to 14. It is stroked twice, a blurred wide glow and then a thin bright core on
    /// the same path.
    /// </summary>
    private static void LavaCracks(SKCanvas c, Func<float, float> ridge, ulong seed)
    {
        var rng = new Rng(seed);
        for (int i = 0; i < 8; i++)
        {
            float x = rng.Range(20f, W - 20f), y = ridge(x) + rng.Range(14f, 60f);

            // A crack runs up to 56 px down; it must fade out before the seam at the bottom edge.
            y = Math.Min(y, H - 110f);
            using var crack = new SKPath();
            crack.MoveTo(x, y);
            float cx = x, cy = y;
            for (int s = 0; s < 4; s++)
            {
                cx += rng.Range(-14f, 14f);
                cy += rng.Range(4f, 14f);
                crack.LineTo(cx, cy);
            }

            using var glow = Gfx.Stroke(new SKColor(0xFF, 0x5A, 0x1A, 0x90), 6f);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
            c.DrawPath(crack, glow);
            using var core = Gfx.Stroke(new SKColor(0xFF, 0xC0, 0x5A, 0xE0), 1.6f);
            c.DrawPath(crack, core);
        }
    }

    private static void Abyss(SKCanvas c, int index)
    {
        SKColor seam = new(0x02, 0x08, 0x1E);
        Sky(c, Horizon + 200f, [seam, new SKColor(0x04, 0x1E, 0x42), new SKColor(0x0A, 0x3E, 0x66), new SKColor(0x12, 0x5E, 0x7E), new SKColor(0x1E, 0x7E, 0x8A)], [0f, 0.25f, 0.55f, 0.8f, 1f]);

        // Light shafts slanting down from far above.
        var rays = new Rng((ulong)(6100 + index));
        for (int i = 0; i < 7; i++)
        {
            float x = rays.Range(-100f, W), width = rays.Range(30f, 90f), slant = rays.Range(120f, 220f);
            // A shaft is 60 px wider at its foot than at the top and leans right by 120 to 220 px.
            // Since all of them lean that way, starts from x -100 are allowed so that the left
            // side gets light too.
            using var shaft = Gfx.Polygon([new SKPoint(x, 0f), new SKPoint(x + width, 0f), new SKPoint(x + width + slant + 60f, Horizon + 120f), new SKPoint(x + slant, Horizon + 120f)]);
            // The alpha is zero at both ends and highest halfway, so a shaft adds nothing at the
            // top edge and does not disturb the seam colour there.
            using var fill = Gfx.Linear(new SKPoint(0, 0), new SKPoint(0, Horizon + 120f), [new SKColor(0x8A, 0xF0, 0xFF, 0x00), new SKColor(0x8A, 0xF0, 0xFF, 0x22), new SKColor(0x8A, 0xF0, 0xFF, 0x00)], [0f, 0.5f, 1f]);
            fill.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12f);
            c.DrawPath(shaft, fill);
        }

        Motes(c, (ulong)(6200 + index), 90, 40f, H - 60f, new SKColor(0x8A, 0xFF, 0xF0), 0.6f, 1.4f);
        var jelly = new Rng((ulong)(6300 + index));
        for (int i = 0; i < 3; i++)
        {
            // Arguments are evaluated from left to right, so x, y and r are drawn first and the
            // tentacles then continue the same sequence. The base heights of 180, 380 and 580 with
            // 40 px of play keep the three in separate bands.
            Jellyfish(c, jelly.Range(90f, W - 90f), 180f + i * 200f + jelly.Range(-40f, 40f), jelly.Range(22f, 38f), i % 2 == 0 ? new SKColor(0xFF, 0x7A, 0xE8) : new SKColor(0x7A, 0xE8, 0xFF), jelly);
        }

        // The school swims towards the middle: from x 520 it faces left in half 0, and from x 180
        // it faces right in half 1.
        Fish(c, index == 0 ? 520f : 180f, index == 0 ? 560f : 640f, index == 0 ? -1f : 1f, new Rng((ulong)(6400 + index)));

        // Seabed: far rocks, reef with corals and kelp, near sand.
        var far = Peaks((ulong)(6500 + index), Horizon + 60f, 40f, 120f, 120f, 220f);
        Ground(c, far, Horizon - 60f, new SKColor(0x16, 0x4A, 0x66), new SKColor(0x0A, 0x2A, 0x4A), seam, 0.3f);
        Haze(c, Horizon + 40f, 80f, new SKColor(0x3A, 0xA8, 0xB8, 0x30));
        var reef = Ridge((ulong)(6600 + index), Horizon + 190f, 34f, 0.3f);
        // Kelp, corals and anemone positions share this generator in that order, so a change to
        // the kelp's draws moves everything planted after it. Kelp is painted before the reef's
        // ground, which buries its roots 10 px deep; corals come after it, because they stand on
        // the face of the reef.
        var rng = new Rng((ulong)(6700 + index));
        for (int i = 0; i < 7; i++)
        {
            float x = rng.Range(20f, W - 20f);
            Kelp(c, x, reef(x) + 10f, rng.Range(120f, 240f), rng);
        }

        Ground(c, reef, Horizon + 150f, new SKColor(0x1E, 0x5A, 0x6A), new SKColor(0x0A, 0x2A, 0x44), seam, 0.25f);
        Rim(c, reef, new SKColor(0x8A, 0xF0, 0xF0, 0x70), 1.5f);
        for (int i = 0; i < 6; i++)
        {
            float x = rng.Range(40f, W - 40f);
            Coral(c, x, reef(x) + rng.Range(6f, 20f), rng.Range(30f, 60f), i % 3, rng);
        }

        var sand = Ridge((ulong)(6800 + index), Horizon + 330f, 18f);
        Ground(c, sand, Horizon + 310f, new SKColor(0x2A, 0x6A, 0x78), new SKColor(0x0C, 0x2A, 0x44), seam, 0.2f);
        Rim(c, sand, new SKColor(0xA8, 0xFF, 0xF0, 0x80), 1.6f, 4f);
        for (int i = 0; i < 4; i++)
        {
            float x = rng.Range(60f, W - 60f);
            Anemone(c, x, sand(x) + rng.Range(8f, 18f), rng.Range(10f, 16f), i % 2 == 0 ? new SKColor(0xFF, 0x8A, 0x5A) : new SKColor(0xC8, 0x7A, 0xFF));
        }

        // Bubbles rising from the reef.
        var bubbles = new Rng((ulong)(6900 + index));
        for (int i = 0; i < 40; i++)
        {
            float x = bubbles.Range(20f, W - 20f), y = bubbles.Range(60f, Horizon + 200f), r = bubbles.Range(1.5f, 5f);
            using var ring = Gfx.Stroke(new SKColor(0xC8, 0xFF, 0xFF, 0x70), 1f);
            c.DrawCircle(x, y, r, ring);
            using var shine = Gfx.Fill(new SKColor(0xFF, 0xFF, 0xFF, 0x90));
            c.DrawCircle(x - r * 0.35f, y - r * 0.35f, r * 0.3f, shine);
        }
    }

    private static void Jellyfish(SKCanvas c, float x, float y, float r, SKColor tint, Rng rng)
    {
        using (var glow = Gfx.Blurred(Gfx.A(tint, 0.35f), r * 0.8f))
        {
            c.DrawCircle(x, y, r * 1.5f, glow);
        }

        using var tentacle = Gfx.Stroke(Gfx.A(Gfx.Mix(tint, SKColors.White, 0.3f), 0.5f), 1.6f);
        for (int k = 0; k < 5; k++)
        {
            float tx = x - r * 0.7f + k * r * 0.35f;
            using var path = new SKPath();
            path.MoveTo(tx, y);
            float len = rng.Range(r * 1.6f, r * 2.6f);
            path.CubicTo(tx + 6f, y + len * 0.3f, tx - 6f, y + len * 0.6f, tx + 3f, y + len);
            c.DrawPath(path, tentacle);
        }

        using var bell = new SKPath();
        // The upper half of this oval ends at y - 0.2r on both sides. The two curves that follow
        // start from its right end, dip to y + 0.1r in the middle and return to its left end,
        // which closes the bell without a step. The tentacles are painted earlier and show faintly
        // through it.
        bell.AddArc(new SKRect(x - r, y - r, x + r, y + r * 0.6f), 180f, 180f);
        bell.QuadTo(x + r * 0.5f, y + r * 0.05f, x, y + r * 0.1f);
        bell.QuadTo(x - r * 0.5f, y + r * 0.05f, x - r, y - r * 0.2f);
        bell.Close();
        using (var fill = Gfx.Radial(new SKPoint(x - r * 0.2f, y - r * 0.5f), r * 1.3f, [Gfx.A(SKColors.White, 0.85f), Gfx.A(tint, 0.7f), Gfx.A(tint, 0.3f)], [0f, 0.45f, 1f]))
        {
            c.DrawPath(bell, fill);
        }

        using var edge = Gfx.Stroke(Gfx.A(Gfx.Mix(tint, SKColors.White, 0.5f), 0.8f), 1.2f);
        c.DrawPath(bell, edge);
    }

    /// <summary>
    /// The direction must be 1 or -1, since it mirrors each x offset and also scales the length.
    /// For a fish of size 10 facing right, the nose is at +10, the tail joins at -10 and the tail
    /// tips are at -15, 4.5 px up and down.
    /// </summary>
    private static void Fish(SKCanvas c, float x, float y, float dir, Rng rng)
    {
        // A small school in silhouette.
        using var fill = Gfx.Fill(new SKColor(0x06, 0x1E, 0x38, 0xB0));
        for (int i = 0; i < 7; i++)
        {
            float fx = x + rng.Range(-70f, 70f), fy = y + rng.Range(-40f, 40f), s = rng.Range(7f, 12f);
            using var body = new SKPath();
            body.MoveTo(fx + dir * s, fy);
            body.QuadTo(fx, fy - s * 0.5f, fx - dir * s, fy);
            body.LineTo(fx - dir * s * 1.5f, fy - s * 0.45f);
            body.LineTo(fx - dir * s * 1.5f, fy + s * 0.45f);
            body.LineTo(fx - dir * s, fy);
            body.QuadTo(fx, fy + s * 0.5f, fx + dir * s, fy);
            body.Close();
            c.DrawPath(body, fill);
        }
    }

    private static void Kelp(SKCanvas c, float x, float baseY, float h, Rng rng)
    {
        float phase = rng.Range(0f, 6.28f);
        using var stalk = new SKPath();
        stalk.MoveTo(x, baseY);
        for (float t = 10f; t <= h; t += 10f)
        {
            // The sway is multiplied by t / h, so it is zero at the root and nears 14 px at the
            // tip; without this the base would slide off its planting point.
            stalk.LineTo(x + 14f * MathF.Sin(t * 0.03f + phase) * (t / h), baseY - t);
        }

        using var glow = Gfx.Stroke(new SKColor(0x1A, 0x6A, 0x5A, 0xA0), 9f);
        c.DrawPath(stalk, glow);
        using var core = Gfx.Stroke(new SKColor(0x3A, 0xA8, 0x7A, 0xB0), 3f);
        c.DrawPath(stalk, core);
        using var leaf = Gfx.Fill(new SKColor(0x2A, 0x8A, 0x6A, 0xA0));
        // Leaves sit at t = 30, 56, 82 and so on, using the same sway formula as the stalk so that
        // they stay attached. The whole part of t / 26 is then 1, 2, 3, which alternates the
        // sides, beginning on the left.
        for (float t = 30f; t < h; t += 26f)
        {
            float lx = x + 14f * MathF.Sin(t * 0.03f + phase) * (t / h), ly = baseY - t;
            float side = (int)(t / 26f) % 2 == 0 ? 1f : -1f;
            // Save and Restore confine the rotation to one leaf. Turning by 40 degrees on the
            // right and -40 on the left makes both sides droop.
            c.Save();
            c.RotateDegrees(side * 40f, lx, ly);
            c.DrawOval(lx + side * 8f, ly, 9f, 3.5f, leaf);
            c.Restore();
        }
    }

    /// <summary>
    /// The kind is an index into the three colours and must be 0, 1 or 2; the caller passes i % 3.
    /// </summary>
    private static void Coral(SKCanvas c, float x, float baseY, float h, int kind, Rng rng)
    {
        SKColor[] colours = [new SKColor(0xFF, 0x6A, 0x8A), new SKColor(0xFF, 0xA0, 0x4A), new SKColor(0xB8, 0x6A, 0xFF)];
        SKColor tint = colours[kind];
        using var glow = Gfx.Blurred(Gfx.A(tint, 0.3f), 12f);
        c.DrawOval(x, baseY - h * 0.5f, h * 0.6f, h * 0.5f, glow);
        using var branch = Gfx.Stroke(tint, 4f);
        using var tip = Gfx.Fill(Gfx.Mix(tint, SKColors.White, 0.5f));
        // Angle 0 points straight up. From depth 3 each branch splits in two, giving 1 + 2 + 4 + 8
        // = 15 lines and 8 round tips. Lengths shrink by 0.7 each time, and the recursion ends at
        // depth 0. The left subtree makes all its random draws before the right one.
        void Grow(float bx, float by, float angle, float len, int depth)
        {
            float ex = bx + MathF.Sin(angle) * len, ey = by - MathF.Cos(angle) * len;
            // The single paint is shared by the whole recursion, so the width must be set before
            // each line: 5.4, 4.1, 2.8, then 1.5 px.
            branch.StrokeWidth = 1.5f + depth * 1.3f;
            c.DrawLine(bx, by, ex, ey, branch);
            if (depth == 0)
            {
                c.DrawCircle(ex, ey, 2.2f, tip);
                return;
            }

            Grow(ex, ey, angle - rng.Range(0.3f, 0.6f), len * 0.7f, depth - 1);
            Grow(ex, ey, angle + rng.Range(0.3f, 0.6f), len * 0.7f, depth - 1);
        }

        Grow(x, baseY, rng.Range(-0.15f, 0.15f), h * 0.4f, 3);
    }

    private static void Anemone(SKCanvas c, float x, float baseY, float r, SKColor tint)
    {
        using var glow = Gfx.Blurred(Gfx.A(tint, 0.45f), r * 0.8f);
        c.DrawOval(x, baseY - r * 0.6f, r * 1.4f, r, glow);
        using var arm = Gfx.Stroke(Gfx.Mix(tint, SKColors.White, 0.25f), 2.2f);
        for (int k = 0; k < 9; k++)
        {
            // The nine arms fan from -70 to +70 degrees in steps of 17.5, with k = 4 upright. That
            // arm reaches 1.3r up, while the outermost ones reach about 1.13r sideways and only
            // 0.44r up.
            float a = (-70f + k * 17.5f) * MathF.PI / 180f;
            using var path = new SKPath();
            path.MoveTo(x, baseY);
            path.QuadTo(x + MathF.Sin(a) * r * 0.6f, baseY - r * 0.9f, x + MathF.Sin(a) * r * 1.2f, baseY - MathF.Cos(a) * r * 1.3f);
            c.DrawPath(path, arm);
        }

        // The body comes last, to cover the point where the arms meet.
        using var body = Gfx.Radial(new SKPoint(x, baseY - 2f), r * 0.6f, [Gfx.Mix(tint, SKColors.White, 0.4f), tint]);
        c.DrawOval(x, baseY, r * 0.55f, r * 0.3f, body);
    }
}

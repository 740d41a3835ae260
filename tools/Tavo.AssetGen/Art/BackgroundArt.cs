/*
 * Paints one half of the backdrop per call to Half, back to front on a single canvas: sky, moon or
 * planets, glow, land, then vignette and grain over it all. The order matters because each layer
 * covers parts of the ones before it. Placement comes from generators with fixed seeds, mostly
 * offset by the half's index, so a half can be drawn again with the same layout. Adding or
 * reordering a draw from a generator shifts everything that is drawn from it later. The land is
 * placed relative to Horizon, while the moon and planets have fixed coordinates.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>
/// The "mars" backdrop: one 720 x 2560 strip that repeats vertically, cut into two halves.
/// Each half is a dusk horizon: starry indigo sky, a warm glow, layered dunes fading to the
/// deep indigo where the next half's sky begins, so both joins are the same flat colour.
/// </summary>
public static class BackgroundArt
{
    public const int W = 720;
    public const int H = 1280;
    /// <summary>
    /// In pixels from the top. The foreground is centred 290 below it, at 1150, which leaves 130
    /// pixels to fade out before H; a larger value shortens that fade.
    /// </summary>
    private const float Horizon = 860f;
    /// <summary>
    /// The sky gradient starts with this colour and the dune and foreground gradients end with it.
    /// Changing it at only one end would show a line where the halves meet.
    /// </summary>
    private static readonly SKColor Seam = Pal.SkyTop;

    /// <summary>
    /// Index 0 gets the large moon; any other index gets the ringed planet, small moon and shooting
    /// star. The index also feeds the seeds, so the land differs between halves.
    /// </summary>
    public static SKBitmap Half(int index) => Gfx.Render(W, H, c =>
    {
        DrawSky(c, index);
        if (index == 0)
        {
            DrawMoon(c, 548f, 300f, 92f);
        }
        else
        {
            DrawRingedPlanet(c, 170f, 330f, 58f);
            DrawSmallMoon(c, 560f, 180f, 16f);
            DrawShootingStar(c, 470f, 560f, 150f);
        }

        DrawSunGlow(c, index == 0 ? 230f : 500f);
        DrawMesas(c, index);
        DrawHaze(c);
        DrawDunes(c, index);
        DrawForeground(c, index);
        Vignette(c);
        Grain(c, index);
    });

    private static void DrawSky(SKCanvas c, int index)
    {
        using (var sky = Gfx.Linear(new SKPoint(0, 0), new SKPoint(0, Horizon + 40f),
                   [Seam, new SKColor(0x22, 0x10, 0x46), Pal.SkyMid, new SKColor(0x6E, 0x26, 0x6E), Pal.SkyLow, new SKColor(0xE0, 0x6A, 0x5A)],
                   [0f, 0.18f, 0.48f, 0.7f, 0.86f, 1f]))
        {
            c.DrawRect(0, 0, W, H, sky);
        }

        // Soft nebula veils, drifting colour in the upper sky.
        var rng = new Rng((ulong)(100 + index));
        for (int i = 0; i < 6; i++)
        {
            float x = rng.Range(40f, W - 40f), y = rng.Range(120f, 560f);
            SKColor tint = i % 3 == 0 ? new SKColor(0x4A, 0xB8, 0xC8) : i % 3 == 1 ? new SKColor(0xC8, 0x4A, 0xA8) : new SKColor(0x7A, 0x4A, 0xE0);
            using var veil = Gfx.Blurred(Gfx.A(tint, 0.08f), 60f);
            c.DrawOval(x, y, rng.Range(120f, 220f), rng.Range(40f, 90f), veil);
        }

        // Stars: many faint points, fewer bright ones, thinning towards the glow.
        var stars = new Rng((ulong)(200 + index));
        for (int i = 0; i < 260; i++)
        {
            float x = stars.Range(4f, W - 4f);
            // The power crowds the stars towards the top: a draw of 0.5 becomes about 0.35 and
            // gives y = 257, where an even spread would give 354. The largest y is 684.
            float y = 24f + (Horizon - 200f) * MathF.Pow(stars.Range(0f, 1f), 1.5f);
            // Falls from about 0.97 at y = 24 to 0.08 at y = 684, so the alpha stays above zero
            // for the whole range of y.
            float fade = 1f - y / (Horizon - 120f);
            float size = stars.Range(0.5f, 1.5f);
            using var star = Gfx.Fill(Gfx.A(stars.Next() < 0.2 ? new SKColor(0xFF, 0xE0, 0xC0) : new SKColor(0xE0, 0xE8, 0xFF), (0.35f + 0.55f * stars.Range(0f, 1f)) * fade));
            c.DrawCircle(x, y, size, star);
        }

        // Continues with the star generator, so changing the number of stars also moves these
        // sparkles.
        for (int i = 0; i < 9; i++)
        {
            float x = stars.Range(30f, W - 30f), y = stars.Range(50f, 560f);
            Gfx.Sparkle(c, x, y, stars.Range(4f, 7f), new SKColor(0xE8, 0xE0, 0xFF), 0.7f);
        }
    }

    private static void DrawMoon(SKCanvas c, float x, float y, float r)
    {
        using (var halo = Gfx.Blurred(new SKColor(0xFF, 0xC8, 0xA8, 0x40), 40f))
        {
            c.DrawCircle(x, y, r * 1.25f, halo);
        }

        using var disc = new SKPath();
        disc.AddCircle(x, y, r);
        // The centre is shifted up and left for a lit side. The farthest point of the disc is then
        // about 1.5 r away, so a radius of 1.6 r still reaches past the edge.
        using (var body = Gfx.Radial(new SKPoint(x - r * 0.35f, y - r * 0.35f), r * 1.6f,
                   [new SKColor(0xFF, 0xE4, 0xCC), new SKColor(0xF0, 0xA8, 0x90), new SKColor(0xA8, 0x5A, 0x7A)], [0f, 0.5f, 1f]))
        {
            c.DrawPath(disc, body);
        }

        c.Save();
        // Craters near the edge and the large shadow circle reach beyond the disc; the clip cuts
        // them off, and Restore lifts it for the layers that follow.
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        var rng = new Rng(12);
        for (int i = 0; i < 14; i++)
        {
            float cr = rng.Range(5f, 18f);
            float cx = x + rng.Range(-r, r) * 0.8f, cy = y + rng.Range(-r, r) * 0.8f;
            using var crater = Gfx.Fill(new SKColor(0xB8, 0x6A, 0x7A, 0x60));
            c.DrawCircle(cx, cy, cr, crater);
            using var lip = Gfx.Stroke(new SKColor(0xFF, 0xE8, 0xD8, 0x50), 1.5f);
            c.DrawArc(new SKRect(cx - cr, cy - cr, cx + cr, cy + cr), 20f, 140f, false, lip);
        }

        // The dark side, turned away from the sunset glow.
        using (var night = Gfx.Blurred(new SKColor(0x2A, 0x10, 0x46, 0xA8), 10f))
        {
            // Shifted right and up, which leaves the lower left lit. That side faces the sun glow,
            // which stands at x = 230 while this moon is at 548.
            c.DrawCircle(x + r * 0.55f, y - r * 0.25f, r * 0.95f, night);
        }

        c.Restore();
    }

    private static void DrawRingedPlanet(SKCanvas c, float x, float y, float r)
    {
        using (var halo = Gfx.Blurred(new SKColor(0x8A, 0xD8, 0xFF, 0x30), 30f))
        {
            c.DrawCircle(x, y, r * 1.3f, halo);
        }

        // Bounds of the ring before it is tilted: four radii wide and one high, so 232 x 58 for r
        // = 58.
        var ring = new SKRect(x - r * 2f, y - r * 0.5f, x + r * 2f, y + r * 0.5f);
        c.Save();
        c.RotateDegrees(-16f, x, y);
        using (var back = Gfx.Stroke(new SKColor(0xC8, 0xE8, 0xFF, 0x60), 7f))
        {
            // Skia measures angles clockwise from three o'clock, so 180 plus a sweep of 180 is the
            // upper half. It is drawn before the disc, which then hides its middle.
            c.DrawArc(ring, 180f, 180f, false, back);
        }

        // Ends the tilt before the disc is drawn, so the cloud bands stay level.
        c.Restore();

        using var disc = new SKPath();
        disc.AddCircle(x, y, r);
        using (var body = Gfx.Radial(new SKPoint(x - r * 0.4f, y - r * 0.4f), r * 1.6f,
                   [new SKColor(0xB8, 0xF0, 0xFF), new SKColor(0x5A, 0x9A, 0xE0), new SKColor(0x3A, 0x2A, 0x8A)], [0f, 0.5f, 1f]))
        {
            c.DrawPath(disc, body);
        }

        c.Save();
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        for (int i = 0; i < 5; i++)
        {
            using var band = Gfx.Blurred(new SKColor(0xFF, 0xFF, 0xFF, 0x22), 2.5f);
            // The five bands start at 0.7 r above the centre and step down by 0.32 r, ending with
            // the last one at 0.58 r below it. The clip trims them to the disc.
            c.DrawRect(x - r, y - r * 0.7f + i * r * 0.32f, 2f * r, r * 0.1f, band);
        }

        using (var night = Gfx.Blurred(new SKColor(0x1A, 0x0E, 0x3A, 0x90), 8f))
        {
            c.DrawCircle(x + r * 0.5f, y + r * 0.3f, r, night);
        }

        c.Restore();

        c.Save();
        // Must be the same angle and pivot as for the back half, or the two arcs don't meet at the
        // ends.
        c.RotateDegrees(-16f, x, y);
        using (var front = Gfx.Stroke(new SKColor(0xE8, 0xF6, 0xFF, 0xB0), 7f))
        {
            c.DrawArc(ring, 0f, 180f, false, front);
        }

        c.Restore();
    }

    private static void DrawSmallMoon(SKCanvas c, float x, float y, float r)
    {
        using var glow = Gfx.Blurred(new SKColor(0xFF, 0xD8, 0xC0, 0x50), 10f);
        c.DrawCircle(x, y, r * 1.4f, glow);
        using var body = Gfx.Radial(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.4f, [new SKColor(0xFF, 0xF0, 0xE0), new SKColor(0xC8, 0x8A, 0x9A)]);
        c.DrawCircle(x, y, r, body);
    }

    private static void DrawShootingStar(SKCanvas c, float x, float y, float length)
    {
        // The gradient runs between the same two points as the line, so the trail is brightest at
        // (x, y) and has faded out at its tail. Length counts horizontally: 150 gives a trail of
        // about 164 pixels.
        using var trail = Gfx.Linear(new SKPoint(x, y), new SKPoint(x - length, y - length * 0.45f), [new SKColor(0xFF, 0xFF, 0xFF, 0xC0), new SKColor(0xFF, 0xFF, 0xFF, 0x00)]);
        trail.Style = SKPaintStyle.Stroke;
        trail.StrokeWidth = 2f;
        trail.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(x, y, x - length, y - length * 0.45f, trail);
        Gfx.Sparkle(c, x, y, 6f, SKColors.White, 0.9f);
    }

    private static void DrawSunGlow(SKCanvas c, float x)
    {
        using (var wide = Gfx.Radial(new SKPoint(x, Horizon), 520f,
                   [new SKColor(0xFF, 0xB0, 0x6A, 0xB0), new SKColor(0xFF, 0x6A, 0x5A, 0x50), new SKColor(0xFF, 0x6A, 0x5A, 0x00)], [0f, 0.4f, 1f]))
        {
            // The glow has faded out at 520 pixels, right where the rectangle starts, so no top
            // edge shows. The bottom edge at y = 900 is covered by the mesas, which reach down to
            // 920.
            c.DrawRect(0, Horizon - 520f, W, 560f, wide);
        }

        using var sun = Gfx.Blurred(new SKColor(0xFF, 0xE6, 0xB0, 0xE0), 14f);
        // Centred just below the horizon, so that the mesas painted next hide its lower part.
        c.DrawCircle(x, Horizon + 10f, 46f, sun);
    }

    private static void DrawMesas(SKCanvas c, int index)
    {
        // Distant table mountains on the horizon, hazy violet.
        var rng = new Rng((ulong)(300 + index));
        using var path = new SKPath();
        path.MoveTo(0, Horizon + 30f);
        float x = 0;
        // The last mesa usually runs past W and the canvas cuts it off, so the skyline has no gap
        // at the right edge.
        while (x < W)
        {
            float width = rng.Range(60f, 150f);
            // A draw below 0.45 makes a tall table; the others become low rises that keep the line
            // from looking regular.
            float height = rng.Next() < 0.45 ? rng.Range(30f, 80f) : rng.Range(6f, 18f);
            path.LineTo(x + width * 0.12f, Horizon + 10f - height);
            // The flat top spans 12% to 88% of the width: a mesa 100 wide has a 76 pixel top,
            // slightly tilted, and two 12 pixel slopes.
            path.LineTo(x + width * 0.88f, Horizon + 10f - height + rng.Range(-4f, 4f));
            path.LineTo(x + width, Horizon + 10f);
            x += width;
        }

        path.LineTo(W, Horizon + 60f);
        path.LineTo(0, Horizon + 60f);
        path.Close();
        using var haze = Gfx.Linear(new SKPoint(0, Horizon - 80f), new SKPoint(0, Horizon + 40f), [new SKColor(0x8A, 0x3A, 0x7A), new SKColor(0xB0, 0x4E, 0x6A)]);
        c.DrawPath(path, haze);
        using var rim = Gfx.Stroke(new SKColor(0xFF, 0xA8, 0x80, 0x60), 1.5f);
        // This also strokes the closed bottom edge at y = 920. The first dune hides it, as its
        // crest lies no lower than 904.
        c.DrawPath(path, rim);
    }

    private static void DrawDunes(SKCanvas c, int index)
    {
        // Three dune ridges, each closer, darker and more saturated, all sinking into the seam colour.
        (float Base, float Amp, SKColor Top, SKColor Mid, int Seed)[] layers =
        [
            (Horizon + 28f, 16f, new SKColor(0xC8, 0x5A, 0x54), new SKColor(0x8A, 0x30, 0x4A), 10),
            (Horizon + 92f, 26f, new SKColor(0xD8, 0x68, 0x3E), new SKColor(0x8A, 0x2C, 0x30), 20),
            (Horizon + 200f, 40f, new SKColor(0xB8, 0x48, 0x2C), new SKColor(0x5A, 0x1C, 0x2C), 30),
        ];
        // Goes from far to near, since each dune is filled down to the bottom of the picture and
        // covers the one behind it.
        foreach (var layer in layers)
        {
            // Gives 10, 20 and 30 for half 0 and 17, 27 and 37 for half 1, so no two ridges share
            // a seed.
            var rng = new Rng((ulong)(layer.Seed + index * 7));
            float p1 = rng.Range(0f, 6.28f), p2 = rng.Range(0f, 6.28f), p3 = rng.Range(0f, 6.28f);
            float f1 = rng.Range(0.006f, 0.011f), f2 = rng.Range(0.015f, 0.024f);
            // The weights add up to 1, which keeps the crest within Base plus or minus Amp: 926 to
            // 978 for the middle dune. The fill gradient below relies on this for its top.
            float Ridge(float x) => layer.Base - layer.Amp * (0.6f * MathF.Sin(x * f1 + p1) + 0.3f * MathF.Sin(x * f2 + p2) + 0.1f * MathF.Sin(x * 0.05f + p3));

            using var dune = new SKPath();
            dune.MoveTo(0, H);
            // A step of 6 divides W exactly, so the last point falls on the right edge. A step
            // that doesn't would leave a slanted end there.
            for (float x = 0; x <= W; x += 6f)
            {
                dune.LineTo(x, Ridge(x));
            }

            dune.LineTo(W, H);
            dune.Close();
            float top = layer.Base - layer.Amp;
            using (var fill = Gfx.Linear(new SKPoint(0, top), new SKPoint(0, H),
                       [layer.Top, layer.Mid, new SKColor(0x2A, 0x10, 0x38), Seam], [0f, 0.25f, 0.75f, 1f]))
            {
                c.DrawPath(dune, fill);
            }

            // Sunlit crest: a bright rim along the ridge, soft shading under it.
            using var crest = new SKPath();
            crest.MoveTo(0, Ridge(0));
            for (float x = 0; x <= W; x += 6f)
            {
                crest.LineTo(x, Ridge(x));
            }

            using (var rim = Gfx.Stroke(new SKColor(0xFF, 0xC0, 0x8A, 0x90), 2f))
            {
                c.DrawPath(crest, rim);
            }

            using (var sheen = Gfx.Stroke(new SKColor(0xFF, 0xA0, 0x70, 0x30), 10f))
            {
                sheen.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5f);
                c.Save();
                // Moves the blurred stroke 8 pixels down, so it shades the slope and not the sharp
                // rim.
                c.Translate(0, 8f);
                c.DrawPath(crest, sheen);
                c.Restore();
            }

            // Seed also serves to pick out the middle dune here, so changing its seed in the table
            // removes the craters. They are drawn inside the loop so that the nearest dune can
            // overlap them.
            if (layer.Seed == 20)
            {
                Craters(c, rng, Ridge, 3 + index);
            }
        }

        // Foreground rocks on the nearest dune.
        var rocks = new Rng((ulong)(400 + index));
        for (int i = 0; i < 7; i++)
        {
            // The smallest y is 1100, the lowest point the nearest crest can reach (1060 + 40), so
            // no rock is centred in front of the sky or another dune. The foreground may cover
            // some of them later.
            float x = rocks.Range(20f, W - 20f), y = Horizon + rocks.Range(240f, 330f), r = rocks.Range(5f, 14f);
            using var rock = Gfx.Radial(new SKPoint(x - r * 0.3f, y - r * 0.5f), r * 1.5f, [new SKColor(0xB0, 0x50, 0x38), new SKColor(0x4A, 0x18, 0x2A)]);
            c.DrawOval(x, y, r, r * 0.6f, rock);
        }
    }

    private static void DrawHaze(SKCanvas c)
    {
        // Warm dust hanging over the horizon.
        using var haze = Gfx.Linear(new SKPoint(0, Horizon - 90f), new SKPoint(0, Horizon + 60f),
            [new SKColor(0xFF, 0x9A, 0x7A, 0x00), new SKColor(0xFF, 0x9A, 0x7A, 0x38), new SKColor(0xFF, 0x9A, 0x7A, 0x00)]);
        // Covers exactly the span of the gradient, which is transparent at both ends, so the band
        // has no visible edge.
        c.DrawRect(0, Horizon - 90f, W, 150f, haze);
    }

    private static void DrawForeground(SKCanvas c, int index)
    {
        // A dark near ridge with a rim of glow and teal crystals, sinking into the seam colour below.
        var rng = new Rng((ulong)(500 + index));
        float p1 = rng.Range(0f, 6.28f), p2 = rng.Range(0f, 6.28f);
        float baseY = Horizon + 290f;
        // Two waves give the broad shape, and the absolute sine adds rounded bumps up to 6 pixels
        // high, about 35 pixels apart. The crest stays between y = 1106 and 1188.
        float Ridge(float x) => baseY - 26f * MathF.Sin(x * 0.011f + p1) - 12f * MathF.Sin(x * 0.031f + p2) - 6f * MathF.Abs(MathF.Sin(x * 0.09f));
        using var ridge = new SKPath();
        ridge.MoveTo(0, H);
        for (float x = 0; x <= W; x += 4f)
        {
            ridge.LineTo(x, Ridge(x));
        }

        ridge.LineTo(W, H);
        ridge.Close();
        using (var fill = Gfx.Linear(new SKPoint(0, baseY - 40f), new SKPoint(0, H),
                   [new SKColor(0x4A, 0x16, 0x2C), new SKColor(0x2A, 0x0E, 0x30), Seam], [0f, 0.45f, 1f]))
        {
            c.DrawPath(ridge, fill);
        }

        using var rimPath = new SKPath();
        rimPath.MoveTo(0, Ridge(0));
        for (float x = 0; x <= W; x += 4f)
        {
            rimPath.LineTo(x, Ridge(x));
        }

        using (var rim = Gfx.Stroke(new SKColor(0xFF, 0x9A, 0x6A, 0x80), 1.6f))
        {
            c.DrawPath(rimPath, rim);
        }

        for (int i = 0; i < 4; i++)
        {
            float x = rng.Range(50f, W - 50f);
            // Sets the foot 6 to 20 pixels below the crest, so the crystals grow out of the dark
            // ridge. The shards use the same generator, so one cluster's shard count affects where
            // the next one stands.
            Crystals(c, rng, x, Ridge(x) + rng.Range(6f, 20f));
        }
    }

    private static void Crystals(SKCanvas c, Rng rng, float x, float y)
    {
        using (var glow = Gfx.Blurred(new SKColor(0x62, 0xE0, 0xB4, 0x50), 10f))
        {
            c.DrawOval(x, y - 6f, 22f, 12f, glow);
        }

        int count = rng.Int(2, 5);
        for (int k = 0; k < count; k++)
        {
            float h = rng.Range(10f, 26f), w = h * 0.32f, lean = rng.Range(-0.4f, 0.4f);
            // Spaces the shards 7 pixels apart around x: four of them stand at -14, -7, 0 and 7.
            float bx = x + (k - count / 2f) * 7f;
            // The lean grows with the height, so a shard of 20 pixels moves its tip sideways by at
            // most 8.
            var tip = new SKPoint(bx + lean * h, y - h);
            using var shard = Gfx.Polygon([new SKPoint(bx - w, y), tip, new SKPoint(bx + w, y)]);
            using var fill = Gfx.Linear(tip, new SKPoint(bx, y), [new SKColor(0xC8, 0xFF, 0xEA), Pal.Moss, Pal.MossDark]);
            c.DrawPath(shard, fill);
            using var edge = Gfx.Stroke(new SKColor(0x12, 0x3A, 0x3A, 0xC0), 1f);
            c.DrawPath(shard, edge);
        }
    }

    private static void Craters(SKCanvas c, Rng rng, Func<float, float> ridge, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(60f, W - 60f);
            // Taking the crest height at x keeps the crater 30 to 70 pixels down the slope,
            // whatever shape the dune has.
            float y = ridge(x) + rng.Range(30f, 70f);
            float rx = rng.Range(26f, 52f), ry = rx * 0.28f;
            // Dark at the far edge and lighter at the near one, which together with the bright
            // lower lip makes the flat oval look like a hollow.
            using var bowl = Gfx.Linear(new SKPoint(0, y - ry), new SKPoint(0, y + ry), [new SKColor(0x4A, 0x16, 0x2C, 0xD0), new SKColor(0x9A, 0x3A, 0x34, 0x90)]);
            c.DrawOval(x, y, rx, ry, bowl);
            using var lip = Gfx.Stroke(new SKColor(0xFF, 0xB0, 0x80, 0x70), 1.6f);
            c.DrawArc(new SKRect(x - rx, y - ry, x + rx, y + ry), 10f, 160f, false, lip);
        }
    }

    internal static void Vignette(SKCanvas c)
    {
        // Darker sides keep the eye on the middle lane; purely horizontal so the halves still join.
        using var paint = Gfx.Linear(new SKPoint(0, 0), new SKPoint(W, 0),
            [new SKColor(0x0A, 0x04, 0x18, 0x70), new SKColor(0x0A, 0x04, 0x18, 0x00), new SKColor(0x0A, 0x04, 0x18, 0x00), new SKColor(0x0A, 0x04, 0x18, 0x70)],
            [0f, 0.2f, 0.8f, 1f]);
        // The middle, from x = 144 to 576, is left untouched; the darkening grows from there to
        // both sides.
        c.DrawRect(0, 0, W, H, paint);
    }

    internal static void Grain(SKCanvas c, int index)
    {
        // A faint film grain hides gradient banding in the dark sky.
        using var grain = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The index gives each half its own noise, so the pattern doesn't repeat from one half to
        // the next.
        var rng = new Rng((ulong)(900 + index));
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                float v = rng.Signed();
                // Keeps the noise barely visible: v = -0.5 gives black with an alpha of 4 out of
                // 255. The sign picks white or black, so the grain lightens as well as darkens.
                byte a = (byte)(MathF.Abs(v) * 9f);
                grain.SetPixel(x, y, v > 0 ? new SKColor(0xFF, 0xFF, 0xFF, a) : new SKColor(0x00, 0x00, 0x00, a));
            }
        }

        c.DrawBitmap(grain, 0, 0);
    }
}

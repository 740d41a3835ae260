/*
 * Paints the layers of a backdrop onto a canvas supplied by the caller: sky, stars, ridges,
 * ground, light and trees. Ridge and Peaks return a height function y(x), which Below and Line
 * turn into paths for Ground to fill and Rim to stroke, so passing the same function to both keeps
 * the lit edge exactly on the ground. Callers paint from back to front, starting with Sky because
 * it covers the whole canvas. Randomness comes from a generator made from the caller's seed, so
 * the order of the random draws is part of the picture. Since y grows downwards, a higher peak has
 * a smaller y.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>
/// Building blocks of the looping backdrops: every half starts at its top edge on the theme's flat seam
/// colour and sinks back into it at the bottom edge, so any half joins any other of the same theme.
/// </summary>
public static class Landscape
{
    public const int W = BackgroundArt.W;
    public const int H = BackgroundArt.H;

    /// <summary>A sky from the seam colour at the top edge down to the horizon colour.</summary>
    public static void Sky(SKCanvas c, float horizon, SKColor[] colours, float[] stops)
    {
        // The gradient spans only the part down to the horizon, while the rectangle covers the
        // full canvas. The first colour has to be the theme's seam colour, since it lands on the
        // top edge.
        using var sky = Gfx.Linear(new SKPoint(0, 0), new SKPoint(0, horizon), colours, stops);
        c.DrawRect(0, 0, W, H, sky);
    }

    /// <summary>
    /// Scatters dots that thin out and fade towards the bottom, then adds the larger sparkles.
    /// Sparkles are placed from top + 20 to bottom - 80, so the band needs to be more than 100
    /// pixels tall.
    /// </summary>
    public static void Stars(SKCanvas c, ulong seed, int count, float top, float bottom, SKColor tint, int sparkles)
    {
        var rng = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(4f, W - 4f);
            // The power above 1 pulls stars upwards: a random 0.5 becomes about 0.38 of the way
            // down instead of half.
            float y = top + (bottom - top) * MathF.Pow(rng.Range(0f, 1f), 1.4f);
            // Runs from 1 at the top to a small remainder at the bottom. The extra 60 keeps it
            // above zero: in a band 540 tall, the lowest star still has 60 / 600 = 0.1.
            float fade = 1f - (y - top) / (bottom - top + 60f);
            using var star = Gfx.Fill(Gfx.A(rng.Next() < 0.25 ? new SKColor(0xFF, 0xF0, 0xD8) : tint, (0.3f + 0.6f * rng.Range(0f, 1f)) * fade));
            c.DrawCircle(x, y, rng.Range(0.5f, 1.5f), star);
        }

        for (int i = 0; i < sparkles; i++)
        {
            Gfx.Sparkle(c, rng.Range(30f, W - 30f), rng.Range(top + 20f, bottom - 80f), rng.Range(4f, 7f), tint, 0.7f);
        }
    }

    /// <summary>A wavy ridge line y(x) made of three seeded sines.</summary>
    public static Func<float, float> Ridge(ulong seed, float baseY, float amp, float roughness = 0.1f)
    {
        // The random values are drawn once, before the function is returned, so it gives the same
        // y for the same x however often it is called. The sine weights 0.6, 0.3 and the default
        // 0.1 add up to 1, which keeps the line within baseY plus or minus amp. A larger roughness
        // can push it beyond that.
        var rng = new Rng(seed);
        float p1 = rng.Range(0f, 6.28f), p2 = rng.Range(0f, 6.28f), p3 = rng.Range(0f, 6.28f);
        float f1 = rng.Range(0.006f, 0.011f), f2 = rng.Range(0.015f, 0.024f);
        return x => baseY - amp * (0.6f * MathF.Sin(x * f1 + p1) + 0.3f * MathF.Sin(x * f2 + p2) + roughness * MathF.Sin(x * 0.05f + p3));
    }

    /// <summary>A jagged mountain line: peaks at seeded spacing joined by straight flanks.</summary>
    public static Func<float, float> Peaks(ulong seed, float baseY, float minH, float maxH, float minW, float maxW)
    {
        var rng = new Rng(seed);
        var xs = new List<float>();
        var ys = new List<float>();
        // Starts at or left of the canvas edge so that the first flank is already under way at x =
        // 0.
        float x = -rng.Range(0f, maxW * 0.5f);
        bool peak = true;
        // Points alternate between peak and valley, each half a mountain width apart. Widths must
        // be positive or x would not advance. Running on to W + maxW puts the last point at least
        // half of maxW beyond the right edge, so the whole canvas lies between two points.
        while (x < W + maxW)
        {
            xs.Add(x);
            // A peak rises at least minH and a valley at most 0.6 of minH, so with a positive minH
            // no valley can stand above a neighbouring peak.
            ys.Add(peak ? baseY - rng.Range(minH, maxH) : baseY - rng.Range(0f, minH * 0.6f));
            x += rng.Range(minW, maxW) * 0.5f;
            peak = !peak;
        }

        return px =>
        {
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                if (px <= xs[i + 1])
                {
                    // Position along the flank from 0 to 1. Between (100, 500) and (200, 400), px
                    // = 150 gives t = 0.5 and y = 450. The clamp holds the first height for any px
                    // left of the first point.
                    float t = (px - xs[i]) / (xs[i + 1] - xs[i]);
                    return ys[i] + (ys[i + 1] - ys[i]) * Math.Clamp(t, 0f, 1f);
                }
            }

            return ys[^1];
        };
    }

    /// <summary>
    /// Closed shape from the ridge down to the bottom corners, sampled each step pixels. The extra
    /// point at W reaches the right edge even when step does not divide the width. The caller owns
    /// the path and disposes it.
    /// </summary>
    public static SKPath Below(Func<float, float> ridge, float step = 4f)
    {
        var path = new SKPath();
        path.MoveTo(0, H);
        for (float x = 0; x <= W; x += step)
        {
            path.LineTo(x, ridge(x));
        }

        path.LineTo(W, ridge(W));
        path.LineTo(W, H);
        path.Close();
        return path;
    }

    /// <summary>
    /// Left open, unlike Below, so that stroking it draws the crest alone and not the sides and
    /// bottom of the canvas. The caller disposes it.
    /// </summary>
    public static SKPath Line(Func<float, float> ridge, float step = 4f)
    {
        var path = new SKPath();
        path.MoveTo(0, ridge(0));
        for (float x = step; x <= W; x += step)
        {
            path.LineTo(x, ridge(x));
        }

        return path;
    }

    /// <summary>Fills everything under the ridge, from its lit colour through its body into the seam at the bottom edge.</summary>
    public static void Ground(SKCanvas c, Func<float, float> ridge, float top, SKColor lit, SKColor body, SKColor seam, float bodyAt = 0.3f)
    {
        using SKPath path = Below(ridge);
        // The last stop puts the pure seam colour on the bottom edge, which is what lets the next
        // half join. Stops must ascend, so bodyAt has to stay between 0 and 0.75.
        using var fill = Gfx.Linear(new SKPoint(0, top), new SKPoint(0, H), [lit, body, Gfx.Mix(body, seam, 0.7f), seam], [0f, bodyAt, 0.75f, 1f]);
        c.DrawPath(path, fill);
    }

    public static void Rim(SKCanvas c, Func<float, float> ridge, SKColor colour, float width, float glow = 0f)
    {
        using SKPath line = Line(ridge);
        using var rim = Gfx.Stroke(colour, width);
        c.DrawPath(line, rim);
        if (glow > 0f)
        {
            // The second pass is five times as wide, fainter, blurred and moved down, so light
            // seems to spill onto the slope below the crest. With width 2 it is a 10 pixel stroke
            // shifted by 6.
            using var soft = Gfx.Stroke(Gfx.A(colour, colour.Alpha / 255f * 0.4f), width * 5f);
            soft.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, glow);
            c.Save();
            c.Translate(0, width * 3f);
            c.DrawPath(line, soft);
            c.Restore();
        }
    }

    public static void Glow(SKCanvas c, float x, float y, float radius, SKColor colour)
    {
        // Opacity drops to a third at 0.4 of the radius and to zero at the rim, so the circle
        // shows no hard edge. The outer stop keeps the same red, green and blue, so only the
        // opacity fades.
        using var glow = Gfx.Radial(new SKPoint(x, y), radius, [colour, colour.WithAlpha((byte)(colour.Alpha / 3)), colour.WithAlpha(0)], [0f, 0.4f, 1f]);
        c.DrawCircle(x, y, radius, glow);
    }

    /// <summary>A lit disc (moon, sun, planet) with a soft halo and a shaded far side.</summary>
    public static void Orb(SKCanvas c, float x, float y, float r, SKColor light, SKColor mid, SKColor deep, SKColor halo, float night = 0.6f)
    {
        // Drawn before the disc, which then covers its middle and leaves only the ring outside r
        // visible.
        using (var haloPaint = Gfx.Blurred(halo, r * 0.45f))
        {
            c.DrawCircle(x, y, r * 1.25f, haloPaint);
        }

        using var disc = new SKPath();
        disc.AddCircle(x, y, r);
        using (var body = Gfx.Radial(new SKPoint(x - r * 0.35f, y - r * 0.35f), r * 1.6f, [light, mid, deep], [0f, 0.5f, 1f]))
        {
            c.DrawPath(disc, body);
        }

        if (night > 0f)
        {
            // The shaded side is a blurred dark circle pushed right and slightly up, clipped to
            // the disc so it cannot darken the sky. Its left edge sits at x - 0.4r, which leaves a
            // lit crescent on the left. A night of 0 skips it.
            c.Save();
            c.ClipPath(disc, SKClipOperation.Intersect, true);
            using var shade = Gfx.Blurred(Gfx.A(Gfx.Mix(deep, SKColors.Black, 0.5f), night), r * 0.12f);
            c.DrawCircle(x + r * 0.55f, y - r * 0.2f, r * 0.95f, shade);
            c.Restore();
        }
    }

    /// <summary>Soft glowing motes (fireflies, embers, plankton), kept clear of the seams.</summary>
    public static void Motes(SKCanvas c, ulong seed, int count, float top, float bottom, SKColor colour, float minR, float maxR)
    {
        var rng = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            // Only the centre is held between top and bottom. The halo reaches 3r plus its blur
            // beyond that, so callers need to leave that margin to keep the seam rows clean.
            float x = rng.Range(20f, W - 20f), y = rng.Range(top, bottom), r = rng.Range(minR, maxR);
            float a = rng.Range(0.45f, 1f);
            using var glow = Gfx.Blurred(Gfx.A(colour, 0.5f * a), r * 2.2f);
            c.DrawCircle(x, y, r * 3f, glow);
            using var core = Gfx.Fill(Gfx.A(Gfx.Mix(colour, SKColors.White, 0.6f), a));
            c.DrawCircle(x, y, r, core);
        }
    }

    /// <summary>
    /// The height is half the band: colour is strongest at y and fades to nothing at y - height and
    /// y + height, so neither edge shows as a line.
    /// </summary>
    public static void Haze(SKCanvas c, float y, float height, SKColor colour)
    {
        using var haze = Gfx.Linear(new SKPoint(0, y - height), new SKPoint(0, y + height), [colour.WithAlpha(0), colour, colour.WithAlpha(0)]);
        c.DrawRect(0, y - height, W, height * 2f, haze);
    }

    /// <summary>A stylised pine: stacked drooping tiers, lit on the left.</summary>
    public static void Pine(SKCanvas c, float x, float baseY, float height, SKColor body, SKColor lit, SKColor? ink)
    {
        const int tiers = 4;
        float w = height * 0.42f;
        using var trunk = Gfx.Fill(Gfx.Mix(body, SKColors.Black, 0.35f));
        c.DrawRect(x - height * 0.03f, baseY - height * 0.12f, height * 0.06f, height * 0.14f, trunk);
        // Tiers go from the lowest and widest upwards, so each one overlaps the tier below. For
        // height 100 their bases sit 10, 30, 50 and 70 above baseY, and the tip reaches 108. The
        // width factors are 1, 0.825, 0.65 and 0.475, applied to each side of x.
        for (int t = 0; t < tiers; t++)
        {
            float f = t / (float)tiers;
            float tierBase = baseY - height * 0.1f - height * 0.8f * f;
            float tierW = w * (1f - f * 0.7f);
            float tierTop = tierBase - height * 0.38f;
            using var tier = new SKPath();
            tier.MoveTo(x, tierTop);
            tier.QuadTo(x - tierW * 0.4f, tierBase - height * 0.12f, x - tierW, tierBase);
            tier.QuadTo(x, tierBase - height * 0.06f, x + tierW, tierBase);
            tier.QuadTo(x + tierW * 0.4f, tierBase - height * 0.12f, x, tierTop);
            tier.Close();
            using var fill = Gfx.Linear(new SKPoint(x - tierW, 0), new SKPoint(x + tierW, 0), [lit, body, body], [0f, 0.45f, 1f]);
            c.DrawPath(tier, fill);
            // A null ink leaves out the outline, for trees that should stay soft silhouettes.
            if (ink is SKColor line)
            {
                using var stroke = Gfx.Stroke(line, 1.2f);
                c.DrawPath(tier, stroke);
            }
        }
    }
}

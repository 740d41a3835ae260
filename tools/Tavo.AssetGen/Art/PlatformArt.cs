/*
 * Draws the rock, breakable and spiked slabs, the spike row, and the frames in which the breakable
 * slab falls apart. The slab methods share one layer order: fill, surface detail clipped to the
 * outline, then ink, with the drop shadow wrapped around the group. BreakFrame redraws the intact
 * breakable slab and cuts it into chunks, so the picture and its cracks must come out the same on
 * each call. That is why the random details use generators created with fixed seeds inside the
 * method that draws them.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>The three slab kinds and the crumbling frames of the breakable one.</summary>
public static class PlatformArt
{
    public const int W = 180;
    public const int H = 36;
    /// <summary>
    /// The body leaves 4 pixels at the sides, 9 above and 5 below. The space above takes the moss,
    /// and the rest takes the shadow, so neither is cut off at the border of the bitmap.
    /// </summary>
    private static readonly SKRect Slab = new(4f, 9f, 176f, 31f);
    private const float Corner = 10f;

    public static SKBitmap Plain() => Gfx.Render(W, H, c =>
    {
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.8f, Pal.Shadow, () =>
        {
            using var slab = new SKPath();
            slab.AddRoundRect(Slab, Corner, Corner);
            using (var rock = Gfx.Linear(new SKPoint(0, Slab.Top), new SKPoint(0, Slab.Bottom),
                       [Pal.RustLight, Pal.Rust, Pal.RustDark], [0f, 0.45f, 1f]))
            {
                c.DrawPath(slab, rock);
            }

            c.Save();
            // Speckles are placed by their centres and can overhang the slab, so they are clipped
            // to it. The clip is lifted before the ink so the stroke keeps its full width.
            c.ClipPath(slab, SKClipOperation.Intersect, true);
            RockSpeckle(c, Slab, 11, new SKColor(0x4A, 0x14, 0x1C), new SKColor(0xFF, 0xB0, 0x70));
            c.Restore();
            using (var ink = Gfx.Stroke(Pal.Ink, 1.8f))
            {
                c.DrawPath(slab, ink);
            }

            // Comes after the ink so the moss hangs over the slab's top outline.
            MossLip(c);
        });
    });

    public static SKBitmap Breakable() => Gfx.Render(W, H, DrawBreakable);

    private static void DrawBreakable(SKCanvas c)
    {
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.8f, Pal.Shadow, () =>
        {
            using SKPath slab = ChippedSlab();
            // The gradient starts 2 pixels above the slab because the chipped top edge can rise up
            // to 1.6 pixels above Slab.Top.
            using (var stone = Gfx.Linear(new SKPoint(0, Slab.Top - 2f), new SKPoint(0, Slab.Bottom),
                       [new SKColor(0xFF, 0xE2, 0xA8), Pal.Sand, Pal.SandDark], [0f, 0.35f, 1f]))
            {
                c.DrawPath(slab, stone);
            }

            c.Save();
            c.ClipPath(slab, SKClipOperation.Intersect, true);
            // Sediment bands: sandstone reads as layered, unlike the solid rust rock.
            using (var band = Gfx.Stroke(new SKColor(0xC8, 0x8A, 0x50, 0x90), 1.4f))
            {
                // Three wavy lines at y 17, 22 and 27, each swinging by 1.2 pixels. The i * 2
                // phase shift keeps them from running parallel.
                for (int i = 0; i < 3; i++)
                {
                    using var p = new SKPath();
                    float y = 17f + i * 5f;
                    p.MoveTo(0, y);
                    for (int x = 0; x <= W; x += 12)
                    {
                        p.LineTo(x, y + MathF.Sin(x * 0.09f + i * 2f) * 1.2f);
                    }

                    c.DrawPath(p, band);
                }
            }

            RockSpeckle(c, Slab, 23, new SKColor(0x8A, 0x52, 0x2C), new SKColor(0xFF, 0xF0, 0xC8));
            // Cracks go over the speckle but stay under the clip, so they end at the chipped
            // outline.
            Cracks(c);
            c.Restore();
            using (var ink = Gfx.Stroke(new SKColor(0x4A, 0x22, 0x1C), 1.8f))
            {
                c.DrawPath(slab, ink);
            }

            using var lip = Gfx.Stroke(new SKColor(0xFF, 0xF4, 0xD8, 0xC0), 1.4f);
            c.DrawLine(Slab.Left + 9f, Slab.Top + 2.5f, Slab.Right - 9f, Slab.Top + 2.5f, lip);
        });
    }

    /// <summary>Crumbling: the slab splits along its cracks and the chunks tumble down and fade.</summary>
    public static SKBitmap BreakFrame(int frame, int frames)
    {
        using SKBitmap whole = Breakable();
        // Progress from 0 to 1: with 5 frames it is 0, 0.25, 0.5, 0.75 and 1. At least 2 frames
        // are needed to avoid dividing by zero.
        float t = frame / (float)(frames - 1);
        // The inner cuts repeat the x positions in Cracks, so the slab parts where its cracks are
        // drawn. Change both lists together. Seven values give six chunks.
        float[] cuts = [0f, 34f, 61f, 92f, 118f, 149f, W];
        // Restarting from the same seed for each frame, with the same number of draws, gives each
        // chunk the same shape and speed throughout the animation. A draw that depended on the
        // frame would make the chunks jump.
        var rng = new Rng(77);
        return Gfx.Render(W, H, c =>
        {
            for (int i = 0; i < cuts.Length - 1; i++)
            {
                float x0 = cuts[i], x1 = cuts[i + 1];
                // The first chunk keeps a straight left side because it has no crack there.
                // Elsewhere the jitter changes sign at mid-height: a jitter of 5 at x = 34 gives
                // 39 at the top, 31 in the middle and 36 at the bottom, a zigzag break.
                float jitterA = i == 0 ? 0 : rng.Range(-5f, 5f), jitterB = rng.Range(-5f, 5f);
                using var piece = new SKPath();
                piece.MoveTo(x0 + jitterA, 0);
                piece.LineTo(x1 + jitterB, 0);
                piece.LineTo(x1 - jitterB * 0.6f, H * 0.55f);
                piece.LineTo(x1 + jitterB * 0.4f, H);
                piece.LineTo(x0 + jitterA * 0.4f, H);
                piece.LineTo(x0 - jitterA * 0.6f, H * 0.55f);
                piece.Close();

                // The slab sags apart rather than vanishing: the hero can still land on it until it is gone.
                float dir = i < (cuts.Length - 1) / 2 ? -1f : 1f;
                float speed = 0.7f + 0.6f * rng.Range(0f, 1f);
                float[] falls = [0.3f, 1f, 1.8f, 2.6f, 3.2f];
                float[] spins = [0f, 2f, 4.5f, 7f, 10f];
                // Fall and spin come from tables indexed by frame, not from t. Frames after the
                // fifth reuse the last entry, so a longer animation would stop falling there
                // unless the tables grow too.
                float k = Math.Min(frame, falls.Length - 1);
                float fall = falls[(int)k] * speed;
                // The left three chunks move left and the right three move right, and the second
                // term spreads the outer ones further. For the first chunk at t = 1 and speed 1
                // this is -1.5 - 0.75 = -2.25 pixels.
                float drift = dir * (0.3f + 1.2f * t) * speed + (i - 2.5f) * 0.3f * t;
                // Odd chunks turn the other way at 70 percent, so neighbours do not rotate as one
                // block. The first table entry is 0, so the slab starts level.
                float spin = dir * spins[(int)k] * speed * (i % 2 == 0 ? 1f : -0.7f);
                float shrink = 1f - 0.25f * t;
                float cx = (x0 + x1) * 0.5f, cy = H * 0.6f;
                // Fades slowly at first: 0.875 at t = 0.5 and 0.5 at the end, so the chunks are
                // still half visible in the last frame.
                float alpha = 1f - 0.5f * t * t;
                c.Save();
                // The chunk is scaled and turned about its own centre, then shifted. Asking for
                // the shift first on the canvas keeps its direction independent of the spin.
                c.Translate(drift, fall);
                c.RotateDegrees(spin, cx, cy);
                c.Scale(shrink, shrink, cx, cy);
                Gfx.WithAlpha(c, alpha, () =>
                {
                    // The clip is set under the same transform as the bitmap, so the cut-out
                    // travels with its part of the slab picture.
                    c.ClipPath(piece, SKClipOperation.Intersect, true);
                    c.DrawBitmap(whole, 0, 0);
                });
                c.Restore();
            }

            // Dust and grit thrown off as it gives way.
            var dust = new Rng(78);
            // Grit has its own generator, so adding a random draw to the chunks does not move it.
            // The draws per grain are the same in each frame, which lets a grain be followed from
            // one frame to the next.
            for (int k = 0; k < 26; k++)
            {
                float x = dust.Range(8f, W - 8f);
                float y0 = dust.Range(14f, 30f);
                float size = dust.Range(1f, 3.2f);
                // Grains sink at their own rate as t grows, and frames after the first lift them
                // by 2 pixels. Their alpha reaches zero near the bottom: for size 2 it is halved
                // at y = 29 and gone from y = 32. The 1 - t factor clears them in the last frame.
                float y = y0 + t * dust.Range(6f, 26f) - (frame == 0 ? 0 : 2f);
                // Grit thins out as it nears the bottom so nothing is cut off by the frame.
                float a = (frame == 0 ? 0.4f : 1f) * (1f - t) * 0.9f * Math.Clamp((H - 2f - size - y) / 6f, 0f, 1f);
                using var grit = Gfx.Fill(Gfx.A(k % 3 == 0 ? Pal.SandDark : Pal.Sand, a));
                c.DrawCircle(x + dust.Signed() * t * 8f, y, size * (1f - 0.3f * t), grit);
            }

            // The puff swells and dies early. With 5 frames the sine is about 0.45, 1 and 0.45 for
            // the first three. From t of about 0.61 the minimum holds it at the end of the half
            // wave, where it is practically zero.
            using var puff = Gfx.Blurred(Gfx.A(new SKColor(0xFF, 0xE8, 0xC0), 0.35f * MathF.Sin(MathF.PI * Math.Min(1f, t * 1.4f + 0.15f))), 5f);
            c.DrawOval(W * 0.5f, H * 0.6f, 62f * (0.6f + t), 5f, puff);
        });
    }

    public static SKBitmap Spike() => Gfx.Render(W, H, c =>
    {
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.8f, Pal.Shadow, () =>
        {
            // Uses its own rectangle, a little taller and wider than Slab and with tighter
            // corners.
            var r = new SKRect(3f, 7f, 177f, 31f);
            using var slab = new SKPath();
            slab.AddRoundRect(r, 6f, 6f);
            using (var metal = Gfx.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                       [new SKColor(0xC8, 0xD0, 0xE8), Pal.Steel, new SKColor(0x5A, 0x60, 0x82), Pal.SteelDark], [0f, 0.2f, 0.7f, 1f]))
            {
                c.DrawPath(slab, metal);
            }

            // Hazard band: diagonal yellow/ink stripes set into the plate.
            var band = new SKRect(r.Left + 16f, r.Top + 7f, r.Right - 16f, r.Bottom - 6f);
            c.Save();
            using (var bandPath = new SKPath())
            {
                bandPath.AddRoundRect(band, 2.5f, 2.5f);
                c.ClipPath(bandPath, SKClipOperation.Intersect, true);
                using (var yellow = Gfx.Linear(new SKPoint(0, band.Top), new SKPoint(0, band.Bottom), [new SKColor(0xFF, 0xE0, 0x6A), Pal.Hazard, new SKColor(0xD8, 0x8A, 0x10)]))
                {
                    c.DrawRect(band, yellow);
                }

                using var black = Gfx.Fill(new SKColor(0x22, 0x16, 0x2A));
                // Stripes are 7 wide with 7 between them and lean right by the band's height,
                // which makes them 45 degrees. The loop starts 20 pixels early because a leaning
                // stripe covers 18, so the upper left corner is filled too. The clip removes the
                // overshoot.
                for (float x = band.Left - 20f; x < band.Right + 20f; x += 14f)
                {
                    using var stripe = new SKPath();
                    stripe.MoveTo(x, band.Bottom);
                    stripe.LineTo(x + 7f, band.Bottom);
                    stripe.LineTo(x + 7f + band.Height, band.Top);
                    stripe.LineTo(x + band.Height, band.Top);
                    stripe.Close();
                    c.DrawPath(stripe, black);
                }

                using var shine = Gfx.Fill(new SKColor(0xFF, 0xFF, 0xFF, 0x40));
                c.DrawRect(new SKRect(band.Left, band.Top, band.Right, band.Top + 3f), shine);
            }

            c.Restore();
            using (var inset = Gfx.Stroke(new SKColor(0x22, 0x1A, 0x34, 0xC0), 1.2f))
            {
                // Drawn once the clip is lifted, so the frame shows at full width and hides the
                // cut edge of the stripes.
                c.DrawRoundRect(band, 2.5f, 2.5f, inset);
            }

            // Rivets at both ends.
            foreach (float x in new[] { r.Left + 8f, r.Right - 8f })
            {
                // Rivets sit 8 pixels in from the ends, in the 16 pixel strips that the hazard
                // band leaves free. Their gradient centre is moved up and left to match the light.
                foreach (float y in new[] { r.Top + 7f, r.Bottom - 7f })
                {
                    using var rivet = Gfx.Radial(new SKPoint(x - 1f, y - 1f), 3.4f, [SKColors.White, Pal.Steel, Pal.SteelDark]);
                    c.DrawCircle(x, y, 2.6f, rivet);
                }
            }

            using (var top = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0xB0), 1.2f))
            {
                c.DrawLine(r.Left + 6f, r.Top + 1.8f, r.Right - 6f, r.Top + 1.8f, top);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 1.8f);
            c.DrawPath(slab, ink);
        });
    });

    /// <summary>The row of spikes that rides on the spike slab, points up.</summary>
    public static SKBitmap SpikesRow() => Gfx.Render(W, 40, c =>
    {
        // The canvas is 40 tall here instead of H, which has to agree with the "spikesRow" size in
        // ImageSet.Sizes.
        Gfx.WithDropShadow(c, 0f, 1.5f, 1.2f, Pal.Shadow, () =>
        {
            SpikeArt.Row(c, new SKRect(4f, 3f, 176f, 36f), 9, pointingUp: true, baseHeight: 5f);
        });
    });

    private static SKPath ChippedSlab()
    {
        // An irregular outline: chipped corners and small bites out of the edges.
        var rng = new Rng(41);
        // Points run clockwise: top edge left to right, three on the right end, bottom edge right
        // to left, three on the left end. Keep that order when adding points, or the outline
        // crosses itself. The caller disposes the returned path.
        var pts = new List<SKPoint>();
        float l = Slab.Left, t = Slab.Top - 1f, r = Slab.Right, b = Slab.Bottom;
        for (float x = l + 8f; x <= r - 8f; x += 8f)
        {
            pts.Add(new SKPoint(x, t + rng.Range(-0.6f, 1.6f)));
        }

        pts.Add(new SKPoint(r - 2f, t + 4f));
        pts.Add(new SKPoint(r + 0.5f, t + 11f));
        pts.Add(new SKPoint(r - 3f, b - 3f));
        for (float x = r - 10f; x >= l + 10f; x -= 9f)
        {
            pts.Add(new SKPoint(x, b + rng.Range(-2.4f, 0.4f)));
        }

        pts.Add(new SKPoint(l + 3f, b - 2f));
        pts.Add(new SKPoint(l - 0.5f, t + 12f));
        pts.Add(new SKPoint(l + 3f, t + 3f));
        return Gfx.Polygon(pts);
    }

    /// <summary>
    /// Each crack has an x and a list of depths as fractions of the slab height. The crack at 61
    /// with 0.1, 0.5 and 1 passes through y 11.2, 20 and 31, so it starts just below the top edge.
    /// The sideways wobble is random but seeded, so cracks repeat on each call.
    /// </summary>
    private static void Cracks(SKCanvas c)
    {
        (float X, float[] Ys)[] cracks =
        [
            (34f, [0.0f, 0.35f, 0.7f, 1f]),
            (61f, [0.1f, 0.5f, 1f]),
            (92f, [0f, 0.4f, 0.75f, 1f]),
            (118f, [0.15f, 0.55f, 1f]),
            (149f, [0f, 0.45f, 1f]),
        ];
        var rng = new Rng(5);
        foreach (var (x, ys) in cracks)
        {
            using var path = new SKPath();
            float top = Slab.Top, h = Slab.Height;
            path.MoveTo(x + rng.Range(-2f, 2f), top + ys[0] * h);
            for (int i = 1; i < ys.Length; i++)
            {
                path.LineTo(x + rng.Range(-4f, 4f), top + ys[i] * h);
            }

            // The pale copy is drawn first and shifted down and right, so it peeks out beside the
            // dark line and makes the crack look cut into the stone.
            using (var light = Gfx.Stroke(new SKColor(0xFF, 0xF0, 0xD0, 0xB0), 1.2f))
            {
                c.Save();
                c.Translate(0.9f, 0.9f);
                c.DrawPath(path, light);
                c.Restore();
            }

            using var dark = Gfx.Stroke(new SKColor(0x5A, 0x2A, 0x18), 1.5f);
            c.DrawPath(path, dark);

            // A short branch off each crack.
            float by = top + rng.Range(0.3f, 0.6f) * h;
            using var twig = Gfx.Stroke(new SKColor(0x6A, 0x36, 0x20, 0xD0), 1f);
            c.DrawLine(x, by, x + rng.Range(-9f, 9f), by + rng.Range(3f, 6f), twig);
        }
    }

    /// <summary>
    /// Scatters 34 dark pits, each with a pale sliver at its lower edge to suggest depth. Centres
    /// start 6 pixels below the top, but ovals may cross the sides, so callers clip to the slab
    /// first. Different seeds keep the two stones from sharing a pattern.
    /// </summary>
    private static void RockSpeckle(SKCanvas c, SKRect r, int seed, SKColor dark, SKColor light)
    {
        var rng = new Rng((ulong)seed);
        for (int i = 0; i < 34; i++)
        {
            float x = rng.Range(r.Left, r.Right), y = rng.Range(r.Top + 6f, r.Bottom);
            float rx = rng.Range(1.2f, 4.5f), ry = rx * rng.Range(0.5f, 0.8f);
            using var pit = Gfx.Fill(Gfx.A(dark, rng.Range(0.2f, 0.45f)));
            c.DrawOval(x, y, rx, ry, pit);
            using var edge = Gfx.Fill(Gfx.A(light, 0.35f));
            c.DrawOval(x + 0.4f, y + ry * 0.7f, rx * 0.7f, ry * 0.35f, edge);
        }
    }

    private static void MossLip(SKCanvas c)
    {
        // Alien moss spilling over the top edge: a bumpy cap with hanging drips.
        var rng = new Rng(9);
        var pts = new List<SKPoint>();
        // The cap's top line is at y 5.5, above the slab's 9, so it covers the upper outline even
        // where the bumps dip.
        float left = Slab.Left + 1f, right = Slab.Right - 1f, top = Slab.Top - 3.5f;
        pts.Add(new SKPoint(left + 3f, top + 5f));
        for (float x = left + 6f; x < right - 4f; x += 6f)
        {
            pts.Add(new SKPoint(x, top + rng.Range(-1.2f, 0.4f)));
        }

        pts.Add(new SKPoint(right - 2f, top + 4f));
        pts.Add(new SKPoint(right, top + 9f));
        for (float x = right - 4f; x > left + 4f; x -= 5f)
        {
            // A draw below 0.22 makes a long drip of 4 to 8 pixels, and the others stay under 2.2.
            // Measured from y 14.5, the longest reaches 22.5. This loop runs right to left to
            // continue the outline begun along the top.
            float drip = rng.Next() < 0.22 ? rng.Range(4f, 8f) : rng.Range(0f, 2.2f);
            pts.Add(new SKPoint(x, top + 9f + drip));
        }

        pts.Add(new SKPoint(left, top + 9f));
        using SKPath moss = Gfx.Smooth(pts);
        using (var fill = Gfx.Linear(new SKPoint(0, top), new SKPoint(0, top + 16f),
                   [new SKColor(0xB4, 0xFF, 0xD8), Pal.Moss, Pal.MossDark], [0f, 0.35f, 1f]))
        {
            c.DrawPath(moss, fill);
        }

        c.Save();
        c.ClipPath(moss, SKClipOperation.Intersect, true);
        // A separate generator keeps the tufts in place if the number of outline draws changes.
        // They are clipped to the moss, so those placed near its edge are trimmed.
        var tuft = new Rng(10);
        for (int i = 0; i < 40; i++)
        {
            float x = tuft.Range(left, right), y = tuft.Range(top + 1f, top + 8f);
            using var blob = Gfx.Fill(Gfx.A(i % 2 == 0 ? new SKColor(0xD8, 0xFF, 0xEA) : Pal.MossDark, 0.45f));
            c.DrawCircle(x, y, tuft.Range(0.8f, 1.8f), blob);
        }

        c.Restore();
        // Inked after the clip is lifted, in dark green instead of the slab's ink, and over the
        // tufts so that the edge stays crisp.
        using var ink = Gfx.Stroke(new SKColor(0x12, 0x3A, 0x3A), 1.5f);
        c.DrawPath(moss, ink);
    }
}

/*
 * Draws the saw blade, the spike strips for the screen edges and the side wall, each into a new
 * bitmap that the caller owns. Each public method passes Gfx.Render a callback that paints from
 * back to front, so the order of the calls decides what covers what. Blade takes its toothed
 * outline from Teeth, for both the faint trailing copies and the solid disc. EdgeSpikes leaves the
 * spikes to SpikeArt.Row and handles the cropping, while Wall lays noise, seams and pits over a
 * gradient.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>The blade, the screen-edge spike strips and the side walls.</summary>
public static class HazardArt
{
    /// <summary>
    /// Tips reach 56 from a centre at 60, which leaves 4 pixels on each side for the ink line and
    /// the soft shadow.
    /// </summary>
    public static SKBitmap Blade() => Gfx.Render(120, 120, c =>
    {
        var centre = new SKPoint(60f, 60f);
        const int teeth = 14;
        const float tipR = 56f, rootR = 45f;

        // Ghosted teeth trailing behind: the blade reads as spinning even in a still frame.
        foreach ((float lag, float alpha) in new[] { (9f, 0.16f), (4.5f, 0.3f) })
        {
            c.Save();
            // Positive angles turn clockwise on screen, so a negative lag places the ghosts behind
            // a clockwise spin. A tooth spans about 25.7 degrees, so 9 is roughly a third of one.
            // The ghosts are drawn outside the shadow group and cast no shadow.
            c.RotateDegrees(-lag, centre.X, centre.Y);
            using var ghost = Gfx.Fill(Gfx.A(new SKColor(0xE0, 0xE6, 0xFF), alpha));
            using var ghostPath = Teeth(centre, teeth, tipR, rootR);
            c.DrawPath(ghostPath, ghost);
            c.Restore();
        }

        Gfx.WithDropShadow(c, 0f, 2f, 1.6f, Pal.Shadow, () =>
        {
            using SKPath outer = Teeth(centre, teeth, tipR, rootR);
            using (var steel = Gfx.Radial(centre, tipR, [new SKColor(0xB8, 0xC2, 0xE0), new SKColor(0x8A, 0x94, 0xB8), new SKColor(0xE6, 0xEC, 0xFF)], [0f, 0.78f, 1f]))
            {
                c.DrawPath(outer, steel);
            }

            // Brushed metal: a sweep of light and dark bands around the disc.
            using (var brushed = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateSweepGradient(centre,
                    [Gfx.A(SKColors.White, 0.55f), Gfx.A(Pal.SteelDark, 0.5f), Gfx.A(SKColors.White, 0.5f), Gfx.A(Pal.SteelDark, 0.55f), Gfx.A(SKColors.White, 0.55f)],
                    [0f, 0.25f, 0.5f, 0.75f, 1f]),
            })
            {
                // The sweep begins and ends on the same colour, so no seam shows where it closes.
                // The radius stays 2 inside the tooth roots, which keeps the bands off the teeth.
                c.DrawCircle(centre, rootR - 2f, brushed);
            }

            using (var groove = Gfx.Stroke(Gfx.A(Pal.SteelDark, 0.8f), 1.6f))
            {
                c.DrawCircle(centre, rootR - 3f, groove);
                c.DrawCircle(centre, 27f, groove);
            }

            using (var glint = Gfx.Stroke(Gfx.A(SKColors.White, 0.7f), 1.2f))
            {
                // This has the radius of the inner groove but is shifted one pixel right and down.
                // On the upper left, from 200 to 270 degrees, that puts the light just inside the
                // dark line, so the groove looks cut in.
                c.DrawArc(new SKRect(centre.X - 27f + 1f, centre.Y - 27f + 1f, centre.X + 27f + 1f, centre.Y + 27f + 1f), 200f, 70f, false, glint);
            }

            // Slots cut through the disc to relieve heat, like a real saw.
            for (int i = 0; i < 4; i++)
            {
                c.Save();
                // Slots start at 20, 110, 200 and 290 degrees. Each covers 28 degrees at radius
                // 36, between the grooves at 27 and 42.
                c.RotateDegrees(i * 90f + 20f, centre.X, centre.Y);
                using var slot = Gfx.Stroke(new SKColor(0x2A, 0x24, 0x44), 3.2f);
                c.DrawArc(new SKRect(centre.X - 36f, centre.Y - 36f, centre.X + 36f, centre.Y + 36f), 0f, 28f, false, slot);
                c.Restore();
            }

            // Red hub with a bolt: the danger colour sits at the centre of attention.
            using (var hub = Gfx.Radial(new SKPoint(centre.X - 4f, centre.Y - 4f), 18f, [new SKColor(0xFF, 0x8A, 0x8A), new SKColor(0xE0, 0x22, 0x3A), new SKColor(0x7A, 0x0A, 0x22)], [0f, 0.5f, 1f]))
            {
                c.DrawCircle(centre, 14f, hub);
            }

            using (var hubInk = Gfx.Stroke(Pal.Ink, 1.8f))
            {
                c.DrawCircle(centre, 14f, hubInk);
            }

            var hex = new List<SKPoint>();
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3f + 0.3f;
                hex.Add(new SKPoint(centre.X + 6.5f * MathF.Cos(a), centre.Y + 6.5f * MathF.Sin(a)));
            }

            using (var bolt = Gfx.Radial(new SKPoint(centre.X - 2f, centre.Y - 2f), 8f, [SKColors.White, Pal.Steel, Pal.SteelDark]))
            using (var hexPath = Gfx.Polygon(hex))
            {
                c.DrawPath(hexPath, bolt);
                using var boltInk = Gfx.Stroke(Pal.Ink, 1.2f);
                c.DrawPath(hexPath, boltInk);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 1.8f);
            // The outline comes last so that it covers the antialiased edge of the steel.
            c.DrawPath(outer, ink);
        });
    });

    /// <summary>
    /// Returns one closed outline that the caller disposes. Each tooth begins and ends at rootR, so
    /// neighbours join, and any whole number of teeth fills the circle exactly.
    /// </summary>
    private static SKPath Teeth(SKPoint centre, int teeth, float tipR, float rootR)
    {
        // Hooked teeth: a long rising back and a steep cutting face.
        var path = new SKPath();
        float step = MathF.Tau / teeth;
        for (int i = 0; i < teeth; i++)
        {
            float a0 = i * step;
            SKPoint P(float a, float r) => new(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
            if (i == 0)
            {
                // Only the first tooth moves the pen. The others continue from the previous end
                // point, which keeps the outline a single fillable contour.
                path.MoveTo(P(a0, rootR));
            }

            // The back takes 80 percent of the step to climb to the tip, and the face drops within
            // the rest. For the blade's 45 and 56, the control point sits at radius 51.05.
            path.QuadTo(P(a0 + step * 0.55f, rootR + (tipR - rootR) * 0.55f), P(a0 + step * 0.8f, tipR));
            path.LineTo(P(a0 + step * 0.86f, tipR - 1.5f));
            path.QuadTo(P(a0 + step * 0.9f, rootR + 2f), P(a0 + step, rootR));
        }

        path.Close();
        return path;
    }

    /// <summary>A screen-wide spike strip; drawn wider and cropped so it tiles without a seam.</summary>
    public static SKBitmap EdgeSpikes(bool pointingDown)
    {
        const int w = 720, h = 48, spikes = 24;
        return Gfx.Render(w, h, c =>
        {
            // Three screen widths are drawn with three times the spikes, and this shift leaves the
            // middle third in view. The outer ends of the row, with their shadows, fall outside
            // the bitmap.
            c.Translate(-w, 0f);
            Gfx.WithDropShadow(c, 0f, pointingDown ? 2f : -2f, 1.5f, Pal.Shadow, () =>
            {
                // The 4 pixels left free are on the side the tips point to, which is also the side
                // the shadow is shifted towards.
                var area = pointingDown ? new SKRect(0f, 0f, 3 * w, h - 4f) : new SKRect(0f, 4f, 3 * w, h);
                SpikeArt.Row(c, area, spikes * 3, pointingUp: !pointingDown, baseHeight: 10f, barSpansWidth: true);
            });
        });
    }

    /// <summary>The side wall: stacked rust-rock blocks with rounded shading, tiling vertically.</summary>
    public static SKBitmap Wall()
    {
        // The height must stay a multiple of block: 1280 / 80 gives 16 whole blocks, so the top
        // seam follows the last block when the wall repeats. The grain's 40 vertical cells wrap
        // over the same height. Its opacity grows with distance from 0.5, so noise of 0.7 gives
        // white at 0.1.
        const int w = 24, h = 1280, block = 80;
        using SKBitmap grain = Gfx.NoiseTexture(w, h, 2f, 40f, 303, n => Gfx.A(n > 0.5f ? SKColors.White : Pal.Ink, MathF.Abs(n - 0.5f) * 0.5f), tileX: false, tileY: true);
        return Gfx.Render(w, h, c =>
        {
            using (var rock = Gfx.Linear(new SKPoint(0, 0), new SKPoint(w, 0),
                       [new SKColor(0x3A, 0x14, 0x28), new SKColor(0x8A, 0x36, 0x30), new SKColor(0xA8, 0x48, 0x34), new SKColor(0x8A, 0x36, 0x30), new SKColor(0x3A, 0x14, 0x28)],
                       [0f, 0.3f, 0.5f, 0.7f, 1f]))
            {
                c.DrawRect(0, 0, w, h, rock);
            }

            // Render has run this callback before Wall disposes grain, so the bitmap is still
            // alive here.
            c.DrawBitmap(grain, 0, 0);
            for (int y = 0; y < h; y += block)
            {
                // Each block: a light bevel on top, a dark seam under it, a few pits.
                using var seam = Gfx.Fill(new SKColor(0x24, 0x0A, 0x1C, 0xE0));
                c.DrawRect(0, y, w, 2f, seam);
                using var bevel = Gfx.Fill(new SKColor(0xFF, 0xB0, 0x80, 0x55));
                c.DrawRect(2f, y + 2f, w - 4f, 1.5f, bevel);
                // The seed comes from the block index alone, 17 to 32, so a block's pits do not
                // depend on how many numbers the other blocks drew.
                var rng = new Rng((ulong)(y / block + 17));
                for (int k = 0; k < 3; k++)
                {
                    using var pit = Gfx.Fill(new SKColor(0x2A, 0x0C, 0x1E, 0x70));
                    // Arguments are evaluated left to right, so reordering these draws would
                    // change the pits. The vertical bounds, 12 and 70 in an 80-pixel block, hold
                    // the centres away from the bevel and the next seam.
                    c.DrawOval(rng.Range(6f, w - 6f), y + rng.Range(12f, block - 10f), rng.Range(1.5f, 3f), rng.Range(1f, 2f), pit);
                }
            }

            using var edge = Gfx.Fill(Gfx.A(Pal.Ink, 0.9f));
            // The dark side lines are painted last, over the grain, seams and bevels, so they run
            // unbroken down the wall.
            c.DrawRect(0, 0, 1.5f, h, edge);
            c.DrawRect(w - 1.5f, 0, 1.5f, h, edge);
        });
    }
}

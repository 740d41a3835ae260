/*
 * Paints the parts of a prize wheel as separate bitmaps, plus a small version drawn straight onto
 * a caller's canvas. Wheel walks the Prizes table several times, for the coloured wedges, the
 * dividers and the labels, and finishes with the rim, so later layers cover the rough edges of
 * earlier ones. Prizes, SegmentDegrees and the twelve o'clock start are shared by the wedges,
 * labels, bulbs and MiniWheel, which keeps a segment's colour, amount and position in agreement.
 * Pointer and Hub use fixed coordinates of their own and don't depend on the table.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>
/// The fortune wheel, its pointer and hub. The wheel turns counter-clockwise under a fixed pointer at
/// twelve o'clock, so the prize under the pointer at wheel angle z is the segment drawn z degrees
/// clockwise from the top: segment i spans 30 i to 30 (i + 1) degrees clockwise.
/// </summary>
public static class WheelArt
{
    public const int Size = 600;
    /// <summary>
    /// Has to equal 360 / Prizes.Count: twelve prizes at 30 degrees close the circle. Adding or
    /// removing a prize without changing this leaves a gap or makes wedges overlap.
    /// </summary>
    public const float SegmentDegrees = 30f;

    /// <summary>The prize of each segment, clockwise from twelve o'clock.</summary>
    public static readonly IReadOnlyList<(int Amount, bool Cash)> Prizes =
    [
        (100, true), (5, false), (25, false), (15, false), (50, true), (50, false),
        (10, false), (20, false), (50, true), (5, false), (50, false), (25, false),
    ];

    private const float C = Size / 2f;
    /// <summary>
    /// With the centre at 300, a radius of 288 leaves 12 px on each side of the bitmap for the
    /// outer outline and the drop shadow.
    /// </summary>
    private const float OuterR = 288f;
    private const float RimW = 24f;
    /// <summary>
    /// Comes to 264, the radius where the wedges end and the gold rim begins.
    /// </summary>
    private const float FaceR = OuterR - RimW;

    /// <summary>
    /// Picked by a counter that advances on gem segments alone, so cash segments don't use up a
    /// colour. Two gem segments side by side therefore get different colours: segments 5, 6 and 7
    /// take entries 3, 0 and 1.
    /// </summary>
    private static readonly SKColor[] GemFaces =
    [
        new(0x7A, 0x3C, 0xE0), new(0x2E, 0x8A, 0xE8), new(0xD8, 0x3A, 0x9A), new(0x1E, 0xB0, 0x9A),
    ];

    public static SKBitmap Wheel() => Gfx.Render(Size, Size, c =>
    {
        Gfx.WithDropShadow(c, 0f, 5f, 4f, Pal.Shadow, () =>
        {
            using (var rimBack = Gfx.Fill(Pal.Ink))
            {
                c.DrawCircle(C, C, OuterR, rimBack);
            }

            // MiniWheel repeats this counting, so a change to the colour choice here has to be
            // made there too for the two wheels to match.
            int gemIndex = 0;
            for (int i = 0; i < Prizes.Count; i++)
            {
                var (_, cash) = Prizes[i];
                SKColor face = cash ? ShopArt.Gold : GemFaces[gemIndex++ % GemFaces.Length];
                Segment(c, i, face, cash);
            }

            // Dividers between segments.
            using (var divider = Gfx.Stroke(new SKColor(0xFF, 0xE8, 0xA0), 4f))
            using (var dividerInk = Gfx.Stroke(Pal.Ink, 7f))
            {
                for (int i = 0; i < Prizes.Count; i++)
                {
                    var edge = Polar(i * SegmentDegrees, FaceR);
                    // The 7 px ink line goes under the 4 px gold one, leaving 1.5 px of dark edge
                    // on both sides.
                    c.DrawLine(C, C, edge.X, edge.Y, dividerInk);
                    c.DrawLine(C, C, edge.X, edge.Y, divider);
                }
            }

            // Inner shading towards the hub and a gloss across the top.
            using (var depth = Gfx.Radial(new SKPoint(C, C), FaceR, [new SKColor(0x10, 0x04, 0x20, 0x70), new SKColor(0x10, 0x04, 0x20, 0x00), new SKColor(0x10, 0x04, 0x20, 0x00), new SKColor(0x10, 0x04, 0x20, 0x60)], [0f, 0.3f, 0.85f, 1f]))
            {
                // The two middle stops are fully transparent, so the face keeps its own colours
                // between 30% and 85% of the radius and darkens towards the centre and the rim.
                c.DrawCircle(C, C, FaceR, depth);
            }

            // Labels come after the shading so that it doesn't dull the amounts and icons.
            for (int i = 0; i < Prizes.Count; i++)
            {
                Label(c, i);
            }

            // The rim goes on last because it covers the outer ends of the wedges and dividers.
            Rim(c);
        });
    });

    public static SKBitmap Pointer() => Gfx.Render(80, 100, c =>
    {
        Gfx.WithDropShadow(c, 0f, 3f, 2.5f, Pal.Shadow, () =>
        {
            // A round gold head with a red jewel, tapering to a point at the bottom.
            using var pin = new SKPath();
            // The outline starts at the bottom tip and runs clockwise: up the left side, over the
            // head and back down the right side.
            pin.MoveTo(40f, 93f);
            pin.CubicTo(30f, 74f, 10f, 56f, 10f, 36f);
            // Half a circle of radius 30 around (40, 36), from nine o'clock over the top to three
            // o'clock. It starts at (10, 36), exactly where the curve before it ends, so no
            // joining line appears.
            pin.ArcTo(new SKRect(10f, 6f, 70f, 66f), 180f, 180f, false);
            pin.CubicTo(70f, 56f, 50f, 74f, 40f, 93f);
            pin.Close();
            using (var fill = Gfx.Linear(new SKPoint(14f, 8f), new SKPoint(66f, 90f), [ShopArt.GoldLight, ShopArt.Gold, ShopArt.GoldDeep], [0f, 0.45f, 1f]))
            {
                c.DrawPath(pin, fill);
            }

            using (var bevel = Gfx.Stroke(Gfx.A(SKColors.White, 0.6f), 2f))
            {
                // Shares the head's centre but is 5 px smaller in radius, and covers just the
                // upper left, from 190 to 290 degrees.
                c.DrawArc(new SKRect(15f, 11f, 65f, 61f), 190f, 100f, false, bevel);
            }

            using (var ink = Gfx.Stroke(Pal.Ink, 2.6f))
            {
                c.DrawPath(pin, ink);
            }

            using (var jewel = Gfx.Radial(new SKPoint(35f, 30f), 18f, [new SKColor(0xFF, 0xC8, 0xD0), new SKColor(0xF0, 0x1E, 0x46), new SKColor(0x8E, 0x06, 0x2C)], [0f, 0.45f, 1f]))
            {
                c.DrawCircle(40f, 36f, 14f, jewel);
            }

            using (var jewelInk = Gfx.Stroke(Pal.Ink, 2f))
            {
                c.DrawCircle(40f, 36f, 14f, jewelInk);
            }

            using var dot = Gfx.Fill(Gfx.A(SKColors.White, 0.9f));
            c.DrawCircle(35f, 31f, 3.5f, dot);
        });
    });

    public static SKBitmap Hub() => Gfx.Render(120, 120, c =>
    {
        Gfx.WithDropShadow(c, 0f, 3f, 3f, Pal.Shadow, () =>
        {
            using (var outer = Gfx.Linear(new SKPoint(20f, 8f), new SKPoint(100f, 112f), [ShopArt.GoldLight, ShopArt.Gold, ShopArt.GoldDeep], [0f, 0.45f, 1f]))
            {
                c.DrawCircle(60f, 60f, 52f, outer);
            }

            using (var ink = Gfx.Stroke(Pal.Ink, 2.6f))
            {
                c.DrawCircle(60f, 60f, 52f, ink);
            }

            using (var inner = Gfx.Radial(new SKPoint(50f, 46f), 50f, [new SKColor(0xB8, 0x8A, 0xFF), new SKColor(0x5A, 0x2A, 0xC8), new SKColor(0x24, 0x0C, 0x5A)], [0f, 0.5f, 1f]))
            {
                c.DrawCircle(60f, 60f, 40f, inner);
            }

            using (var innerInk = Gfx.Stroke(Gfx.A(ShopArt.GoldEdge, 0.9f), 2.4f))
            {
                c.DrawCircle(60f, 60f, 40f, innerInk);
            }

            using (var star = Gfx.Star(60f, 62f, 26f, 11f))
            {
                using var shade = Gfx.Fill(new SKColor(0x1A, 0x06, 0x3A, 0x90));
                c.Save();
                // The dark copy of the star is shifted down and right, and the shift is undone
                // before the bright star is drawn over it.
                c.Translate(1.5f, 2.5f);
                c.DrawPath(star, shade);
                c.Restore();
                using var fill = Gfx.Linear(new SKPoint(60f, 36f), new SKPoint(60f, 88f), [SKColors.White, ShopArt.GoldLight, ShopArt.Gold]);
                c.DrawPath(star, fill);
                using var starInk = Gfx.Stroke(Gfx.A(ShopArt.GoldEdge, 0.9f), 1.6f);
                c.DrawPath(star, starInk);
            }

            using var gloss = Gfx.Blurred(Gfx.A(SKColors.White, 0.5f), 3f);
            c.Save();
            // The pivot is the oval's own centre, so the rotation tilts the gloss without moving
            // it.
            c.RotateDegrees(-30f, 42f, 36f);
            c.DrawOval(42f, 36f, 16f, 7f, gloss);
            c.Restore();
        });
    });

    /// <summary>A small wheel without labels, for markers and icons.</summary>
    public static void MiniWheel(SKCanvas c, float cx, float cy, float r)
    {
        // This disc stays visible as a thin dark line between the wedges, which end at 0.84 r, and
        // the gold ring, which starts at 0.86 r.
        using (var back = Gfx.Fill(Pal.Ink))
        {
            c.DrawCircle(cx, cy, r, back);
        }

        float face = r * 0.84f;
        var rect = new SKRect(cx - face, cy - face, cx + face, cy + face);
        int gem = 0;
        for (int i = 0; i < Prizes.Count; i++)
        {
            SKColor colour = Prizes[i].Cash ? ShopArt.Gold : GemFaces[gem++ % GemFaces.Length];
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            // Skia measures angles from three o'clock, clockwise on screen, so -90 moves the start
            // of segment 0 to the top.
            wedge.ArcTo(rect, -90f + i * SegmentDegrees, SegmentDegrees, false);
            wedge.Close();
            using var fill = Gfx.Radial(new SKPoint(cx, cy), face, [Gfx.Mix(colour, SKColors.White, 0.35f), colour, Gfx.Mix(colour, Pal.Ink, 0.3f)], [0f, 0.6f, 1f]);
            c.DrawPath(wedge, fill);
        }

        using (var ring = Gfx.Stroke(ShopArt.Gold, r * 0.12f))
        {
            // A stroke 0.12 r wide centred on 0.92 r covers 0.86 r to 0.98 r.
            c.DrawCircle(cx, cy, r * 0.92f, ring);
        }

        using (var bulbs = Gfx.Fill(new SKColor(0xFF, 0xFF, 0xE0)))
        {
            for (int i = 0; i < 12; i++)
            {
                // Works out the bearing locally because Polar is tied to the centre of the large
                // wheel. The bulbs land on the segment boundaries, 30 degrees apart.
                float a = (i * 30f - 90f) * MathF.PI / 180f;
                // The added 0.6 px keeps the bulbs visible on tiny wheels: at r = 20 the radius is
                // 1.3 px instead of 0.7.
                c.DrawCircle(cx + r * 0.92f * MathF.Cos(a), cy + r * 0.92f * MathF.Sin(a), r * 0.035f + 0.6f, bulbs);
            }
        }

        using (var hub = Gfx.Radial(new SKPoint(cx - r * 0.05f, cy - r * 0.05f), r * 0.22f, [ShopArt.GoldLight, ShopArt.Gold, ShopArt.GoldDeep]))
        {
            c.DrawCircle(cx, cy, r * 0.18f, hub);
        }

        // The ink width does not scale with r, unlike the ring and hub, so the outline looks
        // heavier on smaller wheels.
        using var ink = Gfx.Stroke(Pal.Ink, 2f);
        c.DrawCircle(cx, cy, r, ink);
        c.DrawCircle(cx, cy, r * 0.18f, ink);
    }

    /// <summary>A point at a bearing measured in degrees clockwise from twelve o'clock.</summary>
    private static SKPoint Polar(float degreesClockwise, float radius)
    {
        // Subtracting 90 turns a bearing from the top into an angle from three o'clock; y grows
        // downwards, so larger angles go clockwise. With radius 264, bearing 0 gives (300, 36) and
        // bearing 90 gives (564, 300).
        float a = (degreesClockwise - 90f) * MathF.PI / 180f;
        return new SKPoint(C + radius * MathF.Cos(a), C + radius * MathF.Sin(a));
    }

    private static void Segment(SKCanvas c, int i, SKColor colour, bool cash)
    {
        var rect = new SKRect(C - FaceR, C - FaceR, C + FaceR, C + FaceR);
        using var wedge = new SKPath();
        wedge.MoveTo(C, C);
        // With forceMoveTo false, the arc is joined to the centre by a straight line, which forms
        // the wedge's first side; Close adds the second. Segment 3 runs from 0 to 30 degrees in
        // Skia's terms, just below three o'clock.
        wedge.ArcTo(rect, -90f + i * SegmentDegrees, SegmentDegrees, false);
        wedge.Close();
        SKColor light = Gfx.Mix(colour, SKColors.White, cash ? 0.55f : 0.35f), deep = Gfx.Mix(colour, Pal.Ink, 0.35f);
        using (var fill = Gfx.Radial(new SKPoint(C, C), FaceR, [deep, colour, light, colour], [0.15f, 0.45f, 0.8f, 1f]))
        {
            c.DrawPath(wedge, fill);
        }

        if (cash)
        {
            // Cash segments shine: a glow and sparkles inside the wedge.
            c.Save();
            c.ClipPath(wedge, SKClipOperation.Intersect, true);
            // The middle of the wedge at about 185 px from the centre. The wedge is roughly 96 px
            // wide there, so the 50 px glow spills over both sides and needs the clip.
            var mid = Polar((i + 0.5f) * SegmentDegrees, FaceR * 0.7f);
            using var glow = Gfx.Blurred(new SKColor(0xFF, 0xFF, 0xE0, 0x90), 24f);
            c.DrawCircle(mid, 50f, glow);
            c.Restore();
        }
    }

    private static void Label(SKCanvas c, int i)
    {
        var (amount, cash) = Prizes[i];
        float mid = (i + 0.5f) * SegmentDegrees;
        c.Save();
        // Turns the canvas so that the segment's middle points straight up; everything below is
        // then placed as if the segment were at twelve o'clock. Segment 3 turns by 105 degrees.
        c.RotateDegrees(mid, C, C);

        // Amount near the rim, upright when its segment is under the pointer.
        string text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Three-digit amounts such as 100 get a smaller size so that they fit the width of the
        // wedge.
        float size = text.Length >= 3 ? 46f : 54f;
        using SKPath glyphs = ArtFont.TextPath(text, size, C, C - FaceR * 0.66f, -1f);
        using (var outline = Gfx.Stroke(cash ? new SKColor(0x8A, 0x3A, 0x06) : Pal.Ink, 9f))
        {
            // Drawn before the fill, which hides the inner half of the 9 px stroke and leaves 4.5
            // px around the digits.
            c.DrawPath(glyphs, outline);
        }

        using (var fill = cash
                   ? Gfx.Linear(new SKPoint(0, C - FaceR * 0.66f - size * 0.75f), new SKPoint(0, C - FaceR * 0.66f), [SKColors.White, new SKColor(0xFF, 0xF0, 0xC0)])
                   : Gfx.Linear(new SKPoint(0, C - FaceR * 0.66f - size * 0.75f), new SKPoint(0, C - FaceR * 0.66f), [SKColors.White, new SKColor(0xE0, 0xE4, 0xFF)]))
        {
            c.DrawPath(glyphs, fill);
        }

        // The currency under the amount.
        float iconY = C - FaceR * 0.41f;
        if (cash)
        {
            ShopArt.Coin(c, C, iconY - 2f, 20f, 1f, 3.5f);
        }
        else
        {
            // Scales the gem's own box to 50 px, whatever value GemBox has.
            float s = 50f / PickupArt.GemBox;
            c.Save();
            // The translation has to precede the scale, since the offsets are in wheel pixels:
            // half of 50 px left of and above the icon centre.
            c.Translate(C - PickupArt.GemBox * s / 2f, iconY - PickupArt.GemBox * s / 2f);
            c.Scale(s);
            PickupArt.DrawGem(c);
            c.Restore();
        }

        // Undoes the rotation; otherwise the next label would add its angle to this one.
        c.Restore();
    }

    private static void Rim(SKCanvas c)
    {
        using var ring = new SKPath();
        ring.AddCircle(C, C, OuterR);
        ring.AddCircle(C, C, FaceR);
        // Even-odd filling leaves the inner circle empty, so the gold covers just the band between
        // 264 and 288 and not the face.
        ring.FillType = SKPathFillType.EvenOdd;
        using (var gold = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateSweepGradient(new SKPoint(C, C),
                [ShopArt.GoldLight, ShopArt.Gold, ShopArt.GoldDeep, ShopArt.Gold, ShopArt.GoldLight, ShopArt.Gold, ShopArt.GoldDeep, ShopArt.Gold, ShopArt.GoldLight],
                null),
        })
        {
            c.DrawPath(ring, gold);
        }

        using (var bevel = Gfx.Stroke(Gfx.A(SKColors.White, 0.55f), 2f))
        {
            c.DrawCircle(C, C, OuterR - 3f, bevel);
        }

        using (var inner = Gfx.Stroke(Gfx.A(ShopArt.GoldEdge, 0.9f), 3f))
        {
            c.DrawCircle(C, C, FaceR + 1.5f, inner);
        }

        // Marquee bulbs, one on each divider and one mid-segment.
        for (int k = 0; k < Prizes.Count * 2; k++)
        {
            // Bulbs sit 15 degrees apart in the middle of the rim, at radius 276. Even k falls on
            // a divider and gets the bright colours; odd k falls mid-segment and gets the orange
            // ones.
            var p = Polar(k * SegmentDegrees / 2f, OuterR - RimW / 2f);
            bool lit = k % 2 == 0;
            using var glow = Gfx.Blurred(lit ? new SKColor(0xFF, 0xF8, 0xC0, 0xC0) : new SKColor(0xFF, 0xA0, 0x40, 0x80), 4f);
            c.DrawCircle(p, 8f, glow);
            using var bulb = Gfx.Radial(new SKPoint(p.X - 1.5f, p.Y - 1.5f), 7f, lit ? [SKColors.White, new SKColor(0xFF, 0xF4, 0xB0), new SKColor(0xFF, 0xC8, 0x4A)] : [new SKColor(0xFF, 0xE8, 0xC0), new SKColor(0xFF, 0x9A, 0x3A), new SKColor(0xC8, 0x5A, 0x10)]);
            c.DrawCircle(p, 5.5f, bulb);
            using var bulbInk = Gfx.Stroke(Gfx.A(ShopArt.GoldEdge, 0.9f), 1.4f);
            c.DrawCircle(p, 5.5f, bulbInk);
        }

        using var ink = Gfx.Stroke(Pal.Ink, 3f);
        c.DrawCircle(C, C, OuterR, ink);
    }
}

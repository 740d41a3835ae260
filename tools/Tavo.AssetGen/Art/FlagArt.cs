/*
 * Draws small flag cards, one for each language key. Flag sets up the shadow and a rounded clip,
 * calls Draw to paint the flat design, then lays sheen, gloss and outline over it. Draw picks the
 * design by key and builds it from the band helpers Vertical and Horizontal or from a method for
 * one flag. Designs paint a plain rectangle and may overrun it slightly, relying on the clip set
 * by Flag to trim them. Their details are sized from the rectangle's height, so they keep their
 * proportions if the card changes size.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>The flags of the eight interface languages, named by the language keys, as rounded glossy cards.</summary>
public static class FlagArt
{
    public const int W = 120;
    public const int H = 80;

    /// <summary>
    /// These keys must match the cases in Draw, which throws for any other, and the image names
    /// that ContactSheet looks up. The spelling is part of the key, so changing one here means
    /// changing it in all those places.
    /// </summary>
    public static readonly IReadOnlyList<string> Languages = ["english", "french", "german", "italian", "portugese", "spanish", "filipino", "burmese"];

    /// <summary>
    /// The card is 108 x 67 inside the 120 x 80 image. The margin holds the outline and the drop
    /// shadow, and is wider below (8 px) than above (5 px) because the shadow falls downward.
    /// </summary>
    private static readonly SKRect Card = new(6f, 5f, 114f, 72f);
    private const float Radius = 10f;

    /// <summary>
    /// Order matters: the design comes first, then translucent layers from broad to fine, all
    /// inside the rounded clip, and the ink outline last, outside it. An unknown language throws
    /// while the image is being drawn.
    /// </summary>
    public static SKBitmap Flag(string language) => Gfx.Render(W, H, c =>
    {
        using var clip = new SKPath();
        clip.AddRoundRect(Card, Radius, Radius);
        Gfx.WithDropShadow(c, 0f, 2.5f, 2f, Pal.Shadow, () =>
        {
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            Draw(c, language, Card);

            // Cloth sheen: a soft light band and a darker fold, then a top gloss.
            using (var fold = Gfx.Linear(new SKPoint(Card.Left, 0), new SKPoint(Card.Right, 0),
                       [new SKColor(0xFF, 0xFF, 0xFF, 0x00), new SKColor(0xFF, 0xFF, 0xFF, 0x30), new SKColor(0x00, 0x00, 0x00, 0x00), new SKColor(0x00, 0x00, 0x00, 0x20), new SKColor(0xFF, 0xFF, 0xFF, 0x18)],
                       [0f, 0.3f, 0.5f, 0.72f, 1f]))
            {
                // The middle stop is fully transparent, so the flag's own colours show unchanged
                // at the centre. The light band peaks near x 38 and the dark fold near x 84.
                c.DrawRect(Card, fold);
            }

            // The gradient reaches zero alpha at the card's middle, where the rectangle below also
            // ends, so the gloss leaves no visible edge.
            using (var gloss = Gfx.Linear(new SKPoint(0, Card.Top), new SKPoint(0, Card.MidY), [new SKColor(0xFF, 0xFF, 0xFF, 0x50), new SKColor(0xFF, 0xFF, 0xFF, 0x00)]))
            {
                c.DrawRect(Card.Left, Card.Top, Card.Width, Card.Height / 2f, gloss);
            }

            using (var inner = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x60), 1.5f))
            {
                // The radius shrinks by the same 1.5 px as the rectangle, which keeps the
                // highlight's corners parallel to the card's.
                c.DrawRoundRect(ShopArt.Inset(Card, 1.5f), Radius - 1.5f, Radius - 1.5f, inner);
            }

            // The clip has to go before the outline: the 2 px stroke is centred on the card's
            // edge, and its outer pixel would otherwise be cut away.
            c.Restore();
            using var ink = Gfx.Stroke(Pal.Ink, 2f);
            c.DrawRoundRect(Card, Radius, Radius, ink);
        });
    });

    /// <summary>
    /// Fills r with square corners; rounding is left to the caller's clip.
    /// </summary>
    private static void Draw(SKCanvas c, string language, SKRect r)
    {
        switch (language)
        {
            case "english":
                UnionFlag(c, r);
                break;
            case "french":
                Vertical(c, r, [new SKColor(0x00, 0x55, 0xA4), SKColors.White, new SKColor(0xEF, 0x41, 0x35)]);
                break;
            case "german":
                Horizontal(c, r, [new SKColor(0x1A, 0x1A, 0x1A), new SKColor(0xDD, 0x00, 0x00), new SKColor(0xFF, 0xCE, 0x00)], [1, 1, 1]);
                break;
            case "italian":
                Vertical(c, r, [new SKColor(0x00, 0x92, 0x46), SKColors.White, new SKColor(0xCE, 0x2B, 0x37)]);
                break;
            case "portugese":
                Portugal(c, r);
                break;
            case "spanish":
                Spain(c, r);
                break;
            case "filipino":
                Philippines(c, r);
                break;
            case "burmese":
                Horizontal(c, r, [new SKColor(0xFE, 0xCB, 0x00), new SKColor(0x34, 0xB2, 0x33), new SKColor(0xEA, 0x28, 0x39)], [1, 1, 1]);
                // On the 67 px card the star's two radii are about 29.5 and 11.4 px, and its
                // centre sits 3.35 px below the middle.
                using (var star = Gfx.Star(r.MidX, r.MidY + r.Height * 0.05f, r.Height * 0.44f, r.Height * 0.17f))
                using (var white = Gfx.Fill(SKColors.White))
                {
                    c.DrawPath(star, white);
                }

                break;
            default:
                throw new ArgumentException($"no flag for {language}", nameof(language));
        }
    }

    /// <summary>
    /// Paints equal bands from left to right. Each is widened by half a pixel on both sides so
    /// antialiasing leaves no hairline between neighbours; with three colours the second band
    /// covers 41.5 to 78.5 instead of 42 to 78. The clip trims the overrun at the card's ends.
    /// </summary>
    private static void Vertical(SKCanvas c, SKRect r, SKColor[] colours)
    {
        float w = r.Width / colours.Length;
        for (int i = 0; i < colours.Length; i++)
        {
            using var fill = Gfx.Fill(colours[i]);
            c.DrawRect(r.Left + i * w - 0.5f, r.Top, w + 1f, r.Height, fill);
        }
    }

    /// <summary>
    /// Paints bands from top to bottom with heights in proportion to parts, which needs an entry
    /// for each colour. Weights 1, 2, 1 on 67 px give a unit of 16.75, so bands of 16.75, 33.5 and
    /// 16.75. They overlap by half a pixel each way, as in Vertical.
    /// </summary>
    private static void Horizontal(SKCanvas c, SKRect r, SKColor[] colours, int[] parts)
    {
        float unit = r.Height / parts.Sum(), y = r.Top;
        for (int i = 0; i < colours.Length; i++)
        {
            using var fill = Gfx.Fill(colours[i]);
            c.DrawRect(r.Left, y - 0.5f, r.Width, parts[i] * unit + 1f, fill);
            y += parts[i] * unit;
        }
    }

    private static void UnionFlag(SKCanvas c, SKRect r)
    {
        SKColor blue = new(0x01, 0x21, 0x69), red = new(0xC8, 0x10, 0x2E);
        using (var field = Gfx.Fill(blue))
        {
            c.DrawRect(r, field);
        }

        // The unit comes from the height alone, 67 / 30 or about 2.23 px, and sets the stroke
        // widths. Lengths run to the card's real edges and corners, so the diagonals follow the
        // card's shape.
        float unit = r.Height / 30f;   // the flag's own 60 x 30 grid, stretched to the card
        var centre = new SKPoint(r.MidX, r.MidY);
        SKPoint[] corners = [new(r.Left, r.Top), new(r.Right, r.Top), new(r.Right, r.Bottom), new(r.Left, r.Bottom)];
        using (var white = Gfx.Stroke(SKColors.White, 6f * unit))
        {
            white.StrokeCap = SKStrokeCap.Butt;
            c.DrawLine(corners[0], corners[2], white);
            c.DrawLine(corners[1], corners[3], white);
        }

        // The red saltire is counterchanged: in each arm it runs beside the white centre line, offset to the
        // left of the arm's outward direction, so the flag has only half-turn symmetry.
        using (var redDiag = Gfx.Stroke(red, 2f * unit))
        {
            redDiag.StrokeCap = SKStrokeCap.Butt;
            foreach (SKPoint corner in corners)
            {
                float dx = corner.X - centre.X, dy = corner.Y - centre.Y, len = MathF.Sqrt(dx * dx + dy * dy);
                // A unit vector at right angles to the arm. For the top-left corner dx is -54 and
                // dy is -33.5, giving about (-0.53, 0.85), so the red moves down and left. Shifted
                // by one unit and two units wide, it covers 0 to 2 units from the centre line,
                // leaving 1 unit of white on that side and 3 on the other.
                var normal = new SKPoint(dy / len, -dx / len);
                float off = unit;
                // Each arm is clipped to its own quarter, so the shifted line cannot spill across
                // the centre. Without a save and restore per corner the clips would intersect one
                // another and the later arms would vanish.
                c.Save();
                using (var quadrant = Gfx.Polygon([centre, new SKPoint(corner.X, centre.Y), corner, new SKPoint(centre.X, corner.Y)]))
                {
                    c.ClipPath(quadrant, SKClipOperation.Intersect, true);
                }

                c.DrawLine(centre.X + normal.X * off, centre.Y + normal.Y * off, corner.X + normal.X * off, corner.Y + normal.Y * off, redDiag);
                c.Restore();
            }
        }

        using (var white = Gfx.Fill(SKColors.White))
        {
            // The upright cross goes over the diagonals and hides where they meet. White is 10
            // units wide and red 6, which leaves a 2-unit white border on each side.
            c.DrawRect(r.MidX - 5f * unit, r.Top, 10f * unit, r.Height, white);
            c.DrawRect(r.Left, r.MidY - 5f * unit, r.Width, 10f * unit, white);
        }

        using var redCross = Gfx.Fill(red);
        c.DrawRect(r.MidX - 3f * unit, r.Top, 6f * unit, r.Height, redCross);
        c.DrawRect(r.Left, r.MidY - 3f * unit, r.Width, 6f * unit, redCross);
    }

    private static void Portugal(SKCanvas c, SKRect r)
    {
        float split = r.Left + r.Width * 0.4f;
        using (var green = Gfx.Fill(new SKColor(0x00, 0x66, 0x00)))
        {
            // Green runs half a pixel past the split and the red drawn next covers it, so no gap
            // shows at the boundary.
            c.DrawRect(r.Left, r.Top, split - r.Left + 0.5f, r.Height, green);
        }

        using (var red = Gfx.Fill(new SKColor(0xFF, 0x00, 0x00)))
        {
            c.DrawRect(split, r.Top, r.Right - split, r.Height, red);
        }

        // The armillary sphere with the shield over it, centred on the colour boundary.
        float cy = r.MidY, s = r.Height / 70f;
        SKColor yellow = new(0xFF, 0xE0, 0x00);
        using (var sphere = Gfx.Stroke(yellow, 2.6f * s))
        {
            c.DrawCircle(split, cy, 17f * s, sphere);
            c.DrawOval(new SKRect(split - 17f * s, cy - 5f * s, split + 17f * s, cy + 5f * s), sphere);
            c.DrawLine(split - 17f * s, cy - 9f * s, split + 17f * s, cy - 9f * s, sphere);
            c.DrawLine(split - 17f * s, cy + 9f * s, split + 17f * s, cy + 9f * s, sphere);
        }

        using var shield = new SKPath();
        shield.MoveTo(split - 9f * s, cy - 11f * s);
        shield.LineTo(split + 9f * s, cy - 11f * s);
        shield.LineTo(split + 9f * s, cy + 3f * s);
        shield.QuadTo(split + 9f * s, cy + 12f * s, split, cy + 13f * s);
        shield.QuadTo(split - 9f * s, cy + 12f * s, split - 9f * s, cy + 3f * s);
        shield.Close();
        using (var redFill = Gfx.Fill(new SKColor(0xE0, 0x00, 0x00)))
        {
            c.DrawPath(shield, redFill);
        }

        using (var inner = Gfx.Fill(SKColors.White))
        {
            c.Save();
            // Reuses the shield path, shrunk about the emblem's centre, to leave a red rim. The
            // half-width drops from 9 units to 5.94, still enough for the blue marks, which reach
            // 5.4.
            c.Scale(0.66f, 0.66f, split, cy);
            c.DrawPath(shield, inner);
            c.Restore();
        }

        using (var quinas = Gfx.Fill(new SKColor(0x00, 0x38, 0xA8)))
        {
            foreach (var (dx, dy) in new[] { (0f, -4f), (-4f, 0f), (0f, 0f), (4f, 0f), (0f, 4f) })
            {
                // The offsets form a cross of five marks, each 2.8 x 3.2 units and centred on its
                // offset.
                c.DrawRect(split + dx * s - 1.4f * s, cy + dy * s - 1.6f * s, 2.8f * s, 3.2f * s, quinas);
            }
        }

        using var edge = Gfx.Stroke(yellow, 1.4f * s);
        c.DrawPath(shield, edge);
    }

    private static void Spain(SKCanvas c, SKRect r)
    {
        SKColor red = new(0xAA, 0x15, 0x1B), yellow = new(0xF1, 0xBF, 0x00);
        Horizontal(c, r, [red, yellow, red], [1, 2, 1]);

        // The coat of arms, simplified: a crowned quartered shield between two pillars, towards the hoist.
        float x = r.Left + r.Width * 0.32f, y = r.MidY + r.Height * 0.02f, s = r.Height / 70f;
        // The arms are placed to fit the yellow band: on this card they run from about y 21.7 at
        // the crown's tip to 52.3 at the shield's foot, and the band from 21.75 to 55.25.
        using (var pillar = Gfx.Fill(new SKColor(0xE8, 0xE0, 0xD0)))
        using (var pillarInk = Gfx.Stroke(new SKColor(0x8A, 0x5A, 0x10), 0.8f * s))
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Side mirrors the pillar about the shield's centre. Each spans 11 to 15 units
                // out, clear of the shield, which ends at 9.
                var rect = new SKRect(x + side * 13f * s - 2f * s, y - 9f * s, x + side * 13f * s + 2f * s, y + 11f * s);
                c.DrawRect(rect, pillar);
                c.DrawRect(rect, pillarInk);
            }
        }

        using var shield = new SKPath();
        shield.MoveTo(x - 9f * s, y - 10f * s);
        shield.LineTo(x + 9f * s, y - 10f * s);
        shield.LineTo(x + 9f * s, y + 4f * s);
        shield.QuadTo(x + 9f * s, y + 12f * s, x, y + 13f * s);
        shield.QuadTo(x - 9f * s, y + 12f * s, x - 9f * s, y + 4f * s);
        shield.Close();
        c.Save();
        // The quarters are plain rectangles meeting at x and y + 1 unit, so this clip gives them
        // the shield's curved foot. Opposite quarters share a colour.
        c.ClipPath(shield, SKClipOperation.Intersect, true);
        using (var q1 = Gfx.Fill(new SKColor(0xC8, 0x10, 0x2E)))
        using (var q2 = Gfx.Fill(new SKColor(0xF4, 0xEE, 0xE8)))
        {
            c.DrawRect(x - 9f * s, y - 10f * s, 9f * s, 11f * s, q1);
            c.DrawRect(x, y - 10f * s, 9f * s, 11f * s, q2);
            c.DrawRect(x - 9f * s, y + 1f * s, 9f * s, 12f * s, q2);
            c.DrawRect(x, y + 1f * s, 9f * s, 12f * s, q1);
        }

        // Lifts the shield clip first, so the outline keeps its full width and the crown above the
        // shield is not cut off.
        c.Restore();
        using (var edge = Gfx.Stroke(new SKColor(0x8A, 0x5A, 0x10), 1.2f * s))
        {
            c.DrawPath(shield, edge);
        }

        using var crown = Gfx.Polygon([new SKPoint(x - 8f * s, y - 11f * s), new SKPoint(x - 9f * s, y - 17f * s), new SKPoint(x - 4f * s, y - 14f * s), new SKPoint(x, y - 19f * s), new SKPoint(x + 4f * s, y - 14f * s), new SKPoint(x + 9f * s, y - 17f * s), new SKPoint(x + 8f * s, y - 11f * s)]);
        using var crownFill = Gfx.Fill(new SKColor(0xE8, 0xA0, 0x10));
        c.DrawPath(crown, crownFill);
        using var crownInk = Gfx.Stroke(new SKColor(0x8A, 0x5A, 0x10), 0.8f * s);
        c.DrawPath(crown, crownInk);
    }

    private static void Philippines(SKCanvas c, SKRect r)
    {
        Horizontal(c, r, [new SKColor(0x00, 0x38, 0xA8), new SKColor(0xCE, 0x11, 0x26)], [1, 1]);
        // 0.866 is the height of an equilateral triangle with side 1, so the triangle's three
        // sides equal the card's height: 67 px high, about 58 px deep.
        float tipX = r.Left + r.Height * 0.866f;
        using (var triangle = Gfx.Polygon([new SKPoint(r.Left, r.Top), new SKPoint(tipX, r.MidY), new SKPoint(r.Left, r.Bottom)]))
        using (var white = Gfx.Fill(SKColors.White))
        {
            c.DrawPath(triangle, white);
        }

        SKColor gold = new(0xFC, 0xD1, 0x16);
        using var goldFill = Gfx.Fill(gold);
        // A third of the way from base to tip is the centroid, equally far from all three sides,
        // so the sun sits centred in the triangle.
        float sx = r.Left + (tipX - r.Left) / 3f, sy = r.MidY, s = r.Height / 70f;

        // The sun: a disc with eight rays, each a group of three.
        for (int i = 0; i < 8; i++)
        {
            c.Save();
            c.RotateDegrees(i * 45f, sx, sy);
            foreach (float spread in new[] { -14f, 0f, 14f })
            {
                c.Save();
                // This turn adds to the group's: group 1 with spread 14 points 59 degrees from
                // upright. Groups are 45 degrees apart and 28 wide, which leaves a 17-degree gap.
                // The inner restore undoes the spread and the outer one the group's turn.
                c.RotateDegrees(spread, sx, sy);
                float len = spread == 0f ? 15f : 12f;
                // Rays start 6 units from the centre, just inside the 6.2-unit disc drawn
                // afterwards, so no gap shows between them. The middle ray reaches 15 units, its
                // neighbours 12.
                using var ray = Gfx.Polygon([new SKPoint(sx - 1.1f * s, sy - 6f * s), new SKPoint(sx, sy - len * s), new SKPoint(sx + 1.1f * s, sy - 6f * s)]);
                c.DrawPath(ray, goldFill);
                c.Restore();
            }

            c.Restore();
        }

        c.DrawCircle(sx, sy, 6.2f * s, goldFill);
        // One star near each corner of the triangle, moved inward so that its 4.6-unit radius
        // stays on the card.
        foreach (SKPoint p in new[] { new SKPoint(r.Left + 6f * s, r.Top + 7f * s), new SKPoint(r.Left + 6f * s, r.Bottom - 7f * s), new SKPoint(tipX - 8f * s, r.MidY) })
        {
            using var star = Gfx.Star(p.X, p.Y, 4.6f * s, 1.9f * s);
            c.DrawPath(star, goldFill);
        }
    }
}

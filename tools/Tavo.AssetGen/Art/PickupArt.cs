/*
 * Draws the gem, the heart pickup and the three-slot life bar as layered vector shapes. The Gem,
 * Health and LifeDisplay methods each render a new bitmap, while DrawGem and Heart paint onto a
 * given canvas and can be reused at other sizes. Health and the filled slots of LifeDisplay share
 * Heart, so a change to it alters both. Within a shape the order is body, inner light, then
 * outline, because later layers cover the earlier ones.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>The gem, the heart and the life display built from hearts.</summary>
public static class PickupArt
{
    private static readonly SKColor HeartLight = new(0xFF, 0x8A, 0x9A);
    private static readonly SKColor HeartRed = new(0xF0, 0x1E, 0x46);
    private static readonly SKColor HeartDeep = new(0x8E, 0x06, 0x2C);

    /// <summary>
    /// Side of the square that the DrawGem coordinates assume. Gem renders at a literal 56, so the
    /// two have to change together.
    /// </summary>
    public const float GemBox = 56f;

    public static SKBitmap Gem() => Gfx.Render(56, 56, DrawGem);

    /// <summary>The gem in its 56 x 56 box; scale the canvas to draw it at other sizes.</summary>
    public static void DrawGem(SKCanvas c)
    {
        // The half-widths are 11 at the flat top and 22.5 at the girdle, the widest line. The
        // stone therefore spans x 5.5 to 50.5 and y 11 to 51, leaving room in the box for the halo
        // and shadow.
        const float cx = 28f, top = 11f, girdle = 21.5f, bottom = 51f, half = 22.5f, table = 11f;
        using (var halo = Gfx.Blurred(new SKColor(0x7A, 0xE8, 0xFF, 0x70), 6f))
        {
            c.DrawCircle(cx, 29f, 17f, halo);
        }

        Gfx.WithDropShadow(c, 0f, 2f, 1.5f, Pal.Shadow, () =>
        {
            // Corner points shared between facets, so neighbouring facets meet on identical
            // coordinates. Moving one point here reshapes the facets, the seam lines and the
            // outline that use it.
            var tl = new SKPoint(cx - table, top);
            var tr = new SKPoint(cx + table, top);
            var gl = new SKPoint(cx - half, girdle);
            var gr = new SKPoint(cx + half, girdle);
            var bot = new SKPoint(cx, bottom);
            var gml = new SKPoint(cx - half * 0.42f, girdle);
            var gmr = new SKPoint(cx + half * 0.42f, girdle);
            var tm = new SKPoint(cx, top);

            // Crown facets, lit from the upper left.
            Facet(c, [tl, tm, gml, gl], new SKColor(0xE8, 0xFF, 0xFF), new SKColor(0x7A, 0xF0, 0xFF));
            Facet(c, [tm, tr, gmr, gml], new SKColor(0xB8, 0xF6, 0xFF), new SKColor(0x5C, 0xC8, 0xFF));
            Facet(c, [tr, gr, gmr], new SKColor(0x8A, 0x9C, 0xFF), new SKColor(0x6A, 0x5C, 0xF0));
            // Pavilion facets, cooler and deeper towards the point.
            Facet(c, [gl, gml, bot], new SKColor(0x6A, 0xE0, 0xFF), new SKColor(0x3A, 0x8A, 0xE8));
            Facet(c, [gml, gmr, bot], new SKColor(0x9A, 0xF4, 0xFF), new SKColor(0x6A, 0x6A, 0xF0));
            Facet(c, [gmr, gr, bot], new SKColor(0x8A, 0x5C, 0xF0), new SKColor(0x4A, 0x2A, 0xA8));

            // Seams come after the fills, and the thicker outline comes last so that it covers the
            // ends of the seams.
            using var facetInk = Gfx.Stroke(Gfx.A(new SKColor(0x24, 0x1A, 0x6A), 0.55f), 0.9f);
            c.DrawLine(gl, gr, facetInk);
            c.DrawLine(tm, gml, facetInk);
            c.DrawLine(gml, bot, facetInk);
            c.DrawLine(gmr, bot, facetInk);
            c.DrawLine(tr, gmr, facetInk);

            using var outline = Gfx.Polygon([tl, tr, gr, bot, gl]);
            using var ink = Gfx.Stroke(Pal.Ink, 1.7f);
            c.DrawPath(outline, ink);
        });

        // The highlight and sparkles lie outside the drop shadow group, so they cast no shadow of
        // their own.
        using (var shine = Gfx.Fill(Gfx.A(SKColors.White, 0.85f)))
        using (var streak = Gfx.Polygon([new SKPoint(18f, 14.5f), new SKPoint(23f, 14.5f), new SKPoint(15f, 21f), new SKPoint(11f, 21f)]))
        {
            c.DrawPath(streak, shine);
        }

        Gfx.Sparkle(c, 41f, 12f, 7.5f, new SKColor(0xC8, 0xFF, 0xFF));
        Gfx.Sparkle(c, 14f, 40f, 4f, new SKColor(0xD8, 0xC8, 0xFF), 0.85f);
    }

    /// <summary>
    /// Shades one facet along a slanted axis that moves right by 0.4 of the facet's height. A facet
    /// from y 11 to 21.5 has height 10.5, so its gradient drifts 4.2 pixels to the right.
    /// </summary>
    private static void Facet(SKCanvas c, SKPoint[] pts, SKColor from, SKColor to)
    {
        float minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y), minX = pts.Min(p => p.X);
        using var paint = Gfx.Linear(new SKPoint(minX, minY), new SKPoint(minX + (maxY - minY) * 0.4f, maxY), [from, to]);
        using var path = Gfx.Polygon(pts);
        c.DrawPath(path, paint);
    }

    public static SKBitmap Health() => Gfx.Render(60, 56, c =>
    {
        // The 52 x 46 heart is centred slightly off the middle of the 60 x 56 canvas, and the
        // margin around it holds the shadow.
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.8f, Pal.Shadow, () => Heart(c, 30f, 28.5f, 52f, 46f));
        Gfx.Sparkle(c, 47f, 10f, 6f, new SKColor(0xFF, 0xD8, 0xE0));
    });

    /// <summary>A glossy heart: deep red body, soft rim light, a wide sheen and a crisp highlight.</summary>
    public static void Heart(SKCanvas c, float cx, float cy, float w, float h)
    {
        using SKPath heart = Gfx.Heart(cx, cy, w, h);
        using (var body = Gfx.Radial(new SKPoint(cx - w * 0.18f, cy - h * 0.2f), w * 0.75f, [HeartLight, HeartRed, HeartDeep], [0f, 0.45f, 1f]))
        {
            c.DrawPath(heart, body);
        }

        c.Save();
        // Keeps the rim light, sheen and dot inside the heart, since their blurs and strokes would
        // otherwise spill past the outline.
        c.ClipPath(heart, SKClipOperation.Intersect, true);
        using (var rim = Gfx.Stroke(new SKColor(0xFF, 0x9E, 0xD8, 0x90), w * 0.08f))
        {
            rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.04f);
            c.Save();
            // Moves the rim stroke up and left. Its lower right edge slides into the clipped area
            // and shows as light, while the upper left edge moves out and is mostly cut away.
            c.Translate(-w * 0.03f, -h * 0.04f);
            using var lower = Gfx.Heart(cx, cy, w, h);
            c.DrawPath(lower, rim);
            c.Restore();
        }

        using (var sheen = Gfx.Blurred(Gfx.A(SKColors.White, 0.7f), w * 0.035f))
        {
            c.Save();
            // Rotates about the sheen's own centre, so the oval tilts in place and does not swing
            // around the canvas origin.
            c.RotateDegrees(-35f, cx - w * 0.24f, cy - h * 0.2f);
            c.DrawOval(cx - w * 0.24f, cy - h * 0.2f, w * 0.13f, h * 0.07f, sheen);
            c.Restore();
        }

        using (var dot = Gfx.Fill(Gfx.A(SKColors.White, 0.95f)))
        {
            c.DrawCircle(cx - w * 0.34f, cy - h * 0.02f, w * 0.04f, dot);
        }

        c.Restore();
        // Drawn after the clip is lifted, otherwise the outer half of the stroke would be lost.
        // The minimum applies below w = 40: w = 30 would give 1.2 and is raised to 1.6, while w =
        // 60 gives 2.4.
        using var ink = Gfx.Stroke(Pal.Ink, Math.Max(1.6f, w * 0.04f));
        c.DrawPath(heart, ink);
    }

    /// <summary>
    /// Slots fill from the left, centred at x 40, 120 and 200. A count of 0 or less leaves the
    /// three slots empty, and 3 or more fills them all.
    /// </summary>
    public static SKBitmap LifeDisplay(int filled) => Gfx.Render(240, 72, c =>
    {
        const float w = 60f, h = 53f;
        for (int i = 0; i < 3; i++)
        {
            float cx = 40f + i * 80f, cy = 36f;
            if (i < filled)
            {
                Gfx.WithDropShadow(c, 0f, 2.5f, 2f, Pal.Shadow, () => Heart(c, cx, cy, w, h));
                continue;
            }

            // An empty slot: a dark socket with a faint rim so it still reads on dark menus.
            using SKPath slot = Gfx.Heart(cx, cy, w, h);
            using (var socket = Gfx.Linear(new SKPoint(0, cy - h * 0.5f), new SKPoint(0, cy + h * 0.5f), [new SKColor(0x1A, 0x08, 0x24, 0x90), new SKColor(0x3A, 0x1A, 0x4A, 0x70)]))
            {
                c.DrawPath(slot, socket);
            }

            using (var inner = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x38), 1.5f))
            {
                c.Save();
                c.Translate(0f, 1.5f);
                // A smaller heart, moved down slightly, puts the faint line inside the socket
                // instead of under the dark outline.
                using var inset = Gfx.Heart(cx, cy, w - 6f, h - 6f);
                c.DrawPath(inset, inner);
                c.Restore();
            }

            using var ink = Gfx.Stroke(Pal.Ink, 3f);
            c.DrawPath(slot, ink);
        }
    });
}

/*
 * Builds the fixed list of characters, each one a bundle of colours, proportions and flags plus
 * optional drawing callbacks in the Back, Skin and Front slots. The factories only assemble this
 * data; nothing is painted until a callback is invoked with a canvas and a Rig. The callbacks
 * place their shapes from the Rig's centre, top and half sizes, and many also turn or bend with
 * Pose.Sway. Y grows downwards, so negative offsets go up. Parts that change the canvas transform
 * do so between Save and Restore, leaving the caller's canvas state as it was.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>
/// The cast, in shop order from the free hero to the dearest: each later one a little more special
/// (richer materials, more ornament), all drawn by the one painter.
/// </summary>
public static class CharacterLooks
{
    /// <summary>
    /// Static initialisers run in textual order, so this list is built before the colour fields
    /// below have their values. That works because the factories only store callbacks, and the
    /// golds and Ivory are read later, inside Sash and Crown. A factory that read Gold directly as
    /// a property value would get the default SKColor, which is fully transparent.
    /// </summary>
    public static readonly IReadOnlyList<CharacterLook> All =
    [
        Tavo(), Nico(), Rick(), Ivin(), Buck(), Sova(), Nina(), Ice(), Klein(), Bullet(),
    ];

    /// <summary>
    /// Read only by Crown, as the middle stop of the pearls.
    /// </summary>
    private static readonly SKColor Ivory = new(0xFF, 0xF4, 0xDC);
    /// <summary>
    /// The three golds form one ramp, used as light, mid and deep stops in both the medallion of
    /// Sash and the body of Crown. Changing one shifts both pieces together, so the metal keeps
    /// matching.
    /// </summary>
    private static readonly SKColor Gold = new(0xFF, 0xD2, 0x4A);
    private static readonly SKColor GoldLight = new(0xFF, 0xF4, 0xB0);
    private static readonly SKColor GoldDeep = new(0xB8, 0x6A, 0x12);

    /// <summary>The hero: a glossy orange blob with a glowing antenna.</summary>
    private static CharacterLook Tavo() => new("tavo", new SKColor(0xFF, 0x7A, 0x1E), new SKColor(0xFF, 0xC0, 0x5C), new SKColor(0xC2, 0x3A, 0x1C))
    {
        Back = (c, r) => Antenna(c, r, new SKColor(0xC2, 0x3A, 0x1C), new SKColor(0xFF, 0xE8, 0x6A), new SKColor(0xFF, 0xA8, 0x2E)),
    };

    /// <summary>A sunny lemon drop with a two-leaf sprout.</summary>
    private static CharacterLook Nico() => new("nico", new SKColor(0xFF, 0xCE, 0x2E), new SKColor(0xFF, 0xF2, 0x9A), new SKColor(0xD0, 0x7A, 0x10))
    {
        Belly = new SKColor(0xFF, 0xF6, 0xC8, 0x80),
        Iris = new SKColor(0x6A, 0x3E, 0x1E),
        IrisDeep = new SKColor(0x2A, 0x12, 0x08),
        Blush = new SKColor(0xFF, 0x6A, 0x4A),
        Back = Sprout,
    };

    /// <summary>A cheeky sky-blue one with a spiky quiff and a toothy grin.</summary>
    private static CharacterLook Rick() => new("rick", new SKColor(0x3A, 0xA4, 0xFF), new SKColor(0xB0, 0xE6, 0xFF), new SKColor(0x1E, 0x46, 0xB0))
    {
        HalfW = 41f,
        RimLight = new SKColor(0xC8, 0xF0, 0xFF, 0xA0),
        Belly = new SKColor(0xC8, 0xF0, 0xFF, 0x60),
        Iris = new SKColor(0x1E, 0x5A, 0x9A),
        IrisDeep = new SKColor(0x0A, 0x1A, 0x3A),
        Brows = 14f,
        Mouth = MouthStyle.Grin,
        Front = Quiff,
    };

    /// <summary>A little red imp: curled horns, a pointed tail, a sly look and one fang.</summary>
    private static CharacterLook Ivin() => new("ivin", new SKColor(0xEA, 0x3A, 0x52), new SKColor(0xFF, 0xA2, 0xA8), new SKColor(0x8A, 0x10, 0x34))
    {
        Belly = new SKColor(0xFF, 0xB0, 0xA0, 0x60),
        RimLight = new SKColor(0xFF, 0x9E, 0xE8, 0xA0),
        Iris = new SKColor(0xFF, 0xC2, 0x2E),
        IrisDeep = new SKColor(0xB8, 0x5A, 0x08),
        Blush = new SKColor(0xFF, 0x7A, 0xB0),
        Lid = 0.3f,
        LidColor = new SKColor(0xD0, 0x2C, 0x48),
        Mouth = MouthStyle.Fang,
        Back = (c, r) =>
        {
            Tail(c, r);
            Horns(c, r);
        },
    };

    /// <summary>A chestnut fawn with branching antlers, soft ears and a pale muzzle.</summary>
    private static CharacterLook Buck() => new("buck", new SKColor(0xB8, 0x6E, 0x3A), new SKColor(0xEA, 0xB4, 0x7C), new SKColor(0x64, 0x32, 0x1C))
    {
        Belly = new SKColor(0xFF, 0xE0, 0xB8, 0x70),
        Iris = new SKColor(0x5A, 0x30, 0x1A),
        IrisDeep = new SKColor(0x1E, 0x0A, 0x04),
        Blush = new SKColor(0xFF, 0x6A, 0x6A),
        Mouth = MouthStyle.Muzzle,
        EyeDrop = -6f,
        Back = (c, r) =>
        {
            // Calls paint in order, so the ears cover the antlers wherever the two meet.
            Antlers(c, r);
            DeerEars(c, r);
        },
        Skin = FawnSpots,
    };

    /// <summary>A teal owl: feather tufts, pale eye discs with amber eyes, a beak and folded wings.</summary>
    private static CharacterLook Sova() => new("sova", new SKColor(0x36, 0xB0, 0xA4), new SKColor(0xA8, 0xF2, 0xDC), new SKColor(0x14, 0x5C, 0x68))
    {
        HalfW = 41f,
        HalfH = 37f,
        Belly = new SKColor(0xE8, 0xFF, 0xF0, 0x50),
        Iris = new SKColor(0xFF, 0xB8, 0x2A),
        IrisDeep = new SKColor(0xC0, 0x5A, 0x0A),
        EyeDisc = new SKColor(0xF2, 0xFF, 0xF4),
        EyeRx = 11f,
        EyeRy = 12.5f,
        EyeGap = 16.5f,
        Blush = new SKColor(0xFF, 0x8A, 0x8A),
        BlushAlpha = 0.35f,
        Mouth = MouthStyle.Beak,
        FootColor = new SKColor(0xFF, 0xB8, 0x3A),
        FootDeep = new SKColor(0xC8, 0x62, 0x14),
        Back = EarTufts,
        Skin = Feathers,
    };

    /// <summary>A sweet pink kitten with a bow, lashes and a cat smile.</summary>
    private static CharacterLook Nina() => new("nina", new SKColor(0xFF, 0x8C, 0xC4), new SKColor(0xFF, 0xD6, 0xEC), new SKColor(0xC8, 0x3A, 0x8A))
    {
        Belly = new SKColor(0xFF, 0xEC, 0xF6, 0x80),
        RimLight = new SKColor(0xC8, 0xA8, 0xFF, 0xA0),
        Iris = new SKColor(0xB0, 0x3A, 0xD8),
        IrisDeep = new SKColor(0x3A, 0x0C, 0x5A),
        Blush = new SKColor(0xFF, 0x3E, 0x8A),
        BlushAlpha = 0.7f,
        Lashes = true,
        Mouth = MouthStyle.Cat,
        Back = CatEars,
        Front = Bow,
    };

    /// <summary>Living ice: a faceted crystal body, icicle crown and frost sparkles.</summary>
    private static CharacterLook Ice() => new("ice", new SKColor(0x8A, 0xE4, 0xFF), new SKColor(0xF0, 0xFF, 0xFF), new SKColor(0x2E, 0x7A, 0xD8))
    {
        Finish = Finish.Crystal,
        RimLight = new SKColor(0xFF, 0xFF, 0xFF, 0xC8),
        Belly = new SKColor(0xE8, 0xFF, 0xFF, 0x70),
        Iris = new SKColor(0x2A, 0x5A, 0xE8),
        IrisDeep = new SKColor(0x0A, 0x14, 0x5A),
        Blush = new SKColor(0xB0, 0x8A, 0xFF),
        BlushAlpha = 0.5f,
        Back = IcicleCrown,
        Skin = Facets,
        Front = Frost,
    };

    /// <summary>Royalty: deep violet with a jewelled gold crown, a red cape and a curled moustache.</summary>
    private static CharacterLook Klein() => new("klein", new SKColor(0x7A, 0x3C, 0xE0), new SKColor(0xC8, 0xA4, 0xFF), new SKColor(0x34, 0x12, 0x7A))
    {
        HalfW = 41f,
        Belly = new SKColor(0xE0, 0xC8, 0xFF, 0x60),
        RimLight = new SKColor(0xFF, 0xB8, 0xE8, 0xA0),
        Iris = new SKColor(0xE8, 0xA0, 0x1E),
        IrisDeep = new SKColor(0x6A, 0x30, 0x04),
        Lid = 0.22f,
        LidColor = new SKColor(0x6A, 0x30, 0xC8),
        Blush = new SKColor(0xFF, 0x5A, 0x9A),
        FootColor = new SKColor(0xE0, 0x2A, 0x44),
        FootDeep = new SKColor(0x7A, 0x0A, 0x24),
        Back = Cape,
        Skin = Sash,
        Front = (c, r) =>
        {
            Moustache(c, r);
            Crown(c, r);
        },
    };

    /// <summary>The dearest: a chrome nose-cone racer with a visor, a fin and a racing stripe.</summary>
    private static CharacterLook Bullet() => new("bullet", new SKColor(0xA8, 0xB4, 0xD0), new SKColor(0xFA, 0xFC, 0xFF), new SKColor(0x4A, 0x52, 0x78))
    {
        Finish = Finish.Chrome,
        Point = 0.75f,
        HalfH = 37f,
        RimLight = new SKColor(0x8A, 0xE8, 0xFF, 0xC0),
        Belly = new SKColor(0xFF, 0xFF, 0xFF, 0x20),
        Blush = new SKColor(0xFF, 0x4A, 0x4A),
        BlushAlpha = 0f,
        Visor = true,
        EyeDrop = -5f,
        FootColor = new SKColor(0x6A, 0x74, 0x98),
        FootDeep = new SKColor(0x22, 0x26, 0x40),
        Back = Fin,
        Skin = RacingStripe,
    };

    /// <summary>
    /// Takes its colours as arguments, unlike most parts here, so the look's factory wraps it in a
    /// lambda to fit the canvas-and-rig callback shape.
    /// </summary>
    private static void Antenna(SKCanvas canvas, Rig r, SKColor stemColor, SKColor bulbColor, SKColor bulbDeep)
    {
        // The root sits 3 units below the top line, inside the body's height, and is also the
        // pivot. The swing therefore moves the bulb while the foot of the stalk stays put.
        float baseY = r.Top + 3f;
        canvas.Save();
        canvas.RotateDegrees(r.Pose.Sway, r.Cx, baseY);
        using var stalk = new SKPath();
        stalk.MoveTo(r.Cx, baseY);
        stalk.CubicTo(r.Cx + 1f, baseY - 7f, r.Cx + 7f, baseY - 10f, r.Cx + 6f, baseY - 15f);
        // The same path is stroked twice, wide in ink and then narrow in colour. What still shows
        // of the ink is the outline: (5.4 - 2.6) / 2 = 1.4 units on each side. Swapping the two
        // strokes would bury the colour.
        using (var ink = Gfx.Stroke(Pal.Ink, 5.4f))
        {
            canvas.DrawPath(stalk, ink);
        }

        using (var stem = Gfx.Stroke(stemColor, 2.6f))
        {
            canvas.DrawPath(stalk, stem);
        }

        // The stalk ends at baseY - 15 and the bulb's centre is 3 higher. With a radius of 4.6 the
        // bulb reaches down to baseY - 13.4, so it covers the stalk's end and no gap shows.
        var tip = new SKPoint(r.Cx + 6f, baseY - 18f);
        // The halo has to come before the bulb; drawn later, it would wash over the bulb's shading
        // and its ink ring.
        using (var glow = Gfx.Blurred(Gfx.A(bulbColor, 0.75f), 4f))
        {
            canvas.DrawCircle(tip, 7f, glow);
        }

        // The gradient is centred up and to the left for an off-centre highlight. The far rim lies
        // about 2.1 + 4.6 = 6.7 units from that centre, beyond the gradient radius of 5.5, so the
        // lower right edge reaches the deep colour.
        using (var bulb = Gfx.Radial(new SKPoint(tip.X - 1.5f, tip.Y - 1.5f), 5.5f, [SKColors.White, bulbColor, bulbDeep], [0f, 0.4f, 1f]))
        {
            canvas.DrawCircle(tip, 4.6f, bulb);
        }

        using (var ring = Gfx.Stroke(Pal.Ink, 1.6f))
        {
            canvas.DrawCircle(tip, 4.6f, ring);
        }

        canvas.Restore();
    }

    /// <summary>
    /// Draws the stalk first and then the leaves, which both start at the stalk's upper end and so
    /// cover it. The whole sprout turns as one piece around its root.
    /// </summary>
    private static void Sprout(SKCanvas canvas, Rig r)
    {
        float baseY = r.Top + 3f;
        canvas.Save();
        canvas.RotateDegrees(r.Pose.Sway, r.Cx, baseY);
        using var stalk = new SKPath();
        stalk.MoveTo(r.Cx, baseY);
        stalk.QuadTo(r.Cx - 1f, baseY - 8f, r.Cx + 1f, baseY - 12f);
        using (var ink = Gfx.Stroke(Pal.Ink, 5f))
        {
            canvas.DrawPath(stalk, ink);
        }

        using (var stem = Gfx.Stroke(new SKColor(0x3C, 0xA8, 0x3A), 2.4f))
        {
            canvas.DrawPath(stalk, stem);
        }

        foreach (float side in new[] { -1f, 1f })
        {
            // The leaves differ in size on purpose of shape: the right tip lands 14 across and 7.7
            // up from the joint, the left one 12 across and 6.6 up. Both curves below scale with
            // size, so this one number resizes a leaf in proportion.
            float size = side < 0 ? 12f : 14f;
            var stem0 = new SKPoint(r.Cx + 1f, baseY - 12f);
            var tip = new SKPoint(stem0.X + side * size, stem0.Y - size * 0.55f);
            using var leaf = new SKPath();
            // One curve goes out along the upper edge and one comes back along the lower edge. The
            // factor side mirrors x only, so the same code serves both leaves.
            leaf.MoveTo(stem0);
            leaf.QuadTo(stem0.X + side * size * 0.35f, stem0.Y - size * 0.85f, tip.X, tip.Y);
            leaf.QuadTo(stem0.X + side * size * 0.6f, stem0.Y + size * 0.2f, stem0.X, stem0.Y);
            leaf.Close();
            using (var fill = Gfx.Linear(stem0, tip, [new SKColor(0x2E, 0x9A, 0x3A), new SKColor(0x8A, 0xEA, 0x5A), new SKColor(0xC8, 0xFF, 0x8A)]))
            {
                canvas.DrawPath(leaf, fill);
            }

            // The vein stops at 75% of the way across and 70% of the way up, short of the tip, so
            // it does not run into the outline. It is painted after the fill, which would
            // otherwise hide it.
            using (var vein = Gfx.Stroke(Gfx.A(new SKColor(0x1E, 0x6A, 0x2A), 0.7f), 1f))
            {
                canvas.DrawLine(stem0.X, stem0.Y, stem0.X + (tip.X - stem0.X) * 0.75f, stem0.Y + (tip.Y - stem0.Y) * 0.7f, vein);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 1.8f);
            canvas.DrawPath(leaf, ink);
        }

        canvas.Restore();
    }

    private static void Quiff(SKCanvas canvas, Rig r)
    {
        // Three swept spikes growing out of the crown, leaning with the sway.
        float y = r.Top + 9f;
        canvas.Save();
        // Half the sway, so the hair moves less than the antenna or the sprout, which take the
        // full angle.
        canvas.RotateDegrees(r.Pose.Sway * 0.5f, r.Cx, y);
        using var hair = new SKPath();
        // Runs along the hairline from left to right: spike tips at (-14, -20), (6, -28) and (26,
        // -18) from the pivot, with valleys between them, then back along a shallow curve. The
        // gradient below spans y - 28 to y + 4, the height of this outline, so retune it if the
        // spikes change height.
        hair.MoveTo(r.Cx - 20f, y + 4f);
        hair.QuadTo(r.Cx - 22f, y - 10f, r.Cx - 14f, y - 20f);
        hair.QuadTo(r.Cx - 10f, y - 10f, r.Cx - 6f, y - 8f);
        hair.QuadTo(r.Cx - 4f, y - 22f, r.Cx + 6f, y - 28f);
        hair.QuadTo(r.Cx + 4f, y - 16f, r.Cx + 8f, y - 10f);
        hair.QuadTo(r.Cx + 16f, y - 20f, r.Cx + 26f, y - 18f);
        hair.QuadTo(r.Cx + 20f, y - 8f, r.Cx + 20f, y + 3f);
        hair.QuadTo(r.Cx, y - 3f, r.Cx - 20f, y + 4f);
        hair.Close();
        using (var fill = Gfx.Linear(new SKPoint(r.Cx, y - 28f), new SKPoint(r.Cx, y + 4f), [new SKColor(0x5A, 0x7A, 0xFF), new SKColor(0x2A, 0x2E, 0xB8), new SKColor(0x1A, 0x18, 0x7A)]))
        {
            canvas.DrawPath(hair, fill);
        }

        using (var shine = Gfx.Stroke(Gfx.A(new SKColor(0xC8, 0xD8, 0xFF), 0.8f), 2f))
        {
            using var streak = new SKPath();
            streak.MoveTo(r.Cx - 14f, y - 2f);
            streak.QuadTo(r.Cx - 6f, y - 14f, r.Cx + 3f, y - 20f);
            canvas.DrawPath(streak, shine);
        }

        // The ink goes on last so that it stays crisp over both the fill and the shine.
        using var ink = Gfx.Stroke(Pal.Ink, 2.2f);
        canvas.DrawPath(hair, ink);
        canvas.Restore();
    }

    private static void Horns(SKCanvas canvas, Rig r)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // Here side is -1 or 1 and mirrors every x offset about the centre line, a device the
            // other paired parts use too. Each horn gets its own root, which also serves as its
            // pivot.
            float bx = r.Cx + side * 19f, by = r.Top + 8f;
            canvas.Save();
            // The sway is not multiplied by side, so both horns tilt the same way, as parts of one
            // leaning head, rather than opening and closing like a pair of scissors.
            canvas.RotateDegrees(r.Pose.Sway * 0.25f, bx, by);
            using var horn = new SKPath();
            horn.MoveTo(bx - side * 7f, by + 2f);
            horn.QuadTo(bx - side * 5f, by - 12f, bx + side * 8f, by - 20f);
            horn.QuadTo(bx + side * 3f, by - 10f, bx + side * 7f, by + 2f);
            horn.Close();
            // The gradient follows the horn's own slant from root to tip, which puts the pale stop
            // at the point on either side.
            using (var fill = Gfx.Linear(new SKPoint(bx, by + 2f), new SKPoint(bx + side * 8f, by - 20f), [new SKColor(0x3A, 0x1A, 0x3A), new SKColor(0x7A, 0x4A, 0x6A), new SKColor(0xF0, 0xD8, 0xE0)]))
            {
                canvas.DrawPath(horn, fill);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 2f);
            canvas.DrawPath(horn, ink);
            canvas.Restore();
        }
    }

    private static void Tail(SKCanvas canvas, Rig r)
    {
        // The root is tied to the body's half sizes, at 70% of the half width and 55% of the half
        // height, so it stays inside the lower right of the body if the proportions change.
        float bx = r.Cx + r.HalfW * 0.7f, by = r.Cy + r.HalfH * 0.55f;
        canvas.Save();
        // The sign is reversed, so the tail swings against the horns and trails the movement of
        // the head.
        canvas.RotateDegrees(-r.Pose.Sway * 0.8f, bx, by);
        using var curve = new SKPath();
        curve.MoveTo(bx, by);
        curve.CubicTo(bx + 16f, by + 4f, bx + 20f, by - 14f, bx + 14f, by - 24f);
        using (var ink = Gfx.Stroke(Pal.Ink, 5.6f))
        {
            canvas.DrawPath(curve, ink);
        }

        using (var stem = Gfx.Stroke(new SKColor(0xC8, 0x20, 0x40), 3f))
        {
            canvas.DrawPath(curve, stem);
        }

        // Must equal the end point of the curve above, or the arrowhead comes off the tail.
        var tip = new SKPoint(bx + 14f, by - 24f);
        // The fourth point is the tip itself, slightly above the two barbs, which cuts a shallow
        // notch into the back of the arrowhead. The stalk enters there.
        using var arrow = Gfx.Polygon([new SKPoint(tip.X - 6f, tip.Y + 2f), new SKPoint(tip.X + 1f, tip.Y - 9f), new SKPoint(tip.X + 6f, tip.Y + 3f), new SKPoint(tip.X, tip.Y)]);
        using (var fill = Gfx.Linear(new SKPoint(tip.X, tip.Y - 9f), new SKPoint(tip.X, tip.Y + 3f), [new SKColor(0xFF, 0x8A, 0x9A), new SKColor(0xB0, 0x10, 0x34)]))
        {
            canvas.DrawPath(arrow, fill);
        }

        using var arrowInk = Gfx.Stroke(Pal.Ink, 1.8f);
        canvas.DrawPath(arrow, arrowInk);
        canvas.Restore();
    }

    private static void Antlers(SKCanvas canvas, Rig r)
    {
        SKColor bone = new(0xF6, 0xE2, 0xBC), boneDeep = new(0xC0, 0x8E, 0x5A);
        foreach (float side in new[] { -1f, 1f })
        {
            float bx = r.Cx + side * 13f, by = r.Top + 8f;
            canvas.Save();
            canvas.RotateDegrees(r.Pose.Sway * 0.3f, bx, by);
            // Shrinks the antler about its root, so the root stays in place while the 22-unit rise
            // of the main beam comes to about 19. Stroke widths inside this transform shrink by
            // the same factor.
            canvas.Scale(0.86f, 0.86f, bx, by);
            using var branch = new SKPath();
            branch.MoveTo(bx, by);
            branch.QuadTo(bx + side * 2f, by - 12f, bx + side * 12f, by - 22f);     // main beam
            // Each tine is a separate open stroke in the same path, and starts close to the main
            // beam; halfway along, the beam is at about (4, -11.5) and this tine starts at (4,
            // -11). If the beam is reshaped, the tine starts have to move with it.
            branch.MoveTo(bx + side * 4f, by - 11f);
            branch.QuadTo(bx - side * 2f, by - 18f, bx - side * 1f, by - 25f);      // inner tine
            branch.MoveTo(bx + side * 9f, by - 18f);
            branch.QuadTo(bx + side * 9f, by - 26f, bx + side * 5f, by - 31f);      // top tine
            branch.MoveTo(bx + side * 7f, by - 15f);
            branch.QuadTo(bx + side * 16f, by - 14f, bx + side * 21f, by - 17f);    // outer tine
            // The whole branch gets its ink before any bone colour goes on. Finishing one tine at
            // a time would leave dark outlines running across the joints.
            using (var ink = Gfx.Stroke(Pal.Ink, 6.4f))
            {
                canvas.DrawPath(branch, ink);
            }

            using (var fill = Gfx.Stroke(boneDeep, 3.6f))
            {
                canvas.DrawPath(branch, fill);
            }

            using (var light = Gfx.Stroke(bone, 1.8f))
            {
                canvas.Save();
                // Shifts the thin light stroke up and to the left. The shift is not mirrored, so
                // both antlers look lit from the same side.
                canvas.Translate(-0.6f, -0.6f);
                canvas.DrawPath(branch, light);
                canvas.Restore();
            }

            canvas.Restore();
        }
    }

    private static void DeerEars(SKCanvas canvas, Rig r)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            float bx = r.Cx + side * 28f, by = r.Top + 13f;
            canvas.Save();
            // The 28 degree splay is mirrored but the sway is not. At a sway of 5 the added turn
            // is 3 degrees, giving -25 on the left and 31 on the right, so the ears lean together
            // while staying spread.
            canvas.RotateDegrees(side * 28f + r.Pose.Sway * 0.6f, bx, by);
            var outer = new SKRect(bx - 6.5f, by - 20f, bx + 6.5f, by + 2f);
            using (var fill = Gfx.Linear(new SKPoint(bx, outer.Top), new SKPoint(bx, outer.Bottom), [new SKColor(0xE0, 0x9C, 0x62), new SKColor(0x8A, 0x48, 0x24)]))
            {
                canvas.DrawOval(outer, fill);
            }

            using (var inner = Gfx.Fill(new SKColor(0xFF, 0xB8, 0xB0)))
            {
                canvas.DrawOval(new SKRect(bx - 3f, by - 16f, bx + 3f, by - 2f), inner);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 2f);
            canvas.DrawOval(outer, ink);
            canvas.Restore();
        }
    }

    private static void FawnSpots(SKCanvas canvas, Rig r)
    {
        (float X, float Y, float R)[] spots = [(-26f, -14f, 2.6f), (-30f, -3f, 2f), (-21f, -24f, 2.2f), (26f, -16f, 2.6f), (31f, -5f, 2f), (20f, -25f, 2f), (-33f, 8f, 1.7f), (33f, 7f, 1.7f)];
        using var spot = Gfx.Fill(new SKColor(0xFF, 0xF2, 0xDC, 0xC8));
        foreach (var (x, y, radius) in spots)
        {
            canvas.DrawCircle(r.Cx + x, r.Cy + y, radius, spot);
        }
    }

    private static void EarTufts(SKCanvas canvas, Rig r)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            float bx = r.Cx + side * 22f, by = r.Top + 10f;
            canvas.Save();
            canvas.RotateDegrees(r.Pose.Sway * 0.5f, bx, by);
            using var tuft = new SKPath();
            // Goes up the outside of the head to a tip 12 out and 22 up, then drops to a notch at
            // 8 up before returning to the base. That notch gives the tuft its ragged, feathery
            // edge.
            tuft.MoveTo(bx - side * 12f, by + 4f);
            tuft.QuadTo(bx - side * 2f, by - 10f, bx + side * 12f, by - 22f);
            tuft.QuadTo(bx + side * 8f, by - 14f, bx + side * 12f, by - 8f);
            tuft.QuadTo(bx + side * 6f, by - 6f, bx + side * 8f, by + 6f);
            tuft.Close();
            using (var fill = Gfx.Linear(new SKPoint(bx, by + 6f), new SKPoint(bx + side * 12f, by - 22f), [new SKColor(0x14, 0x5C, 0x68), new SKColor(0x2E, 0x9A, 0x98), new SKColor(0x9A, 0xEA, 0xD8)]))
            {
                canvas.DrawPath(tuft, fill);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 2f);
            canvas.DrawPath(tuft, ink);
            canvas.Restore();
        }
    }

    private static void Feathers(SKCanvas canvas, Rig r)
    {
        // Folded wings down the sides and scalloped chest feathers.
        foreach (float side in new[] { -1f, 1f })
        {
            using var wing = new SKPath();
            float x = r.Cx + side * r.HalfW;
            // The wing starts on the body's side line, bends up to 16 units inwards, and ends 2
            // below the bottom line. Its lower corner lies 4 units outside the side, and no clip
            // is set here, so any trimming to the body's outline must already be active on the
            // canvas.
            wing.MoveTo(x, r.Cy - 10f);
            wing.QuadTo(x - side * 16f, r.Cy + 6f, x - side * 6f, r.Cy + r.HalfH + 2f);
            wing.LineTo(x + side * 4f, r.Cy + r.HalfH);
            wing.Close();
            using var fill = Gfx.Linear(new SKPoint(x, r.Cy - 10f), new SKPoint(x, r.Cy + r.HalfH), [Gfx.A(new SKColor(0x0E, 0x4A, 0x58), 0.7f), Gfx.A(new SKColor(0x0A, 0x3A, 0x4A), 0.9f)]);
            canvas.DrawPath(wing, fill);
            using var edge = Gfx.Stroke(Gfx.A(new SKColor(0x8A, 0xE8, 0xD8), 0.55f), 1.2f);
            canvas.DrawPath(wing, edge);
        }

        // A soft pale patch laid down first, so that the scallops drawn afterwards stand out
        // against it.
        using (var chest = Gfx.Blurred(new SKColor(0xE0, 0xFF, 0xEE, 0x58), 3f))
        {
            canvas.DrawOval(r.Cx, r.Cy + 24f, 20f, 13f, chest);
        }

        using var scallop = Gfx.Stroke(Gfx.A(new SKColor(0x14, 0x6A, 0x6E), 0.7f), 1.3f);
        for (int row = 0; row < 2; row++)
        {
            float y = r.Cy + 22f + row * 6f;
            for (int k = -2; k <= 2; k++)
            {
                // The second row is shifted by half a step, so its arcs fall between those of the
                // first, like roof tiles.
                float x = r.Cx + k * 7f + (row % 2) * 3.5f;
                // Keeps the shifted row from running off to one side. Row 0 has arcs at -14, -7,
                // 0, 7 and 14; row 1 has -10.5, -3.5, 3.5 and 10.5, while its fifth at 17.5 is
                // dropped here, which leaves that row centred.
                if (Math.Abs(x - r.Cx) > 16f)
                {
                    continue;
                }

                // Skia measures angles clockwise from the right, so 20 to 160 degrees is the lower
                // part of the oval and gives a hanging feather edge. Passing false leaves the arc
                // open, without lines to the centre.
                canvas.DrawArc(new SKRect(x - 3.5f, y - 3f, x + 3.5f, y + 3f), 20f, 140f, false, scallop);
            }
        }
    }

    private static void CatEars(SKCanvas canvas, Rig r)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            float bx = r.Cx + side * 22f, by = r.Top + 10f;
            canvas.Save();
            canvas.RotateDegrees(side * 8f + r.Pose.Sway * 0.35f, bx, by);
            using var ear = Gfx.Polygon([new SKPoint(bx - 13f, by + 6f), new SKPoint(bx + side * 4f, by - 20f), new SKPoint(bx + 13f, by + 6f)]);
            // The fill and the ink both use this path. The base corners are a plain -13 and 13, so
            // the points run in the same order for both ears, and only the offsets that use side
            // lean the tip outwards.
            using var round = Gfx.Smooth([new SKPoint(bx - 13f, by + 6f), new SKPoint(bx - 6f + side * 2f, by - 8f), new SKPoint(bx + side * 4f, by - 19f), new SKPoint(bx + 6f + side * 2f, by - 8f), new SKPoint(bx + 13f, by + 6f), new SKPoint(bx, by + 8f)]);
            using (var fill = Gfx.Linear(new SKPoint(bx, by - 20f), new SKPoint(bx, by + 6f), [new SKColor(0xFF, 0xC0, 0xE0), new SKColor(0xE8, 0x5A, 0xA8)]))
            {
                canvas.DrawPath(round, fill);
            }

            using (var inner = Gfx.Fill(new SKColor(0xFF, 0xE0, 0xF0)))
            using (var innerPath = Gfx.Smooth([new SKPoint(bx - 6f, by + 4f), new SKPoint(bx + side * 3f, by - 12f), new SKPoint(bx + 6f, by + 4f)]))
            {
                canvas.DrawPath(innerPath, inner);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 2f);
            canvas.DrawPath(round, ink);
            canvas.Restore();
        }
    }

    private static void Bow(SKCanvas canvas, Rig r)
    {
        // The same 22-unit offset as the right ear in CatEars, which puts the bow at that ear's
        // base. Its sway factor of 0.4 is close to the ear's 0.35, so the two move nearly
        // together; change them as a pair.
        float x = r.Cx + 22f, y = r.Top + 7f;
        canvas.Save();
        canvas.RotateDegrees(-18f + r.Pose.Sway * 0.4f, x, y);
        SKColor light = new(0xFF, 0x7A, 0xC8), deep = new(0xB0, 0x1A, 0x78);
        foreach (float side in new[] { -1f, 1f })
        {
            using var loop = new SKPath();
            // Each loop starts and ends at the knot's centre. The knot is drawn after both loops
            // and hides the place where their outlines cross.
            loop.MoveTo(x, y);
            loop.CubicTo(x + side * 6f, y - 12f, x + side * 16f, y - 9f, x + side * 14f, y);
            loop.CubicTo(x + side * 16f, y + 9f, x + side * 6f, y + 10f, x, y);
            loop.Close();
            using (var fill = Gfx.Radial(new SKPoint(x + side * 8f, y - 4f), 12f, [light, deep]))
            {
                canvas.DrawPath(loop, fill);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 1.8f);
            canvas.DrawPath(loop, ink);
        }

        using (var dots = Gfx.Fill(Gfx.A(SKColors.White, 0.75f)))
        {
            canvas.DrawCircle(x - 8f, y - 3f, 1.4f, dots);
            canvas.DrawCircle(x + 9f, y - 2f, 1.4f, dots);
            canvas.DrawCircle(x + 6f, y + 4f, 1.1f, dots);
        }

        using (var knot = Gfx.Radial(new SKPoint(x - 1f, y - 1.5f), 5f, [light, deep]))
        {
            canvas.DrawCircle(x, y, 4f, knot);
        }

        using (var knotInk = Gfx.Stroke(Pal.Ink, 1.8f))
        {
            canvas.DrawCircle(x, y, 4f, knotInk);
        }

        canvas.Restore();
    }

    private static void IcicleCrown(SKCanvas canvas, Rig r)
    {
        (float X, float H, float Lean)[] shards = [(-18f, 14f, -0.35f), (-8f, 22f, -0.12f), (3f, 28f, 0.05f), (13f, 19f, 0.2f), (22f, 12f, 0.4f)];
        canvas.Save();
        canvas.RotateDegrees(r.Pose.Sway * 0.2f, r.Cx, r.Top + 6f);
        foreach (var (dx, h, lean) in shards)
        {
            // Outer shards start lower, by 0.18 per unit of distance from the centre, to follow
            // the curve of the head: the one at 22 sits about 4 units below a central one.
            float bx = r.Cx + dx, by = r.Top + 8f + MathF.Abs(dx) * 0.18f;
            // Taller shards are also a little broader: the half width is about 6.7 at height 28
            // and 5.5 at height 12.
            float w = 4.5f + h * 0.08f;
            var tip = new SKPoint(bx + lean * h, by - h);
            using var shard = Gfx.Polygon([new SKPoint(bx - w, by), tip, new SKPoint(bx + w, by)]);
            using (var fill = Gfx.Linear(tip, new SKPoint(bx, by), [SKColors.White, new SKColor(0xA8, 0xF0, 0xFF), new SKColor(0x4A, 0xA8, 0xF0)]))
            {
                canvas.DrawPath(shard, fill);
            }

            using (var facet = Gfx.Fill(Gfx.A(SKColors.White, 0.55f)))
            using (var lit = Gfx.Polygon([new SKPoint(bx - w, by), tip, new SKPoint(bx - w * 0.1f, by)]))
            {
                canvas.DrawPath(lit, facet);
            }

            using var ink = Gfx.Stroke(new SKColor(0x1A, 0x2A, 0x6A), 1.6f);
            canvas.DrawPath(shard, ink);
        }

        canvas.Restore();
    }

    private static void Facets(SKCanvas canvas, Rig r)
    {
        // A cut-crystal lattice: alternating pale and deep triangles, brighter towards the light.
        var rng = new Rng(77);
        const int cols = 6, rows = 5;
        // Holds corners, not cells, hence one more than the number of columns and rows.
        var grid = new SKPoint[cols + 1, rows + 1];
        for (int i = 0; i <= cols; i++)
        {
            for (int j = 0; j <= rows; j++)
            {
                // Spans the body's width plus 4 units on either side, and the line below does the
                // same for the height. No clip is set here, so the mesh covers that whole
                // rectangle unless the canvas is already clipped.
                float x = r.Cx - r.HalfW - 4f + i * (2f * r.HalfW + 8f) / cols;
                float y = r.Top - 4f + j * (2f * r.HalfH + 8f) / rows;
                bool inner = i > 0 && i < cols && j > 0 && j < rows;
                // Only interior corners are jittered. The border stays straight, so the mesh keeps
                // covering its full rectangle.
                grid[i, j] = inner ? new SKPoint(x + rng.Range(-4f, 4f), y + rng.Range(-4f, 4f)) : new SKPoint(x, y);
            }
        }

        for (int i = 0; i < cols; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                SKPoint a = grid[i, j], b = grid[i + 1, j], c = grid[i + 1, j + 1], d = grid[i, j + 1];
                // Falls from 1 in the top left cell to 1 - 9/11, about 0.18, in the bottom right
                // one, as if the light came from the upper left.
                float light = 1f - (i + j) / (float)(cols + rows);
                // Corners run a, b, c, d clockwise from the top left, and the a-c diagonal splits
                // the cell. Both triangles use the same shared corners, so neighbouring cells meet
                // without gaps even after the jitter.
                foreach (SKPoint[] tri in new[] { new[] { a, b, c }, new[] { a, c, d } })
                {
                    float t = rng.Range(0f, 1f);
                    // One random number picks the kind of facet and its strength. Below 0.5 it is
                    // white, with alpha from 0.08 up to nearly 0.30 in the brightest cell;
                    // otherwise it is blue, from 0.06 up to about 0.19 in the darkest. Doubling
                    // stretches each half of the range back to 0 to 1.
                    SKColor tint = t < 0.5f ? Gfx.A(SKColors.White, 0.08f + 0.22f * light * t * 2f) : Gfx.A(new SKColor(0x1A, 0x4A, 0xB8), 0.06f + 0.16f * (1f - light) * (t - 0.5f) * 2f);
                    using var fill = Gfx.Fill(tint);
                    using var path = Gfx.Polygon(tri);
                    canvas.DrawPath(path, fill);
                }

                using var edge = Gfx.Stroke(Gfx.A(SKColors.White, 0.22f), 0.8f);
                // Each cell draws its diagonal, top and left edges only. Its right and bottom
                // edges belong to the next cells, so the translucent lines are not laid down twice
                // and made brighter.
                canvas.DrawLine(a, c, edge);
                canvas.DrawLine(a, b, edge);
                canvas.DrawLine(a, d, edge);
            }
        }

        using var core = Gfx.Blurred(new SKColor(0xE8, 0xFF, 0xFF, 0x60), 8f);
        canvas.DrawCircle(r.Cx + 6f, r.Cy + 6f, 16f, core);
    }

    private static void Frost(SKCanvas canvas, Rig r)
    {
        // Both sparkles are tied to the half width, so they stay near the body's sides at any
        // size. Neither one follows the sway.
        Gfx.Sparkle(canvas, r.Cx - r.HalfW + 6f, r.Top + 14f, 5.5f, new SKColor(0xC8, 0xF8, 0xFF));
        Gfx.Sparkle(canvas, r.Cx + r.HalfW - 4f, r.Cy + 16f, 4f, new SKColor(0xC8, 0xF8, 0xFF), 0.85f);
    }

    private static void Cape(SKCanvas canvas, Rig r)
    {
        using var cape = new SKPath();
        cape.MoveTo(r.Cx - r.HalfW + 8f, r.Cy - 6f);
        // The sway shifts only the control points of the two side curves, both in the same
        // direction, while shoulders and hem stay fixed. At a sway of 10 both move 3 units left,
        // so the left side billows out and the right side draws in.
        cape.QuadTo(r.Cx - r.HalfW - 12f - r.Pose.Sway * 0.3f, r.Cy + r.HalfH * 0.7f, r.Cx - r.HalfW - 8f, r.Cy + r.HalfH + 2f);
        cape.LineTo(r.Cx + r.HalfW + 8f, r.Cy + r.HalfH + 2f);
        cape.QuadTo(r.Cx + r.HalfW + 12f - r.Pose.Sway * 0.3f, r.Cy + r.HalfH * 0.7f, r.Cx + r.HalfW - 8f, r.Cy - 6f);
        cape.Close();
        // Both gradient points share the same x, so the ramp is purely vertical and the value 0
        // has no effect.
        using (var fill = Gfx.Linear(new SKPoint(0, r.Cy - 6f), new SKPoint(0, r.Cy + r.HalfH), [new SKColor(0xFF, 0x4A, 0x5A), new SKColor(0xB8, 0x10, 0x30), new SKColor(0x6A, 0x06, 0x22)]))
        {
            canvas.DrawPath(cape, fill);
        }

        using var ink = Gfx.Stroke(Pal.Ink, 2f);
        canvas.DrawPath(cape, ink);
    }

    private static void Sash(SKCanvas canvas, Rig r)
    {
        // Ermine trim along the base and a gold chain of office.
        using (var ermine = Gfx.Linear(new SKPoint(0, r.Cy + r.HalfH - 12f), new SKPoint(0, r.Cy + r.HalfH), [new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xDC, 0xD4, 0xEC)]))
        {
            // Starts 11 units above the bottom line and is 14 high, so it runs 3 units past it,
            // and 4 past each side. Like the wings in Feathers, it relies on the canvas for any
            // trimming.
            canvas.DrawRect(r.Cx - r.HalfW - 4f, r.Cy + r.HalfH - 11f, 2f * r.HalfW + 8f, 14f, ermine);
        }

        using (var tails = Gfx.Fill(new SKColor(0x2A, 0x10, 0x33)))
        {
            for (int k = -3; k <= 3; k++)
            {
                // Spaced 10 apart and shifted right by 2, so the marks run from -28 to 32 around
                // the centre.
                float x = r.Cx + k * 10f + 2f, y = r.Cy + r.HalfH - 5f;
                canvas.DrawOval(x, y, 1.3f, 2.4f, tails);
            }
        }

        using (var seam = Gfx.Stroke(Gfx.A(Pal.Ink, 0.6f), 1.4f))
        {
            canvas.DrawLine(r.Cx - r.HalfW - 4f, r.Cy + r.HalfH - 11f, r.Cx + r.HalfW + 4f, r.Cy + r.HalfH - 11f, seam);
        }

        // A gold medallion of office on the chest.
        float my = r.Cy + 24f;
        using (var medal = Gfx.Radial(new SKPoint(r.Cx - 1.5f, my - 1.5f), 6f, [GoldLight, Gold, GoldDeep], [0f, 0.5f, 1f]))
        {
            canvas.DrawCircle(r.Cx, my, 4.6f, medal);
        }

        using var medalInk = Gfx.Stroke(Pal.Ink, 1.2f);
        canvas.DrawCircle(r.Cx, my, 4.6f, medalInk);
    }

    private static void Moustache(SKCanvas canvas, Rig r)
    {
        float y = r.Cy + 7.5f;
        canvas.Save();
        // Shrinks the drawing about its own centre: the curls reach about 16 units out instead of
        // 20, and the ink thins from 1.4 to 1.12. There is no sway here, so the moustache keeps
        // its place on the face.
        canvas.Scale(0.8f, 0.8f, r.Cx, y);
        using var stache = new SKPath();
        // Follows the upper edge to the left curl and returns along the underside to the middle,
        // then repeats this in reverse on the right with mirrored x values. An edit to one half
        // needs the same edit in the other to keep it symmetrical.
        stache.MoveTo(r.Cx, y - 1f);
        stache.CubicTo(r.Cx - 5f, y - 5f, r.Cx - 13f, y - 4f, r.Cx - 15f, y + 1f);
        stache.CubicTo(r.Cx - 17f, y + 4f, r.Cx - 20f, y + 1f, r.Cx - 19f, y - 2f);
        stache.CubicTo(r.Cx - 17f, y + 5f, r.Cx - 8f, y + 5f, r.Cx, y + 2f);
        stache.CubicTo(r.Cx + 8f, y + 5f, r.Cx + 17f, y + 5f, r.Cx + 19f, y - 2f);
        stache.CubicTo(r.Cx + 20f, y + 1f, r.Cx + 17f, y + 4f, r.Cx + 15f, y + 1f);
        stache.CubicTo(r.Cx + 13f, y - 4f, r.Cx + 5f, y - 5f, r.Cx, y - 1f);
        stache.Close();
        using (var fill = Gfx.Linear(new SKPoint(r.Cx, y - 5f), new SKPoint(r.Cx, y + 5f), [new SKColor(0x6A, 0x3A, 0x2A), new SKColor(0x2A, 0x10, 0x1A)]))
        {
            canvas.DrawPath(stache, fill);
        }

        using var ink = Gfx.Stroke(Pal.Ink, 1.4f);
        canvas.DrawPath(stache, ink);
        canvas.Restore();
    }

    private static void Crown(SKCanvas canvas, Rig r)
    {
        float baseY = r.Top + 8f, halfW = 19f;
        canvas.Save();
        // A constant tilt of 6 degrees to the left gives the crown its jaunty angle, and the small
        // share of sway rocks it around that. Pearls, jewels and the sparkle are drawn before
        // Restore, so they tilt with it.
        canvas.RotateDegrees(-6f + r.Pose.Sway * 0.15f, r.Cx, baseY);
        using var crown = new SKPath();
        crown.MoveTo(r.Cx - halfW, baseY);
        crown.LineTo(r.Cx - halfW - 3f, baseY - 20f);
        crown.LineTo(r.Cx - halfW * 0.5f, baseY - 10f);
        crown.LineTo(r.Cx, baseY - 25f);
        crown.LineTo(r.Cx + halfW * 0.5f, baseY - 10f);
        crown.LineTo(r.Cx + halfW + 3f, baseY - 20f);
        crown.LineTo(r.Cx + halfW, baseY);
        crown.QuadTo(r.Cx, baseY + 3f, r.Cx - halfW, baseY);
        crown.Close();
        // Reuses the crown's path under the solid fill, so only the blurred edge shows around the
        // metal.
        using (var glow = Gfx.Blurred(Gfx.A(Gold, 0.5f), 5f))
        {
            canvas.DrawPath(crown, glow);
        }

        using (var fill = Gfx.Linear(new SKPoint(r.Cx - halfW, baseY - 25f), new SKPoint(r.Cx + halfW * 0.6f, baseY + 2f), [GoldLight, Gold, GoldDeep], [0f, 0.5f, 1f]))
        {
            canvas.DrawPath(crown, fill);
        }

        using (var band = Gfx.Fill(Gfx.A(GoldDeep, 0.55f)))
        {
            canvas.DrawRect(r.Cx - halfW, baseY - 5f, 2f * halfW, 2f, band);
        }

        using var ink = Gfx.Stroke(Pal.Ink, 2f);
        canvas.DrawPath(crown, ink);
        // These offsets repeat the crown's three peaks, 22 left, 0 and 22 right, and ty repeats
        // their heights of 20 and 25. Moving a peak in the path means changing both here. The
        // exact comparison with 0f works because the value is a literal, not a computed result.
        foreach (float tipX in new[] { -halfW - 3f, 0f, halfW + 3f })
        {
            float ty = tipX == 0f ? baseY - 25f : baseY - 20f;
            using var pearl = Gfx.Radial(new SKPoint(r.Cx + tipX - 0.8f, ty - 0.8f), 3f, [SKColors.White, Ivory, new SKColor(0xC8, 0xB8, 0xA0)]);
            canvas.DrawCircle(r.Cx + tipX, ty, 2.4f, pearl);
            using var pearlInk = Gfx.Stroke(Pal.Ink, 1f);
            canvas.DrawCircle(r.Cx + tipX, ty, 2.4f, pearlInk);
        }

        Jewel(canvas, r.Cx, baseY - 8f, 3.6f, new SKColor(0xFF, 0x3A, 0x5A));
        Jewel(canvas, r.Cx - 11f, baseY - 6f, 2.4f, new SKColor(0x3A, 0xE0, 0xFF));
        Jewel(canvas, r.Cx + 11f, baseY - 6f, 2.4f, new SKColor(0x3A, 0xE0, 0xFF));
        Gfx.Sparkle(canvas, r.Cx + halfW + 2f, baseY - 22f, 5f, GoldLight);
        canvas.Restore();
    }

    /// <summary>
    /// Works from explicit coordinates rather than a Rig, so it lands in whatever transform the
    /// caller has set; Crown uses that to tilt the stones with the metal.
    /// </summary>
    private static void Jewel(SKCanvas canvas, float x, float y, float radius, SKColor colour)
    {
        // All the shading scales with the radius. The far rim is about 1.42 radii from the
        // highlight, beyond the gradient's 1.3, so the lower right edge reaches the darkest stop,
        // the stone's colour mixed half and half with ink.
        using var fill = Gfx.Radial(new SKPoint(x - radius * 0.3f, y - radius * 0.3f), radius * 1.3f, [SKColors.White, colour, Gfx.Mix(colour, Pal.Ink, 0.5f)], [0f, 0.4f, 1f]);
        canvas.DrawCircle(x, y, radius, fill);
        using var ink = Gfx.Stroke(Pal.Ink, 1.1f);
        canvas.DrawCircle(x, y, radius, ink);
    }

    private static void Fin(SKCanvas canvas, Rig r)
    {
        float baseY = r.Top + 6f;
        canvas.Save();
        canvas.RotateDegrees(r.Pose.Sway * 0.2f, r.Cx, baseY);
        using var fin = new SKPath();
        // A single swept shape, not a mirrored pair: it rises to the right of the centre line and
        // its root corners sit at different heights, baseY + 4 and baseY + 8.
        fin.MoveTo(r.Cx + 2f, baseY + 4f);
        fin.QuadTo(r.Cx + 4f, baseY - 8f, r.Cx + 22f, baseY - 16f);
        fin.QuadTo(r.Cx + 17f, baseY - 4f, r.Cx + 18f, baseY + 8f);
        fin.Close();
        using (var fill = Gfx.Linear(new SKPoint(r.Cx, baseY - 18f), new SKPoint(r.Cx, baseY + 4f), [new SKColor(0xFF, 0x8A, 0x7A), new SKColor(0xE8, 0x1E, 0x2E), new SKColor(0x8A, 0x06, 0x1A)]))
        {
            canvas.DrawPath(fin, fill);
        }

        using var ink = Gfx.Stroke(Pal.Ink, 2f);
        canvas.DrawPath(fin, ink);
        canvas.Restore();
    }

    private static void RacingStripe(SKCanvas canvas, Rig r)
    {
        foreach (float dx in new[] { -6f, 6f })
        {
            using var stripe = Gfx.Linear(new SKPoint(r.Cx + dx - 3f, 0), new SKPoint(r.Cx + dx + 3f, 0), [new SKColor(0xFF, 0x5A, 0x5A), new SKColor(0xD8, 0x10, 0x24)]);
            using var band = new SKPath();
            // Each stripe keeps a width of 5 but narrows towards the centre at the top: its middle
            // goes from 6 units out to 6 * 0.4 = 2.4. There the two cover -4.9 to 0.1 and -0.1 to
            // 4.9, so they just merge at the nose.
            band.MoveTo(r.Cx + dx * 0.4f - 2.5f, r.Top - 2f);
            band.LineTo(r.Cx + dx * 0.4f + 2.5f, r.Top - 2f);
            band.LineTo(r.Cx + dx + 2.5f, r.Cy + 4f);
            band.LineTo(r.Cx + dx - 2.5f, r.Cy + 4f);
            band.Close();
            canvas.DrawPath(band, stripe);
        }

        // Panel seams and rivets on the lower hull.
        using (var seam = Gfx.Stroke(Gfx.A(new SKColor(0x1A, 0x1E, 0x3A), 0.5f), 1.2f))
        {
            // Only the top arch of a large oval is drawn, from 200 to 340 degrees, which passes
            // through the highest point at 270. That point is at Cy + 4, the height where the
            // stripes end, so the seam closes them off.
            canvas.DrawArc(new SKRect(r.Cx - r.HalfW - 4f, r.Cy + 4f, r.Cx + r.HalfW + 4f, r.Cy + r.HalfH * 2.2f), 200f, 140f, false, seam);
        }

        using var rivet = Gfx.Fill(Gfx.A(SKColors.White, 0.8f));
        using var rivetShade = Gfx.Fill(Gfx.A(new SKColor(0x1A, 0x1E, 0x3A), 0.6f));
        foreach (float dx in new[] { -28f, -18f, 18f, 28f })
        {
            // The outer rivets sit slightly lower, about 20.4 below the centre against 19.2 for
            // the inner pair, which suggests a rounded hull.
            float y = r.Cy + 17f + MathF.Abs(dx) * 0.12f;
            // The dark dot goes first, larger and shifted down to the right, so a sliver remains
            // visible as the rivet's shadow.
            canvas.DrawCircle(r.Cx + dx + 0.5f, y + 0.6f, 1.5f, rivetShade);
            canvas.DrawCircle(r.Cx + dx, y, 1.2f, rivet);
        }
    }
}

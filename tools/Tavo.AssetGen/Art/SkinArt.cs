/*
 * Draws the interface bitmaps in code: stretchable panels and buttons, icons, check marks, a flat
 * overlay and the title logo. Slice and Icon take a name, choose a painter and return the bitmap
 * made by Gfx.Render, while Slices and Icons list the names they accept. SliceTable turns the
 * borders in Slices into JSON text. An icon with a single outline is built as an SKPath by small
 * path helpers and then painted by Glyph; the others paint straight onto the canvas. Union and Cut
 * dispose the paths handed to them, so a shape builder must not use its parts afterwards.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>
/// The interface skin: 9-slice panels, buttons and boxes, the icon set, day marks, the ready mark and the logo.
/// Every 9-slice keeps its rounded corners, rim and shadow inside its border insets, so it stretches cleanly.
/// </summary>
public static class SkinArt
{
    /// <summary>Each 9-slice with its size and border insets (left, top, right, bottom) in pixels.</summary>
    public static readonly IReadOnlyList<(string Name, int W, int H, int Border)> Slices =
    [
        ("ui/panel", 96, 96, 32),
        ("ui/panel_light", 96, 96, 32),
        ("ui/button_primary", 96, 96, 28),
        ("ui/button_secondary", 96, 96, 28),
        ("ui/button_danger", 96, 96, 28),
        ("ui/pill", 96, 48, 24),
        ("ui/row", 96, 64, 22),
        ("ui/textfield", 96, 64, 20),
        ("ui/toast", 96, 64, 28),
    ];

    /// <summary>
    /// Each name here has a case in Icon, either in its first switch or in its second. Nothing but
    /// the spelling links the two, so a name added here without a case makes Icon throw.
    /// </summary>
    public static readonly IReadOnlyList<string> Icons =
    [
        "settings", "close", "back", "shop", "trophy", "profile", "gift", "bell", "sound", "music", "language",
        "play", "info", "arrow_up", "arrow_down", "facebook", "google", "star", "spin", "share", "exit",
    ];

    /// <summary>
    /// Fill colours, top and bottom, for the icons that have no colours of their own; the trophy
    /// and the star pass gold to Glyph instead.
    /// </summary>
    private static readonly SKColor GlyphTop = SKColors.White;
    private static readonly SKColor GlyphLow = new(0xE2, 0xDA, 0xF6);

    /// <summary>
    /// Names must match Slices by hand, and so must the sizes: each painter fixes its own canvas,
    /// as Pill does with the 96 by 48 that Slices lists. Matching is exact and case-sensitive, and
    /// an unknown or null name ends in the ArgumentException.
    /// </summary>
    public static SKBitmap Slice(string name) => name switch
    {
        "ui/panel" => Panel(dark: true),
        "ui/panel_light" => Panel(dark: false),
        "ui/button_primary" => Button(new SKColor(0xFF, 0xC8, 0x5A), new SKColor(0xFF, 0x84, 0x22), new SKColor(0xE8, 0x4E, 0x12), new SKColor(0x9A, 0x2A, 0x0A)),
        "ui/button_secondary" => Button(new SKColor(0x6A, 0xEC, 0xDC), new SKColor(0x2E, 0x9C, 0xD0), new SKColor(0x3E, 0x44, 0xB8), new SKColor(0x1E, 0x1A, 0x6A)),
        "ui/button_danger" => Button(new SKColor(0xFF, 0x8A, 0x8A), new SKColor(0xF0, 0x34, 0x4E), new SKColor(0xB8, 0x12, 0x34), new SKColor(0x6A, 0x0A, 0x22)),
        "ui/pill" => Pill(),
        "ui/row" => Row(),
        "ui/textfield" => TextField(),
        "ui/toast" => Toast(),
        _ => throw new ArgumentException($"no 9-slice named {name}", nameof(name)),
    };

    /// <summary>
    /// One opaque colour fills the bitmap, so 4 by 4 pixels are enough to stretch to any size
    /// without visible loss.
    /// </summary>
    public static SKBitmap Overlay() => Gfx.Render(4, 4, c => c.Clear(SKColors.Black));

    /// <summary>
    /// Builds the JSON by hand from Slices, keeping its order. Only the name and border are
    /// written, not the width and height.
    /// </summary>
    public static string SliceTable()
    {
        // The single border value is repeated for all four sides, so the pill entry reads
        // "ui/pill": { "border": [24, 24, 24, 24] }. Names go in unescaped, so they must not
        // contain quotes or backslashes.
        var lines = Slices.Select(s => $"  \"{s.Name}\": {{ \"border\": [{s.Border}, {s.Border}, {s.Border}, {s.Border}] }}");
        return "{\n" + string.Join(",\n", lines) + "\n}\n";
    }

    /// <summary>
    /// Both variants share one geometry and differ only in colours. The corner curve ends 4 + 24 =
    /// 28 px from the left and 5 + 24 = 29 px from the bottom, inside the 32 px border; a larger
    /// radius or margin has to stay under that figure.
    /// </summary>
    private static SKBitmap Panel(bool dark) => Gfx.Render(96, 96, c =>
    {
        var r = new SKRect(4f, 3f, 92f, 91f);
        const float radius = 24f;
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.6f, Pal.Shadow, () =>
        {
            SKColor[] body = dark
                ? [new SKColor(0x4A, 0x2A, 0x7A, 0xE8), new SKColor(0x2A, 0x14, 0x4E, 0xE8), new SKColor(0x1E, 0x0C, 0x3A, 0xF0)]
                : [new SKColor(0xFF, 0xFC, 0xFF), new SKColor(0xF2, 0xEA, 0xFF), new SKColor(0xDC, 0xD0, 0xF2)];
            using (var fill = Gfx.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), body, [0f, 0.5f, 1f]))
            {
                c.DrawRoundRect(r, radius, radius, fill);
            }

            // The rim is inset by 3 px and its radius is cut by the same 3 px, which keeps its
            // corners parallel to the outer edge.
            using (var rim = Gfx.Stroke(dark ? new SKColor(0xC8, 0xB0, 0xFF, 0x90) : new SKColor(0xFF, 0xFF, 0xFF), 2f))
            {
                c.DrawRoundRect(ShopArt.Inset(r, 3f), radius - 3f, radius - 3f, rim);
            }

            // The lower rim darkens smoothly within the bottom border, so it stretches without a seam.
            SKColor low = dark ? new SKColor(0x10, 0x04, 0x20, 0x70) : new SKColor(0xB8, 0xA8, 0xDC);
            using (var lowRim = Gfx.Stroke(low, 2.4f))
            {
                // The same rounded outline is stroked again, but the shader hides its upper part:
                // clear down to y 65, then fading in to full at y 83. The bottom border starts at
                // 96 - 32 = 64, so the whole fade lies below the stretched middle.
                lowRim.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Bottom - 26f), new SKPoint(0, r.Bottom - 8f), [low.WithAlpha(0), low], null, SKShaderTileMode.Clamp);
                c.DrawRoundRect(ShopArt.Inset(r, 3f), radius - 3f, radius - 3f, lowRim);
            }

            // The ink goes on last so that it covers the outer edge of the fill with a clean line.
            using var ink = Gfx.Stroke(Pal.Ink, 2.2f);
            c.DrawRoundRect(r, radius, radius, ink);
        });
    });

    /// <summary>
    /// Stacks two rounded boxes of the same width and radius. The face ends at y 84 and the lip at
    /// y 89, so 5 px of lip show below the face. The lip and its ink must come first, because the
    /// face covers the rest of them.
    /// </summary>
    private static SKBitmap Button(SKColor light, SKColor mid, SKColor deep, SKColor lip) => Gfx.Render(96, 96, c =>
    {
        var face = new SKRect(4f, 3f, 92f, 84f);
        var baseRect = new SKRect(4f, 8f, 92f, 89f);
        const float radius = 20f;
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.6f, Pal.Shadow, () =>
        {
            // A pressed-out look: a darker lip under the face.
            using (var lipFill = Gfx.Fill(lip))
            {
                c.DrawRoundRect(baseRect, radius, radius, lipFill);
            }

            using (var lipInk = Gfx.Stroke(Pal.Ink, 2.2f))
            {
                c.DrawRoundRect(baseRect, radius, radius, lipInk);
            }

            using (var fill = Gfx.Linear(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom), [light, mid, deep], [0f, 0.5f, 1f]))
            {
                c.DrawRoundRect(face, radius, radius, fill);
            }

            // The gloss covers only the upper half of the face, from y 6 to 41.5, and sits 5 px in
            // from the sides. Its gradient runs on to the middle at y 43.5, so the highlight is
            // nearly gone where the shape ends.
            using (var gloss = Gfx.Linear(new SKPoint(0, face.Top + 3f), new SKPoint(0, face.MidY), [new SKColor(0xFF, 0xFF, 0xFF, 0x78), new SKColor(0xFF, 0xFF, 0xFF, 0x10)]))
            {
                c.DrawRoundRect(new SKRect(face.Left + 5f, face.Top + 3f, face.Right - 5f, face.MidY - 2f), radius - 5f, radius - 9f, gloss);
            }

            using (var rim = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x70), 1.6f))
            {
                c.DrawRoundRect(ShopArt.Inset(face, 2f), radius - 2f, radius - 2f, rim);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 2.2f);
            c.DrawRoundRect(face, radius, radius, ink);
        });
    });

    /// <summary>
    /// The radius is half the height, 41 / 2 = 20.5, which makes the ends full half circles. They
    /// finish at 3 + 20.5 = 23.5 px, just inside the 24 px border. The top and bottom borders
    /// together use up all 48 px of height, so only the width has a middle part to stretch.
    /// </summary>
    private static SKBitmap Pill() => Gfx.Render(96, 48, c =>
    {
        var r = new SKRect(3f, 3f, 93f, 44f);
        float radius = r.Height / 2f;
        Gfx.WithDropShadow(c, 0f, 1.5f, 1.2f, Pal.Shadow, () =>
        {
            using (var fill = Gfx.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [new SKColor(0x14, 0x08, 0x2A, 0xD8), new SKColor(0x2E, 0x18, 0x52, 0xD8)]))
            {
                c.DrawRoundRect(r, radius, radius, fill);
            }

            // Clipping to the upper half, above y 23.5, turns a full dark outline into a shadow
            // under the top edge alone, which makes the pill look hollow. The Restore has to come
            // before the rim, or the rim would lose its lower half.
            using (var inset = Gfx.Stroke(new SKColor(0x00, 0x00, 0x00, 0x50), 2f))
            {
                c.Save();
                c.ClipRect(new SKRect(0, 0, 96f, r.MidY));
                c.DrawRoundRect(ShopArt.Inset(r, 2f), radius - 2f, radius - 2f, inset);
                c.Restore();
            }

            using (var rim = Gfx.Stroke(new SKColor(0xC8, 0xB0, 0xFF, 0x70), 1.5f))
            {
                c.DrawRoundRect(r, radius, radius, rim);
            }
        });
    });

    /// <summary>
    /// The corners end 3 + 16 = 19 px from the side and 5 + 16 = 21 px from the bottom, both within
    /// the 22 px border.
    /// </summary>
    private static SKBitmap Row() => Gfx.Render(96, 64, c =>
    {
        var r = new SKRect(3f, 3f, 93f, 59f);
        const float radius = 16f;
        Gfx.WithDropShadow(c, 0f, 2f, 1.4f, Pal.Shadow, () =>
        {
            using (var fill = Gfx.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [new SKColor(0x5E, 0x3C, 0x92, 0xE0), new SKColor(0x3A, 0x22, 0x66, 0xE0)]))
            {
                c.DrawRoundRect(r, radius, radius, fill);
            }

            // Works like the inner line of the pill but with a light colour: the clip at y 31
            // keeps the upper half of the outline, so the row looks raised and lit from above.
            using (var top = Gfx.Stroke(new SKColor(0xE0, 0xD0, 0xFF, 0x60), 1.5f))
            {
                c.Save();
                c.ClipRect(new SKRect(0, 0, 96f, r.MidY));
                c.DrawRoundRect(ShopArt.Inset(r, 2f), radius - 2f, radius - 2f, top);
                c.Restore();
            }

            using var ink = Gfx.Stroke(new SKColor(0x1A, 0x08, 0x2E, 0xC0), 1.8f);
            c.DrawRoundRect(r, radius, radius, ink);
        });
    });

    /// <summary>
    /// Unlike the other slices it has no drop shadow, since it should look sunk rather than raised.
    /// Its gradient also runs the other way, from darker at the top to white at the bottom.
    /// </summary>
    private static SKBitmap TextField() => Gfx.Render(96, 64, c =>
    {
        var r = new SKRect(3f, 3f, 93f, 60f);
        const float radius = 14f;
        using (var fill = Gfx.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [new SKColor(0xEA, 0xE4, 0xF6), new SKColor(0xFF, 0xFF, 0xFF)]))
        {
            c.DrawRoundRect(r, radius, radius, fill);
        }

        // Sunk into the panel: a soft inner shadow along the top.
        c.Save();
        // The clip keeps the blurred stroke inside the field. It is antialiased so that the
        // rounded corners do not turn jagged.
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(r, radius, radius);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }

        // The shadow's box is shifted rather than centred: its top edge lies at y 1, so half of
        // the 6 px stroke and its blur spill into the field, while its bottom edge at y 66 falls 6
        // px below the field, where the clip removes nearly all of it.
        using (var inner = Gfx.Stroke(new SKColor(0x2A, 0x10, 0x4A, 0x50), 6f))
        {
            inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            c.DrawRoundRect(new SKRect(r.Left, r.Top - 2f, r.Right, r.Bottom + 6f), radius, radius, inner);
        }

        c.Restore();
        // Drawn after the clip is lifted and moved 1.5 px down. It therefore shows as a thin light
        // line just inside the top ink and another just under the bottom ink, at y 61.5.
        using (var focus = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x80), 1.2f))
        {
            c.DrawRoundRect(new SKRect(r.Left + 0.5f, r.Top + 1.5f, r.Right - 0.5f, r.Bottom + 1.5f), radius, radius, focus);
        }

        using var ink = Gfx.Stroke(new SKColor(0x5A, 0x3C, 0x8A), 2f);
        c.DrawRoundRect(r, radius, radius, ink);
    });

    /// <summary>
    /// The bottom corners use the whole border: 6 px of margin plus a radius of 22 gives exactly
    /// 28. With 28 px taken at the top and the bottom, 64 - 56 = 8 rows are left to stretch.
    /// </summary>
    private static SKBitmap Toast() => Gfx.Render(96, 64, c =>
    {
        var r = new SKRect(4f, 3f, 92f, 58f);
        const float radius = 22f;
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.8f, new SKColor(0x00, 0x00, 0x00, 0x90), () =>
        {
            using (var fill = Gfx.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [new SKColor(0x2A, 0x1A, 0x40, 0xEC), new SKColor(0x14, 0x0A, 0x24, 0xEC)]))
            {
                c.DrawRoundRect(r, radius, radius, fill);
            }

            using var rim = Gfx.Stroke(new SKColor(0xFF, 0xC2, 0x7A, 0x90), 1.6f);
            c.DrawRoundRect(ShopArt.Inset(r, 1.5f), radius - 1.5f, radius - 1.5f, rim);
        });
    });

    /// <summary>
    /// Works in two stages. The first switch paints the icons that need their own colours or
    /// several layers and returns; the second yields one path for the rest, which Glyph paints in
    /// the shared light colours. A name missing from both reaches the ArgumentException, thrown
    /// while the bitmap is being rendered.
    /// </summary>
    public static SKBitmap Icon(string name) => Gfx.Render(64, 64, c =>
    {
        switch (name)
        {
            case "trophy":
                Glyph(c, Trophy(), ShopArt.GoldLight, ShopArt.Gold);
                Gfx.Sparkle(c, 48f, 12f, 5f, ShopArt.GoldLight);
                return;
            case "star":
                // The rounding makes a new path and leaves the sharp star as it was, so both are
                // held and released here.
                using (var star = Gfx.Star(32f, 34f, 26f, 11.5f))
                using (var round = RoundCorners(star, 3f))
                {
                    Glyph(c, round, ShopArt.GoldLight, ShopArt.Gold);
                }

                return;
            case "gift":
                Gift(c);
                return;
            case "spin":
                // The pointer is drawn after the wheel so that its tip at y 14 lies on top of it,
                // and both sit in one callback.
                Gfx.WithDropShadow(c, 0f, 2f, 1.5f, Pal.Shadow, () =>
                {
                    WheelArt.MiniWheel(c, 32f, 34f, 25f);
                    using var pin = Gfx.Polygon([new SKPoint(26f, 3f), new SKPoint(38f, 3f), new SKPoint(32f, 14f)]);
                    using var red = Gfx.Fill(new SKColor(0xF0, 0x1E, 0x46));
                    c.DrawPath(pin, red);
                    using var ink = Gfx.Stroke(Pal.Ink, 1.8f);
                    c.DrawPath(pin, ink);
                });
                return;
            // The letter badges differ only in colours, letter size and a vertical nudge, which is
            // 2 px for the first and none for the second.
            case "facebook":
                Badge(c, new SKColor(0x5A, 0x7A, 0xF0), new SKColor(0x2E, 0x4A, 0xC8), "f", SKColors.White, 46f, 2f);
                return;
            case "google":
                Badge(c, SKColors.White, new SKColor(0xE6, 0xE2, 0xEE), "G", new SKColor(0xE8, 0x45, 0x3C), 38f, 0f);
                return;
        }

        using SKPath glyph = name switch
        {
            "settings" => Gear(),
            "close" => Strokes(7f, p => { p.MoveTo(18f, 18f); p.LineTo(46f, 46f); p.MoveTo(46f, 18f); p.LineTo(18f, 46f); }),
            "back" => Strokes(7f, p => { p.MoveTo(30f, 16f); p.LineTo(15f, 32f); p.LineTo(30f, 48f); p.MoveTo(17f, 32f); p.LineTo(49f, 32f); }),
            "shop" => Bag(),
            "profile" => Profile(),
            "bell" => Bell(),
            "sound" => Speaker(),
            "music" => Notes(),
            "language" => Globe(),
            "play" => RoundCorners(Gfx.Polygon([new SKPoint(22f, 14f), new SKPoint(50f, 32f), new SKPoint(22f, 50f)]), 4f),
            "info" => Info(),
            "arrow_up" => Strokes(8f, p => { p.MoveTo(16f, 38f); p.LineTo(32f, 22f); p.LineTo(48f, 38f); }),
            "arrow_down" => Strokes(8f, p => { p.MoveTo(16f, 26f); p.LineTo(32f, 42f); p.LineTo(48f, 26f); }),
            "share" => Share(),
            "exit" => Exit(),
            _ => throw new ArgumentException($"no icon named {name}", nameof(name)),
        };
        // The path is finished before any painting starts, so the outline, fill and shading all
        // follow the same silhouette.
        Glyph(c, glyph, GlyphTop, GlyphLow);
    });

    /// <summary>
    /// Both states share the centre (32, 31) and nearly the same radius, 25 when on and 24 when
    /// off, so the mark does not jump when one replaces the other.
    /// </summary>
    public static SKBitmap Tick(bool on) => Gfx.Render(64, 64, c =>
    {
        if (on)
        {
            Check(c, 32f, 31f, 25f);
            return;
        }

        // The socket is darkest at the top and lighter below, the reverse of a raised button, so
        // it looks like a hole.
        using (var socket = Gfx.Linear(new SKPoint(0, 6f), new SKPoint(0, 58f), [new SKColor(0x10, 0x06, 0x20, 0xA0), new SKColor(0x3A, 0x22, 0x5A, 0x90)]))
        {
            c.DrawCircle(32f, 31f, 24f, socket);
        }

        // The ring is 3 px smaller than the socket and 1.5 px lower, so it lies 4.5 px from the
        // edge at the top but 1.5 px at the bottom, like light caught on the lower lip.
        using (var rim = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x38), 1.5f))
        {
            c.DrawCircle(32f, 32.5f, 21f, rim);
        }

        using (var ghost = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x30), 5f))
        using (var mark = CheckPath(32f, 31f, 24f))
        {
            c.DrawPath(mark, ghost);
        }

        using var ink = Gfx.Stroke(Pal.Ink, 2.4f);
        c.DrawCircle(32f, 31f, 24f, ink);
    });

    /// <summary>
    /// The disc spans x 10 to 86 and y 8 to 84 of the 96 px canvas, which leaves room for its
    /// shadow and for the sparkle at the upper right.
    /// </summary>
    public static SKBitmap Ready() => Gfx.Render(96, 96, c =>
    {
        Check(c, 48f, 46f, 38f);
        Gfx.Sparkle(c, 78f, 16f, 7f, new SKColor(0xD8, 0xFF, 0xD0));
    });

    /// <summary>The word "TAVO" in chunky glossy letters with the hero peeking over them.</summary>
    public static SKBitmap Logo() => Gfx.Render(600, 240, c =>
    {
        const float size = 156f, baseline = 206f;
        using SKPath word = ArtFont.TextPath("TAVO", size, 300f, baseline, 4f);
        // The glow is painted first, so that the hero and the letters both stand in front of it.
        using (var glow = Gfx.Blurred(new SKColor(0xFF, 0x9A, 0x4A, 0x70), 18f))
        {
            c.DrawPath(word, glow);
        }

        // The hero behind the letters, only its head and eyes showing above them.
        c.Save();
        // Translate comes before Scale, so the offset is in logo pixels. It is 300 - 73.6 + 6 =
        // 232.4, which puts the hero's own x 64 at 232.4 + 64 * 1.15 = 306, that is 6 px right of
        // the centre. The Restore afterwards brings the letters back to plain logo coordinates.
        c.Translate(300f - 64f * 1.15f + 6f, 4f);
        c.Scale(1.15f);
        CharacterArt.DrawOn(c, CharacterLooks.All[0], new HeroPose(1f, 1f, 2f, 1f, 0.4f, -8f));
        c.Restore();

        Gfx.WithDropShadow(c, 0f, 6f, 3f, new SKColor(0x1A, 0x08, 0x24, 0xB0), () =>
        {
            // A stroke lies half outside its path, so 20 px of ink reach 10 px beyond the letters
            // and the 12 px band reaches 6 px. That leaves a 4 px ink rim around a 6 px band, and
            // the fill then hides the inner halves. Changing the order would bury the narrower
            // layers.
            using (var thick = Gfx.Stroke(Pal.Ink, 20f))
            {
                c.DrawPath(word, thick);
            }

            using (var band = Gfx.Stroke(new SKColor(0xB8, 0x3A, 0x1C), 12f))
            {
                c.DrawPath(word, band);
            }

            // The gradient starts 0.74 of the text size above the baseline, at about y 90.6, and
            // ends on the baseline at y 206, so all four colours fall across the height of the
            // letters.
            using (var fill = Gfx.Linear(new SKPoint(0, baseline - size * 0.74f), new SKPoint(0, baseline), [new SKColor(0xFF, 0xF4, 0x9A), new SKColor(0xFF, 0xC0, 0x3A), new SKColor(0xFF, 0x7A, 0x1E), new SKColor(0xE0, 0x4A, 0x14)], [0f, 0.35f, 0.7f, 1f]))
            {
                c.DrawPath(word, fill);
            }

            // Everything up to the matching Restore is confined to the letter shapes, which lets
            // the gloss be a plain rectangle across the whole width.
            c.Save();
            c.ClipPath(word, SKClipOperation.Intersect, true);
            using (var gloss = Gfx.Linear(new SKPoint(0, baseline - size * 0.74f), new SKPoint(0, baseline - size * 0.38f), [new SKColor(0xFF, 0xFF, 0xFF, 0xB0), new SKColor(0xFF, 0xFF, 0xFF, 0x20)]))
            {
                c.DrawRect(0, baseline - size * 0.76f, 600f, size * 0.36f, gloss);
            }

            // The outline is drawn again 3 px higher. Along the upper edges it then falls outside
            // the clip and vanishes, while along the lower edges it lands inside the letters as a
            // thin light line.
            using (var lower = Gfx.Stroke(new SKColor(0xFF, 0xE0, 0x9A, 0x90), 2f))
            {
                c.Save();
                c.Translate(0f, -3f);
                c.DrawPath(word, lower);
                c.Restore();
            }

            c.Restore();
        });

        Gfx.Sparkle(c, 96f, 70f, 12f, new SKColor(0xFF, 0xF0, 0xC0));
        Gfx.Sparkle(c, 520f, 96f, 9f, new SKColor(0xFF, 0xF0, 0xC0), 0.9f);
        Gfx.Sparkle(c, 470f, 40f, 6f, SKColors.White, 0.8f);
    });

    /// <summary>
    /// Paints a finished path in the common icon style and leaves the path to its caller. The ink
    /// is 5 px wide and the fill hides its inner half, so 2.5 px show around the shape. Holes
    /// shrink by the same amount: the gear's hole of radius 8.5 keeps a clear radius of 6.
    /// </summary>
    private static void Glyph(SKCanvas c, SKPath path, SKColor top, SKColor low)
    {
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.6f, Pal.Shadow, () =>
        {
            using (var ink = Gfx.Stroke(Pal.Ink, 5f))
            {
                c.DrawPath(path, ink);
            }

            // The gradient follows the bounds of the path and not the canvas, so a low, wide arrow
            // gets the same full change of colour as a tall icon. Skia counts curve control points
            // in these bounds, so they can reach a little beyond the visible shape.
            SKRect b = path.Bounds;
            using (var fill = Gfx.Linear(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), [top, low]))
            {
                c.DrawPath(path, fill);
            }

            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            // The shading begins fully clear at the middle, which avoids a visible edge there, and
            // the clip keeps the rectangle out of the holes in the path.
            using (var shade = Gfx.Linear(new SKPoint(0, b.MidY), new SKPoint(0, b.Bottom), [new SKColor(0x5A, 0x3C, 0x8A, 0x00), new SKColor(0x5A, 0x3C, 0x8A, 0x50)]))
            {
                c.DrawRect(b, shade);
            }

            c.Restore();
        });
    }

    /// <summary>
    /// The baseline is set 0.36 of the letter size below the middle of the box, which roughly
    /// centres a capital; dy corrects letters that sit differently. At size 46 with dy 2 the
    /// baseline is 31 + 16.56 + 2 = 49.56.
    /// </summary>
    private static void Badge(SKCanvas c, SKColor light, SKColor deep, string letter, SKColor ink, float size, float dy)
    {
        var r = new SKRect(7f, 6f, 57f, 56f);
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.6f, Pal.Shadow, () =>
        {
            using (var fill = Gfx.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [light, deep]))
            {
                c.DrawRoundRect(r, 13f, 13f, fill);
            }

            using (var gloss = Gfx.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.MidY), [new SKColor(0xFF, 0xFF, 0xFF, 0x50), new SKColor(0xFF, 0xFF, 0xFF, 0x00)]))
            {
                c.DrawRoundRect(new SKRect(r.Left + 3f, r.Top + 2f, r.Right - 3f, r.MidY), 11f, 11f, gloss);
            }

            using SKPath text = ArtFont.TextPath(letter, size, r.MidX + 1f, r.MidY + size * 0.36f + dy);
            using (var fillText = Gfx.Fill(ink))
            {
                c.DrawPath(text, fillText);
            }

            using var outline = Gfx.Stroke(Pal.Ink, 2.2f);
            c.DrawRoundRect(r, 13f, 13f, outline);
        });
    }

    /// <summary>
    /// Nearly every measure is a fraction of r, so one routine serves both the 25 px tick and the
    /// 38 px ready mark.
    /// </summary>
    private static void Check(SKCanvas c, float cx, float cy, float r)
    {
        Gfx.WithDropShadow(c, 0f, r * 0.1f, r * 0.07f, Pal.Shadow, () =>
        {
            // The light centre is up and to the left, about 0.46 r from the middle, so the
            // farthest point of the disc is 1.46 r away. The gradient radius of 1.5 r just covers
            // it.
            using (var fill = Gfx.Radial(new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.5f, [new SKColor(0xB8, 0xFF, 0x9A), new SKColor(0x3C, 0xCB, 0x5E), new SKColor(0x16, 0x7A, 0x3E)], [0f, 0.5f, 1f]))
            {
                c.DrawCircle(cx, cy, r, fill);
            }

            using (var gloss = Gfx.Blurred(new SKColor(0xFF, 0xFF, 0xFF, 0x70), r * 0.08f))
            {
                c.DrawOval(cx - r * 0.2f, cy - r * 0.52f, r * 0.55f, r * 0.25f, gloss);
            }

            using SKPath mark = CheckPath(cx, cy, r);
            // The shadow uses the same mark, slightly wider and 0.06 r lower, so it shows mainly
            // below the white stroke drawn over it.
            using (var shadow = Gfx.Stroke(new SKColor(0x0E, 0x5A, 0x2A, 0xA0), r * 0.26f))
            {
                c.Save();
                c.Translate(0f, r * 0.06f);
                c.DrawPath(mark, shadow);
                c.Restore();
            }

            using (var white = Gfx.Stroke(SKColors.White, r * 0.22f))
            {
                c.DrawPath(mark, white);
            }

            // The floor of 2 px keeps the outline visible on small discs: r 25 gives exactly 2,
            // and r 38 gives 3.04.
            using var ink = Gfx.Stroke(Pal.Ink, Math.Max(2f, r * 0.08f));
            c.DrawCircle(cx, cy, r, ink);
        });
    }

    /// <summary>
    /// Returns an open line of three points that has to be stroked, not filled, and that the caller
    /// disposes. For centre (32, 31) and r 25 the points are (20.75, 31.5), (29, 39.5) and (44,
    /// 23.5).
    /// </summary>
    private static SKPath CheckPath(float cx, float cy, float r)
    {
        var path = new SKPath();
        path.MoveTo(cx - r * 0.45f, cy + r * 0.02f);
        path.LineTo(cx - r * 0.12f, cy + r * 0.34f);
        path.LineTo(cx + r * 0.48f, cy - r * 0.3f);
        return path;
    }

    /// <summary>Thick round-capped strokes turned into a fillable outline.</summary>
    private static SKPath Strokes(float width, Action<SKPath> build)
    {
        using var centre = new SKPath();
        build(centre);
        // Only the stroke's geometry matters here, not its colour, since the paint is used to
        // compute an outline and draws nothing.
        using var paint = Gfx.Stroke(SKColors.White, width);
        var outline = new SKPath();
        paint.GetFillPath(centre, outline);
        // Simplify merges contours that overlap, such as the two crossing bars of the close icon,
        // into one silhouette. It gives null when it fails, and then the unmerged outline is used.
        return outline.Simplify() ?? outline;
    }

    /// <summary>
    /// Runs the corner effect through GetFillPath, which gives a new path and leaves the source to
    /// the caller. The Fill style matters: a stroke style would return the outline of a line
    /// instead of the shape.
    /// </summary>
    private static SKPath RoundCorners(SKPath path, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var rounded = new SKPath();
        paint.GetFillPath(path, rounded);
        return rounded;
    }

    /// <summary>
    /// Merges the parts one by one into a copy of the first, then disposes all of them; the caller
    /// owns the result. It needs at least one part, since parts[0] throws on an empty array. If a
    /// merge fails, the result so far is kept and that part is left out.
    /// </summary>
    private static SKPath Union(params SKPath[] parts)
    {
        var result = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            using SKPath next = result.Op(parts[i], SKPathOp.Union) ?? new SKPath(result);
            result.Dispose();
            // A copy is taken because next is disposed at the end of each pass.
            result = new SKPath(next);
        }

        foreach (SKPath p in parts)
        {
            p.Dispose();
        }

        return result;
    }

    /// <summary>
    /// Takes over both paths and disposes them. If the operation fails, the result is a copy of the
    /// shape without the hole.
    /// </summary>
    private static SKPath Cut(SKPath shape, SKPath hole)
    {
        SKPath result = shape.Op(hole, SKPathOp.Difference) ?? new SKPath(shape);
        shape.Dispose();
        hole.Dispose();
        return result;
    }

    private static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    /// <summary>
    /// The numbers are the four edges, not a width and height: 28, 38, 36, 48 is a box 8 wide and
    /// 10 high.
    /// </summary>
    private static SKPath RoundRect(float l, float t, float r, float b, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p;
    }

    /// <summary>
    /// Each of the 8 teeth takes four points, 11.25 degrees apart, starting at the top. Their radii
    /// run 19, 25, 25, 19, which makes a rise, a flat tip and a fall, and the step to the next
    /// tooth forms the gap.
    /// </summary>
    private static SKPath Gear()
    {
        var teeth = new List<SKPoint>();
        const int count = 8;
        for (int i = 0; i < count * 4; i++)
        {
            float a = (i / 4f) * MathF.Tau / count - MathF.PI / 2f;
            float r = (i % 4) is 1 or 2 ? 25f : 19f;
            teeth.Add(new SKPoint(32f + r * MathF.Cos(a), 32f + r * MathF.Sin(a)));
        }

        using SKPath rough = Gfx.Polygon(teeth);
        // The corners are rounded before the hole is cut, so the effect works on the teeth alone.
        SKPath gear = RoundCorners(rough, 2.5f);
        return Cut(gear, Circle(32f, 32f, 8.5f));
    }

    private static SKPath Trophy()
    {
        var cup = new SKPath();
        cup.MoveTo(17f, 10f);
        cup.LineTo(47f, 10f);
        cup.LineTo(46f, 24f);
        cup.QuadTo(44f, 38f, 32f, 40f);
        cup.QuadTo(20f, 38f, 18f, 24f);
        cup.Close();
        SKPath handles = Strokes(4.5f, p =>
        {
            p.MoveTo(18f, 15f);
            p.QuadTo(8f, 15f, 10f, 23f);
            p.QuadTo(12f, 30f, 21f, 31f);
            p.MoveTo(46f, 15f);
            p.QuadTo(56f, 15f, 54f, 23f);
            p.QuadTo(52f, 30f, 43f, 31f);
        });
        // The parts overlap on purpose: the stem starts at y 38 inside the cup, which reaches 40,
        // and runs 1 px into the foot. Without the overlap, ink would be drawn between them.
        return Union(cup, handles, RoundRect(28f, 38f, 36f, 48f, 1.5f), RoundRect(20f, 47f, 44f, 55f, 3f));
    }

    /// <summary>
    /// Has several colours, so it is layered by hand instead of going through Glyph. The order is
    /// bow, box, lid, ribbon, knot, each covering the joins of what came before.
    /// </summary>
    private static void Gift(SKCanvas c)
    {
        Gfx.WithDropShadow(c, 0f, 2.5f, 1.6f, Pal.Shadow, () =>
        {
            var box = new SKRect(12f, 28f, 52f, 56f);
            var lid = new SKRect(9f, 20f, 55f, 30f);
            using var ink = Gfx.Stroke(Pal.Ink, 2.4f);
            using var ribbon = Gfx.Linear(new SKPoint(0, 14f), new SKPoint(0, 56f), [ShopArt.GoldLight, ShopArt.Gold, ShopArt.GoldDeep]);

            // The bow: two loops over the lid.
            foreach (float side in new[] { -1f, 1f })
            {
                using var loop = new SKPath();
                loop.MoveTo(32f, 20f);
                loop.CubicTo(32f + side * 4f, 6f, 32f + side * 18f, 8f, 32f + side * 12f, 20f);
                loop.Close();
                c.DrawPath(loop, ribbon);
                c.DrawPath(loop, ink);
            }

            using (var body = Gfx.Linear(new SKPoint(0, box.Top), new SKPoint(0, box.Bottom), [new SKColor(0xFF, 0x6A, 0x8A), new SKColor(0xE0, 0x1E, 0x4E), new SKColor(0x9A, 0x0A, 0x36)], [0f, 0.5f, 1f]))
            {
                c.DrawRoundRect(box, 4f, 4f, body);
            }

            c.DrawRoundRect(box, 4f, 4f, ink);
            using (var top = Gfx.Linear(new SKPoint(0, lid.Top), new SKPoint(0, lid.Bottom), [new SKColor(0xFF, 0x9A, 0xB0), new SKColor(0xF0, 0x3A, 0x66)]))
            {
                c.DrawRoundRect(lid, 4f, 4f, top);
            }

            c.DrawRoundRect(lid, 4f, 4f, ink);
            c.DrawRect(28f, 20f, 8f, 36f, ribbon);
            using var ribbonInk = Gfx.Stroke(Gfx.A(Pal.Ink, 0.7f), 1.4f);
            // Only the long sides of the ribbon are inked, because its ends meet the lid's top and
            // the bottom of the box, which have their own outlines.
            c.DrawLine(28f, 20f, 28f, 56f, ribbonInk);
            c.DrawLine(36f, 20f, 36f, 56f, ribbonInk);
            using var knot = Gfx.Fill(ShopArt.Gold);
            c.DrawCircle(32f, 20f, 4f, knot);
            c.DrawCircle(32f, 20f, 4f, ink);
        });
        Gfx.Sparkle(c, 52f, 12f, 5f, ShopArt.GoldLight);
    }

    private static SKPath Bag()
    {
        var body = new SKPath();
        body.MoveTo(14f, 22f);
        body.LineTo(50f, 22f);
        body.LineTo(53f, 52f);
        body.QuadTo(53f, 56f, 49f, 56f);
        body.LineTo(15f, 56f);
        body.QuadTo(11f, 56f, 11f, 52f);
        body.Close();
        // The handle's legs run down to y 28, 6 px below the top of the bag, so the union joins
        // them without a gap.
        SKPath handle = Strokes(4.5f, p =>
        {
            p.MoveTo(23f, 28f);
            p.LineTo(23f, 18f);
            p.QuadTo(23f, 9f, 32f, 9f);
            p.QuadTo(41f, 9f, 41f, 18f);
            p.LineTo(41f, 28f);
        });
        return Union(body, handle);
    }

    private static SKPath Profile()
    {
        var shoulders = new SKPath();
        shoulders.MoveTo(10f, 56f);
        shoulders.QuadTo(10f, 36f, 32f, 36f);
        shoulders.QuadTo(54f, 36f, 54f, 56f);
        shoulders.Close();
        // Head and shoulders stay apart: the head ends at y 32.5 and the shoulders begin at 36.
        // The 2.5 px of ink that Glyph adds to each side fill that 3.5 px gap with a dark line.
        return Union(Circle(32f, 21f, 11.5f), shoulders);
    }

    private static SKPath Bell()
    {
        var bell = new SKPath();
        bell.MoveTo(32f, 8f);
        bell.QuadTo(47f, 9f, 47f, 28f);
        bell.QuadTo(47f, 40f, 54f, 46f);
        bell.LineTo(10f, 46f);
        bell.QuadTo(17f, 40f, 17f, 28f);
        bell.QuadTo(17f, 9f, 32f, 8f);
        bell.Close();
        // The clapper's top at y 45.5 reaches just half a pixel over the bell's lower edge at 46,
        // which is enough to join them; moving it down would split the shape.
        return Union(bell, Circle(32f, 51f, 5.5f), Circle(32f, 8f, 3.5f));
    }

    private static SKPath Speaker()
    {
        SKPath cone = Gfx.Polygon([new SKPoint(8f, 25f), new SKPoint(18f, 25f), new SKPoint(31f, 13f), new SKPoint(31f, 51f), new SKPoint(18f, 39f), new SKPoint(8f, 39f)]);
        SKPath rounded = RoundCorners(cone, 2f);
        cone.Dispose();
        // Each arc is centred on angle zero, which points right: -50 with a sweep of 100 ends at
        // +50. Strokes gives these open arcs their thickness.
        SKPath waves = Strokes(4.5f, p =>
        {
            p.AddArc(new SKRect(28f, 22f, 44f, 42f), -50f, 100f);
            p.AddArc(new SKRect(30f, 13f, 56f, 51f), -55f, 110f);
        });
        return Union(rounded, waves);
    }

    private static SKPath Notes()
    {
        // One line forms both stems and the slanted top. Each stem ends level with the centre of
        // its note head and 2 px inside the head's right edge, so head and stem merge.
        SKPath stems = Strokes(4.5f, p =>
        {
            p.MoveTo(24f, 46f);
            p.LineTo(24f, 15f);
            p.LineTo(50f, 10f);
            p.LineTo(50f, 40f);
        });
        SKPath beam = Gfx.Polygon([new SKPoint(22f, 13f), new SKPoint(52f, 7f), new SKPoint(52f, 16f), new SKPoint(22f, 22f)]);
        var left = new SKPath();
        left.AddOval(new SKRect(10f, 40f, 26f, 52f));
        var right = new SKPath();
        right.AddOval(new SKRect(36f, 34f, 52f, 46f));
        return Union(stems, beam, left, right);
    }

    /// <summary>
    /// The upper and lower cross lines bow towards the equator: their middles lie at y 24 and y 40,
    /// against 21 and 43 at the ends. The areas between the strokes stay open.
    /// </summary>
    private static SKPath Globe()
    {
        SKPath ring = Strokes(4.5f, p =>
        {
            p.AddCircle(32f, 32f, 22f);
            p.AddOval(new SKRect(22f, 10f, 42f, 54f));
            p.MoveTo(32f, 10f);
            p.LineTo(32f, 54f);
            p.MoveTo(10f, 32f);
            p.LineTo(54f, 32f);
            p.MoveTo(14f, 21f);
            p.QuadTo(32f, 27f, 50f, 21f);
            p.MoveTo(14f, 43f);
            p.QuadTo(32f, 37f, 50f, 43f);
        });
        return ring;
    }

    private static SKPath Info()
    {
        SKPath disc = Circle(32f, 32f, 24f);
        SKPath letter = Union(Circle(32f, 19.5f, 4.2f), RoundRect(28.5f, 27f, 35.5f, 47f, 3f));
        // The letter is a hole in the disc. Glyph's ink takes 2.5 px from each side of it, so only
        // 2 px of the 7 px stem stay clear and the letter reads as dark.
        return Cut(disc, letter);
    }

    private static SKPath Share()
    {
        SKPath lines = Strokes(4.5f, p =>
        {
            p.MoveTo(44f, 16f);
            p.LineTo(18f, 32f);
            p.LineTo(44f, 48f);
        });
        // The line ends lie well inside the circles, so their caps disappear in the union.
        return Union(lines, Circle(45f, 15f, 8.5f), Circle(18f, 32f, 8.5f), Circle(45f, 49f, 8.5f));
    }

    private static SKPath Exit()
    {
        // The frame is left open on the right for the arrow to pass. The arrow's round tail starts
        // near x 22, clear of the wall that ends at x 16.5.
        SKPath door = Strokes(5f, p =>
        {
            p.MoveTo(30f, 12f);
            p.LineTo(14f, 12f);
            p.LineTo(14f, 52f);
            p.LineTo(30f, 52f);
        });
        SKPath arrow = Strokes(6f, p =>
        {
            p.MoveTo(25f, 32f);
            p.LineTo(52f, 32f);
            p.MoveTo(42f, 21f);
            p.LineTo(53f, 32f);
            p.LineTo(42f, 43f);
        });
        return Union(door, arrow);
    }
}

/*
 * Draws a set of small pictures in code, each returned as a new bitmap whose size is fixed by its
 * own method. A picture method hands a drawing callback to Gfx.Render, and the callback paints
 * from back to front, so the order of calls decides what hides what. The public drawing helpers,
 * such as Coin, Padlock, Ribbon and Rays, paint onto a canvas the caller supplies, at a place and
 * size given as arguments. Thumb and Backlock are a pair: both use the same canvas size, card
 * rectangle and corner radius, so one lies exactly over the other.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>Shop and award pictures: price and wallet icons, the big award pictures, backdrop thumbnails and their lock.</summary>
public static class ShopArt
{
    /// <summary>
    /// Thumb and Backlock both render at this size, so the overlay lines up pixel for pixel. Card
    /// is written in these units: it leaves 5 at each side, 4 above and 8 below, the larger gap
    /// being where the downward shadow falls. Change the three together.
    /// </summary>
    public const int ThumbW = 240;
    public const int ThumbH = 400;

    /// <summary>The card every thumbnail and its lock overlay share, inside a margin for the shadow.</summary>
    private static readonly SKRect Card = new(5f, 4f, 235f, 392f);
    private const float CardRadius = 22f;

    /// <summary>
    /// One gold ramp from highlight to darkest edge, shared by the coins, the padlock body and the
    /// sparkles, so a change here recolours all of them.
    /// </summary>
    public static readonly SKColor GoldLight = new(0xFF, 0xF4, 0xA8);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x2E);
    public static readonly SKColor GoldDeep = new(0xC8, 0x78, 0x10);
    public static readonly SKColor GoldEdge = new(0x9A, 0x4E, 0x0A);

    public static SKBitmap Blank() => Gfx.Render(48, 48, _ => { });

    /// <summary>The gem at icon size, for price buttons.</summary>
    public static SKBitmap DiamondIco() => Gfx.Render(48, 48, c => GemAt(c, 24f, 25f, 46f));

    /// <summary>The wallet's gem: the same gem over a soft violet backplate so it reads beside a number.</summary>
    public static SKBitmap GemIco() => Gfx.Render(48, 48, c =>
    {
        Plate(c, new SKColor(0x5A, 0x3A, 0xC8), new SKColor(0x2A, 0x14, 0x6A));
        // The gem is 38 across here instead of the 46 used without a plate, which leaves a band of
        // the 43-wide plate showing around it.
        GemAt(c, 24f, 25.5f, 38f);
    });

    public static SKBitmap CashIco() => Gfx.Render(48, 48, c =>
    {
        // With radius 19 and a rim of 3 the coin spans y 4 to 45, leaving room for the shadow
        // inside the 48-pixel canvas.
        Gfx.WithDropShadow(c, 0f, 1.5f, 1.2f, Pal.Shadow, () => Coin(c, 24f, 23f, 19f, 1f, 3f));
        Gfx.Sparkle(c, 37f, 9f, 5f, GoldLight);
    });

    public static SKBitmap Diamond() => Gfx.Render(256, 256, c =>
    {
        Rays(c, 128f, 128f, 120f, new SKColor(0x9A, 0xE8, 0xFF), 12);
        // The last stop keeps the hue and drops only the alpha to zero, so the halo fades out
        // exactly at the circle's radius and shows no hard rim.
        using (var halo = Gfx.Radial(new SKPoint(128f, 128f), 110f, [new SKColor(0xC8, 0xF4, 0xFF, 0xC0), new SKColor(0x7A, 0x8A, 0xFF, 0x50), new SKColor(0x7A, 0x8A, 0xFF, 0x00)], [0f, 0.45f, 1f]))
        {
            c.DrawCircle(128f, 128f, 110f, halo);
        }

        GemAt(c, 128f, 130f, 176f);
        Gfx.Sparkle(c, 200f, 58f, 16f, new SKColor(0xC8, 0xFF, 0xFF));
        Gfx.Sparkle(c, 52f, 190f, 10f, new SKColor(0xD8, 0xC8, 0xFF), 0.9f);
        Gfx.Sparkle(c, 214f, 176f, 7f, SKColors.White, 0.8f);
    });

    public static SKBitmap CashGlow() => Gfx.Render(256, 256, c =>
    {
        Rays(c, 128f, 124f, 120f, new SKColor(0xFF, 0xD8, 0x6A), 12);
        using (var halo = Gfx.Radial(new SKPoint(128f, 128f), 112f, [new SKColor(0xFF, 0xF0, 0xA0, 0xC0), new SKColor(0xFF, 0xB0, 0x3A, 0x50), new SKColor(0xFF, 0xB0, 0x3A, 0x00)], [0f, 0.45f, 1f]))
        {
            c.DrawCircle(128f, 128f, 112f, halo);
        }

        Gfx.WithDropShadow(c, 0f, 4f, 3.5f, Pal.Shadow, () =>
        {
            // Two stacks, lying coins seen from above, and one coin standing in front.
            for (int i = 0; i < 5; i++)
            {
                // Coins go from the bottom up so each covers the one below. The step of 13 exceeds
                // the rim of 10, so a 3-pixel sliver of each lower face stays visible at the
                // front.
                Coin(c, 84f, 176f - i * 13f, 40f, 0.42f, 10f);
            }

            for (int i = 0; i < 3; i++)
            {
                Coin(c, 172f, 182f - i * 13f, 40f, 0.42f, 10f);
            }

            // Drawn after both stacks because it overlaps them and has to appear in front.
            Coin(c, 132f, 150f, 52f, 1f, 7f);
        });
        Gfx.Sparkle(c, 176f, 92f, 14f, GoldLight);
        Gfx.Sparkle(c, 58f, 84f, 9f, SKColors.White, 0.85f);
        Gfx.Sparkle(c, 206f, 128f, 7f, GoldLight, 0.8f);
    });

    /// <summary>
    /// Calls the delegate once and disposes the bitmap it returns, so the delegate must hand over a
    /// bitmap that nothing else goes on using, not a shared or cached one.
    /// </summary>
    public static SKBitmap Thumb(Func<SKBitmap> backdrop) => Gfx.Render(ThumbW, ThumbH, c =>
    {
        using SKBitmap full = backdrop();
        using var clip = new SKPath();
        clip.AddRoundRect(Card, CardRadius, CardRadius);
        Gfx.WithDropShadow(c, 0f, 2f, 1.8f, Pal.Shadow, () =>
        {
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);

            // Cover the card with the lower part of the first half, where each theme's horizon is.
            float scale = Card.Width / full.Width;
            // Height of the source strip that fills the card at full width, in source pixels. A
            // source 720 wide gives a scale of 0.319 and a strip of about 1215.
            float shown = Card.Height / scale;
            // Places source row 560 at 35% of the card's height, then keeps the strip inside the
            // picture. For a 720-wide source, 560 - 425 gives a top of about 135. Math.Clamp
            // throws when its maximum is below its minimum, so the source must be at least
            // 388/230, about 1.69, times as tall as it is wide.
            float top = Math.Clamp(560f - shown * 0.35f, 0f, full.Height - shown);
            using (var image = SKImage.FromBitmap(full))
            {
                c.DrawImage(image, SKRect.Create(0, top, full.Width, shown), Card, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }

            using (var gloss = Gfx.Linear(new SKPoint(0, Card.Top), new SKPoint(0, Card.Top + 120f), [new SKColor(0xFF, 0xFF, 0xFF, 0x30), new SKColor(0xFF, 0xFF, 0xFF, 0x00)]))
            {
                c.DrawRect(Card, gloss);
            }

            using (var inner = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x50), 2f))
            {
                // Taking the same 2.5 off the radius as off the rectangle keeps the corners
                // concentric with the card's edge.
                c.DrawRoundRect(Inset(Card, 2.5f), CardRadius - 2.5f, CardRadius - 2.5f, inner);
            }

            c.Restore();
            // The outline waits until the clip is gone; inside it, the outer half of the 2.4-wide
            // stroke would be cut off.
            using var ink = Gfx.Stroke(Pal.Ink, 2.4f);
            c.DrawRoundRect(Card, CardRadius, CardRadius, ink);
        });
    });

    public static SKBitmap Backlock() => Gfx.Render(ThumbW, ThumbH, c =>
    {
        // The veil is translucent, alpha 176 at the top to 200 at the bottom, so a thumbnail
        // underneath stays dimly visible.
        using (var veil = Gfx.Linear(new SKPoint(0, Card.Top), new SKPoint(0, Card.Bottom), [new SKColor(0x14, 0x08, 0x2A, 0xB0), new SKColor(0x0A, 0x04, 0x18, 0xC8)]))
        {
            c.DrawRoundRect(Card, CardRadius, CardRadius, veil);
        }

        using (var rim = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x28), 2f))
        {
            c.DrawRoundRect(Inset(Card, 2.5f), CardRadius - 2.5f, CardRadius - 2.5f, rim);
        }

        using (var glow = Gfx.Radial(new SKPoint(120f, 196f), 90f, [new SKColor(0xB8, 0x8A, 0xFF, 0x50), new SKColor(0xB8, 0x8A, 0xFF, 0x00)]))
        {
            c.DrawCircle(120f, 196f, 90f, glow);
        }

        Gfx.WithDropShadow(c, 0f, 3f, 2.5f, new SKColor(0x00, 0x00, 0x00, 0xA0), () => Padlock(c, 120f, 200f, 1.6f));
    });

    /// <summary>A small prize wheel with a "FREE" ribbon across it: a free spin is waiting.</summary>
    public static SKBitmap FreeSpin() => Gfx.Render(96, 96, c =>
    {
        Gfx.WithDropShadow(c, 0f, 2f, 1.8f, Pal.Shadow, () =>
        {
            WheelArt.MiniWheel(c, 48f, 42f, 34f);
            Ribbon(c, 48f, 70f, 66f, 22f, "FREE");
        });
        Gfx.Sparkle(c, 80f, 12f, 7f, GoldLight);
    });

    /// <summary>A play-advert marker: a film-screen badge with a play triangle.</summary>
    public static SKBitmap VideoIco() => Gfx.Render(64, 64, c =>
    {
        var body = new SKRect(6f, 12f, 58f, 52f);
        Gfx.WithDropShadow(c, 0f, 2f, 1.6f, Pal.Shadow, () =>
        {
            using (var fill = Gfx.Linear(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom), [new SKColor(0xFF, 0x8A, 0x6A), new SKColor(0xF0, 0x3A, 0x4A), new SKColor(0xB0, 0x12, 0x3A)], [0f, 0.5f, 1f]))
            {
                c.DrawRoundRect(body, 11f, 11f, fill);
            }

            using (var shine = Gfx.Linear(new SKPoint(0, body.Top), new SKPoint(0, body.MidY), [new SKColor(0xFF, 0xFF, 0xFF, 0x70), new SKColor(0xFF, 0xFF, 0xFF, 0x00)]))
            {
                c.DrawRoundRect(new SKRect(body.Left + 3f, body.Top + 2f, body.Right - 3f, body.MidY), 9f, 9f, shine);
            }

            // Film perforations along the top and bottom edges.
            using (var holes = Gfx.Fill(new SKColor(0x6A, 0x06, 0x22, 0x90)))
            {
                for (int i = 0; i < 5; i++)
                {
                    float x = body.Left + 9f + i * 8.5f;
                    c.DrawRoundRect(new SKRect(x, body.Top + 3.5f, x + 4.5f, body.Top + 7f), 1f, 1f, holes);
                    c.DrawRoundRect(new SKRect(x, body.Bottom - 7f, x + 4.5f, body.Bottom - 3.5f), 1f, 1f, holes);
                }
            }

            // The triangle's centroid, not its bounding box, sits on the badge's centre at (32,
            // 32), since (27 + 42 + 27) / 3 = 32. Stroking over the fill grows the shape by 1.5 on
            // each side.
            using (var play = Gfx.Polygon([new SKPoint(27f, 23.5f), new SKPoint(42f, 32f), new SKPoint(27f, 40.5f)]))
            {
                using var white = Gfx.Fill(SKColors.White);
                using var round = Gfx.Stroke(SKColors.White, 3f);
                c.DrawPath(play, white);
                c.DrawPath(play, round);
            }

            using var ink = Gfx.Stroke(Pal.Ink, 2.2f);
            c.DrawRoundRect(body, 11f, 11f, ink);
        });
    });

    /// <summary>A gold coin with a raised star. squash &lt; 1 lays it down; edge is the rim thickness seen below the face.</summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r, float squash, float edge)
    {
        // Only the vertical radius shrinks, as for a circle seen at a slant. With r 40, squash
        // 0.42 and edge 10, the face reaches 16.8 above and below cy, and the rim ends at cy +
        // 26.8.
        float ry = r * squash;
        var face = new SKRect(cx - r, cy - ry, cx + r, cy + ry);
        var side = new SKRect(cx - r, cy - ry + edge, cx + r, cy + ry + edge);
        using (var rim = Gfx.Linear(new SKPoint(cx - r, 0), new SKPoint(cx + r, 0), [GoldDeep, Gold, GoldEdge]))
        {
            c.DrawOval(side, rim);
            // Fills the gap between the widest points of the upper and lower ovals; without it the
            // sides would pinch in between them.
            c.DrawRect(cx - r, cy, 2f * r, edge, rim);
        }

        using (var grooves = Gfx.Stroke(Gfx.A(GoldEdge, 0.7f), 1.2f))
        {
            for (float x = cx - r + 4f; x < cx + r - 2f; x += 5f)
            {
                float t = (x - cx) / r;
                // Finds the front edge of the face at this x from the ellipse equation, so each
                // groove starts on the curve and drops by the rim's thickness. With r 40 and ry
                // 16.8, x = cx gives cy + 16.8, while x = cx - 36 gives about cy + 7.3. The Max
                // keeps rounding from passing a negative number to Sqrt.
                float y0 = cy + ry * MathF.Sqrt(MathF.Max(0f, 1f - t * t));
                c.DrawLine(x, y0, x, y0 + edge, grooves);
            }
        }

        // Line width follows the radius but has a floor so small coins keep a visible outline: r
        // 52 gives 3.12, while r 19 would give 1.14 and is raised to 1.4.
        using var ink = Gfx.Stroke(Pal.Ink, Math.Max(1.4f, r * 0.06f));
        using (var sidePath = new SKPath())
        {
            sidePath.AddOval(side);
            sidePath.AddRect(new SKRect(cx - r, cy, cx + r, cy + edge));
            // Merges the oval and rectangle so their overlapping inner edges are not stroked.
            // Simplify can return null, and the fallback is a copy because both variables are
            // disposed separately.
            using var outline = sidePath.Simplify() ?? new SKPath(sidePath);
            c.DrawPath(outline, ink);
        }

        using (var fill = Gfx.Radial(new SKPoint(cx - r * 0.3f, cy - ry * 0.4f), r * 1.5f, [GoldLight, Gold, GoldDeep], [0f, 0.45f, 1f]))
        {
            // Painted after the rim's outline on purpose: the face hides the upper part of that
            // outline, leaving just the visible side.
            c.DrawOval(face, fill);
        }

        using (var innerRing = Gfx.Stroke(Gfx.A(GoldEdge, 0.6f), Math.Max(1f, r * 0.05f)))
        {
            c.DrawOval(Inset(face, r * 0.14f, ry * 0.14f), innerRing);
        }

        using (var lit = Gfx.Stroke(Gfx.A(SKColors.White, 0.55f), Math.Max(1f, r * 0.04f)))
        {
            // Skia measures angles clockwise from the right, so 190 to 280 degrees lights the
            // upper left of the face.
            c.DrawArc(Inset(face, r * 0.1f, ry * 0.1f), 190f, 90f, false, lit);
        }

        c.Save();
        // The star is built around the origin, so the move must come before the squash: y then
        // maps to cy + squash * y. The other order would scale cy too and shift the star off the
        // coin.
        c.Translate(cx, cy);
        c.Scale(1f, squash);
        using SKPath star = Gfx.Star(0f, r * 0.03f, r * 0.52f, r * 0.23f);
        using (var starShade = Gfx.Fill(Gfx.A(GoldEdge, 0.75f)))
        {
            c.Save();
            c.Translate(r * 0.03f, r * 0.05f);
            c.DrawPath(star, starShade);
            c.Restore();
        }

        using (var starFill = Gfx.Linear(new SKPoint(0, -r * 0.5f), new SKPoint(0, r * 0.5f), [SKColors.White, GoldLight, Gold]))
        {
            c.DrawPath(star, starFill);
        }

        c.Restore();
        // Drawn after Restore so the squash does not thin the line, and last so it tidies the edge
        // of the face.
        c.DrawOval(face, ink);
    }

    /// <summary>
    /// Sizes are multiples of s around (cx, cy), which lies in the upper part of the body, not at
    /// its middle: the body runs from cy - 8s to cy + 32s and the shackle rises to about cy - 42s.
    /// </summary>
    public static void Padlock(SKCanvas c, float cx, float cy, float s)
    {
        var body = new SKRect(cx - 26f * s, cy - 8f * s, cx + 26f * s, cy + 32f * s);
        using (var shackle = Gfx.Stroke(Pal.Ink, 13f * s))
        {
            c.DrawArc(new SKRect(cx - 17f * s, cy - 36f * s, cx + 17f * s, cy - 2f * s), 180f, 180f, false, shackle);
            // The legs run 2s below the body's top edge, so the body painted later hides their
            // ends and no gap opens at the join.
            c.DrawLine(cx - 17f * s, cy - 19f * s, cx - 17f * s, cy - 6f * s, shackle);
            c.DrawLine(cx + 17f * s, cy - 19f * s, cx + 17f * s, cy - 6f * s, shackle);
        }

        // Retraces the dark shackle path at width 8s over 13s, which leaves a 2.5s outline on
        // either side. Keep the arc and legs identical in both passes.
        using (var steel = Gfx.Stroke(new SKColor(0xD8, 0xDE, 0xF0), 8f * s))
        {
            steel.Shader = SKShader.CreateLinearGradient(new SKPoint(cx - 17f * s, 0), new SKPoint(cx + 17f * s, 0), [SKColors.White, Pal.Steel, Pal.SteelDark], null, SKShaderTileMode.Clamp);
            c.DrawArc(new SKRect(cx - 17f * s, cy - 36f * s, cx + 17f * s, cy - 2f * s), 180f, 180f, false, steel);
            c.DrawLine(cx - 17f * s, cy - 19f * s, cx - 17f * s, cy - 6f * s, steel);
            c.DrawLine(cx + 17f * s, cy - 19f * s, cx + 17f * s, cy - 6f * s, steel);
        }

        using (var fill = Gfx.Linear(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom), [GoldLight, Gold, GoldDeep], [0f, 0.4f, 1f]))
        {
            c.DrawRoundRect(body, 9f * s, 9f * s, fill);
        }

        using (var shine = Gfx.Fill(Gfx.A(SKColors.White, 0.35f)))
        {
            c.DrawRoundRect(new SKRect(body.Left + 4f * s, body.Top + 3f * s, body.Right - 4f * s, body.Top + 12f * s), 5f * s, 5f * s, shine);
        }

        using (var hole = Gfx.Fill(new SKColor(0x4A, 0x22, 0x0A)))
        {
            c.DrawCircle(cx, cy + 9f * s, 5.5f * s, hole);
            using var slot = Gfx.Polygon([new SKPoint(cx - 3f * s, cy + 11f * s), new SKPoint(cx + 3f * s, cy + 11f * s), new SKPoint(cx + 2f * s, cy + 22f * s), new SKPoint(cx - 2f * s, cy + 22f * s)]);
            c.DrawPath(slot, hole);
        }

        using var ink = Gfx.Stroke(Pal.Ink, 2.4f * s);
        c.DrawRoundRect(body, 9f * s, 9f * s, ink);
    }

    /// <summary>A folded ribbon banner with a word on it, in the shipped bold face.</summary>
    public static void Ribbon(SKCanvas c, float cx, float cy, float w, float h, string word)
    {
        SKColor red = new(0xF0, 0x2E, 0x4A), redDeep = new(0x9A, 0x0A, 0x2E);
        foreach (float side in new[] { -1f, 1f })
        {
            // Tails tucked behind the band.
            float x0 = cx + side * w * 0.5f;
            using var tail = Gfx.Polygon([new SKPoint(x0 - side * h * 0.6f, cy - h * 0.2f), new SKPoint(x0 + side * h * 0.45f, cy - h * 0.2f), new SKPoint(x0 + side * h * 0.15f, cy + h * 0.3f), new SKPoint(x0 + side * h * 0.45f, cy + h * 0.8f), new SKPoint(x0 - side * h * 0.6f, cy + h * 0.8f)]);
            using var tailFill = Gfx.Fill(redDeep);
            c.DrawPath(tail, tailFill);
            using var tailInk = Gfx.Stroke(Pal.Ink, 1.6f);
            c.DrawPath(tail, tailInk);
        }

        // The band stops 0.3h short of w at each end while the tails start 0.6h inside it, so they
        // overlap by 0.3h and the band, drawn later, covers the seam.
        var band = new SKRect(cx - w * 0.5f + h * 0.3f, cy - h * 0.5f, cx + w * 0.5f - h * 0.3f, cy + h * 0.5f);
        using (var fill = Gfx.Linear(new SKPoint(0, band.Top), new SKPoint(0, band.Bottom), [new SKColor(0xFF, 0x7A, 0x8A), red, redDeep], [0f, 0.5f, 1f]))
        {
            c.DrawRoundRect(band, 3f, 3f, fill);
        }

        using (var ink = Gfx.Stroke(Pal.Ink, 1.8f))
        {
            c.DrawRoundRect(band, 3f, 3f, ink);
        }

        using SKPath text = ArtFont.TextPath(word, h * 0.72f, cx, cy + h * 0.26f, 0.5f);
        using (var outline = Gfx.Stroke(redDeep, 3f))
        {
            c.DrawPath(text, outline);
        }

        using var white = Gfx.Fill(SKColors.White);
        // The white fill covers the inner half of the 3-wide stroke, leaving a 1.5 border outside
        // the letters.
        c.DrawPath(text, white);
    }

    /// <summary>Soft light rays fanning out behind an award.</summary>
    public static void Rays(SKCanvas c, float cx, float cy, float r, SKColor colour, int count)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, [Gfx.A(colour, 0.55f), Gfx.A(colour, 0.18f), colour.WithAlpha(0)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f),
        };
        for (int i = 0; i < count; i++)
        {
            // Each ray fills 45% of its slot: with count 12 the rays are 30 degrees apart and 13.5
            // wide. The first points right. A count of zero draws nothing, as the loop body with
            // its division is not entered.
            float a = i * MathF.Tau / count, half = MathF.PI / count * 0.45f;
            using var ray = Gfx.Polygon([new SKPoint(cx, cy), new SKPoint(cx + r * MathF.Cos(a - half), cy + r * MathF.Sin(a - half)), new SKPoint(cx + r * MathF.Cos(a + half), cy + r * MathF.Sin(a + half))]);
            c.DrawPath(ray, paint);
        }
    }

    /// <summary>
    /// A negative distance grows the rectangle. One larger than half a side turns it inside out, so
    /// callers keep it small.
    /// </summary>
    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>
    /// Separate distances let a squashed coin's rings shrink in proportion on both axes, instead of
    /// closing up vertically.
    /// </summary>
    public static SKRect Inset(SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right - dx, r.Bottom - dy);

    private static void GemAt(SKCanvas c, float cx, float cy, float size)
    {
        // Scales the gem's own square box to the wanted size, then shifts by half that size so the
        // box's centre lands on (cx, cy). Save and Restore keep the transform from leaking into
        // the caller's later drawing.
        float s = size / PickupArt.GemBox;
        c.Save();
        c.Translate(cx - PickupArt.GemBox * s / 2f, cy - PickupArt.GemBox * s / 2f);
        c.Scale(s);
        PickupArt.DrawGem(c);
        c.Restore();
    }

    /// <summary>
    /// Coordinates are fixed for a 48 by 48 canvas centred on 24; the outermost ink reaches radius
    /// 22.4. The gradient's centre sits up and left of the disc's, which lights it from that side.
    /// </summary>
    private static void Plate(SKCanvas c, SKColor light, SKColor deep)
    {
        using (var fill = Gfx.Radial(new SKPoint(20f, 18f), 26f, [Gfx.A(light, 0.9f), Gfx.A(deep, 0.9f)]))
        {
            c.DrawCircle(24f, 24f, 21f, fill);
        }

        using var rim = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x50), 1.5f);
        c.DrawCircle(24f, 24f, 20f, rim);
        using var ink = Gfx.Stroke(Pal.Ink, 1.8f);
        c.DrawCircle(24f, 24f, 21.5f, ink);
    }
}

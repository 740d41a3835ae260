/*
 * Draws the hero from a HeroPose and lists the named poses of its idle and bounce animations.
 * Frames pairs each name with a pose, Draw renders a pose into a new bitmap, and DrawOn paints it
 * on a canvas the caller already has. DrawOn sets up squash, stretch and lift as a canvas
 * transform, then paints antenna, feet, body and face in that order. The part methods therefore
 * use fixed resting coordinates and read the pose only for antenna angle, eyes and mouth. All
 * static fields are constants or read-only colours.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>One drawn pose of the hero: squash/stretch about the feet, eyes, mouth and antenna.</summary>
public sealed record HeroPose(
    float ScaleX,
    float ScaleY,
    float Lift,
    float EyeOpen,
    float LookX,
    float Antenna,
    bool HappyEyes = false,
    bool OpenMouth = false);

/// <summary>Tavo: a glossy orange blob with big eyes, small feet and a glowing antenna.</summary>
public static class HeroArt
{
    /// <summary>
    /// Cx is half of this and Ground lies 14 above the bottom edge, so a change here means moving
    /// those as well.
    /// </summary>
    public const int Size = 128;
    private const float Cx = 64f;
    private const float Ground = 114f;     // where the feet rest
    private const float BodyHalfW = 40f;
    private const float BodyHalfH = 36f;

    private static readonly SKColor Body = new(0xFF, 0x7A, 0x1E);
    private static readonly SKColor BodyLight = new(0xFF, 0xC0, 0x5C);
    private static readonly SKColor BodyDeep = new(0xC2, 0x3A, 0x1C);
    private static readonly SKColor Blush = new(0xFF, 0x4F, 0x7B);
    private static readonly SKColor Bulb = new(0xFF, 0xE8, 0x6A);

    /// <summary>
    /// The iterator is lazy: poses are built as the caller enumerates, and again on each new
    /// enumeration.
    /// </summary>
    public static IEnumerable<(string Name, HeroPose Pose)> Frames()
    {
        // Idle: a slow breath, the antenna swaying against the motion.
        float[] breath = [0f, 1f, 0f, -1f];
        for (int i = 0; i < 4; i++)
        {
            float b = breath[i];
            // Width shrinks as height grows, so the body seems to keep its volume. At b = 1 this
            // gives 0.975 by 1.035, lift 3 and antenna -6; at b = -1 it gives 1.025 by 0.965, lift
            // 0 and antenna 6. The added 1.5 keeps the lift from going negative and pushing the
            // feet below Ground.
            yield return ($"characters/tavo/idle_{i}", new HeroPose(1f - 0.025f * b, 1f + 0.035f * b, 1.5f * b + 1.5f, 1f, 0f, -6f * b));
        }

        // Bounce: squash on contact with a happy blink, stretch on the way up, settle back.
        yield return ("characters/tavo/blink_0", new HeroPose(1.2f, 0.78f, 0f, 0f, 0f, 14f, HappyEyes: true, OpenMouth: true));
        yield return ("characters/tavo/blink_1", new HeroPose(0.9f, 1.1f, 1f, 0f, 0f, -12f, HappyEyes: true, OpenMouth: true));
        yield return ("characters/tavo/blink_2", new HeroPose(1.05f, 0.96f, 1f, 1f, 0f, 6f));
        // These values match idle_0, so the bounce can hand over to the idle loop without a jump.
        yield return ("characters/tavo/blink_3", new HeroPose(1f, 1f, 1.5f, 1f, 0f, 0f));
    }

    public static SKBitmap Draw(HeroPose pose) => Gfx.Render(Size, Size, c => DrawOn(c, pose));

    public static void DrawOn(SKCanvas canvas, HeroPose pose)
    {
        // Works out to 74, so the body's bottom edge lies near 108 and overlaps the feet, which
        // start at 104.
        float cy = Ground - 4f - BodyHalfH;
        Gfx.WithDropShadow(canvas, 0f, 3f, 2.2f, Pal.Shadow, () =>
        {
            canvas.Save();
            // Points pass through these calls in reverse: feet to the origin, scale, back again,
            // then lift. Ground therefore stays fixed under any squash and the lift is not scaled.
            // With ScaleY 0.78 and no lift, the body centre moves from 74 to 82.8 while the feet
            // line stays at 114.
            canvas.Translate(0f, -pose.Lift);
            canvas.Translate(Cx, Ground);
            canvas.Scale(pose.ScaleX, pose.ScaleY);
            canvas.Translate(-Cx, -Ground);

            // Antenna and feet go first so that the body covers the antenna's base and the tops of
            // the feet.
            DrawAntenna(canvas, cy, pose.Antenna);
            DrawFeet(canvas);
            using SKPath body = BodyPath(cy);
            DrawBody(canvas, body, cy);
            DrawFace(canvas, body, cy, pose);
            canvas.Restore();
        });
    }

    private static SKPath BodyPath(float cy)
    {
        // A soft gumdrop: rounder on top, a little wider and flatter where it sits.
        var pts = new List<SKPoint>();
        const int n = 48;
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float s = MathF.Sin(t), co = MathF.Cos(t);
            // Y grows downward, so a positive sine means the lower half. This is 0 across the top
            // and rises to 1 at the lowest point, where the half width factor reaches 43.2 and the
            // half height 33.84.
            float lower = MathF.Max(0f, s);
            float rx = BodyHalfW * (1f + 0.08f * lower);
            float ry = BodyHalfH * (1f - 0.06f * lower);
            // An exponent below 1 pushes the lower half outward, giving fuller sides: a cosine of
            // 0.5 becomes about 0.57. Abs is needed because a fractional power of a negative
            // number is NaN, and Sign then restores the side.
            float ex = MathF.Pow(MathF.Abs(co), s > 0 ? 0.82f : 1f) * MathF.Sign(co);
            pts.Add(new SKPoint(Cx + rx * ex, cy + ry * s));
        }

        return Gfx.Smooth(pts);
    }

    private static void DrawBody(SKCanvas canvas, SKPath body, float cy)
    {
        // The gradient centre sits up and to the left of the body centre, which sets the light
        // direction that the gloss below follows.
        using (var fill = Gfx.Radial(new SKPoint(Cx - 14f, cy - 16f), BodyHalfW * 1.55f,
                   [BodyLight, Body, BodyDeep], [0f, 0.45f, 1f]))
        {
            canvas.DrawPath(body, fill);
        }

        canvas.Save();
        // The clip stops the blurred rim and belly light from spilling past the silhouette. It is
        // lifted before the outline, whose outer half would otherwise be cut away.
        canvas.ClipPath(body, SKClipOperation.Intersect, true);

        // Cool sky bounce light along the lower right rim.
        using (var rim = Gfx.Stroke(new SKColor(0xFF, 0x9E, 0xD8, 0xA0), 5f))
        {
            rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f);
            var arc = new SKRect(Cx - BodyHalfW + 3f, cy - BodyHalfH + 3f, Cx + BodyHalfW - 1f, cy + BodyHalfH + 1f);
            // Angles run clockwise from the right, so 5 to 85 degrees covers the lower right
            // quarter.
            canvas.DrawArc(arc, 5f, 80f, false, rim);
        }

        // Belly: a warmer, lighter patch that gives the body volume.
        using (var belly = Gfx.Blurred(new SKColor(0xFF, 0xC8, 0x80, 0x70), 5f))
        {
            canvas.DrawOval(Cx + 2f, cy + 20f, 24f, 12f, belly);
        }

        // Gloss: a broad soft sheen and a crisp window highlight.
        using (var sheen = Gfx.Blurred(new SKColor(0xFF, 0xFF, 0xFF, 0x8A), 2.5f))
        {
            canvas.Save();
            // Rotating about the oval's own centre tilts it without moving it.
            canvas.RotateDegrees(-28f, Cx - 16f, cy - 22f);
            canvas.DrawOval(Cx - 16f, cy - 22f, 15f, 7.5f, sheen);
            canvas.Restore();
        }

        using (var dot = Gfx.Fill(new SKColor(0xFF, 0xFF, 0xFF, 0xE6)))
        {
            canvas.DrawCircle(Cx - 29f, cy - 8f, 2.6f, dot);
        }

        canvas.Restore();

        using var outline = Gfx.Stroke(Pal.Ink, 2.2f);
        canvas.DrawPath(body, outline);
    }

    private static void DrawFeet(SKCanvas canvas)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // The feet are centred at 46 and 82, evenly about Cx.
            float fx = Cx + side * 18f;
            using var foot = Gfx.Linear(new SKPoint(fx, Ground - 10f), new SKPoint(fx, Ground + 1f), [Body, BodyDeep]);
            var r = new SKRect(fx - 11f, Ground - 10f, fx + 11f, Ground + 1f);
            canvas.DrawOval(r, foot);
            using var outline = Gfx.Stroke(Pal.Ink, 2f);
            canvas.DrawOval(r, outline);
        }
    }

    private static void DrawAntenna(SKCanvas canvas, float cy, float angle)
    {
        // The base is 3 below the body's top edge, at 41 for the default centre, so the stalk
        // still looks attached when it swings.
        float baseY = cy - BodyHalfH + 3f;
        canvas.Save();
        // Stalk, glow and bulb all turn about the base, so the bulb stays on the stalk's end. A
        // positive angle leans it to the right.
        canvas.RotateDegrees(angle, Cx, baseY);
        using var stalk = new SKPath();
        stalk.MoveTo(Cx, baseY);
        stalk.CubicTo(Cx + 1f, baseY - 7f, Cx + 7f, baseY - 10f, Cx + 6f, baseY - 15f);
        using (var ink = Gfx.Stroke(Pal.Ink, 5.4f))
        {
            // The wide dark stroke lies under the 2.6 stem, leaving 1.4 of ink visible on each
            // side.
            canvas.DrawPath(stalk, ink);
        }

        using (var stem = Gfx.Stroke(BodyDeep, 2.6f))
        {
            canvas.DrawPath(stalk, stem);
        }

        var tip = new SKPoint(Cx + 6f, baseY - 18f);
        using (var glow = Gfx.Blurred(Gfx.A(Bulb, 0.75f), 4f))
        {
            canvas.DrawCircle(tip, 7f, glow);
        }

        using (var bulb = Gfx.Radial(new SKPoint(tip.X - 1.5f, tip.Y - 1.5f), 5.5f, [SKColors.White, Bulb, new SKColor(0xFF, 0xA8, 0x2E)], [0f, 0.4f, 1f]))
        {
            canvas.DrawCircle(tip, 4.6f, bulb);
        }

        using (var ring = Gfx.Stroke(Pal.Ink, 1.6f))
        {
            canvas.DrawCircle(tip, 4.6f, ring);
        }

        canvas.Restore();
    }

    private static void DrawFace(SKCanvas canvas, SKPath body, float cy, HeroPose pose)
    {
        float eyeY = cy - 3f;
        // Blush goes down before the eyes because the two overlap: it starts 19.5 from the centre
        // line, while an eye reaches out to 26.
        using (var blush = Gfx.Blurred(Gfx.A(Blush, 0.55f), 2.6f))
        {
            canvas.DrawOval(Cx - 27f, cy + 10f, 7.5f, 4.5f, blush);
            canvas.DrawOval(Cx + 27f, cy + 10f, 7.5f, 4.5f, blush);
        }

        foreach (float side in new[] { -1f, 1f })
        {
            DrawEye(canvas, Cx + side * 15.5f, eyeY, pose);
        }

        DrawMouth(canvas, cy + 13f, pose.OpenMouth);
    }

    private static void DrawEye(SKCanvas canvas, float x, float y, HeroPose pose)
    {
        const float rx = 10.5f, ry = 13.5f;
        // Either condition closes the eye. The cutoff avoids squashing the eye into a sliver, and
        // returning before Save leaves the canvas state balanced. LookX has no effect here.
        if (pose.HappyEyes || pose.EyeOpen < 0.12f)
        {
            // Closed: a happy upward arc.
            using var lid = Gfx.Stroke(Pal.Ink, 3.2f);
            using var arc = new SKPath();
            arc.MoveTo(x - 8f, y + 3f);
            // The control point pulls only halfway, so the arc peaks at y - 2 and not at y - 7.
            arc.QuadTo(x, y - 7f, x + 8f, y + 3f);
            canvas.DrawPath(arc, lid);
            return;
        }

        float open = pose.EyeOpen;
        canvas.Save();
        // The upper lid travels three times as far as the lower. At open = 0.5 the centre drops
        // 3.375 and the half height is 6.75, so the top edge falls by 10.125 and the bottom rises
        // by 3.375.
        canvas.Translate(x, y + ry * (1f - open) * 0.5f);
        canvas.Scale(1f, open);

        var white = new SKRect(-rx, -ry, rx, ry);
        using (var sclera = Gfx.Radial(new SKPoint(-3f, -5f), ry * 1.4f, [SKColors.White, new SKColor(0xE6, 0xE0, 0xF2)]))
        {
            canvas.DrawOval(white, sclera);
        }

        // Both eyes get the same shift, so they look in parallel. With LookX 0 the iris spans -6.4
        // to 8.8, within the white's half width of 10.5; it is not clipped, so larger values carry
        // it towards the rim.
        float px = pose.LookX * 3f + 1.2f;
        using (var iris = Gfx.Radial(new SKPoint(px, 2f), 10f, [new SKColor(0x5A, 0x2E, 0x8C), new SKColor(0x24, 0x0C, 0x3A)]))
        {
            canvas.DrawOval(px, 1.5f, 7.6f, 9.8f, iris);
        }

        using (var big = Gfx.Fill(SKColors.White))
        {
            canvas.DrawCircle(px + 2.8f, -3.2f, 3.3f, big);
        }

        using (var small = Gfx.Fill(Gfx.A(SKColors.White, 0.85f)))
        {
            canvas.DrawCircle(px - 3f, 5.5f, 1.5f, small);
        }

        using (var ring = Gfx.Stroke(Pal.Ink, 2f))
        {
            canvas.DrawOval(white, ring);
        }

        // Leaving the squashed coordinates first keeps the lid line at its full stroke width.
        canvas.Restore();

        if (open < 0.95f)
        {
            // The lid line sits where the top of the eye is cut off.
            using var lid = Gfx.Stroke(Pal.Ink, 2.6f);
            // Repeats the translate and scale above in outer coordinates to find the top edge: at
            // open = 0.5 it is y - 3.375.
            float top = y + ry * (1f - open) * 0.5f - ry * open;
            canvas.DrawLine(x - rx + 1f, top + 0.5f, x + rx - 1f, top + 0.5f, lid);
        }
    }

    private static void DrawMouth(SKCanvas canvas, float y, bool open)
    {
        using var ink = Gfx.Stroke(Pal.Ink, 2.4f);
        if (!open)
        {
            using var smile = new SKPath();
            smile.MoveTo(Cx - 6f, y - 1f);
            // A control point below the ends makes the corners turn up; the lowest point of the
            // curve is y + 2.
            smile.QuadTo(Cx, y + 5f, Cx + 6f, y - 1f);
            canvas.DrawPath(smile, ink);
            return;
        }

        using var mouth = new SKPath();
        mouth.MoveTo(Cx - 7f, y - 2f);
        mouth.QuadTo(Cx, y - 3f, Cx + 7f, y - 2f);
        mouth.QuadTo(Cx + 6f, y + 8f, Cx, y + 8f);
        mouth.QuadTo(Cx - 6f, y + 8f, Cx - 7f, y - 2f);
        mouth.Close();
        using (var inside = Gfx.Fill(new SKColor(0x6A, 0x12, 0x2A)))
        {
            canvas.DrawPath(mouth, inside);
        }

        canvas.Save();
        // The tongue is centred on the mouth's bottom edge, so the clip removes its lower half.
        // The ink follows once the clip is gone, at full width, and covers the cut.
        canvas.ClipPath(mouth, SKClipOperation.Intersect, true);
        using (var tongue = Gfx.Fill(new SKColor(0xFF, 0x6E, 0x8A)))
        {
            canvas.DrawOval(Cx, y + 8f, 5f, 3.6f, tongue);
        }

        canvas.Restore();
        canvas.DrawPath(mouth, ink);
    }
}

/*
 * Draws a character from a CharacterLook, which holds what stays the same, and a HeroPose, which
 * holds what changes between frames. Frames lists the names and poses for a key, Draw renders one
 * pose to a bitmap, and DrawOn paints it on a given canvas. DrawOn applies the pose as a canvas
 * transform and then paints back to front: Back, feet, body with Skin, face and Front. The hooks
 * get a Rig with unscaled measures, so they should not apply the squash or lift again. Nothing is
 * kept between calls, and positions are built around Cx and Ground.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>One drawn pose: squash/stretch about the feet, eyes, mouth and the sway of whatever sits on the head.</summary>
public sealed record HeroPose(
    float ScaleX,
    float ScaleY,
    float Lift,
    float EyeOpen,
    float LookX,
    float Sway,
    bool HappyEyes = false,
    bool OpenMouth = false);

/// <summary>How a character's surface takes the light.</summary>
public enum Finish
{
    /// <summary>
    /// Radial body fill with a soft, half transparent sheen.
    /// </summary>
    Glossy,
    /// <summary>
    /// Has the same fill as Glossy, but a nearly opaque sheen.
    /// </summary>
    Crystal,
    /// <summary>
    /// Swaps the radial fill for a mirrored horizon and has the sharpest sheen.
    /// </summary>
    Chrome,
}

/// <summary>
/// DrawMouth turns these into shapes. Beak replaces the mouth altogether, Muzzle adds a snout and
/// nose above a normal smile, and the others change the line or the teeth.
/// </summary>
public enum MouthStyle
{
    Smile,
    Grin,
    Fang,
    Cat,
    Beak,
    Muzzle,
}

/// <summary>Where the painter is drawing: the body's centre and half sizes in the unscaled pose, and the pose.</summary>
public readonly record struct Rig(float Cx, float Cy, float HalfW, float HalfH, HeroPose Pose)
{
    /// <summary>
    /// This is the crown of a round body. With Point above 0 the outline rises higher, by up to
    /// 0.18 x HalfH at Point 1.
    /// </summary>
    public float Top => Cy - HalfH;

    /// <summary>
    /// Leads back to the painter's foot line: with the default height, 74 + 36 + 4 = 114.
    /// </summary>
    public float Ground => Cy + HalfH + CharacterArt.FootGap;
}

/// <summary>
/// Everything that makes one character itself. The painter draws every character in the same family:
/// a glossy round body on small feet with big eyes, so the shop reads as one cast.
/// </summary>
public sealed record CharacterLook(string Key, SKColor Body, SKColor BodyLight, SKColor BodyDeep)
{
    public float HalfW { get; init; } = 40f;
    /// <summary>
    /// A larger value makes the character grow upwards, since the body centre is worked out from
    /// the ground.
    /// </summary>
    public float HalfH { get; init; } = 36f;

    /// <summary>0 = the round gumdrop; towards 1 the crown narrows into a nose cone.</summary>
    public float Point { get; init; }

    public Finish Finish { get; init; } = Finish.Glossy;
    public SKColor RimLight { get; init; } = new(0xFF, 0x9E, 0xD8, 0xA0);
    public SKColor Belly { get; init; } = new(0xFF, 0xC8, 0x80, 0x70);
    public SKColor Blush { get; init; } = new(0xFF, 0x4F, 0x7B);
    public float BlushAlpha { get; init; } = 0.55f;
    public SKColor Iris { get; init; } = new(0x5A, 0x2E, 0x8C);
    public SKColor IrisDeep { get; init; } = new(0x24, 0x0C, 0x3A);
    /// <summary>
    /// When null, the feet take the body colours; each of the two can be set alone.
    /// </summary>
    public SKColor? FootColor { get; init; }
    public SKColor? FootDeep { get; init; }

    public float EyeRx { get; init; } = 10.5f;
    public float EyeRy { get; init; } = 13.5f;
    /// <summary>
    /// Measured from the centre line to the middle of each eye, not from eye to eye. With the
    /// default EyeRx the inner edges are 2 x (15.5 - 10.5) = 10 pixels apart.
    /// </summary>
    public float EyeGap { get; init; } = 15.5f;
    /// <summary>
    /// Relative to the body centre; negative values move the eyes up.
    /// </summary>
    public float EyeDrop { get; init; } = -3f;

    /// <summary>How much of the open eye an upper lid covers: sleepy or sly characters.</summary>
    public float Lid { get; init; }

    /// <summary>
    /// Fully transparent by default, so a look that sets Lid must set this as well, or only the ink
    /// line of the lid appears.
    /// </summary>
    public SKColor LidColor { get; init; } = new(0x00, 0x00, 0x00, 0x00);

    /// <summary>Brow tilt in degrees: positive is determined (inner ends down), zero means no brows.</summary>
    public float Brows { get; init; }

    /// <summary>
    /// Has no effect together with Visor, which replaces the drawn eyes.
    /// </summary>
    public bool Lashes { get; init; }

    /// <summary>A paler disc of feathers round each eye (the owl).</summary>
    public SKColor? EyeDisc { get; init; }

    /// <summary>The eyes glow behind a dark glass band instead of being white (the machine).</summary>
    public bool Visor { get; init; }

    public SKColor VisorGlow { get; init; } = new(0x5C, 0xF6, 0xFF);
    public MouthStyle Mouth { get; init; } = MouthStyle.Smile;

    /// <summary>Drawn before the body: antennae, ears, horns, antlers, tails.</summary>
    public Action<SKCanvas, Rig>? Back { get; init; }

    /// <summary>Drawn inside the body outline under the shading: spots, facets, plates, feathers.</summary>
    public Action<SKCanvas, Rig>? Skin { get; init; }

    /// <summary>Drawn last, over the face: crowns, bows, tufts of hair, beaks.</summary>
    public Action<SKCanvas, Rig>? Front { get; init; }
}

/// <summary>The character painter: one body, one face, many looks.</summary>
public static class CharacterArt
{
    public const int Size = 128;
    /// <summary>
    /// Shared by DrawOn, which places the body above the ground with it, and Rig.Ground, which adds
    /// it back. Both must use the same value.
    /// </summary>
    public const float FootGap = 4f;
    private const float Cx = 64f;
    private const float Ground = 114f;     // where the feet rest

    /// <summary>
    /// Yields four idle frames and four bounce frames. The names are built from the key, so two
    /// characters with the same key would get the same names.
    /// </summary>
    public static IEnumerable<(string Name, HeroPose Pose)> Frames(string key)
    {
        // Idle: a slow breath, whatever sits on the head swaying against the motion.
        float[] breath = [0f, 1f, 0f, -1f];
        for (int i = 0; i < 4; i++)
        {
            float b = breath[i];
            // At b = 1 the body is narrower, taller and lifted by 3 pixels; at b = -1 it is wider,
            // flatter and the lift is 0. The added 1.5 keeps the lift from going negative, which
            // would push the feet below the ground.
            yield return ($"characters/{key}/idle_{i}", new HeroPose(1f - 0.025f * b, 1f + 0.035f * b, 1.5f * b + 1.5f, 1f, 0f, -6f * b));
        }

        // Bounce: squash on contact with a happy blink, stretch on the way up, settle back.
        yield return ($"characters/{key}/blink_0", new HeroPose(1.2f, 0.78f, 0f, 0f, 0f, 14f, HappyEyes: true, OpenMouth: true));
        yield return ($"characters/{key}/blink_1", new HeroPose(0.9f, 1.1f, 1f, 0f, 0f, -12f, HappyEyes: true, OpenMouth: true));
        yield return ($"characters/{key}/blink_2", new HeroPose(1.05f, 0.96f, 1f, 1f, 0f, 6f));
        // The same pose as idle_0, so the bounce runs into the idle loop without a jump.
        yield return ($"characters/{key}/blink_3", new HeroPose(1f, 1f, 1.5f, 1f, 0f, 0f));
    }

    public static SKBitmap Draw(CharacterLook look, HeroPose pose) => Gfx.Render(Size, Size, c => DrawOn(c, look, pose));

    public static void DrawOn(SKCanvas canvas, CharacterLook look, HeroPose pose)
    {
        // Works upwards from the foot line, so characters of different heights all stand on the
        // same ground: 114 - 4 - 36 = 74 by default.
        float cy = Ground - FootGap - look.HalfH;
        var rig = new Rig(Cx, cy, look.HalfW, look.HalfH, pose);
        Gfx.WithDropShadow(canvas, 0f, 3f, 2.2f, Pal.Shadow, () =>
        {
            canvas.Save();
            // Comes before the scaling, so Lift counts in plain canvas pixels whatever the squash.
            canvas.Translate(0f, -pose.Lift);
            // Moves the foot point to the origin, scales, and moves back, so the feet stay in
            // place. With ScaleY 0.78 a crown at y = 38 drops to 114 - 76 x 0.78, about 54.7.
            canvas.Translate(Cx, Ground);
            canvas.Scale(pose.ScaleX, pose.ScaleY);
            canvas.Translate(-Cx, -Ground);

            look.Back?.Invoke(canvas, rig);
            DrawFeet(canvas, look);
            using SKPath body = BodyPath(look, cy);
            DrawBody(canvas, look, rig, body);
            DrawFace(canvas, look, rig);
            // Still runs inside the pose transform, so hats and hair squash along with the head.
            look.Front?.Invoke(canvas, rig);
            canvas.Restore();
        });
    }

    /// <summary>
    /// Walks round an ellipse in 48 steps and bends it. As y grows downwards, a positive sine is
    /// the lower half.
    /// </summary>
    public static SKPath BodyPath(CharacterLook look, float cy)
    {
        // A soft gumdrop: rounder on top, a little wider and flatter where it sits.
        var pts = new List<SKPoint>();
        const int n = 48;
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float s = MathF.Sin(t), co = MathF.Cos(t);
            // At any point at least one of lower and upper is zero, so the two halves can be
            // shaped apart and still meet at the sides.
            float lower = MathF.Max(0f, s);
            float upper = MathF.Max(0f, -s);
            // Point narrows the crown with the square of the height, so the sides change little:
            // at Point 1 the factor is 0.89 halfway up and 0.55 at the top.
            float rx = look.HalfW * (1f + 0.08f * lower) * (1f - look.Point * 0.45f * upper * upper);
            float ry = look.HalfH * (1f - 0.06f * lower) * (1f + look.Point * 0.18f * upper);
            // Powers below 1 push the lower points outwards, for a flatter seat: 0.5 becomes 0.57.
            // The power is taken of the absolute value, since a negative base would give NaN, and
            // the sign is then put back.
            float ex = MathF.Pow(MathF.Abs(co), s > 0 ? 0.82f : 1f) * MathF.Sign(co);
            pts.Add(new SKPoint(Cx + rx * ex, cy + ry * s));
        }

        return Gfx.Smooth(pts);
    }

    private static void DrawBody(SKCanvas canvas, CharacterLook look, Rig rig, SKPath body)
    {
        float cy = rig.Cy, hw = look.HalfW, hh = look.HalfH;
        // The only finish with a fill of its own; Crystal takes the radial branch and differs from
        // Glossy only in the sheen further down.
        if (look.Finish == Finish.Chrome)
        {
            // Chrome mirrors its world: pale sky above a dark horizon line, warm ground glow below.
            using var fill = Gfx.Linear(new SKPoint(Cx - 10f, cy - hh), new SKPoint(Cx + 6f, cy + hh),
                [look.BodyLight, look.Body, look.BodyDeep, new SKColor(0x1C, 0x1E, 0x34), look.Body, new SKColor(0xFF, 0xB4, 0x8A)],
                [0f, 0.3f, 0.5f, 0.56f, 0.78f, 1f]);
            canvas.DrawPath(body, fill);
        }
        else
        {
            using var fill = Gfx.Radial(new SKPoint(Cx - 14f, cy - 16f), hw * 1.55f, [look.BodyLight, look.Body, look.BodyDeep], [0f, 0.45f, 1f]);
            canvas.DrawPath(body, fill);
        }

        canvas.Save();
        // Keeps Skin, rim, belly and gloss inside the outline, so a Skin hook may paint past the
        // edge without harm.
        canvas.ClipPath(body, SKClipOperation.Intersect, true);
        look.Skin?.Invoke(canvas, rig);

        // Cool sky bounce light along the lower right rim.
        using (var rim = Gfx.Stroke(look.RimLight, 5f))
        {
            rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f);
            var arc = new SKRect(Cx - hw + 3f, cy - hh + 3f, Cx + hw - 1f, cy + hh + 1f);
            // Starts just below three o'clock and sweeps 80 degrees clockwise, almost to the
            // bottom.
            canvas.DrawArc(arc, 5f, 80f, false, rim);
        }

        // Belly: a lighter patch that gives the body volume.
        using (var belly = Gfx.Blurred(look.Belly, 5f))
        {
            canvas.DrawOval(Cx + 2f, cy + hh * 0.55f, hw * 0.6f, hh * 0.33f, belly);
        }

        // Gloss: a broad soft sheen and a crisp window highlight.
        float sheenAlpha = look.Finish == Finish.Glossy ? 0x8A / 255f : 0.95f;
        // The alpha is about 0.54 for Glossy and 0.95 for the other finishes; Chrome also gets
        // less blur, for a harder reflection.
        using (var sheen = Gfx.Blurred(Gfx.A(SKColors.White, sheenAlpha), look.Finish == Finish.Chrome ? 1.4f : 2.5f))
        {
            canvas.Save();
            // Turns about the centre of the sheen itself, so the oval tilts without moving.
            canvas.RotateDegrees(-28f, Cx - hw * 0.4f, cy - hh * 0.61f);
            canvas.DrawOval(Cx - hw * 0.4f, cy - hh * 0.61f, 15f, 7.5f, sheen);
            canvas.Restore();
        }

        using (var dot = Gfx.Fill(new SKColor(0xFF, 0xFF, 0xFF, 0xE6)))
        {
            canvas.DrawCircle(Cx - hw * 0.725f, cy - 8f, 2.6f, dot);
        }

        canvas.Restore();

        // Stroked after Restore, because the clip would cut away the outer half of the line.
        using var outline = Gfx.Stroke(Pal.Ink, 2.2f);
        canvas.DrawPath(body, outline);
    }

    /// <summary>
    /// Must run before DrawBody, which covers the tops of the feet: by default the body ends near y
    /// = 108 and the feet start at 104. They stand 18 pixels either side of the centre whatever the
    /// body width.
    /// </summary>
    private static void DrawFeet(SKCanvas canvas, CharacterLook look)
    {
        SKColor top = look.FootColor ?? look.Body, deep = look.FootDeep ?? look.BodyDeep;
        foreach (float side in new[] { -1f, 1f })
        {
            float fx = Cx + side * 18f;
            using var foot = Gfx.Linear(new SKPoint(fx, Ground - 10f), new SKPoint(fx, Ground + 1f), [top, deep]);
            var r = new SKRect(fx - 11f, Ground - 10f, fx + 11f, Ground + 1f);
            canvas.DrawOval(r, foot);
            using var outline = Gfx.Stroke(Pal.Ink, 2f);
            canvas.DrawOval(r, outline);
        }
    }

    private static void DrawFace(SKCanvas canvas, CharacterLook look, Rig rig)
    {
        float cy = rig.Cy;
        float eyeY = cy + look.EyeDrop;
        // Follows the body width, so the cheeks stay near the edge: 27 pixels out for a half width
        // of 40.
        float blushX = look.HalfW * 0.675f;
        using (var blush = Gfx.Blurred(Gfx.A(look.Blush, look.BlushAlpha), 2.6f))
        {
            canvas.DrawOval(Cx - blushX, cy + 10f, 7.5f, 4.5f, blush);
            canvas.DrawOval(Cx + blushX, cy + 10f, 7.5f, 4.5f, blush);
        }

        if (look.EyeDisc is SKColor disc)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x = Cx + side * look.EyeGap;
                // Fades to nothing at its rim, so the disc blends into the body. It is drawn first
                // because the eyes lie on top.
                using var fill = Gfx.Radial(new SKPoint(x, eyeY), look.EyeRx * 1.6f, [disc, Gfx.A(disc, 0.9f), Gfx.A(disc, 0f)], [0f, 0.75f, 1f]);
                canvas.DrawOval(x, eyeY + 1f, look.EyeRx * 1.55f, look.EyeRy * 1.35f, fill);
            }
        }

        if (look.Visor)
        {
            DrawVisor(canvas, look, eyeY, rig.Pose);
        }
        else
        {
            foreach (float side in new[] { -1f, 1f })
            {
                DrawEye(canvas, look, Cx + side * look.EyeGap, eyeY, side, rig.Pose);
            }
        }

        // Left out for happy eyes, where a determined brow would clash with the smiling arcs.
        if (look.Brows != 0f && !rig.Pose.HappyEyes)
        {
            using var brow = Gfx.Stroke(Pal.Ink, 3f);
            foreach (float side in new[] { -1f, 1f })
            {
                float x = Cx + side * look.EyeGap, y = eyeY - look.EyeRy - 4f;
                // The height change over half a brow, 6 pixels long: 20 degrees gives about 2.2
                // pixels. Multiplying by side below mirrors it, so the inner ends drop on both
                // eyes.
                float drop = MathF.Tan(look.Brows * MathF.PI / 180f) * 6f;
                canvas.DrawLine(x - side * 6f, y + drop, x + side * 6f, y - drop, brow);
            }
        }

        DrawMouth(canvas, look, cy + 13f, rig.Pose.OpenMouth);
    }

    /// <summary>
    /// The side is -1 for the left eye and 1 for the right; it mirrors the lashes and the slant of
    /// the lid.
    /// </summary>
    private static void DrawEye(SKCanvas canvas, CharacterLook look, float x, float y, float side, HeroPose pose)
    {
        float rx = look.EyeRx, ry = look.EyeRy;
        // Below 0.12 the scaled eye would be just a sliver, and at 0 it would collapse entirely,
        // so an arc is drawn instead.
        if (pose.HappyEyes || pose.EyeOpen < 0.12f)
        {
            // Closed: a happy upward arc.
            using var lid = Gfx.Stroke(Pal.Ink, 3.2f);
            using var arc = new SKPath();
            arc.MoveTo(x - rx * 0.76f, y + 3f);
            arc.QuadTo(x, y - 7f, x + rx * 0.76f, y + 3f);
            canvas.DrawPath(arc, lid);
            if (look.Lashes)
            {
                canvas.DrawLine(x + side * rx * 0.76f, y + 3f, x + side * (rx * 0.76f + 4f), y + 0.5f, lid);
            }

            return;
        }

        float open = pose.EyeOpen;
        canvas.Save();
        // Lowers the centre while the eye closes, so the upper edge moves most. Half open with
        // EyeRy 13.5, the top comes down by about 10 pixels and the bottom rises by only 3.4.
        canvas.Translate(x, y + ry * (1f - open) * 0.5f);
        // From here to Restore, coordinates are relative to the centre of the eye and are
        // flattened with it.
        canvas.Scale(1f, open);

        var white = new SKRect(-rx, -ry, rx, ry);
        using (var sclera = Gfx.Radial(new SKPoint(-3f, -5f), ry * 1.4f, [SKColors.White, new SKColor(0xE6, 0xE0, 0xF2)]))
        {
            canvas.DrawOval(white, sclera);
        }

        // Both eyes shift the same way, so the gaze stays parallel. LookX 0 still sits 1.2 pixels
        // to the right, and 1 gives 4.2.
        float px = pose.LookX * 3f + 1.2f;
        float irx = rx * 0.724f, iry = ry * 0.726f;
        using (var iris = Gfx.Radial(new SKPoint(px, 2f), irx * 1.3f, [look.Iris, look.IrisDeep]))
        {
            canvas.DrawOval(px, 1.5f, irx, iry, iris);
        }

        using (var big = Gfx.Fill(SKColors.White))
        {
            // Placed relative to the iris, so the highlights travel with the gaze.
            canvas.DrawCircle(px + irx * 0.37f, -iry * 0.33f, irx * 0.43f, big);
        }

        using (var small = Gfx.Fill(Gfx.A(SKColors.White, 0.85f)))
        {
            canvas.DrawCircle(px - irx * 0.39f, iry * 0.56f, irx * 0.2f, small);
        }

        if (look.Lid > 0f)
        {
            // A heavy upper lid in the body colour: sleepy or sly.
            using var lidPath = new SKPath();
            // Turns the covered share into a height: 0 is the top of the eye, 0.5 the middle and 1
            // the bottom.
            float edge = -ry + 2f * ry * look.Lid;
            lidPath.MoveTo(-rx - 1f, -ry - 1f);
            lidPath.LineTo(rx + 1f, -ry - 1f);
            // The side term puts the inner end of the lid 2 pixels lower and the outer end 2
            // pixels higher, on both eyes.
            lidPath.LineTo(rx + 1f, edge - side * 2f);
            lidPath.QuadTo(0f, edge + 2.5f, -rx - 1f, edge + side * 2f);
            lidPath.Close();
            canvas.Save();
            canvas.ClipRect(new SKRect(-rx, -ry, rx, ry));
            using var clip = new SKPath();
            clip.AddOval(white);
            // The lid path is wider than the eye, so it is cut to the oval. The ring is drawn
            // after this clip is gone and covers the seam.
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
            using (var lidFill = Gfx.Fill(look.LidColor))
            {
                canvas.DrawPath(lidPath, lidFill);
            }

            using var lidInk = Gfx.Stroke(Pal.Ink, 2.2f);
            // Repeats just the lower curve as an open path, so the ink doesn't run round the whole
            // lid. Keep both curves the same.
            using var lidEdge = new SKPath();
            lidEdge.MoveTo(rx + 1f, edge - side * 2f);
            lidEdge.QuadTo(0f, edge + 2.5f, -rx - 1f, edge + side * 2f);
            canvas.DrawPath(lidEdge, lidInk);
            canvas.Restore();
        }

        using (var ring = Gfx.Stroke(Pal.Ink, 2f))
        {
            canvas.DrawOval(white, ring);
        }

        if (look.Lashes)
        {
            using var lash = Gfx.Stroke(Pal.Ink, 2.2f);
            for (int k = 0; k < 3; k++)
            {
                // Gives -60, -38 and -16 degrees, which are above the eye's middle; the side
                // factor turns them outwards on both eyes.
                float a = (-60f + k * 22f) * MathF.PI / 180f;
                float ox = side * MathF.Cos(a) * rx, oy = MathF.Sin(a) * ry;
                canvas.DrawLine(ox, oy, ox + side * MathF.Cos(a) * 4.5f, oy + MathF.Sin(a) * 4.5f - 1f, lash);
            }
        }

        canvas.Restore();

        if (open < 0.95f)
        {
            // The lid line sits where the top of the eye is cut off.
            using var lid = Gfx.Stroke(Pal.Ink, 2.6f);
            // The same shift and scale as above, worked out in canvas coordinates because the
            // eye's transform has been undone by now.
            float top = y + ry * (1f - open) * 0.5f - ry * open;
            canvas.DrawLine(x - rx + 1f, top + 0.5f, x + rx - 1f, top + 0.5f, lid);
        }
    }

    private static void DrawVisor(SKCanvas canvas, CharacterLook look, float y, HeroPose pose)
    {
        // Sized from the eye settings so that the band covers both eyes with 5 pixels to spare: 31
        // x 10.5 by default, as half sizes.
        float halfW = look.EyeGap + look.EyeRx + 5f, halfH = look.EyeRy * 0.78f;
        var band = new SKRect(Cx - halfW, y - halfH, Cx + halfW, y + halfH);
        using (var glass = Gfx.Linear(new SKPoint(0, band.Top), new SKPoint(0, band.Bottom),
                   [new SKColor(0x3A, 0x44, 0x6A), new SKColor(0x0C, 0x10, 0x24), new SKColor(0x1A, 0x24, 0x44)], [0f, 0.55f, 1f]))
        {
            // A corner radius equal to half the height makes the ends fully round.
            canvas.DrawRoundRect(band, halfH, halfH, glass);
        }

        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(band, halfH, halfH);
            // Holds the blurred glow and the slanted reflection within the glass. It is lifted
            // before the outlines, which would otherwise lose their outer half.
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        }

        foreach (float side in new[] { -1f, 1f })
        {
            float x = Cx + side * look.EyeGap + pose.LookX * 3f;
            using var glow = Gfx.Blurred(Gfx.A(look.VisorGlow, 0.7f), 4f);
            using var core = Gfx.Stroke(Gfx.Mix(look.VisorGlow, SKColors.White, 0.6f), 3.4f);
            // Uses the same limit as DrawEye, so both kinds of eyes close at the same point of a
            // blink.
            if (pose.HappyEyes || pose.EyeOpen < 0.12f)
            {
                using var arc = new SKPath();
                arc.MoveTo(x - 7f, y + 3f);
                arc.QuadTo(x, y - 6f, x + 7f, y + 3f);
                using var halo = Gfx.Stroke(Gfx.A(look.VisorGlow, 0.8f), 6f);
                halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
                canvas.DrawPath(arc, halo);
                canvas.DrawPath(arc, core);
                continue;
            }

            // The lit bars get shorter as the eye closes, while their width stays at 9 pixels.
            float h = look.EyeRy * 0.55f * pose.EyeOpen;
            canvas.DrawOval(x, y, 7f, h + 2f, glow);
            using var fill = Gfx.Fill(Gfx.Mix(look.VisorGlow, SKColors.White, 0.55f));
            canvas.DrawRoundRect(new SKRect(x - 4.5f, y - h, x + 4.5f, y + h), 4.5f, 4.5f, fill);
        }

        // A reflection sweeping across the glass.
        using (var glint = Gfx.Fill(Gfx.A(SKColors.White, 0.35f)))
        using (var streak = Gfx.Polygon([new SKPoint(band.Left + 8f, band.Top), new SKPoint(band.Left + 20f, band.Top), new SKPoint(band.Left + 12f, band.Bottom), new SKPoint(band.Left, band.Bottom)]))
        {
            canvas.DrawPath(streak, glint);
        }

        canvas.Restore();
        using var ink = Gfx.Stroke(Pal.Ink, 2.2f);
        canvas.DrawRoundRect(band, halfH, halfH, ink);
        using var bezel = Gfx.Stroke(Gfx.A(SKColors.White, 0.5f), 1f);
        // Inset by 2 pixels with the radius reduced by the same amount, which keeps the line
        // parallel to the outer edge.
        canvas.DrawRoundRect(new SKRect(band.Left + 2f, band.Top + 2f, band.Right - 2f, band.Bottom - 2f), halfH - 2f, halfH - 2f, bezel);
    }

    private static void DrawMouth(SKCanvas canvas, CharacterLook look, float y, bool open)
    {
        using var ink = Gfx.Stroke(Pal.Ink, 2.4f);
        switch (look.Mouth)
        {
            case MouthStyle.Beak:
                DrawBeak(canvas, y - 4f, open);
                // Returns at once, since a beak needs none of the smile or open mouth shapes
                // below.
                return;
            case MouthStyle.Muzzle:
                using (var muzzle = Gfx.Radial(new SKPoint(Cx - 2f, y - 2f), 16f, [new SKColor(0xFF, 0xF0, 0xDC), new SKColor(0xF0, 0xD0, 0xA8)]))
                {
                    canvas.DrawOval(Cx, y + 1f, 12f, 8.5f, muzzle);
                }

                using (var nose = Gfx.Radial(new SKPoint(Cx - 1.5f, y - 5f), 5f, [new SKColor(0x6A, 0x3A, 0x44), new SKColor(0x2A, 0x10, 0x1E)]))
                {
                    canvas.DrawOval(Cx, y - 3.5f, 4.6f, 3.2f, nose);
                }

                using (var shine = Gfx.Fill(Gfx.A(SKColors.White, 0.8f)))
                {
                    canvas.DrawCircle(Cx - 1.5f, y - 4.6f, 1.1f, shine);
                }

                // Moves the mouth down to make room for the nose, then goes on to the shared code
                // below, so a muzzle can smile or open like the rest.
                y += 3f;
                break;
        }

        if (!open)
        {
            using var smile = new SKPath();
            switch (look.Mouth)
            {
                case MouthStyle.Cat:
                    smile.MoveTo(Cx - 7f, y - 1f);
                    smile.QuadTo(Cx - 3.5f, y + 4f, Cx, y);
                    smile.QuadTo(Cx + 3.5f, y + 4f, Cx + 7f, y - 1f);
                    break;
                case MouthStyle.Grin:
                    // A grin shows teeth even when closed, using a wider and shallower opening
                    // than the 7 x 8 one. It returns here because the smile path is still empty.
                    DrawOpenMouth(canvas, y, 9f, 5f, teeth: true);
                    return;
                // Smile, Fang and Muzzle share this curve.
                default:
                    smile.MoveTo(Cx - 6f, y - 1f);
                    smile.QuadTo(Cx, y + 5f, Cx + 6f, y - 1f);
                    break;
            }

            canvas.DrawPath(smile, ink);
            if (look.Mouth == MouthStyle.Fang)
            {
                // A single tooth right of the centre, filled after the smile is inked, so its
                // white covers the line where it hangs.
                using var fang = Gfx.Polygon([new SKPoint(Cx + 1.5f, y + 1.6f), new SKPoint(Cx + 5.5f, y + 0.2f), new SKPoint(Cx + 3.8f, y + 5.5f)]);
                using var white = Gfx.Fill(SKColors.White);
                canvas.DrawPath(fang, white);
                using var fangInk = Gfx.Stroke(Pal.Ink, 1.2f);
                canvas.DrawPath(fang, fangInk);
            }

            return;
        }

        // Of the styles that get here, only Grin and Fang show teeth; Cat loses its special shape
        // while the mouth is open.
        DrawOpenMouth(canvas, y, 7f, 8f, teeth: look.Mouth is MouthStyle.Grin or MouthStyle.Fang);
    }

    /// <summary>
    /// The corners sit 2 pixels above y and the bottom at y + depth, so a larger depth opens the
    /// mouth downwards only.
    /// </summary>
    private static void DrawOpenMouth(SKCanvas canvas, float y, float halfW, float depth, bool teeth)
    {
        using var ink = Gfx.Stroke(Pal.Ink, 2.4f);
        using var mouth = new SKPath();
        mouth.MoveTo(Cx - halfW, y - 2f);
        mouth.QuadTo(Cx, y - 3f, Cx + halfW, y - 2f);
        mouth.QuadTo(Cx + halfW - 1f, y + depth, Cx, y + depth);
        mouth.QuadTo(Cx - halfW + 1f, y + depth, Cx - halfW, y - 2f);
        mouth.Close();
        using (var inside = Gfx.Fill(new SKColor(0x6A, 0x12, 0x2A)))
        {
            canvas.DrawPath(mouth, inside);
        }

        canvas.Save();
        canvas.ClipPath(mouth, SKClipOperation.Intersect, true);
        using (var tongue = Gfx.Fill(new SKColor(0xFF, 0x6E, 0x8A)))
        {
            // Centred on the bottom edge, so the clip leaves just the upper half showing as a
            // mound.
            canvas.DrawOval(Cx, y + depth, halfW * 0.7f, 3.6f, tongue);
        }

        if (teeth)
        {
            using var white = Gfx.Fill(SKColors.White);
            // Starts above the lip and ends at y + 0.2; the clip leaves a strip of teeth a little
            // over 2 pixels high.
            canvas.DrawRect(Cx - halfW, y - 4f, halfW * 2f, 4.2f, white);
        }

        canvas.Restore();
        // Inked last and without the clip, so the line covers the edges of the tongue and teeth at
        // full width.
        canvas.DrawPath(mouth, ink);
    }

    private static void DrawBeak(SKCanvas canvas, float y, bool open)
    {
        SKColor light = new(0xFF, 0xD2, 0x5A), deep = new(0xE0, 0x7A, 0x1E);
        using var ink = Gfx.Stroke(Pal.Ink, 1.8f);
        if (open)
        {
            // The lower half goes first, so the upper beak overlaps its top edge and the two look
            // hinged.
            using var lower = Gfx.Polygon([new SKPoint(Cx - 5f, y + 3f), new SKPoint(Cx + 5f, y + 3f), new SKPoint(Cx, y + 10f)]);
            using (var inside = Gfx.Fill(deep))
            {
                canvas.DrawPath(lower, inside);
            }

            canvas.DrawPath(lower, ink);
        }

        using var upper = new SKPath();
        upper.MoveTo(Cx - 6.5f, y - 1f);
        upper.QuadTo(Cx, y - 4f, Cx + 6.5f, y - 1f);
        // An open beak has a shorter upper half, ending at y + 5 instead of y + 9, so the lower
        // one shows down to y + 10.
        upper.QuadTo(Cx + 3f, y + 4f, Cx, y + (open ? 5f : 9f));
        upper.QuadTo(Cx - 3f, y + 4f, Cx - 6.5f, y - 1f);
        upper.Close();
        using (var fill = Gfx.Linear(new SKPoint(Cx, y - 4f), new SKPoint(Cx, y + 9f), [light, deep]))
        {
            canvas.DrawPath(upper, fill);
        }

        canvas.DrawPath(upper, ink);
        using var shine = Gfx.Fill(Gfx.A(SKColors.White, 0.75f));
        canvas.DrawOval(Cx - 2f, y + 0.5f, 1.6f, 1.1f, shine);
    }
}

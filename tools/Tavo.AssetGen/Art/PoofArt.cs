/*
 * Draws one step of a smoke burst as a 128 x 128 bitmap, from the frame number alone. Frame turns
 * that number into progress t and paints a flash, a ring of clouds and some specks in that order,
 * so later layers cover earlier ones. Puff paints one cloud and takes t as its age. No state is
 * kept between calls.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>The smoke burst the hero vanishes in: a flash, then puffs that billow out and thin away.</summary>
public static class PoofArt
{
    public const int Frames = 6;

    public static SKBitmap Frame(int frame) => Gfx.Render(128, 128, c =>
    {
        // Frames 0 to 5 give t from 0 to 1 in steps of 0.2. The eased value runs 0, 0.36, 0.64,
        // 0.84, 0.96, 1, so the burst leaps out and then slows.
        float t = frame / (float)(Frames - 1);
        float ease = 1f - (1f - t) * (1f - t);
        var centre = new SKPoint(64f, 66f);

        if (frame <= 1)
        {
            float f = frame == 0 ? 1f : 0.45f;
            using var flash = Gfx.Blurred(Gfx.A(new SKColor(0xFF, 0xF4, 0xD0), 0.9f * f), 8f);
            c.DrawCircle(centre, 26f + 14f * frame, flash);
            Gfx.Sparkle(c, centre.X, centre.Y, 30f * f + 6f, new SKColor(0xFF, 0xF0, 0xB0), f);
        }

        // Reseeding alike in each frame, with the same draws per puff, keeps puff i on its own
        // angle and reach, so only t moves it.
        var rng = new Rng(31);
        const int puffs = 14;
        float alpha = 1f - 0.9f * t * t;
        Gfx.WithAlpha(c, alpha, () =>
        {
            for (int i = 0; i < puffs; i++)
            {
                float angle = i * MathF.Tau / puffs + rng.Range(-0.25f, 0.25f);
                float reach = i % 3 == 2 ? rng.Range(0.3f, 0.55f) : rng.Range(0.8f, 1.15f);
                float dist = (6f + 33f * ease) * reach;
                // Growth outruns shrinkage at first: the factor goes from 0.75 to about 1.32 at
                // frame 3, then back to 1.07.
                float size = (7f + rng.Range(0f, 6f)) * (0.75f + 0.9f * ease) * (1f - 0.35f * t * t);
                float rise = -6f * ease;
                Puff(c, centre.X + MathF.Cos(angle) * dist, centre.Y + MathF.Sin(angle) * dist * 0.85f + rise, size, t);
            }

            if (t < 0.7f)
            {
                Puff(c, centre.X, centre.Y - 4f * ease, 20f * (1f - t * 0.6f), t);
            }
        });

        // Little specks thrown out with the burst.
        var specks = new Rng(32);
        for (int i = 0; i < 10; i++)
        {
            float angle = specks.Range(0f, MathF.Tau);
            float dist = (14f + 36f * ease) * specks.Range(0.8f, 1.2f);
            float a = (1f - t) * 0.95f;
            Gfx.Sparkle(c, centre.X + MathF.Cos(angle) * dist, centre.Y + MathF.Sin(angle) * dist, 3.2f * (1f - 0.5f * t), new SKColor(0xFF, 0xE8, 0xC8), a);
        }
    });

    private static void Puff(SKCanvas c, float x, float y, float r, float age)
    {
        // A cloud is a clump of round lobes under one light: white crown, lavender-grey belly,
        // greyer as the smoke ages.
        (float Dx, float Dy, float R)[] lobes = [(0f, 0f, 1f), (-0.55f, -0.3f, 0.62f), (0.5f, -0.38f, 0.58f), (0.1f, -0.62f, 0.5f)];
        using var cloud = new SKPath();
        foreach (var (dx, dy, lr) in lobes)
        {
            cloud.AddCircle(x + dx * r, y + dy * r, lr * r);
        }

        using SKPath outline = cloud.Simplify() ?? cloud;
        SKColor top = Gfx.Mix(SKColors.White, new SKColor(0xD8, 0xD4, 0xE4), age);
        SKColor belly = Gfx.Mix(new SKColor(0xB8, 0xB0, 0xCC), new SKColor(0x8A, 0x84, 0xA0), age);
        // The rim goes under the body, which covers its inner half and leaves a thin outer line.
        using (var rim = Gfx.Stroke(Gfx.A(new SKColor(0x5A, 0x4E, 0x78), 0.45f), 1.6f))
        {
            c.DrawPath(outline, rim);
        }

        using (var body = Gfx.Linear(new SKPoint(x, y - r * 1.1f), new SKPoint(x, y + r), [top, Gfx.Mix(top, belly, 0.45f), belly], [0f, 0.45f, 1f]))
        {
            c.DrawPath(outline, body);
        }

        using var hi = Gfx.Blurred(Gfx.A(SKColors.White, 0.75f * (1f - age)), r * 0.15f);
        c.DrawOval(x - r * 0.3f, y - r * 0.55f, r * 0.42f, r * 0.22f, hi);
    }
}

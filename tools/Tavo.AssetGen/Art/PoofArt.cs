using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>The smoke burst the hero vanishes in: a flash, then puffs that billow out and thin away.</summary>
public static class PoofArt
{
    public const int Frames = 6;

    public static SKBitmap Frame(int frame) => Gfx.Render(128, 128, c =>
    {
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
        // Lit from above: white crown, lavender-grey belly; older smoke is greyer.
        SKColor top = Gfx.Mix(SKColors.White, new SKColor(0xD8, 0xD4, 0xE4), age);
        SKColor belly = Gfx.Mix(new SKColor(0xB8, 0xB0, 0xCC), new SKColor(0x8A, 0x84, 0xA0), age);
        using (var rim = Gfx.Fill(Gfx.A(new SKColor(0x5A, 0x4E, 0x78), 0.3f)))
        {
            c.DrawCircle(x, y + 1f, r + 1.4f, rim);
        }

        using (var body = Gfx.Radial(new SKPoint(x - r * 0.3f, y - r * 0.45f), r * 1.5f, [top, Gfx.Mix(top, belly, 0.5f), belly], [0f, 0.5f, 1f]))
        {
            c.DrawCircle(x, y, r, body);
        }

        using var hi = Gfx.Blurred(Gfx.A(SKColors.White, 0.8f * (1f - age)), r * 0.15f);
        c.DrawOval(x - r * 0.32f, y - r * 0.42f, r * 0.38f, r * 0.24f, hi);
    }
}

/*
 * Supplies the shared colours and the SkiaSharp helpers that the sprite code draws with. Render
 * opens a transparent bitmap and passes its canvas to a callback, which fills it using the paints,
 * paths and layer wrappers below. The paint, path and bitmap makers return new disposable objects
 * that the caller owns. Texture noise runs as a chain: NoiseTexture samples Fbm per pixel, Fbm
 * sums octaves of Noise, and Noise blends lattice values from Hash. Nothing here changes shared
 * state, so the noise depends on its arguments alone.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>The dusk palette every sprite shares, so the set reads as one world.</summary>
public static class Pal
{
    public static readonly SKColor Ink = new(0x2A, 0x10, 0x33);          // outlines and deepest shadow (warm plum)
    public static readonly SKColor Shadow = new(0x1A, 0x08, 0x24, 0x8C); // baked drop shadows
    public static readonly SKColor SkyTop = new(0x14, 0x0C, 0x33);
    public static readonly SKColor SkyMid = new(0x3B, 0x1A, 0x5C);
    public static readonly SKColor SkyLow = new(0x8A, 0x2F, 0x6B);
    public static readonly SKColor Glow = new(0xFF, 0x8A, 0x4C);
    public static readonly SKColor GlowHot = new(0xFF, 0xC2, 0x7A);
    public static readonly SKColor Rust = new(0xC4, 0x4E, 0x24);
    public static readonly SKColor RustDark = new(0x6B, 0x22, 0x24);
    public static readonly SKColor RustLight = new(0xE8, 0x7A, 0x3C);
    public static readonly SKColor Moss = new(0x62, 0xE0, 0xB4);
    public static readonly SKColor MossDark = new(0x1E, 0x8A, 0x7E);
    public static readonly SKColor Sand = new(0xF0, 0xC4, 0x80);
    public static readonly SKColor SandDark = new(0xB0, 0x74, 0x42);
    public static readonly SKColor Steel = new(0x9A, 0xA6, 0xC4);
    public static readonly SKColor SteelDark = new(0x3C, 0x40, 0x5E);
    public static readonly SKColor SteelLight = new(0xEE, 0xF2, 0xFF);
    public static readonly SKColor Hazard = new(0xFF, 0xC8, 0x2E);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
}

/// <summary>Drawing helpers over SkiaSharp.</summary>
public static class Gfx
{
    /// <summary>
    /// The callback runs before Render returns, and the canvas is disposed on the way out, so draw
    /// must not keep it. The bitmap passes to the caller, who disposes it.
    /// </summary>
    public static SKBitmap Render(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// With null stops the colours are spread evenly from one point to the other; otherwise stops
    /// needs one position per colour. Clamp extends the end colours beyond both points.
    /// </summary>
    public static SKPaint Linear(SKPoint from, SKPoint to, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(from, to, colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint center, float radius, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(center, radius, colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The blur softens the shape's coverage on both sides of its edge, so colour reaches beyond
    /// the drawn outline. Clip or leave a margin where that matters.
    /// </summary>
    public static SKPaint Blurred(SKColor color, float sigma) => new()
    {
        IsAntialias = true,
        Color = color,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>Everything drawn inside gets one soft drop shadow under the whole group.</summary>
    public static void WithDropShadow(SKCanvas canvas, float dx, float dy, float sigma, SKColor color, Action draw)
    {
        // The filter acts on the finished layer when Restore composites it, so overlapping shapes
        // cast one joint shadow and none onto each other. The callback must balance its own Save
        // and Restore calls, or the closing Restore pops the wrong state.
        using var paint = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(dx, dy, sigma, sigma, color) };
        canvas.SaveLayer(paint);
        draw();
        canvas.Restore();
    }

    /// <summary>Draws into a layer with a uniform opacity.</summary>
    public static void WithAlpha(SKCanvas canvas, float alpha, Action draw)
    {
        // The layer paint contributes its alpha when the group is composited, so overlapping
        // shapes fade as one picture and do not show through each other.
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Clamp(alpha * 255f, 0f, 255f)) };
        canvas.SaveLayer(paint);
        draw();
        canvas.Restore();
    }

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Clamping keeps each channel between its two inputs, so the byte casts cannot overflow.
        // The casts truncate: 0 to 255 at t = 0.5 gives 127.
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Replaces the alpha of c and does not scale it, so a colour that is already translucent loses
    /// its old value. An alpha of 0.55 becomes 140.25 and is cut to 140.
    /// </summary>
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0f, 255f));

    /// <summary>
    /// Needs at least one point, because the first is read unconditionally. Close supplies the last
    /// edge, so callers do not repeat the starting point.
    /// </summary>
    public static SKPath Polygon(IReadOnlyList<SKPoint> points)
    {
        var path = new SKPath();
        path.MoveTo(points[0]);
        for (int i = 1; i < points.Count; i++)
        {
            path.LineTo(points[i]);
        }

        path.Close();
        return path;
    }

    /// <summary>A closed curve through the points (Catmull-Rom turned into cubic Béziers).</summary>
    public static SKPath Smooth(IReadOnlyList<SKPoint> p)
    {
        var path = new SKPath();
        int n = p.Count;
        path.MoveTo(p[0]);
        for (int i = 0; i < n; i++)
        {
            // Indices wrap so the curve closes on itself; adding n keeps i - 1 from going
            // negative. With 48 points, i = 0 takes p0 from index 47, and i = 47 takes p2 and p3
            // from 0 and 1.
            SKPoint p0 = p[(i - 1 + n) % n], p1 = p[i], p2 = p[(i + 1) % n], p3 = p[(i + 2) % n];
            // Each handle is a sixth of the chord between a point's two neighbours. The handle
            // arriving at a point and the one leaving it use the same chord, so the segments join
            // without a corner.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            path.CubicTo(c1, c2, p2);
        }

        path.Close();
        return path;
    }

    public static SKPath Heart(float cx, float cy, float w, float h)
    {
        // Two lobes meeting in a notch at the top and a soft point at the bottom.
        var path = new SKPath();
        float top = cy - h * 0.5f, bottom = cy + h * 0.5f;
        // The outline starts in the notch, runs down the left lobe to the tip and returns up the
        // right with mirrored offsets; change both sides together to keep it symmetric. Handles
        // rise above top, but the lobe curve at its midpoint lies 0.03 h below it.
        path.MoveTo(cx, top + h * 0.24f);
        path.CubicTo(cx - w * 0.08f, top - h * 0.04f, cx - w * 0.5f, top - h * 0.06f, cx - w * 0.5f, top + h * 0.30f);
        path.CubicTo(cx - w * 0.5f, top + h * 0.58f, cx - w * 0.2f, top + h * 0.76f, cx, bottom);
        path.CubicTo(cx + w * 0.2f, top + h * 0.76f, cx + w * 0.5f, top + h * 0.58f, cx + w * 0.5f, top + h * 0.30f);
        path.CubicTo(cx + w * 0.5f, top - h * 0.06f, cx + w * 0.08f, top - h * 0.04f, cx, top + h * 0.24f);
        path.Close();
        return path;
    }

    /// <summary>A star with the given number of points, the first pointing straight up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < points * 2; i++)
        {
            // Y grows downward, so -90 degrees is up. Tips and inner corners alternate at half a
            // point's spacing: five points give ten vertices, 36 degrees apart.
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }

        return Polygon(pts);
    }

    /// <summary>A four-pointed twinkle star.</summary>
    public static void Sparkle(SKCanvas canvas, float x, float y, float r, SKColor color, float alpha = 1f)
    {
        // The given colour tints only this halo; the star itself is filled white.
        using var glow = Blurred(A(color, 0.55f * alpha), r * 0.45f);
        canvas.DrawCircle(x, y, r * 0.55f, glow);
        var path = new SKPath();
        // Control points lie this close to the centre on both axes, which pulls the sides inward.
        // A smaller factor gives thinner arms.
        float t = r * 0.16f;
        path.MoveTo(x, y - r);
        path.QuadTo(x + t, y - t, x + r, y);
        path.QuadTo(x + t, y + t, x, y + r);
        path.QuadTo(x - t, y + t, x - r, y);
        path.QuadTo(x - t, y - t, x, y - r);
        path.Close();
        using var fill = Fill(A(SKColors.White, alpha));
        canvas.DrawPath(path, fill);
    }

    /// <summary>Tileable value noise (period in cells on both axes), in [0, 1].</summary>
    public static float Noise(float x, float y, int periodX, int periodY, int seed)
    {
        // Floor, unlike a plain cast, rounds negatives down, which keeps the fraction in range: x
        // = -0.25 gives cell -1 and fx = 0.75.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep flattens the slope to zero at cell borders, which hides the lattice as
        // creases would otherwise show. A fraction of 0.25 becomes about 0.156.
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float v00 = Hash(x0, y0, periodX, periodY, seed), v10 = Hash(x0 + 1, y0, periodX, periodY, seed);
        float v01 = Hash(x0, y0 + 1, periodX, periodY, seed), v11 = Hash(x0 + 1, y0 + 1, periodX, periodY, seed);
        return (v00 + (v10 - v00) * sx) + ((v01 + (v11 - v01) * sx) - (v00 + (v10 - v00) * sx)) * sy;
    }

    /// <summary>Fractal sum of tileable value noise, in roughly [0, 1].</summary>
    public static float Fbm(float x, float y, int periodX, int periodY, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Shifting the seed gives each octave its own lattice values, so the layers do not
            // repeat one pattern at smaller scales.
            sum += amp * Noise(x, y, periodX, periodY, seed + o * 131);
            norm += amp;
            x *= 2;
            y *= 2;
            // Periods must double along with the coordinates; otherwise the finer octaves would
            // wrap at the wrong place and break the tiling.
            periodX *= 2;
            periodY *= 2;
            amp *= 0.5f;
        }

        // Dividing by the summed amplitudes, 0.9375 for four octaves, brings the result back to
        // the range of Noise. At least one octave is needed, since none would give 0 / 0.
        return sum / norm;
    }

    private static float Hash(int x, int y, int px, int py, int seed)
    {
        // The double modulo also wraps negatives: with a period of 4, -1 becomes 3 and 4 becomes
        // 0. This wrap is what makes the noise tile, and the period must not be zero.
        x = ((x % px) + px) % px;
        y = ((y % py) + py) % py;
        // These products can exceed the int range, and the hash counts on them wrapping, as they
        // do in C#'s default unchecked context.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // A float holds 24-bit integers exactly, so the low 24 bits map onto 0 to 1 with both ends
        // reachable.
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>A bitmap of noise-driven colour used as a texture overlay.</summary>
    public static SKBitmap NoiseTexture(int width, int height, float cellsX, float cellsY, int seed, Func<float, SKColor> colour, bool tileX = false, bool tileY = false)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // A tiled axis needs a whole cell count of at least 1, since the cast drops fractions.
        // With cellsY = 40, the row just past the bottom would fall on cell 40, which wraps to 0
        // and meets the top row.
        int px = tileX ? (int)cellsX : 4096, py = tileY ? (int)cellsY : 4096;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float n = Fbm(x * cellsX / width, y * cellsY / height, px, py, seed);
                bmp.SetPixel(x, y, colour(n));
            }
        }

        return bmp;
    }
}

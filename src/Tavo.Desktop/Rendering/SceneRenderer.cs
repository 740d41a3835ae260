using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tavo.Engine;
using Tavo.Engine.UI;
using EngineColor = Tavo.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using NumericsVector2 = System.Numerics.Vector2;

namespace Tavo.Desktop.Rendering;

/// <summary>
/// Draws a scene: every active object in hierarchy order (parent before children, siblings by sorting order,
/// ties in creation order), its sprite and then its label. The logical screen's y-up pixels become the
/// window's y-down pixels here and nowhere else.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    // A pressed button darkens while the finger is on it, as a phone button does.
    private const float PressedShade = 0.78f;
    private const float DisabledShade = 0.6f;
    private const float DisabledAlpha = 0.75f;
    private const float ByteMax = 255f;

    // Plain panels (a sprite with a size and a tint but no image) are drawn as rounded cards.
    private const int CardTextureSize = 96;
    private const int CardTextureRadius = 32;
    private const float CardCornerRadius = 22f;

    private const float TextShadowOffset = 0.05f; // of the font size
    private const float TextShadowAlpha = 0.35f;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly TextureCache textures;
    private readonly TextTextureCache texts;
    private readonly List<List<GameObject>> siblingBuffers = [];
    private readonly HashSet<string> reportedFailures = new(StringComparer.Ordinal);
    private readonly ILogSink log;
    private readonly Texture2D card;
    private readonly Texture2D pixel;

    public SceneRenderer(GraphicsDevice device, TextureCache textures, TextTextureCache texts, ILogSink log)
    {
        this.log = log;
        this.device = device;
        this.textures = textures;
        this.texts = texts;
        batch = new SpriteBatch(device);
        card = RoundedCard(device);
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData([XnaColor.White]);
    }

    public static XnaColor BarColor => XnaColor.Black;

    public void Draw(Scene scene, ScreenFit fit)
    {
        device.Viewport = new Viewport(0, 0, fit.WindowWidth, fit.WindowHeight);
        device.Clear(BarColor);
        device.Viewport = new Viewport(fit.Left, fit.Top, fit.Width, fit.Height);

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        DrawLevel(scene.RootObjects, fit, Shade.None, depth: 0);
        batch.End();
        texts.EndFrame();
    }

    private void DrawLevel(IReadOnlyList<GameObject> objects, ScreenFit fit, Shade shade, int depth)
    {
        if (objects.Count == 0) return;
        var ordered = Ordered(objects, depth);
        foreach (var o in ordered)
        {
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var own = shade;
            if (o.GetComponent<Button>() is { Enabled: true } button)
                own = !button.Interactable ? Shade.Disabled : button.IsPressed ? Shade.Pressed : shade;

            try
            {
                if (o.GetComponent<SpriteRenderer>() is { Enabled: true, Visible: true } renderer)
                {
                    if (renderer.Sprite is { Length: > 0 } sprite) DrawSprite(o, renderer, sprite, fit, own);
                    else if (renderer.Size != NumericsVector2.Zero) DrawCard(o, renderer, fit, own);
                }
                if (o.GetComponent<Label>() is { Enabled: true, Visible: true } label && !string.IsNullOrEmpty(label.Text))
                    DrawLabel(o, label, fit, own);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One object that cannot be drawn must not take the frame, or the game, with it.
                if (reportedFailures.Add($"{o.Name}: {e.Message}"))
                    log.Write(LogLevel.Error, $"Drawing: {o.Name} cannot be drawn: {e}");
            }

            DrawLevel(o.Children, fit, own, depth + 1);
        }
    }

    /// <summary>Siblings by sorting order, keeping creation order among equals (a stable insertion sort).</summary>
    private List<GameObject> Ordered(IReadOnlyList<GameObject> objects, int depth)
    {
        while (siblingBuffers.Count <= depth) siblingBuffers.Add([]);
        var list = siblingBuffers[depth];
        list.Clear();
        foreach (var o in objects)
        {
            int i = list.Count;
            while (i > 0 && list[i - 1].SortingOrder > o.SortingOrder) i--;
            list.Insert(i, o);
        }
        return list;
    }

    private void DrawSprite(GameObject o, SpriteRenderer renderer, string sprite, ScreenFit fit, Shade shade)
    {
        var texture = textures.Get(sprite);
        if (texture is null) return;
        var scale = o.LossyScale;
        var size = renderer.Size == NumericsVector2.Zero ? new NumericsVector2(texture.Width, texture.Height) : renderer.Size;
        float widthPx = size.X * scale.X * fit.Scale, heightPx = size.Y * scale.Y * fit.Scale;
        if (widthPx == 0 || heightPx == 0) return;

        var effects = SpriteEffects.None;
        // A negative scale mirrors, as FlipX does; both together cancel out.
        if (renderer.FlipX ^ (widthPx < 0)) effects |= SpriteEffects.FlipHorizontally;
        if (renderer.FlipY ^ (heightPx < 0)) effects |= SpriteEffects.FlipVertically;

        var pivot = renderer.Pivot;
        float pivotX = (effects & SpriteEffects.FlipHorizontally) != 0 ? 1 - pivot.X : pivot.X;
        float pivotY = (effects & SpriteEffects.FlipVertically) != 0 ? pivot.Y : 1 - pivot.Y;
        var origin = new Vector2(pivotX * texture.Width, pivotY * texture.Height);
        var at = fit.ToArea(o.Position);

        batch.Draw(texture, new Vector2(at.X, at.Y), null, Premultiplied(renderer.Tint, renderer.Alpha, shade),
            -MathHelper.ToRadians(o.WorldRotation), origin,
            new Vector2(Math.Abs(widthPx) / texture.Width, Math.Abs(heightPx) / texture.Height), effects, 0);
    }

    private void DrawCard(GameObject o, SpriteRenderer renderer, ScreenFit fit, Shade shade)
    {
        var scale = o.LossyScale;
        float width = Math.Abs(renderer.Size.X * scale.X) * fit.Scale, height = Math.Abs(renderer.Size.Y * scale.Y) * fit.Scale;
        if (width < 1 || height < 1) return;
        var color = Premultiplied(renderer.Tint, renderer.Alpha, shade);
        var at = fit.ToArea(o.Position);
        float left = at.X - renderer.Pivot.X * width, top = at.Y - (1 - renderer.Pivot.Y) * height;

        if (o.WorldRotation != 0)
        {
            batch.Draw(pixel, new Vector2(at.X, at.Y), null, color, -MathHelper.ToRadians(o.WorldRotation),
                new Vector2(renderer.Pivot.X, 1 - renderer.Pivot.Y), new Vector2(width, height), SpriteEffects.None, 0);
            return;
        }

        // Nine slices: the corners keep their radius whatever the card's size.
        float r = Math.Min(CardCornerRadius * Math.Abs(scale.Y) * fit.Scale, Math.Min(width, height) / 2);
        int c = CardTextureRadius, mid = CardTextureSize - 2 * c;
        float[] xs = [left, left + r, left + width - r, left + width];
        float[] ys = [top, top + r, top + height - r, top + height];
        int[] us = [0, c, c + mid];
        int[] uw = [c, mid, c];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var target = new RectangleF(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                if (target.Width <= 0 || target.Height <= 0) continue;
                var source = new Rectangle(us[col], us[row], uw[col], uw[row]);
                batch.Draw(card, new Vector2(target.X, target.Y), source, color, 0, Vector2.Zero,
                    new Vector2(target.Width / source.Width, target.Height / source.Height), SpriteEffects.None, 0);
            }
        }
    }

    private static Texture2D RoundedCard(GraphicsDevice device)
    {
        var info = new SkiaSharp.SKImageInfo(CardTextureSize, CardTextureSize, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
        using var bitmap = new SkiaSharp.SKBitmap(info);
        using (var canvas = new SkiaSharp.SKCanvas(bitmap))
        using (var paint = new SkiaSharp.SKPaint { Color = SkiaSharp.SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SkiaSharp.SKColors.Transparent);
            canvas.DrawRoundRect(new SkiaSharp.SKRect(0, 0, CardTextureSize, CardTextureSize), CardTextureRadius, CardTextureRadius, paint);
        }
        return TextureUpload.FromBitmap(device, bitmap, mipmaps: false);
    }

    private readonly record struct RectangleF(float X, float Y, float Width, float Height);

    private void DrawLabel(GameObject o, Label label, ScreenFit fit, Shade shade)
    {
        var scale = o.LossyScale;
        float fontPixels = label.FontSize * Math.Abs(scale.Y) * fit.Scale;
        if (fontPixels < 1) return;
        int boxWidth = (int)MathF.Round(Math.Abs(label.Size.X * scale.X) * fit.Scale);
        int boxHeight = (int)MathF.Round(Math.Abs(label.Size.Y * scale.Y) * fit.Scale);
        var (align, vertical) = Alignment(label.Align);
        var texture = texts.Get(new TextKey(label.Text, MathF.Round(fontPixels, 1), label.Bold, align, vertical, boxWidth, boxHeight));

        var at = fit.ToArea(o.Position);
        var origin = new Vector2(texture.Width / 2f, texture.Height / 2f);
        var position = new Vector2(at.X, at.Y);
        // Upright text lands on whole pixels: its texture is already at screen resolution, and filtering
        // it at a half-pixel offset would only blur it.
        if (o.WorldRotation == 0) position = new Vector2(MathF.Round(at.X - origin.X), MathF.Round(at.Y - origin.Y)) + origin;
        float rotation = -MathHelper.ToRadians(o.WorldRotation);
        // A soft drop shadow keeps text readable over the busy backdrop, as arcade titles do.
        float drop = MathF.Max(1f, MathF.Round(TextShadowOffset * fontPixels));
        var shadow = Premultiplied(EngineColor.Black, label.Color.A / ByteMax * TextShadowAlpha, shade);
        batch.Draw(texture, position + new Vector2(0, drop), null, shadow, rotation, origin, 1f, SpriteEffects.None, 0);
        batch.Draw(texture, position, null, Premultiplied(label.Color, 1f, shade), rotation, origin, 1f, SpriteEffects.None, 0);
    }

    /// <summary>The engine's alignment names, read by their words so new upper/middle/lower variants map too.</summary>
    public static (HorizontalAlign, VerticalAlign) Alignment(TextAlign align)
    {
        string name = align.ToString();
        var horizontal = name.Contains("Left", StringComparison.Ordinal) ? HorizontalAlign.Left
            : name.Contains("Right", StringComparison.Ordinal) ? HorizontalAlign.Right
            : HorizontalAlign.Center;
        var vertical = name.Contains("Upper", StringComparison.Ordinal) || name.Contains("Top", StringComparison.Ordinal) ? VerticalAlign.Top
            : name.Contains("Lower", StringComparison.Ordinal) || name.Contains("Bottom", StringComparison.Ordinal) ? VerticalAlign.Bottom
            : VerticalAlign.Middle;
        return (horizontal, vertical);
    }

    private static XnaColor Premultiplied(EngineColor tint, float alpha, Shade shade)
    {
        float a = tint.A / ByteMax * Math.Clamp(alpha, 0f, 1f);
        float light = 1f;
        if (shade == Shade.Pressed) light = PressedShade;
        else if (shade == Shade.Disabled) { light = DisabledShade; a *= DisabledAlpha; }
        return new XnaColor(tint.R / ByteMax * a * light, tint.G / ByteMax * a * light, tint.B / ByteMax * a * light, a);
    }

    public void Dispose()
    {
        card.Dispose();
        pixel.Dispose();
        batch.Dispose();
    }

    private enum Shade { None, Pressed, Disabled }
}

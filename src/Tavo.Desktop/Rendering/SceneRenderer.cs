/*
 * Paints one frame of a scene into the window area that ScreenFit describes. Draw sets the
 * viewport and opens the sprite batch, then DrawLevel walks the tree recursively, drawing each
 * object before its children and handing down the shade of the button around them. The batch, the
 * current scissor rectangle and the per-depth sibling lists are shared state. The batch is open
 * whenever a drawing method runs, and DrawMasked closes and reopens it to change the scissor.
 * Positions go through ScreenFit.ToArea into viewport pixels, while the scissor is kept in window
 * pixels.
 */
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
    /// <summary>
    /// Multiplies the alpha, so a disabled button also turns partly see-through; a pressed one
    /// keeps its alpha.
    /// </summary>
    private const float DisabledAlpha = 0.75f;
    private const float ByteMax = 255f;

    // Plain panels (a sprite with a size and a tint but no image) are drawn as rounded cards.
    private const int CardTextureSize = 96;
    /// <summary>
    /// With a texture of 96, a radius of 32 leaves a middle strip of 32, so the nine source cells
    /// are equal squares.
    /// </summary>
    private const int CardTextureRadius = 32;
    /// <summary>
    /// In logical units: DrawCard multiplies it by the object's vertical scale and the window's
    /// scale.
    /// </summary>
    private const float CardCornerRadius = 22f;

    private const float TextShadowOffset = 0.05f; // of the font size
    private const float TextShadowAlpha = 0.35f;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly TextureCache textures;
    private readonly TextTextureCache texts;
    /// <summary>
    /// One reusable list per tree depth. A level is still being enumerated while its children are
    /// drawn, so the children must use the next list; sharing one would change it during the loop.
    /// </summary>
    private readonly List<List<GameObject>> siblingBuffers = [];
    /// <summary>
    /// Holds name and message pairs already logged, so a failure repeated in each frame is written
    /// once.
    /// </summary>
    private readonly HashSet<string> reportedFailures = new(StringComparer.Ordinal);
    private readonly ILogSink log;
    private readonly Texture2D card;
    /// <summary>
    /// A single white pixel, so a draw's scale is its size in pixels and its tint is its colour.
    /// </summary>
    private readonly Texture2D pixel;
    private readonly UiConfig ui;
    private readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    /// <summary>
    /// The cut now in force, in window pixels. Change it only between batch.End and BeginBatch.
    /// </summary>
    private Rectangle scissor;

    public SceneRenderer(GraphicsDevice device, TextureCache textures, TextTextureCache texts, ILogSink log, UiConfig? ui = null)
    {
        this.log = log;
        this.ui = ui ?? UiConfig.Empty;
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
        // The whole window is cleared first, so the parts outside the fitted area keep the bar
        // colour.
        device.Viewport = new Viewport(0, 0, fit.WindowWidth, fit.WindowHeight);
        device.Clear(BarColor);
        device.Viewport = new Viewport(fit.Left, fit.Top, fit.Width, fit.Height);

        // Everything is cut to the drawn area; masks narrow the cut for what lies beneath them.
        scissor = new Rectangle(fit.Left, fit.Top, fit.Width, fit.Height);
        BeginBatch();
        DrawLevel(scene.RootObjects, fit, Shade.None, depth: 0);
        batch.End();
        // Comes after End because deferred sprites refer to their text textures until End submits
        // them.
        texts.EndFrame();
    }

    private void BeginBatch()
    {
        // The device reads the scissor when sprites are submitted, not when they are queued, so
        // one batch can have only one cut.
        device.ScissorRectangle = scissor;
        // AlphaBlend expects premultiplied colours, which is why tints pass through Premultiplied.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipped);
    }

    private void DrawLevel(IReadOnlyList<GameObject> objects, ScreenFit fit, Shade shade, int depth)
    {
        if (objects.Count == 0) return;
        var ordered = Ordered(objects, depth);
        foreach (var o in ordered)
        {
            // Skips the whole subtree too, since children are reached only further down in this
            // same pass.
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            // A disabled or pressed button replaces the inherited shade for itself and its
            // descendants; any other object passes it on. A pressed button inside a disabled one
            // is therefore drawn as pressed.
            var own = shade;
            if (o.GetComponent<Button>() is { Enabled: true } button)
                own = !button.Interactable ? Shade.Disabled : button.IsPressed ? Shade.Pressed : shade;

            try
            {
                // Drawn before the object's own sprite, so it covers what is already on screen but
                // not the panel itself or its children.
                if (o.GetComponent<Panel>() is { Enabled: true, Dim: { } dim }) DrawDim(dim, fit);
                if (o.GetComponent<SpriteRenderer>() is { Enabled: true, Visible: true } renderer)
                {
                    // A named sprite whose texture is missing draws nothing; the card is only for
                    // objects with no sprite name and a non-zero size.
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

            // Outside the try, so children are still drawn when their parent's own drawing failed.
            if (o.Children.Count == 0) continue;
            if (o.GetComponent<Mask>() is { Enabled: true } mask) DrawMasked(o, mask, fit, own, depth);
            else DrawLevel(o.Children, fit, own, depth + 1);
        }
    }

    /// <summary>The object's descendants cut to its mask's rectangle (within any mask around it).</summary>
    private void DrawMasked(GameObject o, Mask mask, ScreenFit fit, Shade shade, int depth)
    {
        var rect = mask.WorldRect;
        var topLeft = fit.ToArea(new NumericsVector2(rect.Left, rect.Top));
        var bottomRight = fit.ToArea(new NumericsVector2(rect.Right, rect.Bottom));
        // Rounds outwards to whole pixels so that partly covered edge pixels are kept: edges at
        // 10.4 and 20.2 become 10 and 21. The fitted area's offset is added because scissors count
        // from the window's corner, not the viewport's.
        int left = fit.Left + (int)MathF.Floor(topLeft.X), top = fit.Top + (int)MathF.Floor(topLeft.Y);
        int right = fit.Left + (int)MathF.Ceiling(bottomRight.X), bottom = fit.Top + (int)MathF.Ceiling(bottomRight.Y);
        var outer = scissor;
        // Intersecting with the outer cut means a nested mask can only narrow it.
        var inner = Rectangle.Intersect(outer, new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top)));
        // Nothing beneath could show, so the subtree is skipped before the batch is touched.
        if (inner.Width <= 0 || inner.Height <= 0) return;

        // Submits what is queued under the old cut before the scissor changes.
        batch.End();
        scissor = inner;
        BeginBatch();
        try
        {
            DrawLevel(o.Children, fit, shade, depth + 1);
        }
        finally
        {
            // The caller goes on drawing siblings, so it must get back an open batch with the
            // outer cut, even after an exception.
            batch.End();
            scissor = outer;
            BeginBatch();
        }
    }

    /// <summary>
    /// Fills the viewport from its corner whatever the object's position or size, limited only by
    /// the current scissor.
    /// </summary>
    private void DrawDim(EngineColor dim, ScreenFit fit) =>
        batch.Draw(pixel, Vector2.Zero, null, Premultiplied(dim, 1f, Shade.None), 0, Vector2.Zero,
            new Vector2(fit.Width, fit.Height), SpriteEffects.None, 0);

    /// <summary>Siblings by sorting order, keeping creation order among equals (a stable insertion sort).</summary>
    private List<GameObject> Ordered(IReadOnlyList<GameObject> objects, int depth)
    {
        while (siblingBuffers.Count <= depth) siblingBuffers.Add([]);
        var list = siblingBuffers[depth];
        list.Clear();
        foreach (var o in objects)
        {
            // Only strictly greater orders are stepped over, so equals stay in arrival order:
            // A(2), B(1), C(2) gives B, A, C.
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
        // Without an explicit size, one texture pixel counts as one logical unit.
        var size = renderer.Size == NumericsVector2.Zero ? new NumericsVector2(texture.Width, texture.Height) : renderer.Size;
        // The sign is kept here because it decides the mirroring below; the draws use absolute
        // values.
        float widthPx = size.X * scale.X * fit.Scale, heightPx = size.Y * scale.Y * fit.Scale;
        if (widthPx == 0 || heightPx == 0) return;

        var effects = SpriteEffects.None;
        // A negative scale mirrors, as FlipX does; both together cancel out.
        if (renderer.FlipX ^ (widthPx < 0)) effects |= SpriteEffects.FlipHorizontally;
        if (renderer.FlipY ^ (heightPx < 0)) effects |= SpriteEffects.FlipVertically;

        // A slice set on the renderer wins over the one from the UI config. Slicing needs an
        // explicit size and no rotation, since its pieces are placed along the axes; otherwise the
        // image is stretched whole.
        if ((renderer.Slice ?? ui.BorderOf(sprite)) is { } border && renderer.Size != NumericsVector2.Zero && o.WorldRotation == 0)
        {
            var at9 = fit.ToArea(o.Position);
            float w = Math.Abs(widthPx), h = Math.Abs(heightPx);
            // The pivot's Y counts from the bottom while pixels count from the top, hence 1 - Y.
            // With a pivot Y of 0 and a height of 40, the top lies 40 pixels above the object's
            // position.
            float left = at9.X - renderer.Pivot.X * w, top = at9.Y - (1 - renderer.Pivot.Y) * h;
            float unit = Math.Abs(scale.Y) * fit.Scale, unitX = Math.Abs(scale.X) * fit.Scale;
            DrawNineSlice(texture, border, new RectangleF(left, top, w, h), unitX, unit, Premultiplied(renderer.Tint, renderer.Alpha, shade));
            return;
        }

        var pivot = renderer.Pivot;
        // Flipping mirrors the picture inside its rectangle but leaves the origin alone, so the
        // pivot is mirrored too: 0.25 becomes 0.75 and the same point of the picture stays on the
        // object's position.
        float pivotX = (effects & SpriteEffects.FlipHorizontally) != 0 ? 1 - pivot.X : pivot.X;
        float pivotY = (effects & SpriteEffects.FlipVertically) != 0 ? pivot.Y : 1 - pivot.Y;
        var origin = new Vector2(pivotX * texture.Width, pivotY * texture.Height);
        var at = fit.ToArea(o.Position);

        // The origin is in texture pixels, before scaling. The angle is negated because turning
        // runs the other way once y points down.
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
            // A turned card is one plain rectangle without rounded corners. The texture is one
            // pixel in size, so the pivot fractions serve directly as its origin.
            batch.Draw(pixel, new Vector2(at.X, at.Y), null, color, -MathHelper.ToRadians(o.WorldRotation),
                new Vector2(renderer.Pivot.X, 1 - renderer.Pivot.Y), new Vector2(width, height), SpriteEffects.None, 0);
            return;
        }

        // Nine slices: the corners keep their radius whatever the card's size.
        float r = Math.Min(CardCornerRadius * Math.Abs(scale.Y) * fit.Scale, Math.Min(width, height) / 2);
        int c = CardTextureRadius, mid = CardTextureSize - 2 * c;
        // The radius above is capped at half the shorter side so that opposite corners never
        // overlap. For a width of 100 and a radius of 22 the columns start at 0, 22 and 78; at a
        // width of 30 the radius is at most 15 and the middle column vanishes.
        float[] xs = [left, left + r, left + width - r, left + width];
        float[] ys = [top, top + r, top + height - r, top + height];
        int[] us = [0, c, c + mid];
        int[] uw = [c, mid, c];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var target = new RectangleF(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                // Skips middle cells that have shrunk to nothing.
                if (target.Width <= 0 || target.Height <= 0) continue;
                var source = new Rectangle(us[col], us[row], uw[col], uw[row]);
                batch.Draw(card, new Vector2(target.X, target.Y), source, color, 0, Vector2.Zero,
                    new Vector2(target.Width / source.Width, target.Height / source.Height), SpriteEffects.None, 0);
            }
        }
    }

    /// <summary>
    /// An image in nine pieces: corners at their own size (times the object's and the window's scale), edges
    /// stretched along, the centre both ways. Borders wider than the target shrink together so they still meet.
    /// </summary>
    private void DrawNineSlice(Texture2D texture, SliceBorder border, RectangleF target, float unitX, float unitY, XnaColor color)
    {
        // Keeps the borders inside the texture, left and top first: with a width of 20, borders of
        // 15 and 10 become 15 and 5.
        float l = Math.Min(border.Left, texture.Width), r = Math.Min(border.Right, texture.Width - l);
        float t = Math.Min(border.Top, texture.Height), b = Math.Min(border.Bottom, texture.Height - t);
        float dl = l * unitX, dr = r * unitX, dt = t * unitY, db = b * unitY;
        // Scales both borders by one factor to fill the target exactly: 30 and 10 in a width of 20
        // become 15 and 5. Each axis is handled on its own.
        if (dl + dr > target.Width && dl + dr > 0) { float k = target.Width / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > target.Height && dt + db > 0) { float k = target.Height / (dt + db); dt *= k; db *= k; }
        Span<float> xs = [target.X, target.X + dl, target.X + target.Width - dr, target.X + target.Width];
        Span<float> ys = [target.Y, target.Y + dt, target.Y + target.Height - db, target.Y + target.Height];
        Span<float> us = [0, l, texture.Width - r, texture.Width];
        Span<float> vs = [0, t, texture.Height - b, texture.Height];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                // Both edges are rounded and then subtracted, so neighbouring cells share an edge
                // with no gap or overlap in the source.
                int su = (int)MathF.Round(us[col]), sv = (int)MathF.Round(vs[row]);
                int sw = (int)MathF.Round(us[col + 1]) - su, sh = (int)MathF.Round(vs[row + 1]) - sv;
                // The source check also protects the divisions by sw and sh below.
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                batch.Draw(texture, new Vector2(xs[col], ys[row]), new Rectangle(su, sv, sw, sh), color, 0, Vector2.Zero,
                    new Vector2(w / sw, h / sh), SpriteEffects.None, 0);
            }
        }
    }

    private static Texture2D RoundedCard(GraphicsDevice device)
    {
        // Premultiplied pixels match the batch's blend state, and white lets the tint alone set
        // the card's colour.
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

    /// <summary>
    /// Keeps fractions of a pixel, which XNA's integer Rectangle would drop.
    /// </summary>
    private readonly record struct RectangleF(float X, float Y, float Width, float Height);

    private void DrawLabel(GameObject o, Label label, ScreenFit fit, Shade shade)
    {
        var scale = o.LossyScale;
        // The font follows the vertical scale alone, so uneven scaling changes the box's width but
        // does not stretch the letters.
        float unit = Math.Abs(scale.Y) * fit.Scale;
        float fontPixels = label.FontSize * unit;
        if (fontPixels < 1) return;
        int boxWidth = (int)MathF.Round(Math.Abs(label.Size.X * scale.X) * fit.Scale);
        int boxHeight = (int)MathF.Round(Math.Abs(label.Size.Y * scale.Y) * fit.Scale);
        var (align, _) = Alignment(label.Align);
        // An explicit vertical setting wins; any other value falls back to the one read from the
        // label's combined alignment.
        var vertical = label.VerticalAlign switch
        {
            Tavo.Engine.UI.VerticalAlign.Top => VerticalAlign.Top,
            Tavo.Engine.UI.VerticalAlign.Bottom => VerticalAlign.Bottom,
            _ => Alignment(label.Align).Item2,
        };
        float outline = label.OutlineColor is null ? 0 : MathF.Round(Math.Max(0, label.OutlineWidth) * unit, 1);
        // The margin leaves room for the outline plus one pixel: an outline of 2.3 gives 4, and no
        // outline gives 0.
        var style = new TextStyle(label.Overflow, label.LineSpacing, 0, outline > 0 ? (int)MathF.Ceiling(outline) + 1 : 0,
            label.AutoShrink, label.MinFontSize * unit, MathF.Round(label.ScrollX * Math.Abs(scale.X) * fit.Scale));
        // Size is rounded to tenths and the box to whole pixels, so tiny scale changes ask for the
        // same key.
        var key = new TextKey(label.Text, MathF.Round(fontPixels, 1), label.Bold, align, vertical, boxWidth, boxHeight, style);
        var texture = texts.Get(key);
        // Differs from the fill's key only in Outline. The shared margin keeps both texts aligned
        // when drawn at the same position.
        var ring = outline > 0 ? texts.Get(key with { Style = style with { Outline = outline } }) : null;

        var at = fit.ToArea(o.Position);
        // The texture's centre goes on the object's position; alignment acts only inside the
        // texture.
        var origin = new Vector2(texture.Width / 2f, texture.Height / 2f);
        var position = new Vector2(at.X, at.Y);
        // Upright text lands on whole pixels: its texture is already at screen resolution, and filtering
        // it at a half-pixel offset would only blur it.
        bool upright = o.WorldRotation == 0;
        // Rounds the top left corner, not the centre, because an odd size has a half-pixel centre.
        // A width of 101 centred on 200 starts at 149.5, which rounds to 150.
        if (upright) position = new Vector2(MathF.Round(at.X - origin.X), MathF.Round(at.Y - origin.Y)) + origin;
        float rotation = -MathHelper.ToRadians(o.WorldRotation);

        if (label.ShadowColor is { } shadow)
        {
            // At least one pixel, so the shadow still shows at small scales.
            float drop = MathF.Max(1, MathF.Round(Label.ShadowOffset * unit));
            // Painted back to front: shadow, outline, text. The shadow uses the outlined shape
            // when there is one, so it matches the full silhouette.
            batch.Draw(ring ?? texture, position + new Vector2(drop, drop), null, Premultiplied(shadow, 1f, shade), rotation, origin, 1f, SpriteEffects.None, 0);
        }
        if (ring is not null)
            batch.Draw(ring, position, null, Premultiplied(label.OutlineColor!.Value, 1f, shade), rotation, origin, 1f, SpriteEffects.None, 0);
        batch.Draw(texture, position, null, Premultiplied(label.Color, 1f, shade), rotation, origin, 1f, SpriteEffects.None, 0);

        // Only the label that its parent field names as its text gets a caret, and only when
        // upright, because the bar is drawn without rotation. The margin is taken off again to get
        // back to the text box.
        if (upright && o.Parent?.GetComponent<TextInput>() is { } field && field.TextLabel == label && field.CaretVisible)
            DrawCaret(field, label, position - origin + new Vector2(style.Margin, style.Margin), boxWidth > 0 ? boxWidth : texture.Width, texture.Height - 2 * style.Margin, unit, Math.Abs(scale.X) * fit.Scale, shade);
    }

    /// <summary>A thin upright bar at the caret, as tall as a line, inside the field's text box.</summary>
    private void DrawCaret(TextInput field, Label label, Vector2 boxTopLeft, int boxWidth, int boxHeight, float unit, float unitX, Shade shade)
    {
        const float CaretHeight = 1.25f;
        const float CaretWidth = 2f;
        // From logical units to pixels: a caret at 120 scrolled by 100 with a unit of 2 lands 40
        // pixels into the box.
        float x = MathF.Round(boxTopLeft.X + (field.CaretX - field.ScrollOffset) * unitX);
        // Keeps the bar's left edge inside the box when the caret lies beyond the visible text.
        x = Math.Clamp(x, boxTopLeft.X, boxTopLeft.X + boxWidth - 1);
        // A font size of 20 at unit 1 gives 25 pixels; in a box of 40 the bar then starts 7.5
        // pixels down.
        float height = Math.Min(boxHeight, label.FontSize * CaretHeight * unit);
        float y = boxTopLeft.Y + (boxHeight - height) / 2;
        batch.Draw(pixel, new Vector2(x, y), null, Premultiplied(field.TextColor, 1f, shade), 0, Vector2.Zero,
            new Vector2(Math.Max(1, MathF.Round(CaretWidth * unit)), height), SpriteEffects.None, 0);
    }

    /// <summary>The engine's alignment names, read by their words so new upper/middle/lower variants map too.</summary>
    public static (HorizontalAlign, VerticalAlign) Alignment(TextAlign align)
    {
        // A name with none of the words looked for falls back to centre and middle.
        string name = align.ToString();
        var horizontal = name.Contains("Left", StringComparison.Ordinal) ? HorizontalAlign.Left
            : name.Contains("Right", StringComparison.Ordinal) ? HorizontalAlign.Right
            : HorizontalAlign.Center;
        var vertical = name.Contains("Upper", StringComparison.Ordinal) || name.Contains("Top", StringComparison.Ordinal) ? VerticalAlign.Top
            : name.Contains("Lower", StringComparison.Ordinal) || name.Contains("Bottom", StringComparison.Ordinal) ? VerticalAlign.Bottom
            : VerticalAlign.Middle;
        return (horizontal, vertical);
    }

    /// <summary>
    /// Colour channels are multiplied by the final alpha, so lowering alpha must fade them too.
    /// Opaque white when disabled gives an alpha of 0.75 and channels of 0.75 × 0.6 = 0.45.
    /// </summary>
    private static XnaColor Premultiplied(EngineColor tint, float alpha, Shade shade)
    {
        float a = tint.A / ByteMax * Math.Clamp(alpha, 0f, 1f);
        float light = 1f;
        if (shade == Shade.Pressed) light = PressedShade;
        else if (shade == Shade.Disabled) { light = DisabledShade; a *= DisabledAlpha; }
        return new XnaColor(tint.R / ByteMax * a * light, tint.G / ByteMax * a * light, tint.B / ByteMax * a * light, a);
    }

    /// <summary>
    /// Releases only what this class created; the device and both caches were passed in and are
    /// left to their owner.
    /// </summary>
    public void Dispose()
    {
        card.Dispose();
        pixel.Dispose();
        clipped.Dispose();
        batch.Dispose();
    }

    private enum Shade { None, Pressed, Disabled }
}

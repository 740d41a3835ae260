/*
 * Paints a row of metal spikes and the bar that holds them onto a canvas supplied by the caller.
 * Row divides the given area into equal steps, draws each spike as two shaded triangles with a
 * glint and an outline, and lays the bar over their feet. The direction flag only swaps which edge
 * holds the tips and which the bar.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>Shiny metal spikes: a lit left face, a shaded right face, a specular edge and a base bar.</summary>
public static class SpikeArt
{
    private static readonly SKColor FaceLight = new(0xF4, 0xF6, 0xFF);
    private static readonly SKColor FaceMid = new(0xA8, 0xB2, 0xD4);
    private static readonly SKColor FaceDark = new(0x4A, 0x4E, 0x74);
    private static readonly SKColor FaceDeep = new(0x2C, 0x2A, 0x48);

    /// <summary>
    /// With a width of 100 and a count of 5, each step is 20 and the first spike runs from x 0.8 to
    /// 19.2 with its tip at 10. A count of zero draws the bar alone. baseHeight must be less than
    /// the area's height, or the spikes turn inside out.
    /// </summary>
    public static void Row(SKCanvas c, SKRect area, int count, bool pointingUp, float baseHeight, bool barSpansWidth = false)
    {
        float step = area.Width / count;
        float baseY = pointingUp ? area.Bottom - baseHeight : area.Top + baseHeight;
        float tipY = pointingUp ? area.Top : area.Bottom;
        for (int i = 0; i < count; i++)
        {
            float x0 = area.Left + i * step + 0.8f, x1 = area.Left + (i + 1) * step - 0.8f;
            float tipX = (x0 + x1) * 0.5f;
            var tip = new SKPoint(tipX, tipY);
            var bl = new SKPoint(x0, baseY);
            var br = new SKPoint(x1, baseY);
            // The ridge meets the base 6 percent of a step right of the tip, so the lit face is
            // slightly wider than the dark one.
            var mid = new SKPoint(tipX + step * 0.06f, baseY);

            using (var left = Gfx.Linear(new SKPoint(x0, baseY), new SKPoint(tipX, tipY), [FaceMid, FaceLight]))
            using (var leftFace = Gfx.Polygon([tip, bl, mid]))
            {
                c.DrawPath(leftFace, left);
            }

            using (var right = Gfx.Linear(new SKPoint(tipX, tipY), new SKPoint(x1, baseY), [FaceMid, FaceDark, FaceDeep]))
            using (var rightFace = Gfx.Polygon([tip, mid, br]))
            {
                c.DrawPath(rightFace, right);
            }

            // Specular glint running down the lit edge from the tip.
            float gx = tipX - (tipX - x0) * 0.5f, gy = tipY + (baseY - tipY) * 0.5f;
            using (var glint = Gfx.Stroke(Gfx.A(SKColors.White, 0.9f), 1.3f))
            {
                c.DrawLine(tipX - 0.4f, tipY + (pointingUp ? 2f : -2f), gx + 1.4f, gy, glint);
            }

            using var outline = Gfx.Stroke(Pal.Ink, 1.4f);
            using var whole = Gfx.Polygon([tip, bl, br]);
            c.DrawPath(whole, outline);
        }

        // Base bar the spikes are bolted into.
        float left0 = barSpansWidth ? area.Left - 4f : area.Left, right0 = barSpansWidth ? area.Right + 4f : area.Right;
        // The bar reaches 1 px past the base line and is drawn last, so it hides the lower outline
        // of the spikes.
        var bar = pointingUp
            ? new SKRect(left0, baseY - 1f, right0, area.Bottom)
            : new SKRect(left0, area.Top, right0, baseY + 1f);
        using (var metal = Gfx.Linear(new SKPoint(0, bar.Top), new SKPoint(0, bar.Bottom), [new SKColor(0xD8, 0xDE, 0xF2), FaceMid, FaceDark]))
        {
            c.DrawRoundRect(bar, barSpansWidth ? 0f : 2f, barSpansWidth ? 0f : 2f, metal);
        }

        using var barInk = Gfx.Stroke(Pal.Ink, 1.4f);
        if (barSpansWidth)
        {
            // A strip that tiles: edges only along its length, never at its ends.
            c.DrawLine(left0, bar.Top, right0, bar.Top, barInk);
            c.DrawLine(left0, bar.Bottom, right0, bar.Bottom, barInk);
        }
        else
        {
            c.DrawRoundRect(bar, 2f, 2f, barInk);
        }
    }
}

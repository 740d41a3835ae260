/*
 * Draws the settings switch as a 96 by 96 bitmap, in its on or off state. Toggle hands Gfx.Render
 * a callback that paints from back to front inside Gfx.WithDropShadow: the pill-shaped track, its
 * inner shading, the state mark, the track outline and last the knob. The on flag picks the track
 * colours, the mark and the side the knob sits on; the rest of the drawing is shared by both
 * states.
 */
using SkiaSharp;

namespace Tavo.AssetGen.Art;

/// <summary>The on/off switch icons of the settings dialog.</summary>
public static class UiArt
{
    public static SKBitmap Toggle(bool on) => Gfx.Render(96, 96, c =>
    {
        var track = new SKRect(6f, 26f, 90f, 70f);
        // Half of the 44 px height gives a radius of 22, which rounds the rectangle into a pill
        // and also sets how far the knob centre stays from either end.
        float r = track.Height / 2f;
        Gfx.WithDropShadow(c, 0f, 3f, 2.2f, Pal.Shadow, () =>
        {
            SKColor[] colours = on
                ? [new SKColor(0x9C, 0xF7, 0x8E), new SKColor(0x3C, 0xCB, 0x5E), new SKColor(0x1C, 0x8C, 0x48)]
                : [new SKColor(0xC4, 0xC0, 0xD4), new SKColor(0x8C, 0x88, 0xA2), new SKColor(0x5E, 0x5A, 0x74)];
            using (var fill = Gfx.Linear(new SKPoint(0, track.Top), new SKPoint(0, track.Bottom), colours, [0f, 0.5f, 1f]))
            {
                c.DrawRoundRect(track, r, r, fill);
            }

            // Recessed look: a shadow under the top edge of the track.
            c.Save();
            using (var clip = new SKPath())
            {
                clip.AddRoundRect(track, r, r);
                c.ClipPath(clip, SKClipOperation.Intersect, true);
            }

            using (var inset = Gfx.Stroke(new SKColor(0x10, 0x08, 0x20, 0x60), 5f))
            {
                inset.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
                // The rectangle reaches 4 px below the track, so the clip hides nearly all of the
                // bottom stroke while the top stroke still shows as shade.
                c.DrawRoundRect(new SKRect(track.Left, track.Top - 1f, track.Right, track.Bottom + 4f), r, r, inset);
            }

            using (var shine = Gfx.Fill(new SKColor(0xFF, 0xFF, 0xFF, 0x40)))
            {
                c.DrawRoundRect(new SKRect(track.Left + 10f, track.Bottom - 13f, track.Right - 10f, track.Bottom - 6f), 3.5f, 3.5f, shine);
            }

            // The clip has to go before the outline is drawn, because that stroke straddles the
            // track edge and would lose its outer half.
            c.Restore();

            // The mark on the free side: a bar when on, a ring when off.
            using (var mark = Gfx.Stroke(new SKColor(0xFF, 0xFF, 0xFF, on ? (byte)0xE0 : (byte)0xB0), 4f))
            {
                if (on)
                {
                    c.DrawLine(30f, 40f, 30f, 56f, mark);
                }
                else
                {
                    c.DrawCircle(66f, 48f, 7.5f, mark);
                }
            }

            using (var ink = Gfx.Stroke(Pal.Ink, 2.2f))
            {
                c.DrawRoundRect(track, r, r, ink);
            }

            // On puts the knob at x = 68, away from the bar at 30; off puts it at x = 28, away
            // from the ring at 66.
            float kx = on ? track.Right - r : track.Left + r;
            var knobCentre = new SKPoint(kx, track.MidY);
            using (var knobShadow = Gfx.Blurred(new SKColor(0x10, 0x08, 0x20, 0x70), 2.5f))
            {
                c.DrawCircle(kx, track.MidY + 2.5f, r - 3f, knobShadow);
            }

            using (var knob = Gfx.Radial(new SKPoint(kx - 6f, track.MidY - 8f), r * 1.3f, [SKColors.White, new SKColor(0xF2, 0xEE, 0xFA), new SKColor(0xC8, 0xC2, 0xDA)], [0f, 0.55f, 1f]))
            {
                c.DrawCircle(knobCentre, r - 4f, knob);
            }

            using (var knobInk = Gfx.Stroke(Pal.Ink, 2f))
            {
                c.DrawCircle(knobCentre, r - 4f, knobInk);
            }

            using var spec = Gfx.Blurred(Gfx.A(SKColors.White, 0.9f), 1.2f);
            c.DrawOval(kx - 6f, track.MidY - 7f, 5f, 3f, spec);
        });
    });
}

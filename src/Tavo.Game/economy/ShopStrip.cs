using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.Economy;

/// <summary>
/// One horizontally scrolling strip of shop rows. Rows sit one <see cref="pitch"/> apart with the first
/// centred at the left end, so row i is centred when the strip has scrolled i pitches. When the finger lets
/// go and the flick has slowed, the strip eases the nearest row to the middle, where the row scripts pick it
/// as the selected item; the arrows beside the strip ease it one row on.
/// </summary>
public sealed class ShopStrip : Behaviour
{
    /// <summary>Below this speed (px/s) a flick has done its work and the strip settles on a row.</summary>
    public const float SettleSpeed = 240f;

    /// <summary>How quickly the strip eases to its row: the gap shrinks by e every 1 / rate seconds.</summary>
    public const float EaseRate = 12f;

    private const float Arrived = 0.5f;

    public ScrollView? scroll;

    /// <summary>The keys of the rows, in strip order.</summary>
    public List<string> keys = [];

    /// <summary>Distance between row centres, reference px.</summary>
    public float pitch;

    /// <summary>Whether the rows are backgrounds (else characters).</summary>
    public bool backgrounds;

    private int? target;

    /// <summary>The row whose centre is nearest the middle of the strip.</summary>
    public int nearest
    {
        get
        {
            if (scroll is null || keys.Count <= 1)
            {
                return 0;
            }

            // The normalised position includes a jump asked for this frame and not yet applied.
            var last = keys.Count - 1;
            return Math.Clamp((int)MathF.Round(scroll.NormalizedPosition.X * last), 0, last);
        }
    }

    /// <summary>Puts the row of this key in the middle at once.</summary>
    public void centre(string key)
    {
        var i = keys.IndexOf(key);
        if (i >= 0)
        {
            centre(i);
        }
    }

    public void centre(int index)
    {
        if (scroll is null || keys.Count == 0)
        {
            return;
        }

        target = null;
        var i = Math.Clamp(index, 0, keys.Count - 1);
        scroll.NormalizedPosition = new Vector2(keys.Count > 1 ? i / (float)(keys.Count - 1) : 0f, scroll.NormalizedPosition.Y);
    }

    /// <summary>The arrows: ease one row to the left (-1) or right (+1).</summary>
    public void step(int direction)
    {
        target = Math.Clamp((target ?? nearest) + direction, 0, Math.Max(0, keys.Count - 1));
    }

    public void previous() => step(-1);

    public void next() => step(1);

    protected override void Update()
    {
        if (scroll is null || pitch <= 0)
        {
            return;
        }

        if (scroll.IsDragging)
        {
            target = null;
            return;
        }

        if (target is null && MathF.Abs(scroll.Velocity.X) > SettleSpeed)
        {
            return;
        }

        // Settles a jump asked for this frame first, so the gap is measured from where the strip really is.
        scroll.ScrollBy(Vector2.Zero);
        var goal = (target ?? nearest) * pitch;
        var gap = goal - scroll.ScrollOffset.X;
        if (MathF.Abs(gap) <= Arrived)
        {
            if (gap != 0f)
            {
                scroll.ScrollBy(new Vector2(gap, 0));
            }

            target = null;
            return;
        }

        var t = 1f - MathF.Exp(-EaseRate * Time.deltaTime);
        scroll.ScrollBy(new Vector2(gap * t, 0));
    }
}

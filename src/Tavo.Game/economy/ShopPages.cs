using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.Economy;

/// <summary>
/// Shares the shop's scrolling height out between its three pages. The screen sets the height and the
/// top inset each time the shop opens (both follow the screen's height in screen pixels, so the inset is
/// negative on a small window and large on a tall one); the character section is placed from the top of
/// the scrolling area itself, where the shop opens, and the wheel at the very bottom, where the
/// free-spin marker scrolls to.
/// </summary>
internal sealed class ShopPages : Behaviour
{
    /// <summary>The height of each page's contents, reference px; it fits the shop's viewport.</summary>
    public const float SectionHeight = 900f;

    /// <summary>The shop's scrolling height on the 1280-high reference screen.</summary>
    public const float ShopHeight = 4000f;

    private const float Margin = 20f;

    public VerticalLayout? layout;
    public GameObject? characters, backgrounds, wheel;
    public GameObject? characterSection, backgroundSection, wheelSection;

    private float arrangedTop = float.NaN;
    private float arrangedHeight = float.NaN;

    protected override void Update()
    {
        if (layout is not null && (layout.Padding.Top != arrangedTop || layout.Size.Y != arrangedHeight))
        {
            arrange();
        }
    }

    public void arrange()
    {
        if (layout is null || characters is null || backgrounds is null || wheel is null)
        {
            return;
        }

        arrangedTop = layout.Padding.Top;
        arrangedHeight = layout.Size.Y;
        var room = MathF.Max(3 * SectionHeight, arrangedHeight - arrangedTop - layout.Padding.Bottom);
        var share = room / 3f;
        var wheelHeight = room - 2 * share;
        size(characters, share);
        size(backgrounds, share);
        size(wheel, wheelHeight);

        // The character section hangs from the top of the scrolling area whatever the inset, so the shop
        // opens on it; the background section sits in the middle of its page, the wheel at the very bottom.
        place(characterSection, share / 2f + arrangedTop - Margin - SectionHeight / 2f);
        place(backgroundSection, 0f);
        place(wheelSection, -wheelHeight / 2f + Margin + SectionHeight / 2f);
    }

    private static void size(GameObject page, float height)
    {
        if (page.GetComponent<LayoutSize>() is { } s)
        {
            s.Size = new Vector2(s.Size.X, height);
        }
    }

    private static void place(GameObject? section, float y)
    {
        if (section is not null)
        {
            section.LocalPosition = new Vector2(0, y);
        }
    }
}

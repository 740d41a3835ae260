using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.Economy;

/// <summary>
/// Shares the shop's scrolling height out between its three pages. The screen sets the height and the
/// top inset each time the shop opens (both follow the screen's height); the character and background
/// sections sit in the middle of their pages, the wheel at the very bottom where the free-spin marker
/// scrolls to. A negative inset would push the top of the first page out of reach, so the first page
/// grows by it and keeps its section in view.
/// </summary>
internal sealed class ShopPages : Behaviour
{
    /// <summary>The height of each page's contents, reference px; it fits the shop's viewport.</summary>
    public const float SectionHeight = 900f;

    /// <summary>The shop's scrolling height on the 1280-high reference screen.</summary>
    public const float ShopHeight = 4000f;

    private const float WheelMargin = 30f;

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
        var lead = MathF.Max(0f, -arrangedTop);
        var room = MathF.Max(3 * SectionHeight, arrangedHeight - arrangedTop - layout.Padding.Bottom);
        var share = (room - lead) / 3f;
        size(characters, share + lead);
        size(backgrounds, share);
        size(wheel, room - lead - 2 * share);

        // Sections keep their middle at the middle of what can be seen of their page.
        place(characterSection, -lead / 2f);
        place(backgroundSection, 0f);
        var wheelHeight = room - lead - 2 * share;
        place(wheelSection, -wheelHeight / 2f + SectionHeight / 2f + WheelMargin);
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

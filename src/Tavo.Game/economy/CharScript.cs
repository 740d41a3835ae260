using System.Globalization;
using System.Numerics;
using Tavo.Engine;
using Tavo.Game.Session;

namespace Tavo.Game.Economy;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// One character row of the shop strip. The row nearest the middle of the screen is the selected
/// character: it is named, drawn larger, and offered through the one button (use, or buy for its price).
/// </summary>
public sealed class CharScript : Behaviour
{
    /// <summary>Rows closer than this to the screen's middle, in screen pixels, count as centred.</summary>
    public const int SelectionReach = 100;

    public const float SelectedScale = 1.25f;

    public string id = "";
    public IReadOnlyList<int> prices = ShopItems.characterPrices;
    public IReadOnlyList<string> names = ShopItems.characterNames;
    public int price;
    public string blank = "";
    public string diamond = "";

    private GameCode game = null!;
    private UI ui = null!;

    protected override void Awake()
    {
        game = Scene.Get<GameCode>();
        ui = Scene.Get<UI>();
    }

    protected override void Start()
    {
        price = ShopRow.priceOf(id, names, prices);
        blank = "blank";
        diamond = "diamond_ico";
    }

    protected override void Update()
    {
        if (ShopRow.isCentred(gameObject, Scene.ScreenWidth) && game.selectedChar != id)
        {
            game.selectedChar = id;
            if (ui.charName is not null)
            {
                ui.charName.Text = id.ToUpperInvariant();
            }

            if (id == game.equippedChar)
            {
                ui.charSelectButton?.SetActive(false);
            }
            else
            {
                ui.charSelectButton?.SetActive(true);
                if (game.characters.Contains(id))
                {
                    ShopRow.offer(ui.charPrice, ui.charGemIcon, "USE", blank);
                }
                else
                {
                    game.selectedPrice = price;
                    ShopRow.offer(ui.charPrice, ui.charGemIcon, price.ToString(CultureInfo.InvariantCulture), diamond);
                }
            }
        }

        var s = game.selectedChar == id ? SelectedScale : 1f;
        gameObject.LocalScale = new Vector2(s, s);
    }
}

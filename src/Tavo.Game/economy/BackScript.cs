/*
 * Drives one row of the background strip: a row that comes to the middle of the screen takes the
 * selection in the shared GameCode and rewrites the name label, button, price and icon that the
 * rows share in UI. Awake fetches those two objects and Start looks up the price by id, so id must
 * be set before Start runs.
 */
using System.Globalization;
using System.Numerics;
using Tavo.Engine;
using Tavo.Game.Session;

namespace Tavo.Game.Economy;

using UI = Tavo.Game.UI.UI;

/// <summary>One background row of the shop strip: as <see cref="CharScript"/>, with a lock over what is not owned.</summary>
public sealed class BackScript : Behaviour
{
    public const float SelectedScale = 1.2f;

    public string id = "";
    public GameObject? backlock;
    public IReadOnlyList<int> prices = ShopItems.backgroundPrices;
    public IReadOnlyList<string> names = ShopItems.backgroundNames;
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
        var owned = game.backgrounds.Contains(id);
        // The second test lets the block run once per change of selection, not on each frame the
        // row stays centred.
        if (ShopRow.isCentred(gameObject, Scene.ScreenWidth) && game.selectedBack != id)
        {
            game.selectedBack = id;
            Log.Log("Selected Background " + id);
            if (ui.backName is not null)
            {
                ui.backName.Text = id.ToUpperInvariant();
            }

            if (id == game.equippedBack)
            {
                ui.backSelectButton?.SetActive(false);
            }
            else
            {
                ui.backSelectButton?.SetActive(true);
                if (owned)
                {
                    ShopRow.offer(ui.backPrice, ui.backGemIcon, "SELECT", blank);
                }
                else
                {
                    // Written just for a row that is neither equipped nor owned; otherwise the
                    // last unowned row's price stays in place.
                    game.selectedBackPrice = price;
                    ShopRow.offer(ui.backPrice, ui.backGemIcon, price.ToString(CultureInfo.InvariantCulture), diamond);
                }
            }
        }

        // Checked for off-centre rows too. The pattern also covers a missing lock, and an already
        // hidden one is left alone.
        if (owned && backlock is { ActiveSelf: true })
        {
            backlock.SetActive(false);
        }

        var s = game.selectedBack == id ? SelectedScale : 1f;
        gameObject.LocalScale = new Vector2(s, s);
    }
}

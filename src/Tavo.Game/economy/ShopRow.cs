using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.Economy;

/// <summary>What the character and background rows of the shop share.</summary>
internal static class ShopRow
{
    /// <summary>The row's price from the key's position in the price list; 0 for a key the list lacks.</summary>
    public static int priceOf(string id, IReadOnlyList<string> names, IReadOnlyList<int> prices)
    {
        for (var i = 0; i < names.Count && i < prices.Count; i++)
        {
            if (names[i] == id)
            {
                return prices[i];
            }
        }

        return 0;
    }

    /// <summary>Strictly within 100 screen pixels of the middle (the middle halved as a whole number).</summary>
    public static bool isCentred(GameObject row, int screenWidth)
    {
        var middle = screenWidth / 2;
        var x = row.Position.X;
        return x > middle - CharScript.SelectionReach && x < middle + CharScript.SelectionReach;
    }

    public static void offer(Label? text, SpriteRenderer? icon, string caption, string sprite)
    {
        if (text is not null)
        {
            text.Text = caption;
        }

        if (icon is not null)
        {
            icon.Sprite = sprite;
        }
    }
}

using System.Globalization;
using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.Account;

namespace Tavo.Game.Economy;

using GameCode = Tavo.Game.Session.GameCode;
using UI = Tavo.Game.UI.UI;

/// <summary>
/// The cash-out side of the profile screen: the withdrawal request and the account details of the last
/// one, which travel with every account update until the program ends.
/// </summary>
public sealed class UserProfile : Behaviour
{
    /// <summary>The account details of the last withdrawal request made in this process; empty before.</summary>
    public string accountDet = "";

    /// <summary>The PayPal e-mail field of the cash-out screen.</summary>
    public TextInput? accountField;

    /// <summary>A withdrawal button: each passes its own fixed amount.</summary>
    public void withdrawFunds(int amount)
    {
        var fb = Scene.Get<FBHolder>();
        var ui = Scene.Get<UI>();
        var account = accountField?.Text.Trim() ?? "";
        string message;
        if (string.IsNullOrWhiteSpace(fb.userName))
        {
            message = "Log In to access your account funds";
        }
        else if (amount > 0 && fb.myCash >= amount)
        {
            if (account.Length == 0)
            {
                message = ui.strings.withdrwlText3;
            }
            else
            {
                Scene.Get<GameCode>().playSound(GameCode.Sound.Caching);
                accountDet = account;
                fb.recordWithdrawal(amount);
                return;
            }
        }
        else
        {
            message = "You don't have up to " + amount.ToString(CultureInfo.InvariantCulture) + " cash tokens";
        }

        ui.showMessage(message);
    }
}

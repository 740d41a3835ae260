using Tavo.Engine;
using Tavo.Game.Platform;

namespace Tavo.Game.Account;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// The account controller: who is signed in, the wallet counters and the calls that carry the
/// player's state to the online services.
/// </summary>
public sealed class FBHolder : Behaviour
{
    public string userName = "";
    public string userID = "";
    public int gems;
    public int todaysGems;
    public int todaysCash;
    public float myCash;
    public int watched;
    public int gamesPlayed;
    public int rewardDay;

    private GamePlatform platform = null!;

    protected override void Awake() => platform = Scene.Get<GamePlatform>();

    protected override void Start()
    {
        Scene.Get<Session.GameCode>().fb = this;
        gems = 0;
        todaysGems = 0;
        todaysCash = 0;
        myCash = 0;
    }

    /// <summary>The connectivity probe. It stalls the calling frame for as long as the probe takes.</summary>
    public bool CheckForInternetConnection()
    {
        if (platform.Connectivity.Probe())
        {
            return true;
        }

        var ui = Scene.Get<UI>();
        ui.doneLoading = true;
        ui.showMessage("No Internet Connection");
        return false;
    }

    public void updateDatabase()
    {
        Log.Log("Updating account");
        platform.Account.UpdateDatabase();
    }

    public void updateChars()
    {
        Log.Log("Updating assets");
        platform.Account.UpdateChars();
    }
}

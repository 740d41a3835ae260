using Tavo.Engine;
using Tavo.Game.Platform;

namespace Tavo.Game.Account;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// The account controller: who is signed in, the wallet counters and the calls that carry the
/// player's state to the online services. The wallet's own operations are in FBHolder.Wallet.cs.
/// </summary>
public sealed partial class FBHolder : Behaviour
{
    public string userName = "";
    public string userID = "";
    public int watched;
    public int gamesPlayed;
    public int rewardDay;

    /// <summary>Remote switches: the gem leaderboards and the cash-out leaderboard are offered.</summary>
    public bool isGem;
    public bool isCash;

    /// <summary>The device is subscribed to the all-players topic.</summary>
    public bool isNotif;

    /// <summary>The settings screen's notification icon.</summary>
    public Tavo.Engine.SpriteRenderer? notifImage;

    /// <summary>The menu's account-name label.</summary>
    public Tavo.Engine.UI.Label? profileName;

    private GamePlatform platform = null!;

    public FBHolder()
    {
        gemsHolder = new ObscuredInt(reportTamper);
        todaysGemsHolder = new ObscuredInt(reportTamper);
        todaysCashHolder = new ObscuredInt(reportTamper);
        myCashHolder = new ObscuredFloat(reportTamper);
    }

    protected override void Awake() => platform = Scene.Get<GamePlatform>();

    protected override void Start()
    {
        Scene.Get<Session.GameCode>().fb = this;
        gems = 0;
        todaysGems = 0;
        todaysCash = 0;
        myCash = 0;
        if (!string.IsNullOrWhiteSpace(platform.DevelopmentSignIn))
        {
            StartRoutine(developmentSignIn(platform.DevelopmentSignIn));
        }
    }

    /// <summary>
    /// Signs in under a development name once every controller has started: the first sign-in of a new
    /// day, so the daily reward and the day's free spin come as they would for a player.
    /// </summary>
    private IEnumerator<IYield?> developmentSignIn(string name)
    {
        yield return null;
        userName = name.Trim().ToLowerInvariant();
        userID = "dev-" + userName;
        Log.Log("Signed in for development as " + userName);
        Scene.Get<Session.GameCode>().startNewDay();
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

    /// <summary>Shows the notification icon that matches <see cref="isNotif"/>.</summary>
    public void setNotifImage()
    {
        if (notifImage is not null)
        {
            notifImage.Sprite = isNotif ? "on" : "off";
        }
    }

    /// <summary>
    /// The settings screen's notification switch: flips the setting, remembers it under "fcm" and shows
    /// its icon. The push subscription itself follows the setting once the push client is connected.
    /// </summary>
    public void toggleNotifications()
    {
        isNotif = !isNotif;
        platform.Preferences.SetString(Session.LocalPrefs.fcm, isNotif ? "on" : "off");
        Log.Log(isNotif ? "Notifications on" : "Notifications off");
        setNotifImage();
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

        // The characters just sent may raise the rate a gem conversion pays.
        checkChars();
    }
}

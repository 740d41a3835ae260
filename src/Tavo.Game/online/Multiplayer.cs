using Tavo.Engine;
using Tavo.Game.Platform;
using Tavo.Game.Session;

namespace Tavo.Game.Online;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// The competitions controller: the run's connection mode, the shared platform layout and the
/// leaderboard thresholds the end of a run reads.
/// </summary>
public sealed class Multiplayer : Behaviour
{
    public enum Connection
    {
        Offline = 0,
        Host = 1,
        Client = 2,
    }

    public enum State
    {
        Searching = 0,
        Pairing = 1,
        Waiting = 2,
        Playing = 3,
        Finished = 4,
    }

    /// <summary>The run kind in <see cref="type"/>: a single run.</summary>
    public const int Single = 0;

    /// <summary>The run kind in <see cref="type"/>: a tournament run.</summary>
    public const int Royal = 2;

    public UI? ui;
    public int type;
    public Connection connection = Connection.Offline;
    public State state = State.Searching;
    public int oppLife = 3;
    public bool winner;
    public bool restarting;
    public bool winnerSet;
    public bool pending;
    public bool ready;
    public int stake = 100;
    public List<Spawn> objSpawns = [];
    public int spawnIndex;
    public int spawnAmount = 400;
    public int minHighScore;
    public int minGems;
    public int minBid1;
    public int tournamentCount;
    public string tournamentID = "";

    /// <summary>The head-to-head match in progress; cleared when the player leaves for the menu.</summary>
    public string matchID = "";

    private GamePlatform platform = null!;
    private GameCode game = null!;

    protected override void Awake()
    {
        platform = Scene.Get<GamePlatform>();
        game = Scene.Get<GameCode>();
    }

    protected override void Start()
    {
        game.mp = this;
        minHighScore = platform.Preferences.GetInt(LocalPrefs.minHighScore);
        Log.Log("Retreived minHighScore:" + minHighScore);
        minGems = platform.Preferences.GetInt(LocalPrefs.minGems);
        Log.Log("Retreived minGems:" + minGems);
        minBid1 = platform.Preferences.GetInt(LocalPrefs.minBid1);
        Log.Log("Retreived minBid1:" + minBid1);
    }

    public void uploadHighScore()
    {
        Log.Log("Uploading high score");
        platform.Account.UploadHighScore(game.highScore);
    }

    public void uploadTodaysGems()
    {
        Log.Log("Uploading today's gems");
        platform.Account.UploadTodaysGems(game.fb.todaysGems);
    }

    /// <summary>Posts the player's withdrawal total to the cash-out leaderboard.</summary>
    public void uploadCashOut()
    {
        Log.Log("Uploading cash out");
        platform.Account.UploadCashOut(game.fb.cashout);
    }
}

/*
 * Runs a game from start to finish and keeps the player's saved progress. Awake fetches the shared
 * services, Start derives speeds from the screen height and loads the settings, and Update lets
 * tick through about once a second to count, speed up and spawn. A run ends through gameOver,
 * which saves and uploads the results, or pauses in extraLife, after which revive,
 * declineExtraLife or the countdown in tick decides. restartListener begins a new run by way of
 * resetElements. The platform speed is shared with the moving objects, so changing it here changes
 * them too.
 */
using System.Globalization;
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.Account;
using Tavo.Game.Online;
using Tavo.Game.Platform;

namespace Tavo.Game.Session;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// The game controller: the state of the current run, the once-per-second tick, the end, reset and
/// restart of runs, the extra-life offer, the rating bonus and the outside pages. Spawning, sound and
/// the award hand-out are further parts of this class.
/// </summary>
public sealed partial class GameCode : Behaviour
{
    public enum Sound
    {
        Bounce = 0,
        Break = 1,
        Die = 2,
        Life = 3,
        Cash = 4,
        Caching = 5,
        Gem = 6,
        Revive = 7,
        Button = 8,
        Spin = 9,
        SpinEnd = 10,
    }

    public enum GameType
    {
        Bid = 0,
        Normal = 1,
        Target = 2,
        Time = 3,
        Top = 4,
    }

    /// <summary>
    /// What the next rewarded advert pays for; it has to be set before showRewardAd, as the fortune
    /// wheel does with Spin.
    /// </summary>
    public enum RewardMode
    {
        Gems = 0,
        Revive = 1,
        Spin = 2,
    }

    /// <summary>
    /// Prompts and declines are paired by index: one draw in extraLife picks from both, so the two
    /// arrays must stay the same length.
    /// </summary>
    private static readonly string[] extraPrompts = ["one last try?", "second chance?", "the gods favor you"];
    private static readonly string[] extraDeclines = ["no thanks", "nope", "not today"];

    // The run and the player's progress, one copy per game.
    public int score;
    public int highScore;
    public int gamesPlayed;
    /// <summary>
    /// Rating bonus waiting for the next focus event: 0 for none, 1 for a gem payment, 2 for a
    /// message that it was already collected.
    /// </summary>
    public int bonus;
    public int rewardAmount;
    public int rewardType;
    public int dailyRewardAmount;
    public int dailyRewardType;
    public int convAmount;
    public FBHolder fb = null!;
    public int life = 3;
    public int spikeInterval;
    public int healthInterval;
    public int selectedPrice;
    public int selectedBackPrice;
    public bool running;
    public bool adLoaded;
    public bool hasRated;
    public bool surveysShowing;
    /// <summary>
    /// Number of speed steps taken in this run; tick stops at 12.
    /// </summary>
    public int difficulty;
    public int bladeInterval;
    public int bladeStart;
    /// <summary>
    /// Seconds left on the extra-life offer. Only the moment it reaches exactly 0 ends the run, so
    /// zero or a negative value means no offer is open.
    /// </summary>
    public int reviveCounter;
    public float defScrollSpeed;
    public float defPlatformSpeed;
    public Multiplayer mp = null!;
    public GameCode? game;
    public List<GameObject> tournamentItems = [];
    public List<GameObject> historyItems = [];
    public List<GameObject> inviteItems = [];
    public List<GameObject> gameItems = [];
    public List<string> characters = [];
    public List<string> backgrounds = [];
    public RewardMode rewardMode = RewardMode.Gems;
    public GameType gameType = GameType.Normal;
    public string selectedChar = "";
    public string selectedBack = "";
    public string equippedChar = "";
    public string equippedBack = "";
    public string cashDetails = "";
    public string rewardAdID = "";

    // Scene references and per-object state.
    public float lastUpdate;
    public GameObject? platform;
    public GameObject? spikes;
    public GameObject? breakPlatform;
    public GameObject? health;
    public GameObject? blades;
    public GameObject? gameOverPanel;
    public GameObject? restartButt;
    public GameObject? gemObject;
    public GameObject? RewardPanel;
    public Label? scoreText;
    public Label? highscoreText;
    public Button? restart;
    public List<GameObject> leaderboardItems = [];
    public bool isOnline;
    public bool gemEarned;
    public int retryAttempt2;

    /// <summary>The object tagged "Panel" that holds everything that moves in a run.</summary>
    public GameObject? panel;

    private GamePlatform platformServices = null!;
    private PlatformPhysics.Shared platforms = null!;
    private PlayerPhysics.Shared players = null!;

    /// <summary>
    /// Reads mp first, so mp has to be assigned before Start makes its first use of this.
    /// </summary>
    public UI ui => mp.ui ?? Scene.Get<UI>();

    public RunStatistics stats { get; private set; } = null!;

    private IPreferences prefs => platformServices.Preferences;

    private GameSettings settings => platformServices.Settings;

    protected override void Awake()
    {
        platformServices = Scene.Get<GamePlatform>();
        platforms = PlatformPhysics.of(Scene);
        players = PlayerPhysics.of(Scene);
        stats = Scene.Get<RunStatistics>();
        rewardAdID = settings.rewardAdID;
    }

    protected override void Start()
    {
        game = this;
        var h = Scene.ScreenHeight;
        // A screen 1280 high gives a platform speed of about 300 and a scroll speed of 5. Both are
        // kept as defaults because tick multiplies the live values and resetElements has to get
        // back to these.
        defPlatformSpeed = h / 4.26f;
        platforms.speed = defPlatformSpeed;
        defScrollSpeed = h * 0.00390625f;
        ui.scrollSpeed = defScrollSpeed;
        difficulty = 0;
        // Drawn once from 25 to 39, so blades first appear at a score between 100 and 156. A
        // restart keeps the same interval.
        bladeInterval = Random.Range(25, 39);
        bladeStart = 4 * bladeInterval;
        if (RewardPanel is not null)
        {
            var s = Scene.ScreenWidth / 720f;
            RewardPanel.LocalScale = new Vector2(s, s);
        }

        characters.Add("tavo");
        backgrounds.Add("mars");
        equippedChar = prefs.GetString(LocalPrefs.Equipped);
        if (string.IsNullOrWhiteSpace(equippedChar))
        {
            equippedChar = "tavo";
        }

        equippedBack = prefs.GetString(LocalPrefs.Equipped_Back);
        if (string.IsNullOrWhiteSpace(equippedBack))
        {
            equippedBack = "mars";
        }

        setBackIcon();
        restart?.AddListener(restartListener);
        gamesPlayed = prefs.GetInt(LocalPrefs.gamesPlayed);
        hasRated = prefs.GetInt(LocalPrefs.rated) == 1;
        highScore = prefs.GetInt(LocalPrefs.highscore);
        // The switches are stored inverted, with 1 for off, and must be read before startMusic,
        // which checks isMusic.
        isSound = prefs.GetInt(LocalPrefs.sound) != 1;
        isMusic = prefs.GetInt(LocalPrefs.music) != 1;
        startMusic();
    }

    protected override void Update()
    {
        // Checked ahead of the one-second gate, because a key press is reported for a single frame
        // and would mostly be missed behind it.
        if (surveysShowing && Input.GetKeyDown(Key.Escape))
        {
            Log.Log("Closing survey panel");
            surveysShowing = false;
        }

        if (Time.time - lastUpdate < 1.0f)
        {
            return;
        }

        tick();
    }

    /// <summary>
    /// The order matters: the countdown comes before the running check because extraLife stops the
    /// run while its offer is open, and the score goes up before the speed and blade checks that
    /// depend on it. A long frame gives one tick, not several to catch up.
    /// </summary>
    private void tick()
    {
        lastUpdate = Time.time;
        ui.matchTimer--;
        players.invincible--;
        // The run goes on while either side still has a life, so a player who is out can wait for
        // the opponent.
        if (life <= 0 && mp.oppLife <= 0)
        {
            running = false;
        }

        reviveCounter--;
        if (ui.counterText is not null)
        {
            ui.counterText.Text = reviveCounter.ToString(CultureInfo.InvariantCulture);
        }

        // The counter drops before it is tested, so one that starts at 0 goes to -1 and ends
        // nothing.
        if (reviveCounter == 0)
        {
            gameOver();
        }

        if (!running)
        {
            return;
        }

        // A player without lives stops scoring even though the run may go on.
        if (life > 0)
        {
            score++;
            stats.maxScore = Math.Max(stats.maxScore, score);
        }

        // Speeds rise by 6 percent at multiples of 5, at most twelve times, as difficulty passes
        // from 0 to 12. That makes the top speed about 2.01 times the default.
        if (score % 5 == 0 && difficulty <= 11)
        {
            platforms.speed *= 1.06f;
            ui.scrollSpeed *= 1.06f;
            difficulty++;
        }

        spawnBlades();
        spawnBackupPlatform();
    }

    /// <summary>
    /// Call it once per run: every call adds a played game, counts a run in the statistics and may
    /// start an upload. The restart button returns only for the Single type and stays hidden for
    /// others.
    /// </summary>
    public void gameOver()
    {
        ui.extraLifePanel?.SetActive(false);
        gameOverPanel?.SetActive(true);
        running = false;
        restartButt?.SetActive(false);
        if (mp.type == Multiplayer.Royal)
        {
            Log.Log("Tournaments: " + mp.tournamentCount.ToString(CultureInfo.InvariantCulture));
            Log.Log("Tournament: " + mp.tournamentID);
            Log.Log("User: " + fb.userID);
            running = false;
        }
        else if (mp.type == Multiplayer.Single)
        {
            restartButt?.SetActive(true);
        }

        if (ui.gameOverText is not null)
        {
            ui.gameOverText.Text = ui.strings.gameOverText;
        }

        if (scoreText is not null)
        {
            scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        }

        gamesPlayed++;
        prefs.SetInt(LocalPrefs.gamesPlayed, gamesPlayed);
        if (score > highScore)
        {
            highScore = score;
            prefs.SetInt(LocalPrefs.highscore, highScore);
        }

        if (highscoreText is not null)
        {
            highscoreText.Text = highScore.ToString(CultureInfo.InvariantCulture);
        }

        stats.runs++;
        if (!string.IsNullOrEmpty(fb.userName))
        {
            StartRoutine(uploadScores());
        }

        // The account's count decides here, not the local gamesPlayed saved above.
        if (fb.gamesPlayed % 20 == 0 && !hasRated)
        {
            ui.openRatePanel();
        }
    }

    public IEnumerator<IYield?> uploadScores()
    {
        // Saved before the connection check, so the board's minimum is kept even when nothing can
        // be uploaded.
        prefs.SetInt(LocalPrefs.minHighScore, mp.minHighScore);
        if (!fb.CheckForInternetConnection())
        {
            yield break;
        }

        fb.updateDatabase();
        if (highScore > mp.minHighScore)
        {
            mp.uploadHighScore();
        }

        var todays = fb.todaysGems;
        // From 5000 gems on, the total must be backed by activity: 6000 / 40 is 150, so fb.watched
        // or fb.gamesPlayed has to be above 150 for it to be uploaded.
        if (todays > mp.minGems && (todays < 5000 || todays / 40 < fb.watched || todays / 40 < fb.gamesPlayed))
        {
            mp.uploadTodaysGems();
        }

        yield return null;
    }

    /// <summary>
    /// Puts the run back to its starting values, undoing the speed steps of the last one. It leaves
    /// running alone, so the caller has to set that.
    /// </summary>
    public void resetElements()
    {
        life = 3;
        score = 0;
        difficulty = 0;
        platforms.speed = defPlatformSpeed;
        ui.scrollSpeed = defScrollSpeed;
        // Looping over a copy allows gameItems to change while its objects are being destroyed.
        foreach (var item in gameItems.ToArray())
        {
            if (!item.IsDestroyed)
            {
                WorldObjects.destroy(Scene, item);
            }
        }

        gameItems.Clear();
        mp.restarting = false;
        mp.winnerSet = false;
        mp.spawnIndex = 1;
        mp.pending = false;
        ui.isDraw = false;
        gameOverPanel?.SetActive(false);
        ui.updateLife();
    }

    public void restartListener()
    {
        playSound(Sound.Button);
        gameType = GameType.Normal;
        checkIfOnline();
        running = true;
        resetElements();
        // Comes last so that the character returns after the old objects are cleared; it is
        // skipped if there is no live character at this moment.
        character()?.respawn();
    }

    /// <summary>The live character, or null between its removal and its copy's creation.</summary>
    public PlayerPhysics? character()
    {
        foreach (var o in Scene.FindAllWithTag(Tags.Player))
        {
            // A destroyed object may still turn up under the tag, so it is passed over in favour
            // of a live one.
            if (!o.IsDestroyed && o.GetComponent<PlayerPhysics>() is { } p)
            {
                return p;
            }
        }

        return null;
    }

    public void checkIfOnline()
    {
        // With no user signed in and an advert already loaded, the game counts as offline without
        // a connection test. spawnPlatforms then creates no gems.
        if (string.IsNullOrWhiteSpace(fb.userID) && adLoaded)
        {
            isOnline = false;
            return;
        }

        StartRoutine(checkOnline());
    }

    public IEnumerator<IYield?> checkOnline()
    {
        isOnline = fb.CheckForInternetConnection();
        yield return null;
    }

    /// <summary>
    /// Stops the run but leaves tick counting: 5 falls by one a second and gameOver follows at 0,
    /// unless revive or declineExtraLife comes first.
    /// </summary>
    public void extraLife()
    {
        // The upper bound is included in the draw, hence Length - 1; Length itself could run past
        // the end.
        var pick = Random.Range(0, extraPrompts.Length - 1);
        running = false;
        reviveCounter = 5;
        if (ui.counterText is not null)
        {
            ui.counterText.Text = "5";
        }

        ui.extraLifePanel?.SetActive(true);
        if (ui.extraText is not null)
        {
            ui.extraText.Text = extraPrompts[pick];
        }

        if (ui.noText is not null)
        {
            ui.noText.Text = extraDeclines[pick];
        }
    }

    /// <summary>The extra-life panel's decline button: the run ends now instead of at the countdown.</summary>
    public void declineExtraLife()
    {
        playSound(Sound.Button);
        // Moves the counter past 0, so that tick cannot end the same run a second time.
        reviveCounter = -1;
        gameOver();
    }

    public void revive()
    {
        // Cancels the countdown; left running, it would reach 0 and end the run just resumed.
        reviveCounter = -1;
        running = true;
        ui.extraLifePanel?.SetActive(false);
        life++;
        ui.updateLife();
        character()?.respawn();
        ui.showMessage("Extra Life Received!");
    }

    public void rateApp()
    {
        playSound(Sound.Button);
        // Only noted here and settled in OnApplicationFocus. A rating already recorded or a
        // rewardDay above 2 gives 2, which pays nothing.
        bonus = hasRated || fb.rewardDay > 2 ? 2 : 1;
        platformServices.OpenUrl(settings.storeUrl);
    }

    /// <summary>
    /// Settles the bonus that rateApp noted. Clearing it at the end keeps later focus events from
    /// paying again, and the stored rated flag does the same for later sessions.
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (bonus == 1)
        {
            hasRated = true;
            prefs.SetInt(LocalPrefs.rated, 1);
            ui.closeRatePanel();
            giveGem(150, false);
            Log.Log("Rate bonus given");
        }
        else if (bonus == 2)
        {
            ui.closeRatePanel();
            ui.showMessage("Rate Reward already collected");
        }

        bonus = 0;
    }

    public void goToFacebook() => openPage(settings.facebookPage);

    public void goToIG() => openPage(settings.instagramPage);

    public void goToAppPage() => openPage(settings.developerPage);

    public void openPrivacyPolicy() => openPage(settings.privacyPolicyPage);

    public void openT_N_Cs() => openPage(settings.termsPage);

    private void openPage(string address)
    {
        playSound(Sound.Button);
        platformServices.OpenUrl(address);
    }

    public void resetLeaderboard() => clearRows(leaderboardItems);

    public void resetHistory()
    {
        clearRows(historyItems);
        Log.Log("Clearing History");
    }

    public void resetInviteList() => clearRows(inviteItems);

    public void resetTournmentData() => clearRows(tournamentItems);

    /// <summary>
    /// Rows may have been destroyed already, so those are skipped; the list is emptied afterwards
    /// so that no dead rows stay in it.
    /// </summary>
    private void clearRows(List<GameObject> rows)
    {
        foreach (var row in rows)
        {
            if (!row.IsDestroyed)
            {
                Scene.Destroy(row);
            }
        }

        rows.Clear();
    }

    public void updateDatabase() => StartRoutine(accountUpdate(assets: false));

    public void updateChars() => StartRoutine(accountUpdate(assets: true));

    /// <summary>
    /// The flag chooses which account update is sent. Without a connection nothing is sent and no
    /// message is shown.
    /// </summary>
    private IEnumerator<IYield?> accountUpdate(bool assets)
    {
        if (fb.CheckForInternetConnection())
        {
            if (assets)
            {
                fb.updateChars();
            }
            else
            {
                fb.updateDatabase();
            }
        }

        yield return null;
    }
}

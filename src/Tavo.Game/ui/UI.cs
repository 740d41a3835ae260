using System.Globalization;
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.Account;
using Tavo.Game.Online;
using Tavo.Game.Session;

namespace Tavo.Game.UI;

/// <summary>
/// The screen controller: the panels of the one screen, the run display, the background scroll,
/// the run-start animation, the life icons and the short messages to the player.
/// </summary>
public sealed class UI : Behaviour
{
    /// <summary>How long a short message stays on screen, seconds.</summary>
    public const float ToastSeconds = 2.0f;

    public float scrollSpeed;
    public bool doneLoading;
    public int matchTimer = -1;
    public string language = "";

    public SpriteRenderer? img, img2, img3;
    public GameObject? spike, spike2, bottomSpike;
    public SpriteRenderer? life;
    public float y, y2, y3, iy, iy2, iy3;

    public Label? scoreText;
    public Label? counterText, extraText, noText;
    public Label? tutText;
    public Label? gameOverText;
    public Label? menuHeaderText, menuText1, menuText4;
    public Label? awardAmount, claimTextAward;
    public Label? toastText;

    public string[] lifeImages = new string[4];
    public GameObject? border1, border2, border3, border4;
    public bool startingGame, isDraw;
    public Button? single, exit, menu;
    public float spikeY, spike2Y, lifeY, scoreY;

    public GameObject? menuPanel, gameOverPanel, UIPanel, tutorialPanel, settingsDialog,
        extraLifePanel, ratePanel, awardPanel, winnerPanel, loaderPanel, toastPanel;

    public Strings strings = null!;

    private readonly Queue<string> toasts = new();
    private float toastShownAt;
    private GameCode game = null!;
    private FBHolder fb = null!;
    private Multiplayer mp = null!;
    private GamePlatform platform = null!;

    /// <summary>Messages waiting to be shown after the one on screen.</summary>
    public IReadOnlyCollection<string> pendingToasts => toasts;

    protected override void Awake()
    {
        game = Scene.Get<GameCode>();
        fb = Scene.Get<FBHolder>();
        mp = Scene.Get<Multiplayer>();
        platform = Scene.Get<GamePlatform>();
        strings = new Strings(() => language, Log.Log);
    }

    protected override void Start()
    {
        var w = Scene.ScreenWidth;
        var h = Scene.ScreenHeight;
        iy = h / 2;
        iy2 = -(h / 2);
        iy3 = -h - h / 2;
        language = platform.Preferences.GetString(LocalPrefs.language);

        scale(img, w / 98.63f, h / 100f);
        scale(img2, w / 98.63f, h / 100f);
        scale(img3, w / 98.63f, h / 100f);
        scale(bottomSpike, h / 100f, h / 100f);
        scale(border1, h / 1280f, h / 98.46f);
        scale(border2, h / 1280f, h / 98.46f);
        scale(border3, h / 1280f, h / 1280f);
        scale(border4, h / 1280f, h / 1280f);

        if (border1 is not null)
        {
            border1.Position = new Vector2(-0.07f * w, border1.Position.Y);
        }

        if (border2 is not null)
        {
            border2.Position = new Vector2(w + 0.07f * w, border2.Position.Y);
        }

        if (border3 is not null)
        {
            border3.Position = new Vector2(border3.Position.X, h - h / 48);
            if (border4 is not null)
            {
                border4.Position = new Vector2(border3.Position.X, h / 48);
            }
        }

        var imgX = img?.gameObject.Position.X ?? w / 2f;
        place(img, imgX, iy);
        place(img2, imgX, iy2);
        place(img3, imgX, iy3);

        lifeImages[0] = "0life";
        lifeImages[1] = "1life";
        lifeImages[2] = "2life";
        lifeImages[3] = "full_life";

        var panelScale = new Vector2(w / 720f, h / 1280f);
        if (UIPanel is not null)
        {
            UIPanel.LocalScale = panelScale;
        }

        var uniform = new Vector2(w / 720f, w / 720f);
        foreach (var p in new[] { gameOverPanel, menuPanel, tutorialPanel, awardPanel, settingsDialog, extraLifePanel, ratePanel })
        {
            if (p is not null)
            {
                p.LocalScale = uniform;
            }
        }

        spikeY = spike?.Position.Y ?? 0;
        spike2Y = bottomSpike?.Position.Y ?? 0;
        lifeY = life?.gameObject.Position.Y ?? 0;
        scoreY = scoreText?.gameObject.Position.Y ?? 0;
        setMenu();

        single?.AddListener(startSinglePlayer);
        exit?.AddListener(quitGame);
        menu?.AddListener(Menu);

        if (string.IsNullOrWhiteSpace(language))
        {
            language = "english";
        }

        strings.setLanguage();
        mp.ui = this;
        setMenuText();
        updateLife();
    }

    protected override void Update()
    {
        if (doneLoading && loaderPanel is { ActiveSelf: true })
        {
            loaderPanel.SetActive(false);
        }

        if (game.running)
        {
            scroll();
            if (scoreText is not null)
            {
                scoreText.Text = game.score.ToString(CultureInfo.InvariantCulture);
            }
        }

        if (startingGame)
        {
            animateGameAssets();
        }

        showToasts();
    }

    public void setMenu()
    {
        var d = Scene.ScreenHeight / 10;
        move(spike, d);
        move(spike2, d);
        move(bottomSpike, -d);
        move(life?.gameObject, 3 * d);
        move(scoreText?.gameObject, 3 * d);
    }

    public void setMenuText()
    {
        if (menuHeaderText is not null)
        {
            menuHeaderText.Text = strings.menuLabel;
        }

        if (menuText1 is not null)
        {
            menuText1.Text = strings.menuText1;
        }

        if (menuText4 is not null)
        {
            menuText4.Text = strings.menuText4;
        }
    }

    /// <summary>A short message to the player: logged at once, shown for a moment, one after another.</summary>
    public void showMessage(string message)
    {
        Log.Log(message);
        toasts.Enqueue(message);
    }

    public void updateLife()
    {
        if (game.life < 0)
        {
            game.life = 0;
        }

        if (life is not null)
        {
            life.Sprite = lifeImages[Math.Min(game.life, lifeImages.Length - 1)];
        }
    }

    public void scroll()
    {
        if (img is null || img2 is null || img3 is null)
        {
            return;
        }

        y = img.gameObject.Position.Y;
        y2 = img2.gameObject.Position.Y;
        y3 = img3.gameObject.Position.Y;
        var x = img.gameObject.Position.X;
        place(img, x, y + scrollSpeed);
        place(img2, x, y2 + scrollSpeed);
        place(img3, x, y3 + scrollSpeed);
        if (img3.gameObject.Position.Y >= Scene.ScreenHeight / 2)
        {
            place(img, x, iy);
            place(img2, x, iy2);
            place(img3, x, iy3);
        }
    }

    public void animateGameAssets()
    {
        var s = Scene.ScreenHeight / 130;
        if (spike is not null && spike.Position.Y > spikeY)
        {
            move(spike, -s);
        }

        if (spike2 is not null && spike2.Position.Y > spikeY)
        {
            move(spike2, -s);
        }

        if (bottomSpike is not null && bottomSpike.Position.Y < spike2Y)
        {
            move(bottomSpike, s);
        }

        if (life is not null && life.gameObject.Position.Y > lifeY)
        {
            move(life.gameObject, -s);
        }

        var scoreStillMoving = scoreText is not null && scoreText.gameObject.Position.Y > scoreY;
        if (scoreStillMoving)
        {
            move(scoreText!.gameObject, -s);
            return;
        }

        startingGame = false;
        if (mp.connection == Multiplayer.Connection.Offline)
        {
            preStart();
        }
        else
        {
            game.running = true;
        }
    }

    public void startSinglePlayer()
    {
        game.playSound(GameCode.Sound.Button);
        game.gameType = GameCode.GameType.Normal;
        mp.type = Multiplayer.Single;
        mp.connection = Multiplayer.Connection.Offline;
        game.checkIfOnline();
        proceedStartSingle();
    }

    public void proceedStartSingle()
    {
        menuPanel?.SetActive(false);
        UIPanel?.SetActive(true);
        startingGame = true;

        // A character left over from an ended run would otherwise start the new run dead.
        if (game.character() is { isGameOver: true } leftOver)
        {
            leftOver.respawn();
        }
    }

    public void preStart()
    {
        tutorialPanel?.SetActive(true);
        if (tutText is not null)
        {
            tutText.Text = strings.gameTut;
        }
    }

    public void Menu()
    {
        game.playSound(GameCode.Sound.Button);
        UIPanel?.SetActive(false);
        mp.connection = Multiplayer.Connection.Offline;
        mp.type = Multiplayer.Single;
        mp.state = Multiplayer.State.Searching;
        mp.ready = false;
        mp.winner = false;
        mp.stake = 100;
        mp.pending = false;
        game.running = false;
        game.resetElements();
        menuPanel?.SetActive(true);
        setMenuText();
    }

    public void quitGame() => platform.Quit();

    public void openSettings()
    {
        game.playSound(GameCode.Sound.Button);
        game.setSoundIcons();
        settingsDialog?.SetActive(true);
    }

    public void closeSettings()
    {
        game.playSound(GameCode.Sound.Button);
        settingsDialog?.SetActive(false);
    }

    public void openRatePanel() => ratePanel?.SetActive(true);

    public void closeRatePanel()
    {
        game.playSound(GameCode.Sound.Button);
        ratePanel?.SetActive(false);
    }

    public void openAwardPanel()
    {
        if (awardAmount is not null)
        {
            awardAmount.Text = "+ " + game.rewardAmount.ToString(CultureInfo.InvariantCulture);
        }

        awardPanel?.SetActive(true);
        if (claimTextAward is not null)
        {
            claimTextAward.Text = strings.claimText;
        }
    }

    /// <summary>Shows the equipped background's two halves on the three scrolling copies.</summary>
    public void setBackIcon()
    {
        var back = "backgrounds/" + game.equippedBack;
        if (img is not null)
        {
            img.Sprite = back;
        }

        if (img2 is not null)
        {
            img2.Sprite = back + "_b";
        }

        if (img3 is not null)
        {
            img3.Sprite = back;
        }
    }

    private void showToasts()
    {
        if (toastPanel is null || toastText is null)
        {
            toasts.Clear();
            return;
        }

        if (toastPanel.ActiveSelf && Time.time - toastShownAt < ToastSeconds)
        {
            return;
        }

        if (toasts.TryDequeue(out var next))
        {
            toastText.Text = next;
            toastShownAt = Time.time;
            toastPanel.SetActive(true);
        }
        else if (toastPanel.ActiveSelf)
        {
            toastPanel.SetActive(false);
        }
    }

    private static void scale(Component? c, float x, float y) => scale(c?.gameObject, x, y);

    private static void scale(GameObject? o, float x, float y)
    {
        if (o is not null)
        {
            o.LocalScale = new Vector2(x, y);
        }
    }

    private static void place(SpriteRenderer? r, float x, float y)
    {
        if (r is not null)
        {
            r.gameObject.Position = new Vector2(x, y);
        }
    }

    private static void move(GameObject? o, float dy)
    {
        if (o is not null)
        {
            o.Position += new Vector2(0, dy);
        }
    }
}

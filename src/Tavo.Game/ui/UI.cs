using System.Globalization;
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.Account;
using Tavo.Game.Online;
using Tavo.Game.Session;

namespace Tavo.Game.UI;

/// <summary>
/// The screen controller: every panel of the one screen and the labels, images and buttons in them;
/// the start-up that fits the screen to the device and picks the language, the frame routine (wallet
/// labels, loading overlay, background scroll, run-start animation, shop auto-scroll), the menu and
/// panel handlers, and the short messages to the player.
/// </summary>
public sealed partial class UI : Behaviour
{
    /// <summary>How long a short message stays on screen, seconds.</summary>
    public const float ToastSeconds = 2.0f;

    /// <summary>The app's own version times ten.</summary>
    public const float AppVersion = 34f;

    // Shared values.
    public float scrollSpeed;
    public float version = AppVersion;
    public bool doneLoading;
    public bool isRoyal;
    public bool isNew;
    public int index;
    public int matchTimer = -1;
    public string language = "";

    // Images.
    public SpriteRenderer? img, img2, img3;
    public GameObject? spike, spike2, bottomSpike;
    public SpriteRenderer? life, p1life, p2life, p1Ready, p2Ready, loading, awardIcon, charGemIcon, backGemIcon, langImage;
    public SpriteRenderer? winner1Photo, winner2Photo, winner3Photo;

    // Positions.
    public float y, y2, y3, iy, iy2, iy3;

    public TextInput? accountText;

    // Labels.
    public Label? scoreText, scoreText2;
    public Label? stakeText, statusText, internetText, BottomPanelText, p1Name, p2Name, stakeText2, winningsText, info1, info2,
        p1GameName, p2GameName;
    public Label? counterText, extraText, noText;
    public Label? royalListHeader;
    public Label? cashText, cashText2, gemText, gemText2;
    public Label? awardAmount;
    public Label? charName, backName, charPrice, backPrice;
    public Label? lbText, lbText2;
    public Label? verText;
    public Label? winnerTitle, winner1Name, winner2Name, winner3Name, winner1Prize, winner2Prize, winner3Prize;
    public Label? tutText;
    public Label? menuHeaderText, menuText1, menuText2, menuText3, menuText4;
    public Label? multiMenuText2, multiMenuText3, multiMenuHeaderText;
    public Label? gameOverText;
    public Label? lbSwitchText1, lbSwitchText2, lbSwitchText3, lbInfoText;
    public Label? profileLabel, profileText2, profileText3, profileText4, profileText5, profileText6, profileText7;
    public Label? withdrwlText1, withdrwlText2, withdrwlText3;
    public Label? shopText1, shopText2;
    public Label? claimTextAward, claimTextDaily;
    public Label? backTextProfile, backText1LB, backTextMulti;
    public Label? refIDText, inviteText, invText, invText2, ernMoreText, invFriendsText, earnBackText, convText, preSurveyText;

    /// <summary>The short message on screen (the desktop's stand-in for a platform toast).</summary>
    public Label? toastText;

    // Other references.
    public string[] lifeImages = new string[4];
    public GameObject? platform1, platform2, platform3, platform4;
    public GameObject? p1Profile, p2Profile;
    public GameObject? listViewChild, historyChild, inviteChild;
    public GameObject? leaderboard;
    public GameObject? border1, border2, border3, border4;
    public GameObject? charSelectButton, backSelectButton;
    public GameObject? freeSpinIcon;
    public GameObject? shopView;
    public GameObject? scrollDownButton;
    public Button? menu;
    public bool startingGame, displayingMatchUp, isDraw, oppSpawned, scrollingDown, scrollingUp, photo1Set, photo2Set, photo3Set;
    public Button? single, leaderboardButton, exit, start, plus, minus, cancel, rematch;
    public float spikeY, spike2Y, lifeY, scoreY, platform1Y, platform2Y, platform3Y, platform4Y, p1ProfileX, p2ProfileX,
        p1NameX, p2NameX, stakeY, winningsY, rematchY;

    // The panels, in declaration order.
    public GameObject? BottomPanel, confirmPanel, loaderPanel, menuPanel, gameOverPanel, UIPanel, UIPanel2, historyPanel,
        invitePanel, multiMenuPanel, OneVOnePanel, TournamentPanel, royalListPanel, LeaguePanel, multiPairPanel, tutorialPanel,
        lbSwitchPanel, switch1, switch2, cashPanel, cashPanel2, lbPanel, profilePanel, cashOutPanel, settingsDialog,
        extraLifePanel, ratePanel, awardPanel, shopPanel, languagePanel, infoPanel, infoButton, friendsPanel, earnCashPanel,
        gemAdPanel, updatePanel, expiredPanel, loginDialog, convertGem, surveyDialog, preSurveyDialog, tournamentChild,
        resultPanel, winnerPanel, winner2Panel, winner3Panel, tutorialMainPanel;

    public int[] amounts = [100, 200, 500, 1000, 2000, 5000, 10000, 20000, 50000];
    public GameObject? opponent;
    public GameObject? listView, royalListView;
    public bool isLoading;

    /// <summary>The panel that shows short messages; not a panel of the game's own list.</summary>
    public GameObject? toastPanel;

    /// <summary>The shop's scrolling viewport, whose normalised position the auto-scroll drives.</summary>
    public ScrollView? shopScroll;

    /// <summary>The close button of the language panel, hidden while a first launch waits for a choice.</summary>
    public GameObject? languageClose;

    public Strings strings = null!;

    private readonly Queue<string> toasts = new();
    private float toastShownAt;
    private bool surveyKeyTaken;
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

        // A1, A2.
        iy = h / 2;
        iy2 = -(h / 2);
        iy3 = -h - h / 2;
        language = platform.Preferences.GetString(LocalPrefs.language);

        // A3.
        scale(img, w / 98.63f, h / 100f);
        scale(img2, w / 98.63f, h / 100f);
        scale(img3, w / 98.63f, h / 100f);
        scale(bottomSpike, h / 100f, h / 100f);
        scale(border1, h / 1280f, h / 98.46f);
        scale(border2, h / 1280f, h / 98.46f);
        scale(border3, h / 1280f, h / 1280f);
        scale(border4, h / 1280f, h / 1280f);

        // A4.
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
            border3.Position = new Vector2(border3.Position.X, h - h / 48f);
            if (border4 is not null)
            {
                border4.Position = new Vector2(border3.Position.X, h / 48f);
            }
        }

        // A5, A6.
        var imgX = img?.gameObject.Position.X ?? w / 2f;
        place(img, imgX, iy);
        place(img2, imgX, iy2);
        place(img3, imgX, iy3);
        lifeImages[0] = "0life";
        lifeImages[1] = "1life";
        lifeImages[2] = "2life";
        lifeImages[3] = "full_life";

        // A7. Panels outside the game's list (settings, dialogs of later screens, the toast) take the same width scale.
        var stretched = new Vector2(w / 720f, h / 1280f);
        scale(UIPanel, stretched.X, stretched.Y);
        scale(UIPanel2, stretched.X, stretched.Y);
        foreach (var p in widthScaledPanels())
        {
            scale(p, w / 720f, w / 720f);
        }

        // A8.
        spikeY = spike?.Position.Y ?? 0;
        spike2Y = bottomSpike?.Position.Y ?? 0;
        lifeY = life?.gameObject.Position.Y ?? 0;
        scoreY = scoreText?.gameObject.Position.Y ?? 0;
        platform1Y = 0.95f * h;
        platform2Y = 0.7f * h;
        platform3Y = 0.45f * h;
        platform4Y = 0.2f * h;
        p1ProfileX = p1Profile?.Position.X ?? 0;
        p2ProfileX = p2Profile?.Position.X ?? 0;
        p1NameX = p1Name?.gameObject.Position.X ?? 0;
        p2NameX = p2Name?.gameObject.Position.X ?? 0;
        stakeY = stakeText2?.gameObject.Position.Y ?? 0;
        winningsY = winningsText?.gameObject.Position.Y ?? 0;
        rematchY = rematch?.gameObject.Position.Y ?? 0;

        // A9, A10.
        setMenu();
        single?.AddListener(startSinglePlayer);
        start?.AddListener(startMulti);
        plus?.AddListener(increaseBet);
        minus?.AddListener(reduceBet);
        cancel?.AddListener(Menu);
        rematch?.AddListener(rematchOpponent);
        exit?.AddListener(quitGame);
        menu?.AddListener(Menu);
        leaderboardButton?.AddListener(() => displayLeaderBoard(2));

        // A11: a missing, empty or blank stored key is a first launch.
        if (string.IsNullOrWhiteSpace(language))
        {
            isNew = true;
            language = "english";
            strings.setLanguage();
            openLanguagePanel();
        }
        else
        {
            strings.setLanguage();
        }

        // A12, A13. The storage permissions of A14 are an Android matter: nothing to ask for here.
        mp.ui = this;
        setMenuText();
        if (langImage is not null && Strings.languageKeys.Contains(language))
        {
            langImage.Sprite = language;
        }

        refreshLanguageClose();
        updateLife();
    }

    protected override void Update()
    {
        backKey();

        // D1, the tournament rows, comes with the tournament screens.
        // D2.
        var cash = fb.myCash.ToString(CultureInfo.InvariantCulture);
        var gems = fb.gems.ToString(CultureInfo.InvariantCulture);
        setText(cashText, cash);
        setText(cashText2, cash);
        setText(gemText, gems);
        setText(gemText2, gems);

        // D3.
        if (doneLoading && loaderPanel is { ActiveSelf: true })
        {
            loaderPanel.SetActive(false);
        }

        // D5.
        if (game.running)
        {
            scroll();
            var score = game.score.ToString(CultureInfo.InvariantCulture);
            setText(scoreText, score);
            setText(scoreText2, score);
        }

        // D6. The match-up, rematch, ready-marker and leaderboard-fit steps (D4, D7 to D10) belong to the
        // head-to-head and list screens, which the game does not offer yet.
        if (startingGame)
        {
            animateGameAssets();
        }

        driftDecorativePlatforms();

        // D11.
        if (shopPanel is { ActiveSelf: true })
        {
            shopAutoScroll();
        }

        showToasts();
    }

    protected override void LateUpdate()
    {
        // The game controller reads the back key before this controller every frame: a press that finds the
        // survey panel open is the survey's, and must not also close a dialog.
        surveyKeyTaken = game.surveysShowing;
    }

    /// <summary>B: moves the run display off screen; the run-start animation brings it back.</summary>
    public void setMenu()
    {
        var d = Scene.ScreenHeight / 10;
        move(spike, d);
        move(spike2, d);
        move(bottomSpike, -d);
        move(life?.gameObject, 3 * d);
        move(scoreText?.gameObject, 3 * d);
        var h = Scene.ScreenHeight;
        move(platform1, -h);
        move(platform2, -h);
        move(platform3, -h);
        move(platform4, -h);
    }

    /// <summary>C: the main menu in the current language.</summary>
    public void setMenuText()
    {
        setText(menuHeaderText, strings.menuLabel);
        setText(menuText1, strings.menuText1);
        setText(menuText2, strings.menuText2);
        setText(menuText3, strings.menuText3);
        setText(menuText4, strings.menuText4);
        if (string.IsNullOrWhiteSpace(fb.userName))
        {
            setText(fb.profileName, strings.signInText);
        }
    }

    /// <summary>E: a short message to the player: logged at once, shown for a moment, one after another.</summary>
    public void showMessage(string message)
    {
        Log.Log(message);
        toasts.Enqueue(message);
    }

    /// <summary>F: the life icons, with a negative count clamped (and stored back) to 0.</summary>
    public void updateLife()
    {
        if (game.life < 0)
        {
            game.life = 0;
        }

        var icon = lifeImages[Math.Min(game.life, lifeImages.Length - 1)];
        if (life is not null)
        {
            life.Sprite = icon;
        }

        if (mp.connection != Multiplayer.Connection.Offline)
        {
            if (p1life is not null)
            {
                p1life.Sprite = icon;
            }

            if (p2life is not null)
            {
                p2life.Sprite = lifeImages[Math.Clamp(mp.oppLife, 0, lifeImages.Length - 1)];
            }
        }
    }

    /// <summary>G: the three background copies move up and loop over two screen heights.</summary>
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

    /// <summary>H: one step of the run-start animation.</summary>
    public void animateGameAssets()
    {
        var h = Scene.ScreenHeight;
        var s = h / 130;
        var p = h / 45;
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

        var scoreWasAbove = scoreText is not null && scoreText.gameObject.Position.Y > scoreY;
        if (scoreWasAbove)
        {
            move(scoreText!.gameObject, -s);
        }

        if (decorativePlatformsExist())
        {
            riseTo(platform1!, platform1Y, p);
            riseTo(platform2!, platform2Y, p);
            riseTo(platform3!, platform3Y, p);
            riseTo(platform4!, platform4Y, p);
            if (platform4!.Position.Y < platform4Y)
            {
                return;
            }
        }
        else if (scoreWasAbove)
        {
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

    /// <summary>Shows the equipped background's two halves on the three scrolling copies (the shop's rule).</summary>
    public void setBackIcon() => game.setBackIcon();

    /// <summary>The shop's automatic scroll (D11): fast until near the end, then fine steps to it.</summary>
    private void shopAutoScroll()
    {
        if (shopScroll is null)
        {
            return;
        }

        var p = shopScroll.NormalizedPosition.Y;
        var before = p;
        if (scrollingDown)
        {
            if (p > 0.05f)
            {
                p -= 0.05f;
            }
            else if (p > 0)
            {
                p -= 0.01f;
            }
            else
            {
                scrollingDown = false;
            }
        }

        if (scrollingUp)
        {
            if (p < 0.95f)
            {
                p += 0.05f;
            }
            else if (p < 1)
            {
                p += 0.01f;
            }
            else
            {
                scrollingUp = false;
            }
        }

        if (p != before)
        {
            shopScroll.NormalizedPosition = new Vector2(shopScroll.NormalizedPosition.X, p);
        }

        scrollDownButton?.SetActive(p > 0.5f);
    }

    /// <summary>
    /// The decorative platforms stand in the play field as the run begins; once it is live they rise with
    /// the world and leave at the top, as a real platform would.
    /// </summary>
    private void driftDecorativePlatforms()
    {
        if (!game.running || startingGame)
        {
            return;
        }

        var rise = PlatformPhysics.of(Scene).speed * Time.deltaTime;
        foreach (var o in new[] { platform1, platform2, platform3, platform4 })
        {
            if (o is { ActiveSelf: true })
            {
                move(o, rise);
                if (o.Position.Y > Scene.ScreenHeight + 40f)
                {
                    o.SetActive(false);
                }
            }
        }
    }

    private bool decorativePlatformsExist() =>
        platform1 is { ActiveSelf: true } && platform2 is { ActiveSelf: true } && platform3 is { ActiveSelf: true }
        && platform4 is { ActiveSelf: true };

    private static void riseTo(GameObject o, float rest, float step)
    {
        if (o.Position.Y < rest)
        {
            move(o, step);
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

    private IEnumerable<GameObject?> widthScaledPanels() =>
    [
        gameOverPanel, menuPanel, multiMenuPanel, multiPairPanel, tutorialPanel, lbPanel, OneVOnePanel, TournamentPanel,
        LeaguePanel, loaderPanel, profilePanel, cashOutPanel, awardPanel, updatePanel, shopPanel, languagePanel,
        tutorialMainPanel, friendsPanel, expiredPanel, loginDialog, royalListPanel, resultPanel,
        // Not in the game's own list, scaled the same way so every dialog shares the one type scale.
        BottomPanel, confirmPanel, historyPanel, invitePanel, lbSwitchPanel, settingsDialog, extraLifePanel, ratePanel,
        infoPanel, earnCashPanel, gemAdPanel, surveyDialog, preSurveyDialog, winnerPanel, toastPanel,
    ];

    internal static void setText(Label? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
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

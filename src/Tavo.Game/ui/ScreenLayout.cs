using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.Session;

namespace Tavo.Game.UI;

/// <summary>
/// The panels of the one screen, authored on a 720 x 1280 reference around the screen's centre;
/// the screen controller scales them to the device at its start.
/// </summary>
internal sealed class ScreenLayout(Scene scene, GameObject screen, GameCode game, UI ui)
{
    private const float ReferenceWidth = 720f;
    private const float ReferenceHeight = 1280f;

    private static readonly Color Dim = new(8, 4, 20, 170);
    private static readonly Color CardColor = new(36, 22, 62, 236);
    private static readonly Color ButtonColor = new(255, 138, 46);
    private static readonly Color QuietButton = new(92, 70, 140);
    private static readonly Color Gold = new(255, 214, 90);
    private static readonly Color Soft = new(238, 230, 255);

    public void Build()
    {
        buildRunDisplay();
        buildTutorial();
        buildMenu();
        buildGameOver();
        buildExtraLife();
        buildRate();
        buildAward();
        buildSettings();
        buildToast();
    }

    private GameObject panel(string name, bool active)
    {
        var o = scene.CreateObject(name, screen);
        o.Position = new Vector2(scene.ScreenWidth / 2f, scene.ScreenHeight / 2f);
        o.SetActive(active);
        return o;
    }

    private void buildRunDisplay()
    {
        var p = panel("UIPanel", active: false);
        ui.UIPanel = p;
        var lifeObject = child(p, "life", new Vector2(-200, 560));
        var life = lifeObject.AddComponent<SpriteRenderer>();
        life.Sprite = "full_life";
        life.Size = new Vector2(240, 72);
        ui.life = life;
        ui.scoreText = label(p, "scoreText", new Vector2(200, 560), "0", 64, Gold, bold: true, TextAlign.Right);
        ui.scoreText.Size = new Vector2(260, 100);
    }

    private void buildTutorial()
    {
        var p = panel("tutorialPanel", active: false);
        ui.tutorialPanel = p;
        ui.tutText = label(p, "tutText", new Vector2(0, -120), "", 40, Soft, bold: true);
        label(p, "left", new Vector2(-250, -220), "<", 90, Gold, bold: true);
        label(p, "right", new Vector2(250, -220), ">", 90, Gold, bold: true);
    }

    private void buildMenu()
    {
        var p = panel("menuPanel", active: true);
        ui.menuPanel = p;
        backdrop(p);
        label(p, "title", new Vector2(0, 330), "TAVO", 140, Gold, bold: true);
        ui.menuHeaderText = label(p, "menuHeaderText", new Vector2(0, 190), "", 36, Soft, bold: false);
        var play = button(p, "Play", new Vector2(0, 20), new Vector2(380, 96), ButtonColor, out var playText);
        ui.single = play;
        ui.menuText1 = playText;
        var settings = button(p, "settings", new Vector2(0, -110), new Vector2(380, 86), QuietButton, out var settingsText);
        settingsText.Text = "SETTINGS";
        settings.AddListener(ui.openSettings);
        ui.exit = button(p, "exit", new Vector2(0, -230), new Vector2(380, 86), QuietButton, out var exitText);
        ui.menuText4 = exitText;
    }

    private void buildGameOver()
    {
        var p = panel("gameOverPanel", active: false);
        ui.gameOverPanel = p;
        game.gameOverPanel = p;
        backdrop(p);
        card(p, new Vector2(0, 20), new Vector2(580, 660));
        ui.gameOverText = label(p, "gameOverText", new Vector2(0, 270), "", 72, Gold, bold: true);
        label(p, "scoreCaption", new Vector2(0, 160), "SCORE", 30, Soft, bold: false);
        game.scoreText = label(p, "scoreText", new Vector2(0, 95), "0", 80, Soft, bold: true);
        label(p, "bestCaption", new Vector2(0, 5), "BEST", 30, Soft, bold: false);
        game.highscoreText = label(p, "highscoreText", new Vector2(0, -55), "0", 56, Gold, bold: true);
        var restart = button(p, "restartButt", new Vector2(0, -170), new Vector2(340, 90), ButtonColor, out var restartText);
        restartText.Text = "RESTART";
        game.restart = restart;
        game.restartButt = restart.gameObject;
        ui.menu = button(p, "menu", new Vector2(0, -280), new Vector2(340, 80), QuietButton, out var menuText);
        menuText.Text = "MENU";
    }

    private void buildExtraLife()
    {
        var p = panel("extraLifePanel", active: false);
        ui.extraLifePanel = p;
        backdrop(p);
        card(p, new Vector2(0, 20), new Vector2(580, 560));
        ui.extraText = label(p, "extraText", new Vector2(0, 210), "", 48, Gold, bold: true);
        ui.counterText = label(p, "counterText", new Vector2(0, 80), "", 110, Soft, bold: true);
        var accept = button(p, "accept", new Vector2(0, -70), new Vector2(380, 90), ButtonColor, out var acceptText);
        acceptText.Text = "WATCH AD";
        accept.AddListener(game.showExtraLifeAd);
        var no = button(p, "no", new Vector2(0, -180), new Vector2(380, 80), QuietButton, out var noText);
        no.AddListener(game.declineExtraLife);
        ui.noText = noText;
    }

    private void buildRate()
    {
        var p = panel("ratePanel", active: false);
        ui.ratePanel = p;
        card(p, new Vector2(0, -470), new Vector2(640, 170));
        label(p, "rateText", new Vector2(-90, -440), "ENJOYING TAVO?", 32, Soft, bold: true);
        label(p, "rateHint", new Vector2(-90, -495), "Rate it for 150 gems", 26, Gold, bold: false);
        var rate = button(p, "rate", new Vector2(200, -440), new Vector2(170, 64), ButtonColor, out var rateText);
        rateText.Text = "RATE";
        rate.AddListener(game.rateApp);
        var later = button(p, "later", new Vector2(200, -510), new Vector2(170, 54), QuietButton, out var laterText);
        laterText.Text = "LATER";
        later.AddListener(ui.closeRatePanel);
    }

    private void buildAward()
    {
        var p = panel("awardPanel", active: false);
        ui.awardPanel = p;
        backdrop(p);
        card(p, new Vector2(0, 20), new Vector2(520, 520));
        var icon = child(p, "awardIcon", new Vector2(0, 170)).AddComponent<SpriteRenderer>();
        icon.Sprite = "gem";
        icon.Size = new Vector2(112, 112);
        ui.awardAmount = label(p, "awardAmount", new Vector2(0, 30), "", 80, Gold, bold: true);
        var claim = button(p, "claim", new Vector2(0, -130), new Vector2(320, 90), ButtonColor, out var claimText);
        claim.AddListener(game.claim);
        ui.claimTextAward = claimText;
    }

    private void buildSettings()
    {
        var p = panel("settingsDialog", active: false);
        ui.settingsDialog = p;
        backdrop(p);
        card(p, new Vector2(0, 0), new Vector2(560, 480));
        label(p, "settingsTitle", new Vector2(0, 170), "SETTINGS", 48, Gold, bold: true);
        label(p, "soundLabel", new Vector2(-110, 60), "SOUND", 36, Soft, bold: true, TextAlign.Left);
        game.soundIco = toggle(p, "soundIco", new Vector2(150, 60), game.shuffleSound);
        label(p, "musicLabel", new Vector2(-110, -50), "MUSIC", 36, Soft, bold: true, TextAlign.Left);
        game.musicIco = toggle(p, "musicIco", new Vector2(150, -50), game.shuffleMusic);
        var close = button(p, "close", new Vector2(0, -170), new Vector2(300, 80), QuietButton, out var closeText);
        closeText.Text = "CLOSE";
        close.AddListener(ui.closeSettings);
    }

    private void buildToast()
    {
        var p = panel("toastPanel", active: false);
        var s = scene.ScreenWidth / ReferenceWidth;
        p.LocalScale = new Vector2(s, s);
        ui.toastPanel = p;
        card(p, new Vector2(0, -560), new Vector2(640, 76));
        ui.toastText = label(p, "toastText", new Vector2(0, -560), "", 28, Soft, bold: false);
    }

    private SpriteRenderer toggle(GameObject parent, string name, Vector2 at, Action onPress)
    {
        var o = child(parent, name, at);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = "on";
        r.Size = new Vector2(96, 96);
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(110, 110);
        b.AddListener(onPress);
        return r;
    }

    private GameObject child(GameObject parent, string name, Vector2 local)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = local;
        return o;
    }

    private Label label(GameObject parent, string name, Vector2 at, string text, float size, Color color, bool bold,
        TextAlign align = TextAlign.Center)
    {
        var l = child(parent, name, at).AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        l.Align = align;
        l.Size = new Vector2(ReferenceWidth - 80, size * 1.6f);
        return l;
    }

    private Button button(GameObject parent, string name, Vector2 at, Vector2 size, Color color, out Label caption)
    {
        var o = child(parent, name, at);
        var face = o.AddComponent<SpriteRenderer>();
        face.Tint = color;
        face.Size = size;
        var b = o.AddComponent<Button>();
        b.Size = size;
        caption = o.AddComponent<Label>();
        caption.FontSize = size.Y * 0.45f;
        caption.Bold = true;
        caption.Color = Color.White;
        caption.Size = size;
        return b;
    }

    private void backdrop(GameObject parent)
    {
        var r = child(parent, "backdrop", Vector2.Zero).AddComponent<SpriteRenderer>();
        r.Tint = Dim;
        r.Size = new Vector2(ReferenceWidth, ReferenceHeight * 1.5f);
    }

    private void card(GameObject parent, Vector2 at, Vector2 size)
    {
        var r = child(parent, "card", at).AddComponent<SpriteRenderer>();
        r.Tint = CardColor;
        r.Size = size;
    }
}

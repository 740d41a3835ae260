/*
 * Builds the game's panels as scene objects and hands their labels, images and buttons to the UI
 * and GameCode instances, which reach them through those fields afterwards. The caller constructs
 * the layout, then calls Build once, and the order of the calls inside it settles which panel
 * covers which. A typical method makes a root panel, stores it, then adds parts at offsets from
 * the centre, with x growing to the right and y upward. Labels that change during play are kept in
 * fields, while fixed captions are not.
 */
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.Account;
using Tavo.Game.Session;

namespace Tavo.Game.UI;

/// <summary>
/// The panels of the one screen, built in code on the 720 x 1280 reference around the screen's centre;
/// the screen controller scales them to the device at its start. Creation order is draw order: the run
/// display first, then the menus and pages, then dialogs, the tutorial, the loading overlay and the toast
/// on top.
/// </summary>
internal sealed partial class ScreenLayout
{
    private readonly Scene scene;
    private readonly GameObject screen;
    private readonly GameCode game;
    private readonly UI ui;
    private readonly FBHolder fb;
    private readonly ScreenBuilder b;

    /// <summary>
    /// The FBHolder is looked up here, once, so it has to be in the scene before the layout is
    /// created. The panels wait for Build.
    /// </summary>
    public ScreenLayout(Scene scene, GameObject screen, GameCode game, UI ui)
    {
        this.scene = scene;
        this.screen = screen;
        this.game = game;
        this.ui = ui;
        fb = scene.Get<FBHolder>();
        b = new ScreenBuilder(scene, screen);
    }

    /// <summary>
    /// Moving a call changes what is drawn over what. A second run would create another set of
    /// objects and point the fields at it, leaving the first set in the scene with nothing here
    /// referring to it.
    /// </summary>
    public void Build()
    {
        // The platforms go under the parent of ui.img, so that field must be set before Build for
        // them to join the backdrop; otherwise they land on the screen object.
        buildDecorativePlatforms();
        buildRunDisplay();
        buildHeadToHeadDisplay();
        buildTutorialHint();
        buildMenu();
        buildMultiMenu();
        buildOneVOne();
        buildLeague();
        buildTournaments();
        buildRoyalList();
        buildLeaderboard();
        buildProfile();
        buildPairing();
        buildResult();
        buildGameOver();
        buildExtraLife();
        buildShop();
        buildHistory();
        buildFriends();
        buildEarnCash();
        buildCashOut();
        buildInvite();
        buildLbSwitch();
        buildInfo();
        buildSettings();
        buildGemAd();
        buildAward();
        buildRate();
        buildWinner();
        buildConfirm();
        buildSurveys();
        buildUpdate();
        buildExpired();
        buildLogin();
        buildBottomPanel();
        buildTutorial();
        // Made after the tutorial so that it lies on top when both are open.
        // TutorialScript.switchPanel matches this by ignoring the tutorial's buttons while the
        // language panel is active.
        buildLanguage();
        buildLoader();
        buildToast();
    }

    // ---- The run -------------------------------------------------------------------------------

    private void buildDecorativePlatforms()
    {
        // Plain platforms standing in the play field as a run begins, drawn with the backdrop beneath the
        // character; the start-up moves them below the screen and the run-start animation raises them.
        var parent = ui.img?.gameObject.Parent ?? screen;
        var w = scene.ScreenWidth;
        var h = scene.ScreenHeight;
        // Height alone sets the scale, so a platform keeps its proportions on any screen shape. At
        // 1080 x 1920 it is 1.5, which makes the 180 x 36 sprite 270 x 54.
        var s = h / 1280f;
        // Fractions of the screen width, paired by index with the height fractions in ys. On 720 x
        // 1280 the first platform stands at (187.2, 1216).
        float[] xs = [0.26f, 0.74f, 0.3f, 0.7f];
        float[] ys = [0.95f, 0.7f, 0.45f, 0.2f];
        // The count of four is shared by xs, ys, the loop and the ui.platform fields, so another
        // platform needs a change in each.
        var platforms = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var o = scene.CreateObject("platform" + (i + 1), parent);
            o.Position = new Vector2(xs[i] * w, ys[i] * h);
            o.LocalScale = new Vector2(s, s);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = "platform";
            r.Size = new Vector2(180, 36);
            platforms[i] = o;
        }

        (ui.platform1, ui.platform2, ui.platform3, ui.platform4) = (platforms[0], platforms[1], platforms[2], platforms[3]);
    }

    private void buildRunDisplay()
    {
        // Stretched to the screen (width / 720, height / 1280), so its corners stay at the screen's corners.
        var p = b.panel("UIPanel");
        ui.UIPanel = p;
        // The bar's centre is 74 units below the top edge at 640, and its left end at -322 is 38
        // units in from the edge at -360.
        var lifeObject = b.child(p, "life", new Vector2(-222, 566));
        var life = lifeObject.AddComponent<SpriteRenderer>();
        life.Sprite = "full_life";
        life.Size = new Vector2(200, 60);
        ui.life = life;
        ui.scoreText = b.textTo(p, "scoreText", 316, 566, 220, "0", UiStyle.Score, UiStyle.Gold, bold: true);
        // No card lies behind the score, so the outline and shadow are what set it off from the
        // play field.
        ui.scoreText.OutlineColor = UiStyle.DuskDeep;
        ui.scoreText.OutlineWidth = 3f;
        ui.scoreText.ShadowColor = UiStyle.Shadow;
    }

    private void buildHeadToHeadDisplay()
    {
        var p = b.panel("UIPanel2");
        ui.UIPanel2 = p;
        // The two life bars mirror each other about the centre. Their inner ends at -122 and 122
        // leave 244 units for the 200-wide score between them.
        ui.p1life = b.image(p, "p1life", new Vector2(-222, 566), new Vector2(200, 60), "full_life");
        ui.p2life = b.image(p, "p2life", new Vector2(222, 566), new Vector2(200, 60), "full_life");
        ui.p1GameName = b.textFrom(p, "p1GameName", -330, 506, 240, "", UiStyle.Caption, UiStyle.Text, bold: true);
        ui.p2GameName = b.textTo(p, "p2GameName", 330, 506, 240, "", UiStyle.Caption, UiStyle.Text, bold: true);
        ui.scoreText2 = b.text(p, "scoreText2", new Vector2(0, 566), 200, "0", UiStyle.Score, UiStyle.Gold, bold: true);
        ui.menu = b.iconButton(p, "menu", new Vector2(0, 470), UiStyle.Icon("back"), size: 80f);
    }

    private void buildTutorialHint()
    {
        var p = b.panel("tutorialPanel");
        ui.tutorialPanel = p;
        var band = b.card(p, "hintCard", new Vector2(0, -150), new Vector2(620, 170), UiStyle.ToastImage);
        // The hint asks the player to hold a half of the screen, so its card must not catch the
        // touch itself.
        band.RaycastTarget = false;
        ui.tutText = b.text(p, "tutText", new Vector2(0, -150), 520, "", UiStyle.Heading, UiStyle.Text, bold: true, height: 130);
        ui.tutText.ShadowColor = UiStyle.Shadow;
        // The up arrow turned a quarter either way: hold the left or the right half.
        b.image(p, "left", new Vector2(-250, -300), new Vector2(96, 96), UiStyle.Icon("arrow_up")).gameObject.Rotation = 90f;
        b.image(p, "right", new Vector2(250, -300), new Vector2(96, 96), UiStyle.Icon("arrow_up")).gameObject.Rotation = -90f;
    }

    private void buildGameOver()
    {
        var p = b.dialog("gameOverPanel", "", new Vector2(600, 700), onClose: null, out var title, centre: new Vector2(0, 20));
        ui.gameOverPanel = p;
        // UI and GameCode both hold this same panel, so showing or hiding it through one is seen
        // by the other.
        game.gameOverPanel = p;
        ui.gameOverText = title;
        title.FontSize = UiStyle.Title;
        title.gameObject.LocalPosition = new Vector2(0, 290);
        b.text(p, "scoreCaption", new Vector2(0, 190), 400, "SCORE", UiStyle.Caption, UiStyle.Muted, bold: true);
        // Goes to game.scoreText, a different label from the run display's ui.scoreText, so
        // setting one leaves the other unchanged.
        game.scoreText = b.text(p, "scoreText", new Vector2(0, 120), 400, "0", UiStyle.Display, UiStyle.Text, bold: true);
        b.text(p, "bestCaption", new Vector2(0, 30), 400, "BEST", UiStyle.Caption, UiStyle.Muted, bold: true);
        game.highscoreText = b.text(p, "highscoreText", new Vector2(0, -25), 400, "0", UiStyle.Heading, UiStyle.Gold, bold: true);
        var restart = b.iconTextButton(p, "restartButt", new Vector2(0, -145), new Vector2(UiStyle.WideButton, UiStyle.ButtonHeight),
            ButtonKind.Primary, UiStyle.Icon("play"), "RESTART", out _);
        game.restart = restart;
        // Must stay the object of the button in game.restart, since the two fields are two handles
        // on one control.
        game.restartButt = restart.gameObject;
        b.iconTextButton(p, "menuButton", new Vector2(0, -262), new Vector2(UiStyle.WideButton, 92), ButtonKind.Secondary,
            UiStyle.Icon("back"), "MENU", out _, ui.Menu);
    }

    private void buildExtraLife()
    {
        var p = b.dialog("extraLifePanel", "", new Vector2(600, 600), onClose: null, out var title, centre: new Vector2(0, 20));
        ui.extraLifePanel = p;
        ui.extraText = title;
        title.gameObject.LocalPosition = new Vector2(0, 230);
        b.image(p, "heart", new Vector2(0, 120), new Vector2(200, 60), "full_life");
        ui.counterText = b.text(p, "counterText", new Vector2(0, 10), 300, "", 120f, UiStyle.Text, bold: true);
        b.iconTextButton(p, "accept", new Vector2(0, -110), new Vector2(UiStyle.WideButton, UiStyle.ButtonHeight), ButtonKind.Primary,
            "video_ico", "WATCH AD", out _, game.showExtraLifeAd);
        // The label starts empty and is returned through the out parameter, so the button shows no
        // words until ui.noText is given some.
        b.button(p, "no", new Vector2(0, -220), new Vector2(UiStyle.WideButton - 80, 84), ButtonKind.Secondary, "", out var no,
            game.declineExtraLife);
        ui.noText = no;
    }

    // ---- Overlays --------------------------------------------------------------------------------

    private void buildLoader()
    {
        var p = b.panel("loaderPanel", modal: true, dim: UiStyle.LoaderDim);
        ui.loaderPanel = p;
        var spinner = b.image(p, "spinner", new Vector2(0, 20), new Vector2(120, 120), UiStyle.Icon("spin"));
        // The component turns the icon by itself, so nothing else has to drive the animation.
        spinner.gameObject.AddComponent<Spinner>();
        b.text(p, "loadingText", new Vector2(0, -90), 400, "LOADING...", UiStyle.Body, UiStyle.Text, bold: true).ShadowColor = UiStyle.Shadow;
    }

    private void buildToast()
    {
        var p = b.panel("toastPanel");
        ui.toastPanel = p;
        var back = b.card(p, "toastCard", new Vector2(0, -470), new Vector2(620, 96), UiStyle.ToastImage);
        // The card spans y -518 to -422 and overlaps the bottom panel's close button, which
        // reaches up to -478. Taking no raycasts, it lets taps there through.
        back.RaycastTarget = false;
        ui.toastText = b.text(p, "toastText", new Vector2(0, -470), 570, "", UiStyle.Body, UiStyle.Text, bold: true);
    }

    private void buildBottomPanel()
    {
        var p = b.panel("BottomPanel");
        ui.BottomPanel = p;
        b.card(p, "card", new Vector2(0, -520), new Vector2(680, 140));
        // The text runs from -310 to at most 190, short of the close button's left edge at 228.
        ui.BottomPanelText = b.textFrom(p, "BottomPanelText", -310, -520, 500, "", UiStyle.Body, UiStyle.Text);
        b.iconButton(p, "close", new Vector2(270, -520), UiStyle.Icon("close"), ui.closeBottomPanel, size: 84f);
    }

    /// <summary>Turns the loading overlay's icon.</summary>
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Negative turns clockwise, as the tutorial's up arrow points left at +90. A full turn
        /// takes 360 / 300 = 1.2 seconds.
        /// </summary>
        private const float DegreesPerSecond = -300f;

        /// <summary>
        /// Scaling by the frame time keeps the speed equal at any frame rate; at 60 frames a second
        /// each step is 5 degrees.
        /// </summary>
        protected override void Update() => gameObject.Rotation += DegreesPerSecond * Time.deltaTime;
    }
}

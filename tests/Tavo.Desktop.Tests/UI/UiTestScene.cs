/*
 * Builds the assets and the scene that the UI screenshot test draws in a real window. MakeAssets
 * runs first and writes a small assets folder; Build then fills a scene with objects whose panel
 * image refers to it. The test works out which pixels to read from the public constants here, and
 * finds the text field by its object name "field". ClipboardProbe sits on that field and pastes
 * while the window is running, so the captured state includes the paste.
 */
using System.Numerics;
using SkiaSharp;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Desktop.Tests.UI;

/// <summary>
/// One screen of every UI element the desktop draws: shaped labels in the game's eight languages (the Burmese
/// menu label mixes both scripts), styled labels, a nine-sliced panel, a clipped scroll view, a focused text
/// field holding a long text, and a modal dialog with its dim. Built for a 450 x 800 logical screen.
/// </summary>
internal static class UiTestScene
{
    public const int Width = 450;
    public const int Height = 800;
    public const string PanelImage = "ui/panel";

    /// <summary>
    /// Under the dialog's dim these are expected at 185/255 of their value: the backdrop as (17,
    /// 23, 40) and a row as (174, 130, 29).
    /// </summary>
    public static readonly Color Backdrop = new(24, 32, 56);
    public static readonly Color RowColour = new(240, 180, 40);

    // The scroll view's viewport: centre (225, 250), 300 x 120.
    public static readonly Vector2 ViewCentre = new(225, 250);
    /// <summary>
    /// Logical y points up, so in the picture the viewport runs from 800 - 310 = 490 down to 800 -
    /// 190 = 610.
    /// </summary>
    public static readonly Vector2 ViewSize = new(300, 120);

    public static readonly string[] Captions =
    [
        "Main menu", "Menu principal", "Hauptmenü", "Menù principale", "Menu principal", "Menú principal", "Pangunahing menu",
    ];

    /// <summary>An assets folder with the bundled fonts, a panel image with a border entry in ui.json and no animations.</summary>
    public static string MakeAssets(string folder)
    {
        // The asset library is given this folder alone, so the fonts are copied in from the test
        // output.
        string fonts = Path.Combine(folder, "fonts");
        Directory.CreateDirectory(fonts);
        // File.Copy without overwrite throws if the target exists, so the folder must not already
        // hold these fonts.
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "fonts")))
            File.Copy(file, Path.Combine(fonts, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(folder, "animations.json"), "{}");
        // In a $$ string only doubled braces insert a value; the single ones are JSON. Borders of
        // 24 on a 64 px image leave a 16 px centre, from 24 to 40, as drawn below.
        File.WriteAllText(Path.Combine(folder, "ui.json"), $$"""{ "{{PanelImage}}": { "border": [24, 24, 24, 24] } }""");

        // 64 x 64: a white 24 px frame with rounded corners round a translucent blue centre.
        string images = Path.Combine(folder, "images", "ui");
        Directory.CreateDirectory(images);
        using var bitmap = new SKBitmap(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        using (var frame = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var centre = new SKPaint { Color = new SKColor(60, 110, 220, 230), IsAntialias = true })
        {
            // Clearing first keeps the area outside the rounded corners transparent.
            canvas.Clear(SKColors.Transparent);
            canvas.DrawRoundRect(new SKRect(0, 0, 64, 64), 20, 20, frame);
            // This blends over the white already drawn there, so the centre ends up as a lightened
            // blue.
            canvas.DrawRect(new SKRect(24, 24, 40, 40), centre);
        }
        // The canvas is disposed before encoding, so its drawing is finished by then.
        using (var png = File.Create(Path.Combine(images, "panel.png")))
            bitmap.Encode(png, SKEncodedImageFormat.Png, 100);
        return folder;
    }

    public static Scene Build(SceneOptions options)
    {
        var scene = new Scene(options);
        var back = scene.CreateObject("backdrop");
        // A position is an object's centre, so half the screen size makes the backdrop reach every
        // edge.
        back.Position = new Vector2(Width / 2f, Height / 2f);
        back.AddComponent<SpriteRenderer>().Size = new Vector2(Width, Height);
        back.GetComponent<SpriteRenderer>()!.Tint = Backdrop;

        var title = Text(scene, "title", "အဓိက menu", new Vector2(225, 760), 40, new Vector2(420, 60));
        title.Bold = true;
        title.ShadowColor = new Color(0, 0, 0, 200);

        var column = scene.CreateObject("languages");
        column.Position = new Vector2(120, 600);
        var layout = column.AddComponent<VerticalLayout>();
        // The height is 0 because FitContent takes it from the children.
        layout.Size = new Vector2(220, 0);
        layout.FitContent = true;
        layout.Padding = new Insets(8, 4, 8, 4);
        layout.ChildAlign = LayoutAlign.Start;
        for (int i = 0; i < Captions.Length; i++)
        {
            // The layout places its children, so the position passed here is only a placeholder.
            // Naming the column as parent also makes Text add the LayoutSize.
            var caption = Text(scene, $"caption{i}", Captions[i], Vector2.Zero, 18, new Vector2(200, 24), column);
            caption.Align = TextAlign.Left;
        }

        var burmese = Text(scene, "burmese", "ဖန်သားပြင်၏ ဘယ်ဘက် သို့မဟုတ် ညာဘက်ကို ဖိထားပါ", new Vector2(340, 640), 18, new Vector2(200, 110));
        burmese.Color = new Color(255, 240, 200);

        // A vowel sign written before its consonant (ေ) and a consonant stacked under another (န္တ).
        Text(scene, "stacked", "ကျေးဇူး မန္တလေး", new Vector2(340, 560), 22, new Vector2(200, 34)).Color = new Color(200, 255, 220);

        var ellipsis = Text(scene, "ellipsis", "A caption far too long for its little box", new Vector2(340, 520), 18, new Vector2(200, 26));
        ellipsis.Overflow = TextOverflow.Ellipsis;
        var outlined = Text(scene, "outlined", "GAME OVER", new Vector2(340, 480), 30, new Vector2(200, 40));
        outlined.Bold = true;
        outlined.Color = new Color(255, 220, 60);
        outlined.OutlineColor = new Color(120, 20, 20);
        outlined.OutlineWidth = 3;
        var shrunk = Text(scene, "shrunk", "Shrinks to fit its box", new Vector2(340, 440), 30, new Vector2(160, 30));
        shrunk.AutoShrink = true;
        shrunk.Overflow = TextOverflow.Clip;

        var card = scene.CreateObject("card");
        card.Position = new Vector2(120, 420);
        var sprite = card.AddComponent<SpriteRenderer>();
        sprite.Sprite = PanelImage;
        sprite.Size = new Vector2(200, 90);
        Text(scene, "cardText", "Nine slices", Vector2.Zero, 18, new Vector2(180, 30), card).Color = Color.Black;

        var list = scene.CreateObject("list");
        list.Position = ViewCentre;
        var view = list.AddComponent<ScrollView>();
        view.Size = ViewSize;
        // The content is both a child of the list and, further down, the view's Content.
        var content = scene.CreateObject("content", list);
        var rows = content.AddComponent<VerticalLayout>();
        rows.Size = new Vector2(ViewSize.X, 0);
        rows.FitContent = true;
        // Eight rows of 40 and seven gaps of 6 come to 362 px, about three times the 120 px
        // viewport, so there is plenty to clip.
        rows.Spacing = 6;
        view.Content = content;
        for (int i = 0; i < 8; i++)
        {
            var row = scene.CreateObject($"row{i}", content);
            var image = row.AddComponent<SpriteRenderer>();
            // The screenshot test counts row pixels in column 225 - 120 = 105. That lies inside
            // the 280 px row but left of its 200 px text box, so no glyph disturbs the colour.
            image.Size = new Vector2(ViewSize.X - 20, 40);
            image.Tint = RowColour;
            Text(scene, $"rowText{i}", $"Row {i + 1}", Vector2.Zero, 18, new Vector2(200, 30), row).Color = Color.Black;
        }
        // Part way down, so rows are cut at both edges.
        view.NormalizedPosition = new Vector2(0, 0.7f);

        var fieldObject = scene.CreateObject("field");
        fieldObject.Position = new Vector2(225, 120);
        var fieldBack = fieldObject.AddComponent<SpriteRenderer>();
        fieldBack.Size = new Vector2(380, 50);
        fieldBack.Tint = new Color(250, 250, 250);
        var field = fieldObject.AddComponent<TextInput>();
        field.Size = new Vector2(380, 50);
        field.TextColor = new Color(20, 20, 20);
        field.TextLabel!.FontSize = 20;
        // Far wider than the 380 px field: the test expects a scroll of more than 1000 px. The
        // sample mixes Latin, Burmese, an accent and an emoji.
        field.Text = string.Concat(Enumerable.Repeat("paste ဖန်သားပြင် é 👍 ", 400));
        // The test expects the caret at the end of this text, and the later paste to land there.
        field.Focus();
        // The probe looks up the TextInput on its own object, so it has to be added to this one.
        fieldObject.AddComponent<ClipboardProbe>();

        var dialog = scene.CreateObject("dialog");
        dialog.Position = new Vector2(225, 40);
        var panel = dialog.AddComponent<Panel>();
        panel.Modal = true;
        // The screenshot test repeats the alpha of 70 in its own arithmetic, so the two must
        // change together.
        panel.Dim = new Color(0, 0, 0, 70);
        var dialogImage = dialog.AddComponent<SpriteRenderer>();
        dialogImage.Size = new Vector2(300, 50);
        dialogImage.Tint = new Color(80, 200, 120);
        Text(scene, "dialogText", "Modal dialog", Vector2.Zero, 20, new Vector2(280, 40), dialog).Color = Color.Black;
        return scene;
    }

    /// <summary>
    /// The position is relative to the parent, if there is one. A LayoutSize is added only under a
    /// parent with a layout group, so labels on the card, the rows and the dialog keep the position
    /// they are given.
    /// </summary>
    private static Label Text(Scene scene, string name, string text, Vector2 position, float size, Vector2 box, GameObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = position;
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Size = box;
        if (parent?.GetComponent<LayoutGroup>() is not null) o.AddComponent<LayoutSize>().Size = box;
        return label;
    }
}

/// <summary>On its third frame puts a text on the host's clipboard and pastes it into the field beside it.</summary>
internal sealed class ClipboardProbe : Behaviour
{
    public const string Sample = " pasted ဖန်သားပြင်";

    /// <summary>
    /// Stays null until the third frame, so a probe that never ran shows up in the test.
    /// </summary>
    public string? Clipboard { get; private set; }

    protected override void Update()
    {
        // The test runs 20 frames, which leaves the field time to scroll to the pasted text before
        // the capture.
        if (Time.frameCount != 3) return;
        var clipboard = Scene.Get<IClipboard>();
        // The runtime type's name lets the test tell that the window's SDL clipboard was used and
        // not another implementation.
        Clipboard = clipboard.GetType().Name;
        clipboard.SetText(Sample);
        GetComponent<TextInput>()!.Paste();
    }
}

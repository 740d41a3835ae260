using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.UI;

/// <summary>
/// The building blocks of the screen layout, in the one style of <see cref="UiStyle"/>. Positions are
/// local to their parent on the 720 x 1280 reference, (0, 0) at the centre, y up. A label's box is
/// centred on its object, so left- and right-aligned text is placed by its box's edge, never by a
/// box wider than the room it has.
/// </summary>
internal sealed class ScreenBuilder(Scene scene, GameObject screen)
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    private const float LineBox = 1.5f;

    public Scene Scene => scene;

    /// <summary>A panel root at the screen's centre; modal ones dim the screen and take every touch beneath.</summary>
    public GameObject panel(string name, bool active = false, bool modal = false, Color? dim = null, GameObject? parent = null)
    {
        var o = scene.CreateObject(name, parent ?? screen);
        o.Position = new Vector2(scene.ScreenWidth / 2f, scene.ScreenHeight / 2f);
        if (modal || dim is not null)
        {
            var p = o.AddComponent<Panel>();
            p.Modal = modal;
            p.Dim = dim;
        }

        o.SetActive(active);
        return o;
    }

    /// <summary>A page inside a panel (a tutorial page, a sub-dialog): a plain child that is shown or hidden.</summary>
    public GameObject group(GameObject parent, string name, Vector2 at, bool active = true)
    {
        var o = child(parent, name, at);
        o.SetActive(active);
        return o;
    }

    public GameObject child(GameObject parent, string name, Vector2 local)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = local;
        return o;
    }

    /// <summary>A rounded card of the skin's panel; touches on it never reach what lies beneath.</summary>
    public SpriteRenderer card(GameObject parent, string name, Vector2 at, Vector2 size, string sprite = UiStyle.PanelImage)
    {
        var r = child(parent, name, at).AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = size;
        r.RaycastTarget = true;
        return r;
    }

    /// <summary>A flat rounded rectangle in one colour.</summary>
    public SpriteRenderer plate(GameObject parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var r = child(parent, name, at).AddComponent<SpriteRenderer>();
        r.Tint = color;
        r.Size = size;
        return r;
    }

    public SpriteRenderer image(GameObject parent, string name, Vector2 at, Vector2 size, string? sprite)
    {
        var r = child(parent, name, at).AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = size;
        return r;
    }

    /// <summary>Text in a box of the given width centred at a point (one line high unless a height is given).</summary>
    public Label text(GameObject parent, string name, Vector2 at, float width, string text, float size,
        Color? color = null, bool bold = false, TextAlign align = TextAlign.Center, float height = 0f)
    {
        var l = child(parent, name, at).AddComponent<Label>();
        style(l, text, size, color ?? UiStyle.Text, bold, align);
        l.Size = new Vector2(width, height > 0 ? height : size * LineBox);
        if (height <= 0)
        {
            l.Overflow = TextOverflow.Ellipsis;
            l.AutoShrink = true;
            l.MinFontSize = Math.Min(size, UiStyle.Caption);
        }

        return l;
    }

    /// <summary>Left-aligned text whose box starts at <paramref name="left"/>.</summary>
    public Label textFrom(GameObject parent, string name, float left, float y, float width, string text, float size,
        Color? color = null, bool bold = false) =>
        this.text(parent, name, new Vector2(left + width / 2f, y), width, text, size, color, bold, TextAlign.Left);

    /// <summary>Right-aligned text whose box ends at <paramref name="right"/>.</summary>
    public Label textTo(GameObject parent, string name, float right, float y, float width, string text, float size,
        Color? color = null, bool bold = false) =>
        this.text(parent, name, new Vector2(right - width / 2f, y), width, text, size, color, bold, TextAlign.Right);

    /// <summary>A button of the skin with its caption on it.</summary>
    public Button button(GameObject parent, string name, Vector2 at, Vector2 size, ButtonKind kind, string caption,
        out Label label, Action? onClick = null)
    {
        var o = child(parent, name, at);
        var face = o.AddComponent<SpriteRenderer>();
        face.Sprite = kind switch
        {
            ButtonKind.Primary => UiStyle.PrimaryImage,
            ButtonKind.Danger => UiStyle.DangerImage,
            _ => UiStyle.SecondaryImage,
        };
        face.Size = size;
        var b = o.AddComponent<Button>();
        b.Size = size;
        label = o.AddComponent<Label>();
        style(label, caption, Math.Min(UiStyle.ButtonText, size.Y * 0.4f), UiStyle.Text, bold: true, TextAlign.Center);
        label.Size = new Vector2(size.X - 36f, size.Y - 12f);
        label.Overflow = TextOverflow.Ellipsis;
        label.AutoShrink = true;
        label.MinFontSize = UiStyle.Caption * 0.8f;
        if (onClick is not null)
        {
            b.AddListener(onClick);
        }

        return b;
    }

    public Button button(GameObject parent, string name, Vector2 at, Vector2 size, ButtonKind kind, string caption,
        Action? onClick = null) => button(parent, name, at, size, kind, caption, out _, onClick);

    /// <summary>A button with an icon and a caption beside it (menu entries).</summary>
    public Button iconTextButton(GameObject parent, string name, Vector2 at, Vector2 size, ButtonKind kind, string icon,
        string caption, out Label label, Action? onClick = null)
    {
        var b = button(parent, name, at, size, kind, caption, out label, onClick);
        var iconObject = image(b.gameObject, name + "Icon", new Vector2(-size.X / 2f + 24f + UiStyle.IconSize / 2f, 0),
            new Vector2(UiStyle.IconSize, UiStyle.IconSize), icon);
        iconObject.Tint = UiStyle.Text;
        label.Size = new Vector2(size.X - 2 * (UiStyle.IconSize + 40f), size.Y - 12f);
        return b;
    }

    /// <summary>A round icon button: an icon on a small secondary face, or a bare icon when <paramref name="face"/> is false.</summary>
    public Button iconButton(GameObject parent, string name, Vector2 at, string icon, Action? onClick = null,
        float size = UiStyle.IconButton, bool face = true, ButtonKind kind = ButtonKind.Secondary)
    {
        var o = child(parent, name, at);
        if (face)
        {
            var back = o.AddComponent<SpriteRenderer>();
            back.Sprite = kind == ButtonKind.Primary ? UiStyle.PrimaryImage : UiStyle.SecondaryImage;
            back.Size = new Vector2(size, size);
        }

        var b = o.AddComponent<Button>();
        b.Size = new Vector2(size, size);
        image(o, name + "Icon", Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), icon);
        if (onClick is not null)
        {
            b.AddListener(onClick);
        }

        return b;
    }

    /// <summary>
    /// A modal dialog: a dimmed screen, a card, a title and a close button in the card's corner.
    /// The card's top edge is at <c>size.Y / 2</c> around <paramref name="centre"/>.
    /// </summary>
    public GameObject dialog(string name, string title, Vector2 size, Action? onClose, out Label titleLabel,
        Vector2 centre = default, bool active = false)
    {
        var p = panel(name, active, modal: true, dim: UiStyle.ModalDim);
        card(p, "card", centre, size);
        var top = centre.Y + size.Y / 2f;
        titleLabel = text(p, name + "Title", new Vector2(centre.X, top - 70f), size.X - 2 * (UiStyle.IconButton + 20f),
            title, UiStyle.Heading, UiStyle.Gold, bold: true);
        titleLabel.ShadowColor = UiStyle.Shadow;
        if (onClose is not null)
        {
            iconButton(p, "close", new Vector2(centre.X + size.X / 2f - 62f, top - 62f), UiStyle.Icon("close"), onClose,
                size: 84f);
        }

        return p;
    }

    public GameObject dialog(string name, string title, Vector2 size, Action? onClose, Vector2 centre = default) =>
        dialog(name, title, size, onClose, out _, centre);

    /// <summary>A full-screen page (menus, lists): the dusk ground, a title bar and a back button on its left.</summary>
    public GameObject page(string name, string title, Action? onBack, out Label titleLabel, out Label? backLabel)
    {
        var p = panel(name, modal: true);
        var ground = plate(p, "ground", Vector2.Zero, new Vector2(ReferenceWidth, ReferenceHeight * 2f), UiStyle.Dusk.WithAlpha(0.94f));
        ground.RaycastTarget = true;
        titleLabel = text(p, name + "Title", new Vector2(0, 548), 440, title, UiStyle.Title, UiStyle.Gold, bold: true);
        titleLabel.ShadowColor = UiStyle.Shadow;
        backLabel = null;
        if (onBack is not null)
        {
            button(p, "back", new Vector2(-218, -560), new Vector2(236, 92), ButtonKind.Secondary, "Back", out var back, onBack);
            backLabel = back;
        }

        return p;
    }

    /// <summary>A wallet pill: an icon and an amount on a rounded label background.</summary>
    public Label pill(GameObject parent, string name, Vector2 at, string icon, Color amountColor, float width = 210f)
    {
        var back = card(parent, name, at, new Vector2(width, 68f), UiStyle.PillImage);
        back.RaycastTarget = false;
        image(back.gameObject, name + "Icon", new Vector2(-width / 2f + 38f, 0), new Vector2(48, 48), icon);
        var l = textFrom(back.gameObject, name + "Amount", -width / 2f + 70f, 0, width - 86f, "0", UiStyle.Body, amountColor, bold: true);
        return l;
    }

    /// <summary>A one-line text field on the skin's field image.</summary>
    public TextInput field(GameObject parent, string name, Vector2 at, Vector2 size, string placeholder, out Label label)
    {
        var o = child(parent, name, at);
        var face = o.AddComponent<SpriteRenderer>();
        face.Sprite = UiStyle.FieldImage;
        face.Size = size;
        var own = child(o, name + "Text", Vector2.Zero).AddComponent<Label>();
        var input = o.AddComponent<TextInput>();
        input.Size = size;
        input.Padding = 20f;
        input.Placeholder = placeholder;
        input.PlaceholderColor = UiStyle.Muted.WithAlpha(0.7f);
        input.TextColor = UiStyle.Text;
        // On an active parent the field wakes at once and makes its own label; on an inactive one it takes ours.
        if (input.TextLabel is null)
        {
            input.TextLabel = own;
        }
        else
        {
            scene.Destroy(own.gameObject);
        }

        label = input.TextLabel;
        label.FontSize = UiStyle.Body;
        label.Color = UiStyle.Text;
        return input;
    }

    private static void style(Label l, string text, float size, Color color, bool bold, TextAlign align)
    {
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        l.Align = align;
    }
}

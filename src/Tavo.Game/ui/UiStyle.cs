using Tavo.Engine;

namespace Tavo.Game.UI;

/// <summary>
/// The one visual style of the screen: the game's colours, the type scale and the interface skin's
/// image names. Sizes are reference pixels on the 720-wide layout; panels are scaled by width / 720,
/// so at 450 x 800 a reference pixel is 0.625 screen pixels and <see cref="Body"/> text is 18.75 px.
/// </summary>
internal static class UiStyle
{
    // Type scale (reference px). Caption is the smallest text anywhere: 16.25 px on a 450-wide window.
    public const float Caption = 26f;
    public const float Body = 30f;
    public const float ButtonText = 34f;
    public const float Heading = 40f;
    public const float Title = 52f;
    public const float Display = 76f;
    public const float Score = 72f;

    // Shapes (reference px).
    public const float ButtonHeight = 104f;
    public const float WideButton = 460f;
    public const float IconButton = 96f;
    public const float IconSize = 56f;
    public const float Margin = 40f;
    public const float DialogWidth = 620f;

    // The palette: dusk violet ground, warm orange for action, gold for cash tokens, cyan for gems.
    public static readonly Color Dusk = new(28, 16, 52);
    public static readonly Color DuskDeep = new(14, 8, 30);
    public static readonly Color Card = new(48, 30, 86, 244);
    public static readonly Color CardInner = new(70, 48, 118, 255);
    public static readonly Color Orange = new(255, 138, 46);
    public static readonly Color Indigo = new(92, 76, 176);
    public static readonly Color Teal = new(38, 160, 176);
    public static readonly Color Danger = new(226, 72, 86);
    public static readonly Color Gold = new(255, 208, 72);
    public static readonly Color Cyan = new(84, 226, 255);
    public static readonly Color Text = new(248, 244, 255);
    public static readonly Color Muted = new(200, 188, 232);
    public static readonly Color Shadow = new(10, 4, 24, 200);
    public static readonly Color ModalDim = new(8, 4, 20, 190);
    public static readonly Color LoaderDim = new(8, 4, 20, 120);
    public static readonly Color ToastFace = new(20, 12, 40, 236);

    // The interface skin (nine-sliced where assets/ui.json gives borders).
    public const string PanelImage = "ui/panel";
    public const string PanelLightImage = "ui/panel_light";
    public const string PrimaryImage = "ui/button_primary";
    public const string SecondaryImage = "ui/button_secondary";
    public const string DangerImage = "ui/button_danger";
    public const string PillImage = "ui/pill";
    public const string RowImage = "ui/row";
    public const string FieldImage = "ui/textfield";
    public const string ToastImage = "ui/toast";
    public const string OverlayImage = "ui/overlay";
    public const string Logo = "logo";

    public static string Icon(string name) => "ui/icon_" + name;
}

/// <summary>How a button looks: the orange call to action, the quieter indigo choice, or a warning.</summary>
internal enum ButtonKind
{
    Primary,
    Secondary,
    Danger,
}

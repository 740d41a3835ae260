using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.UI;

/// <summary>The references of a yes/no dialog: whoever opens it sets the text and binds the two buttons.</summary>
public sealed class ConfirmationDialog : Component
{
    public Label? displayText;
    public Button? yesBtn;
    public Button? noBtn;
}

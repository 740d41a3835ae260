using Tavo.Engine.UI;

namespace Tavo.Desktop.Rendering;

/// <summary>Text widths as the renderer will shape them, so a text field's caret lands between the drawn glyphs.</summary>
public sealed class SkiaTextMeasurer(TextLayout layout) : ITextMeasurer
{
    public float Measure(string text, float fontSize, bool bold) =>
        text.Length == 0 || fontSize <= 0 ? 0f : layout.MeasureWidth(text, fontSize, bold);
}

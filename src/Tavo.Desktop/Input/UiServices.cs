using Tavo.Desktop.Rendering;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Desktop.Input;

/// <summary>What the engine's UI asks of the desktop: the system clipboard and real text widths.</summary>
public static class UiServices
{
    public static void Register(Scene scene, TextLayout layout, ILogSink log)
    {
        scene.Register<IClipboard>(DesktopClipboard.Create(log));
        scene.Register<ITextMeasurer>(new SkiaTextMeasurer(layout));
    }
}

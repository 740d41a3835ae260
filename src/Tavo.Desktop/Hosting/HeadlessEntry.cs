using Tavo.Game;

namespace Tavo.Desktop.Hosting;

/// <summary>The headless run: the game's own runner, with no window, GL or sound loaded.</summary>
public static class HeadlessEntry
{
    public static int Run(IReadOnlyList<string> args) => HeadlessRun.Main([.. args], Console.Out);
}

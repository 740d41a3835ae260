using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.Platform;
using Tavo.Game.Session;

namespace Tavo.Game.Tests.Screens;

/// <summary>Screen-level steps on top of the game harness: pressing buttons by name as a player would.</summary>
internal static class ScreenSteps
{
    public static GameHarness Start(string? storedLanguage, int width = GameHarness.Width, int height = GameHarness.Height)
    {
        var prefs = new MemoryPreferences();
        if (storedLanguage is not null)
        {
            prefs.SetString(LocalPrefs.language, storedLanguage);
        }

        return new GameHarness(prefs: prefs, width: width, height: height, firstLaunch: true);
    }

    /// <summary>Taps the centre of the named active button under a panel (the way a finger would, through hit testing).</summary>
    public static void TapButton(this GameHarness h, GameObject? under, string name)
    {
        Assert.NotNull(under);
        var target = under!.GetComponentsInChildren<Button>(includeInactive: false).FirstOrDefault(b => b.gameObject.Name == name);
        Assert.True(target is not null, $"no active button \"{name}\" under {under.Name}");
        h.Host.Tap(target!.gameObject.Position);
    }

    public static void Escape(this GameHarness h) => h.Host.PressKey(Key.Escape);
}

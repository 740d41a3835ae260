using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.Hosting;
using Tavo.Engine.UI;
using Tavo.Game.Session;

namespace Tavo.Game.Headless;

using UI = Tavo.Game.UI.UI;

/// <summary>Plays the game in the headless host through the same touches a player makes.</summary>
public interface IBot
{
    /// <summary>Called once before every frame.</summary>
    void step(HeadlessHost host);
}

/// <summary>Never touches the screen once the run has been started.</summary>
public sealed class IdleBot : IBot
{
    public void step(HeadlessHost host)
    {
    }
}

/// <summary>Taps the screen's buttons for a bot: start a run, dismiss the hint, restart after the end.</summary>
public sealed class RunDriver(HeadlessHost host)
{
    private readonly Queue<Action> script = new();

    /// <summary>Handles the menus; true when it used this frame's input.</summary>
    public bool step()
    {
        if (script.TryDequeue(out var next))
        {
            next();
            return true;
        }

        var scene = host.Scene;
        var ui = scene.Get<UI>();
        var game = scene.Get<GameCode>();
        // A first launch asks for a language and then shows the tutorial before the menu takes touches.
        if (ui.languagePanel is { ActiveSelf: true } && ui.languagePanel.FindChild("english") is { } english)
        {
            return tap(english.Position);
        }

        if (ui.tutorialMainPanel is { ActiveSelf: true }
            && ui.tutorialMainPanel.GetComponent<Tavo.Game.UI.TutorialScript>()?.currentButton() is { } pageButton)
        {
            return tap(pageButton.gameObject.Position);
        }

        if (ui.menuPanel is { ActiveSelf: true } && ui.single is not null)
        {
            return tap(ui.single.gameObject.Position);
        }

        if (ui.tutorialPanel is { ActiveSelf: true })
        {
            return tap(new Vector2(scene.ScreenWidth / 2f, scene.ScreenHeight * 0.4f));
        }

        if (game.gameOverPanel is { ActiveSelf: true } && !game.running)
        {
            if (ui.ratePanel is { ActiveSelf: true } rate && rate.FindChild("later") is { } later)
            {
                return tap(later.Position);
            }

            if (game.restartButt is { ActiveSelf: true } restart)
            {
                return tap(restart.Position);
            }
        }

        return false;
    }

    // Lift any steering finger first, so the tap is a fresh touch that begins and ends on the button.
    private bool tap(Vector2 at)
    {
        host.Release();
        script.Enqueue(() => host.Press(at));
        script.Enqueue(() => { });
        script.Enqueue(host.Release);
        script.Enqueue(() => { });
        return true;
    }
}

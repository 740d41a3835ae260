/*
 * Checks which button receives a tap when panels, masks and other buttons overlap. Each test first
 * places a button over the whole screen, so a tap that nothing above takes or blocks shows up as a
 * click on it. Buttons add their names to a shared list, and the order of that list is the result.
 */
using System.Numerics;
using Tavo.Engine.UI;

namespace Tavo.Engine.Tests.UI;

public sealed class RoutingTests
{
    [Fact]
    public void A_modal_panel_swallows_touches_meant_for_buttons_beneath_it()
    {
        var (scene, host, _) = TestScenes.Create();
        var clicks = new List<string>();
        UiFixtures.Button(scene, "play", new Vector2(360, 640), new Vector2(720, 1280), clicks);
        var dialog = scene.CreateObject("dialog");
        dialog.Position = new Vector2(360, 640);
        var panel = dialog.AddComponent<Panel>();
        panel.Modal = true;
        panel.Dim = new Color(0, 0, 0, 160);
        UiFixtures.Button(scene, "ok", new Vector2(360, 600), new Vector2(200, 80), clicks, dialog);
        // A toast drawn after the dialog is above it and still takes its touches.
        UiFixtures.Button(scene, "toast", new Vector2(360, 100), new Vector2(400, 60), clicks);

        // Lands on the dialog's dimmed area, away from its button. Being modal, the panel takes
        // the touch and no click is added.
        host.Tap(new Vector2(100, 1000));
        host.Tap(new Vector2(360, 600));
        host.Tap(new Vector2(360, 100));
        Assert.Equal(["ok", "toast"], clicks);

        // An inactive dialog must stop blocking, so the same tap now reaches the button beneath.
        dialog.SetActive(false);
        host.Tap(new Vector2(100, 1000));
        Assert.Equal(["ok", "toast", "play"], clicks);

        // A dialog that is not modal lets touches through where it has no button.
        dialog.SetActive(true);
        panel.Modal = false;
        host.Tap(new Vector2(100, 1000));
        Assert.Equal("play", clicks[^1]);
        // The last entry was already "play" before this tap, so the count is what proves a new
        // click.
        Assert.Equal(4, clicks.Count);
    }

    [Fact]
    public void A_button_outside_its_mask_takes_no_touch_and_one_inside_does()
    {
        var (scene, host, _) = TestScenes.Create();
        var clicks = new List<string>();
        UiFixtures.Button(scene, "behind", new Vector2(360, 640), new Vector2(720, 1280), clicks);
        var view = scene.CreateObject("view");
        view.Position = new Vector2(360, 640);
        // The visible band runs from y 540 to 740.
        view.AddComponent<Mask>().Size = new Vector2(400, 200);
        UiFixtures.Button(scene, "inside", new Vector2(360, 640), new Vector2(300, 80), clicks, view);
        // Hangs below the mask's bottom edge (540): its lower part is hidden.
        UiFixtures.Button(scene, "hidden", new Vector2(360, 520), new Vector2(300, 80), clicks, view);

        host.Tap(new Vector2(360, 640));
        // The button covers y 480 to 560. A touch at 500 is on its clipped part and falls through
        // to the one behind, while 550 is in the visible strip and presses it.
        host.Tap(new Vector2(360, 500));
        host.Tap(new Vector2(360, 550));
        Assert.Equal(["inside", "behind", "hidden"], clicks);
    }
}

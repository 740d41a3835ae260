/*
 * Checks how a scene's input state turns touch, key, mouse and text events into values that hold
 * for a frame, and how buttons turn presses into clicks. The tests feed events between frames and
 * let host.RunFrames move time on, so an event shows in the next frame run. For touches,
 * TouchProbe writes one string per frame, which makes the expected list a timeline; the button
 * tests count listener calls on buttons from MakeButton.
 */
using System.Numerics;
using Tavo.Engine.UI;

namespace Tavo.Engine.Tests;

public sealed class InputTests
{
    [Fact]
    public void A_touch_is_Began_for_one_frame_then_Held_and_Ended_for_exactly_one_frame()
    {
        var (scene, host, _) = TestScenes.Create();
        var probe = scene.CreateObject("probe").AddComponent<TouchProbe>();

        scene.Input.TouchDown(3, new Vector2(10, 10));
        host.RunFrames(2);
        scene.Input.TouchMove(3, new Vector2(15, 12));
        host.RunFrames(1);
        scene.Input.TouchUp(3);
        host.RunFrames(2);

        // Five frames, five entries. The move from (10, 10) to (15, 12) gives the delta (5,2),
        // which lasts only for its own frame.
        Assert.Equal(["3:Began", "3:Held", "3:Held(5,2)", "3:Ended", "-"], probe.Seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_shows_Began_then_Ended()
    {
        var (scene, host, _) = TestScenes.Create();
        var probe = scene.CreateObject("probe").AddComponent<TouchProbe>();

        scene.Input.TouchDown(1, new Vector2(10, 10));
        // Both events arrive before a frame has run, so the release has to wait: the first frame
        // reports Began and the second Ended.
        scene.Input.TouchUp(1);
        host.RunFrames(3);

        Assert.Equal(["1:Began", "1:Ended", "-"], probe.Seen);
    }

    [Fact]
    public void Two_fingers_keep_the_order_they_went_down_and_a_cancelled_touch_is_reported_once()
    {
        var (scene, host, _) = TestScenes.Create();
        var probe = scene.CreateObject("probe").AddComponent<TouchProbe>();

        // Finger 7 goes down before finger 2, so the expected order follows time and not the id.
        scene.Input.TouchDown(7, new Vector2(100, 10));
        host.RunFrames(1);
        scene.Input.TouchDown(2, new Vector2(600, 10));
        host.RunFrames(1);
        scene.Input.TouchCancel(7);
        host.RunFrames(1);
        host.RunFrames(1);

        Assert.Equal(["7:Began", "7:Held 2:Began", "7:Cancelled 2:Held", "2:Held"], probe.Seen);
    }

    [Fact]
    public void Key_edges_last_one_frame_and_the_mouse_stands_in_for_a_touch()
    {
        var (scene, host, _) = TestScenes.Create();
        var input = scene.Input;
        input.KeyDown(Key.Escape);
        // Edges can be read as soon as the event is fed; the end of the next frame clears them,
        // while GetKey stays true until the release.
        Assert.True(input.GetKeyDown(Key.Escape));
        host.RunFrames(1);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        input.KeyUp(Key.Escape);
        Assert.True(input.GetKeyUp(Key.Escape));
        host.RunFrames(1);
        Assert.False(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));

        input.SetMouse(new Vector2(50, 60), left: true);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(1, input.touchCount);
        Assert.Equal(new Touch(InputState.MouseFingerId, new Vector2(50, 60), TouchPhase.Began, Vector2.Zero), input.GetTouch(0));
        host.RunFrames(1);
        // The position is the same as before, so only the button change can produce the Ended
        // phase.
        input.SetMouse(new Vector2(50, 60), left: false);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        host.RunFrames(1);
        Assert.Equal(0, input.touchCount);

        input.TypeText("ab");
        // Text typed within one frame is joined together, and the frame's end empties it.
        input.TypeText("c");
        Assert.Equal("abc", input.TypedText);
        host.RunFrames(1);
        Assert.Equal(string.Empty, input.TypedText);
    }

    [Fact]
    public void A_tap_on_a_button_fires_its_listeners_and_only_the_topmost_button_takes_the_press()
    {
        var (scene, host, _) = TestScenes.Create();
        var menu = scene.CreateObject("menu");
        menu.LocalScale = new Vector2(2, 2);
        // MakeButton sets the world position, so the parent's scale enlarges the button without
        // moving it. Both buttons cover the same area, and the one created later lies on top.
        var under = MakeButton(scene, menu, "under", new Vector2(100, 100));
        var over = MakeButton(scene, menu, "over", new Vector2(100, 100));
        var clicks = new List<string>();
        under.onClick.AddListener(() => clicks.Add("under"));
        over.onClick += () => clicks.Add("over");

        // The rect is 50×20 px before the parent's ×2 scale: 100×40 around (100, 100).
        host.Tap(new Vector2(145, 118));
        Assert.Equal(["over"], clicks);

        // The scaled rect ends at x = 150, so this tap misses by 5 px.
        host.Tap(new Vector2(155, 100));
        Assert.Equal(["over"], clicks);

        // A button that is not interactable lets the press through to the one beneath, here at a
        // point inside the corner (50, 80).
        over.Interactable = false;
        host.Tap(new Vector2(60, 85));
        Assert.Equal(["over", "under"], clicks);

        // A dialog image that takes touches, drawn above, shields the buttons beneath it.
        var dialog = scene.CreateObject("dialog");
        dialog.Position = new Vector2(100, 100);
        var image = dialog.AddComponent<SpriteRenderer>();
        image.Size = new Vector2(300, 300);
        image.RaycastTarget = true;
        host.Tap(new Vector2(100, 100));
        Assert.Equal(["over", "under"], clicks);
        image.RaycastTarget = false;
        host.Tap(new Vector2(100, 100));
        Assert.Equal(["over", "under", "under"], clicks);
    }

    [Fact]
    public void A_press_that_slides_off_the_button_does_not_click_and_pressed_state_shows_while_held()
    {
        var (scene, host, _) = TestScenes.Create();
        var b = MakeButton(scene, null, "play", new Vector2(360, 640));
        int clicks = 0;
        b.AddListener(() => clicks++);

        host.Press(new Vector2(360, 640));
        host.RunFrames(1);
        Assert.True(b.IsPressed);
        // A second Press without a Release moves the held pointer, here far outside the button.
        host.Press(new Vector2(600, 100));
        host.RunFrames(1);
        host.Release();
        host.RunFrames(1);

        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);

        // An offset of (10, 5) is within the half size of (25, 10), and holding for half a second
        // still counts as a click.
        host.HoldFor(new Vector2(370, 645), 0.5f);
        Assert.Equal(1, clicks);
        b.gameObject.SetActive(false);
        // Even a click made from code is ignored while the object is inactive.
        b.Click();
        Assert.Equal(1, clicks);
    }

    private static Button MakeButton(Scene scene, GameObject? parent, string name, Vector2 position)
    {
        var o = scene.CreateObject(name, parent);
        o.Position = position;
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(50, 20);
        return b;
    }

    /// <summary>
    /// Records one entry per Update: "id:phase" for each touch in input order, with the delta added
    /// only when it is not zero, or "-" when there is no touch.
    /// </summary>
    private sealed class TouchProbe : Behaviour
    {
        public List<string> Seen = [];

        protected internal override void Update()
        {
            var parts = new List<string>();
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                parts.Add(t.deltaPosition == Vector2.Zero ? $"{t.fingerId}:{t.phase}" : $"{t.fingerId}:{t.phase}({t.deltaPosition.X},{t.deltaPosition.Y})");
            }

            Seen.Add(parts.Count == 0 ? "-" : string.Join(" ", parts));
        }
    }
}

/*
 * Checks how DesktopInput turns keys and the mouse into the touches and key edges that the engine
 * reads from InputState. Each simulated frame fills the raw input, applies it, looks at the state
 * and then calls EndFrame, which moves the state on to the next frame. The DesktopInput and the
 * InputState must be kept across frames, since phases such as Held and Ended depend on the frame
 * before. xUnit creates the class anew for each test, so no touch leaks from one test to another.
 */
using System.Numerics;
using Tavo.Desktop.Input;
using Tavo.Engine;

namespace Tavo.Desktop.Tests;

public sealed class DesktopInputTests
{
    private const int Width = 450;
    private readonly InputState state = new();
    private readonly DesktopInput input = new(Width);
    private readonly RawInput raw = new();

    /// <summary>
    /// Plays one whole frame with exactly these keys down and returns its first touch, or a default
    /// one if there is none. The touch is read before EndFrame, while this frame's phase is still
    /// visible.
    /// </summary>
    private Touch Frame(params Key[] keys)
    {
        raw.Clear();
        raw.Mouse = new Vector2(-1, -1);
        foreach (var key in keys) raw.Keys.Add(key);
        input.Apply(raw, state);
        var touch = state.touchCount > 0 ? state.GetTouch(0) : default;
        state.EndFrame();
        return touch;
    }

    [Fact]
    public void Holding_a_steering_key_is_a_held_touch_on_its_half_until_released()
    {
        var began = Frame(Key.Right);
        var held = Frame(Key.Right);
        // No keys are down here, so this frame reports the lift.
        var ended = Frame();

        Assert.Equal((TouchPhase.Began, TouchPhase.Held, TouchPhase.Ended), (began.phase, held.phase, ended.phase));
        Assert.True(began.position.X > Width / 2);
        // The ended touch lasts for one frame only and is gone after its EndFrame.
        Assert.Equal(0, state.touchCount);
    }

    [Fact]
    public void Rolling_from_one_key_to_the_other_moves_the_same_touch_to_the_other_half()
    {
        Frame(Key.A);
        // A stays down while Right is added, as when a player rolls from one finger to the next.
        var both = Frame(Key.A, Key.Right);
        var rightOnly = Frame(Key.Right);

        Assert.Equal(TouchPhase.Held, both.phase);
        Assert.True(both.position.X > Width / 2, "the key pressed last steers");
        Assert.True(rightOnly.position.X > Width / 2);
        // The same finger id shows that the touch moved; a lift and a new press would look like a
        // second tap to the game.
        Assert.Equal(both.fingerId, rightOnly.fingerId);
    }

    [Fact]
    public void Keys_reach_the_engine_with_their_edges()
    {
        raw.Clear();
        raw.Keys.Add(Key.Escape);
        input.Apply(raw, state);
        Assert.True(state.GetKeyDown(Key.Escape));
        // Without this the press and the release would fall in the same frame.
        state.EndFrame();
        raw.Clear();
        input.Apply(raw, state);
        Assert.True(state.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void The_mouse_button_is_a_touch_and_losing_focus_ends_every_touch_and_key()
    {
        raw.Clear();
        raw.Mouse = new Vector2(100, 300);
        raw.LeftButton = true;
        // Mouse and steering key are held together, giving two touches with different finger ids.
        raw.Keys.Add(Key.D);
        input.Apply(raw, state);
        var mouse = Touches().Single(t => t.fingerId == InputState.MouseFingerId);
        Assert.Equal((new Vector2(100, 300), TouchPhase.Began), (mouse.position, mouse.phase));
        state.EndFrame();

        // Called without a new Apply, as the raw input still holds the button and the key.
        input.ReleaseAll(state);

        // The game sees both fingers lift, so steering stops, and the key come up.
        Assert.All(Touches(), t => Assert.Equal(TouchPhase.Ended, t.phase));
        Assert.Equal(2, state.touchCount);
        Assert.True(state.GetKeyUp(Key.D));
        state.EndFrame();
        raw.Clear();
        input.Apply(raw, state);
        Assert.Equal(0, state.touchCount);
    }

    /// <summary>
    /// ToList copies the touches at once, so later changes to the state do not alter the result.
    /// </summary>
    private IEnumerable<Touch> Touches() => Enumerable.Range(0, state.touchCount).Select(state.GetTouch).ToList();
}

using System.Numerics;
using Tavo.Engine;

namespace Tavo.Desktop.Input;

/// <summary>What the devices (or a script) report for one frame, in logical coordinates.</summary>
public sealed class RawInput
{
    public Vector2 Mouse { get; set; }
    public bool LeftButton { get; set; }
    public bool RightButton { get; set; }
    public bool MiddleButton { get; set; }
    public float Wheel { get; set; }
    public HashSet<Key> Keys { get; } = [];
    public string Typed { get; set; } = "";

    public void Clear()
    {
        LeftButton = RightButton = MiddleButton = false;
        Wheel = 0;
        Keys.Clear();
        Typed = "";
    }
}

/// <summary>
/// Turns the desktop's devices into the engine's input: the mouse's left button is a touch (it started on
/// the left or right half of the screen, so it steers), keys are passed on, and the arrow keys and A/D
/// also hold a touch on their half of the screen, exactly as a finger held there would.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>The finger the steering keys hold down; the mouse has the engine's own.</summary>
    public const int KeyboardFingerId = 2000;

    private readonly int screenWidth;
    private readonly HashSet<Key> held = [];
    private readonly List<Key> released = [];
    private int steering; // -1 left, 0 none, +1 right
    private int lastPressedDirection;

    public DesktopInput(int screenWidth)
    {
        this.screenWidth = screenWidth;
    }

    /// <summary>Where a held steering key touches: the middle of its half, on the bottom edge, below any button.</summary>
    public Vector2 SteeringPoint(int direction) => new(direction < 0 ? screenWidth / 4f : screenWidth * 3f / 4f, 0f);

    public void Apply(RawInput raw, InputState input)
    {
        foreach (var key in raw.Keys)
        {
            if (!held.Add(key)) continue;
            input.KeyDown(key);
            if (DirectionOf(key) is var d and not 0) lastPressedDirection = d;
        }
        foreach (var key in held)
            if (!raw.Keys.Contains(key)) released.Add(key);
        foreach (var key in released)
        {
            held.Remove(key);
            input.KeyUp(key);
        }
        released.Clear();

        UpdateSteering(input);
        input.SetMouse(raw.Mouse, raw.LeftButton, raw.RightButton, raw.MiddleButton, raw.Wheel);
        if (raw.Typed.Length > 0) input.TypeText(raw.Typed);
    }

    /// <summary>
    /// Everything let go at once, as when the window loses focus: the game sees its touches end and its keys
    /// come up (so the character stops), instead of inputs that stay held while another window has them.
    /// </summary>
    public void ReleaseAll(InputState input)
    {
        foreach (var key in held) input.KeyUp(key);
        held.Clear();
        if (steering != 0) input.TouchUp(KeyboardFingerId);
        steering = 0;
        lastPressedDirection = 0;
        input.SetMouse(input.MousePosition, left: false);
    }

    private void UpdateSteering(InputState input)
    {
        bool left = held.Contains(Key.Left) || held.Contains(Key.A);
        bool right = held.Contains(Key.Right) || held.Contains(Key.D);
        // Both held: the one pressed last wins, as players expect when they roll from one key to the other.
        int wanted = left && right ? lastPressedDirection : left ? -1 : right ? 1 : 0;
        if (wanted == steering) return;
        if (wanted == 0) input.TouchUp(KeyboardFingerId);
        else if (steering == 0) input.TouchDown(KeyboardFingerId, SteeringPoint(wanted));
        else input.TouchMove(KeyboardFingerId, SteeringPoint(wanted));
        steering = wanted;
    }

    private static int DirectionOf(Key key) => key switch
    {
        Key.Left or Key.A => -1,
        Key.Right or Key.D => 1,
        _ => 0,
    };
}

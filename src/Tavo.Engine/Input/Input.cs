using System.Numerics;

namespace Tavo.Engine;

public enum TouchPhase
{
    Began,
    Held,
    Ended,
    Cancelled,
}

public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    B,
    C,
    D,
    S,
    V,
    W,
    X,
    Z,
    Escape,
    Enter,
    Backspace,
    Space,
    Tab,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    Control,
    Shift,
    Alt,
    F1,
    F11,
    F12,
}

public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition);

/// <summary>
/// The touch, key and mouse state seen by behaviours during a frame. Hosts feed it between frames;
/// <see cref="EndFrame"/> (run by the scene at the end of every Step) ages the edges.
/// </summary>
public sealed class InputState
{
    /// <summary>Finger id used for the mouse's left button when it stands in for a touch.</summary>
    public const int MouseFingerId = 1000;

    private const int MouseButtons = 3;

    private readonly List<TouchRecord> touches = [];
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysUp = new bool[KeyCount];
    private readonly bool[] mouse = new bool[MouseButtons];
    private readonly bool[] mouseDown = new bool[MouseButtons];
    private readonly bool[] mouseUp = new bool[MouseButtons];
    private string typed = string.Empty;

    private static int KeyCount => (int)Key.F12 + 1;

    /// <summary>When true (the default) the left mouse button is also reported as a touch.</summary>
    public bool MouseEmulatesTouch { get; set; } = true;

    public int touchCount => touches.Count;

    public Vector2 MousePosition { get; private set; }

    public float MouseWheelDelta { get; private set; }

    /// <summary>Text typed since the last frame.</summary>
    public string TypedText => typed;

    /// <summary>True when anything began, ended or was cancelled this frame (a cheap test for UI routing).</summary>
    internal bool HasTouchEdges
    {
        get
        {
            foreach (var t in touches)
            {
                if (t.Phase != TouchPhase.Held)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The i-th touch, in the order the fingers went down.</summary>
    public Touch GetTouch(int index)
    {
        var t = touches[index];
        return new Touch(t.FingerId, t.Position, t.Phase, t.Delta);
    }

    public bool GetKey(Key key) => keys[(int)key];

    public bool GetKeyDown(Key key) => keysDown[(int)key];

    public bool GetKeyUp(Key key) => keysUp[(int)key];

    public bool GetMouseButton(int button) => IsButton(button) && mouse[button];

    public bool GetMouseButtonDown(int button) => IsButton(button) && mouseDown[button];

    public bool GetMouseButtonUp(int button) => IsButton(button) && mouseUp[button];

    public bool anyKey
    {
        get
        {
            foreach (var k in keys)
            {
                if (k)
                {
                    return true;
                }
            }

            return touches.Count > 0;
        }
    }

    // ---- host side ----

    public void TouchDown(int fingerId, Vector2 position)
    {
        int i = IndexOf(fingerId);
        if (i >= 0)
        {
            var existing = touches[i];
            if (existing.Phase is TouchPhase.Began or TouchPhase.Held)
            {
                TouchMove(fingerId, position);
                return;
            }

            touches.RemoveAt(i);
        }

        touches.Add(new TouchRecord { FingerId = fingerId, Position = position, Phase = TouchPhase.Began });
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        int i = IndexOf(fingerId);
        if (i < 0)
        {
            return;
        }

        var t = touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
        {
            return;
        }

        t.Delta += position - t.Position;
        t.Position = position;
    }

    public void TouchUp(int fingerId) => Finish(fingerId, TouchPhase.Ended);

    public void TouchCancel(int fingerId) => Finish(fingerId, TouchPhase.Cancelled);

    public void KeyDown(Key key)
    {
        int k = (int)key;
        if (!keys[k])
        {
            keys[k] = true;
            keysDown[k] = true;
        }
    }

    public void KeyUp(Key key)
    {
        int k = (int)key;
        if (keys[k])
        {
            keys[k] = false;
            keysUp[k] = true;
        }
    }

    public void TypeText(string text) => typed += text;

    /// <summary>Feeds the mouse: position, button states (0 left, 1 right, 2 middle) and wheel movement.</summary>
    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false, float wheelDelta = 0f)
    {
        MousePosition = position;
        MouseWheelDelta += wheelDelta;
        SetButton(0, left);
        SetButton(1, right);
        SetButton(2, middle);

        if (!MouseEmulatesTouch)
        {
            return;
        }

        if (mouseDown[0] && left)
        {
            TouchDown(MouseFingerId, position);
        }
        else if (left)
        {
            TouchMove(MouseFingerId, position);
        }
        else if (mouseUp[0])
        {
            TouchMove(MouseFingerId, position);
            TouchUp(MouseFingerId);
        }
    }

    /// <summary>Ages the frame: Began becomes Held, Ended and Cancelled touches go, key and button edges clear.</summary>
    public void EndFrame()
    {
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            t.Delta = Vector2.Zero;
            switch (t.Phase)
            {
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    touches.RemoveAt(i);
                    break;
                case TouchPhase.Began:
                    // A finger that went up before its Began frame was seen shows Ended next frame.
                    t.Phase = t.PendingEnd ?? TouchPhase.Held;
                    break;
            }
        }

        Array.Clear(keysDown);
        Array.Clear(keysUp);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        MouseWheelDelta = 0f;
        typed = string.Empty;
    }

    /// <summary>Drops every touch and held key, as when the window loses focus.</summary>
    public void Reset()
    {
        touches.Clear();
        Array.Clear(keys);
        Array.Clear(mouse);
        EndFrame();
    }

    private void Finish(int fingerId, TouchPhase phase)
    {
        int i = IndexOf(fingerId);
        if (i < 0)
        {
            return;
        }

        var t = touches[i];
        if (t.Phase == TouchPhase.Began)
        {
            t.PendingEnd = phase;
        }
        else if (t.Phase == TouchPhase.Held)
        {
            t.Phase = phase;
        }
    }

    private void SetButton(int b, bool down)
    {
        if (down && !mouse[b])
        {
            mouseDown[b] = true;
        }
        else if (!down && mouse[b])
        {
            mouseUp[b] = true;
        }

        mouse[b] = down;
    }

    private int IndexOf(int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool IsButton(int button) => button is >= 0 and < MouseButtons;

    private sealed class TouchRecord
    {
        public int FingerId;
        public Vector2 Position;
        public TouchPhase Phase;
        public Vector2 Delta;
        public TouchPhase? PendingEnd;
    }
}

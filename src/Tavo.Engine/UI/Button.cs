using System.Numerics;

namespace Tavo.Engine.UI;

/// <summary>The listeners of a button press.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public static ClickEvent operator +(ClickEvent e, Action listener)
    {
        e.AddListener(listener);
        return e;
    }

    public static ClickEvent operator -(ClickEvent e, Action listener)
    {
        e.RemoveListener(listener);
        return e;
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    internal ClickEvent Copy()
    {
        var copy = new ClickEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }

    internal void Invoke(Button owner)
    {
        // A listener may rebind the button; run the ones that were bound when it was pressed.
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                owner.Scene.Fail(owner, "onClick", e);
            }
        }
    }
}

/// <summary>
/// A pressable rectangle centred on the object's position (Size × LossyScale). A touch that begins
/// and ends inside it fires <see cref="onClick"/>; the topmost button under the finger takes the touch.
/// </summary>
public class Button : Behaviour
{
    public Vector2 Size { get; set; }

    public ClickEvent onClick { get; set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>A finger that went down on the button is still down (for pressed feedback).</summary>
    public bool IsPressed => PressedFinger is not null;

    internal int? PressedFinger { get; set; }

    public void AddListener(Action listener) => onClick.AddListener(listener);

    public void RemoveAllListeners() => onClick.RemoveAllListeners();

    /// <summary>Presses the button from code, as a tap would.</summary>
    public void Click()
    {
        if (!CanClick)
        {
            return;
        }

        onClick.Invoke(this);
    }

    internal bool CanClick => Interactable && Enabled && IsLive && gameObject.ActiveInHierarchy;

    /// <summary>Whether a screen point falls inside the button's rectangle.</summary>
    public bool Contains(Vector2 point)
    {
        var centre = gameObject.Position;
        var half = Size * gameObject.LossyScale * 0.5f;
        half = Vector2.Abs(half);
        return point.X >= centre.X - half.X && point.X <= centre.X + half.X
            && point.Y >= centre.Y - half.Y && point.Y <= centre.Y + half.Y;
    }

    internal override void OnAttached() => Scene.RegisterButton(this);

    internal override void OnCloned(Component source, IReadOnlyDictionary<object, object> map)
    {
        onClick = onClick.Copy();
        PressedFinger = null;
    }

    protected internal override void OnDisable() => PressedFinger = null;
}

internal static class ButtonRouter
{
    /// <summary>Presses and releases buttons from this frame's touch edges.</summary>
    public static void Route(Scene scene, List<Button> buttons)
    {
        var input = scene.Input;
        for (int t = 0; t < input.touchCount; t++)
        {
            var touch = input.GetTouch(t);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    var top = scene.Ui.TopmostButton(buttons, touch.position);
                    if (top is not null)
                    {
                        top.PressedFinger = touch.fingerId;
                    }

                    break;
                case TouchPhase.Ended:
                    for (int i = 0; i < buttons.Count; i++)
                    {
                        var b = buttons[i];
                        if (b.PressedFinger != touch.fingerId)
                        {
                            continue;
                        }

                        b.PressedFinger = null;
                        if (b.CanClick && b.Contains(touch.position) && Mask.Unmasked(b.gameObject, touch.position))
                        {
                            b.Click();
                        }
                    }

                    break;
                case TouchPhase.Cancelled:
                    scene.Ui.CancelPresses(touch.fingerId);
                    break;
            }
        }
    }
}

using System.Numerics;

namespace Tavo.Engine.UI;

/// <summary>
/// The scene's UI bookkeeping: the registries of layouts, scroll views and text fields, the end-of-frame
/// layout pass, and one shared hit test. Hit testing and drawing agree: later in draw order is on top, a
/// modal panel shuts out everything drawn before it, masks hide what lies outside them, and a button, text
/// field or touch-taking image drawn above a target (and not inside it) keeps the touch from it. The draw
/// order is collected at most once per frame, and only on frames that need a hit test.
/// </summary>
internal sealed class UiSystem
{
    private static readonly Predicate<Component> Dead = c => !c.IsLive;

    private readonly Scene scene;
    private readonly List<LayoutGroup> layouts = [];
    private readonly List<ScrollView> scrollViews = [];
    private readonly List<TextInput> textInputs = [];
    private readonly List<GameObject> order = [];
    private readonly List<int> subtreeEnd = [];
    private readonly List<int> open = [];
    private readonly Dictionary<GameObject, int> index = [];
    private int orderFrame = -1;
    private int modalIndex = -1;
    private bool removed;

    public UiSystem(Scene scene) => this.scene = scene;

    public IReadOnlyList<TextInput> TextInputs => textInputs;

    public void Add(LayoutGroup layout) => layouts.Add(layout);

    public void Add(ScrollView view) => scrollViews.Add(view);

    public void Add(TextInput input) => textInputs.Add(input);

    public void MarkRemoved() => removed = true;

    /// <summary>Layouts (nested ones first), then scroll views clamp to their contents' final sizes.</summary>
    public void EndOfFrame()
    {
        if (removed)
        {
            removed = false;
            layouts.RemoveAll(Dead);
            scrollViews.RemoveAll(Dead);
            textInputs.RemoveAll(Dead);
        }

        int frame = scene.Time.frameCount;
        for (int i = 0; i < layouts.Count; i++)
        {
            try
            {
                layouts[i].Run(frame);
            }
            catch (Exception e)
            {
                scene.Fail($"{layouts[i].gameObject.Name} ({layouts[i].GetType().Name}) layout", e);
            }
        }

        for (int i = 0; i < scrollViews.Count; i++)
        {
            var v = scrollViews[i];
            if (v.IsLive && v.Enabled && v.gameObject.ActiveInHierarchy)
            {
                v.Settle();
            }
        }
    }

    /// <summary>Whether a touch at this point is the object's to take (it is inside the object is the caller's test).</summary>
    public bool Reaches(GameObject target, Vector2 point)
    {
        Refresh();
        if (!index.TryGetValue(target, out int at) || at < modalIndex || !Mask.Unmasked(target, point))
        {
            return false;
        }

        int end = subtreeEnd[at];
        for (int i = order.Count - 1; i >= end; i--)
        {
            if (Takes(order[i], point))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The topmost pressable button under a point, if the touch reaches it.</summary>
    public Button? TopmostButton(List<Button> buttons, Vector2 point)
    {
        Refresh();
        Button? best = null;
        int bestIndex = -1;
        foreach (var b in buttons)
        {
            if (!b.CanClick || !b.Contains(point) || !index.TryGetValue(b.gameObject, out int at) || at <= bestIndex)
            {
                continue;
            }

            if (Mask.Unmasked(b.gameObject, point))
            {
                best = b;
                bestIndex = at;
            }
        }

        return best is not null && Reaches(best.gameObject, point) ? best : null;
    }

    /// <summary>Lets go of the buttons a finger holds, so lifting it fires nothing (a scroll took the touch).</summary>
    public void CancelPresses(int fingerId)
    {
        foreach (var b in scene.Buttons)
        {
            if (b.PressedFinger == fingerId)
            {
                b.PressedFinger = null;
            }
        }
    }

    private static bool Takes(GameObject o, Vector2 point)
    {
        bool hit = (o.GetComponent<SpriteRenderer>() is { RaycastTarget: true, Visible: true, Enabled: true } image && image.Contains(point))
            || (o.GetComponent<Button>() is { } button && button.CanClick && button.Contains(point))
            || (o.GetComponent<TextInput>() is { Enabled: true, Interactable: true } field && field.Contains(point));
        return hit && Mask.Unmasked(o, point);
    }

    private void Refresh()
    {
        int frame = scene.Time.frameCount;
        if (orderFrame == frame)
        {
            return;
        }

        orderFrame = frame;
        scene.CollectDrawOrder(order);
        index.Clear();
        subtreeEnd.Clear();
        open.Clear();
        modalIndex = -1;
        for (int i = 0; i < order.Count; i++)
        {
            var o = order[i];
            index[o] = i;
            subtreeEnd.Add(order.Count);
            // Preorder: everything still open that is not this object's parent has ended here.
            while (open.Count > 0 && order[open[^1]] != o.Parent)
            {
                subtreeEnd[open[^1]] = i;
                open.RemoveAt(open.Count - 1);
            }

            open.Add(i);
            if (o.GetComponent<Panel>() is { Modal: true, Enabled: true })
            {
                modalIndex = i;
            }
        }
    }
}

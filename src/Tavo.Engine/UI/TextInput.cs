using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tavo.Engine.UI;

/// <summary>
/// A one-line text field of <see cref="Size"/> centred on its object, drawn through a child
/// <see cref="TextLabel"/>. A tap inside focuses it (and unfocuses every other field), a tap elsewhere
/// unfocuses it. While focused, typed text goes in at the caret, Backspace and Delete remove one text
/// element (a letter with its marks, an emoji with its modifiers), the arrows, Home and End move the caret
/// (held keys repeat), Enter submits, Ctrl+V pastes and Ctrl+C copies through the scene's
/// <see cref="IClipboard"/>. Text of any length scrolls sideways so the caret stays in view.
/// </summary>
public sealed class TextInput : Behaviour
{
    public const float DefaultPadding = 12f;

    /// <summary>The caret blinks on and off once per this many seconds, starting lit after every change.</summary>
    public const float CaretBlinkPeriod = 1f;

    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;
    private const int MaxRepeatsPerFrame = 4;

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    private readonly List<int> boundaries = [];
    private string text = string.Empty;
    private bool focused;
    private int caret;
    private bool boundariesValid;
    private bool displayDirty = true;
    private Key repeatKey;
    private float repeatAt;
    private float lastChange;
    private Vector2 shownSize;
    private float shownFontSize;
    private ITextMeasurer? shownMeasurer;

    /// <summary>The field's text: one line (newlines become spaces, other control characters are dropped).</summary>
    public string Text
    {
        get => text;
        set
        {
            var clean = Limit(Sanitize(value ?? string.Empty, pasted: true), 0);
            if (clean == text)
            {
                return;
            }

            text = clean;
            boundariesValid = false;
            caret = Math.Min(caret, text.Length);
            caret = SnapBack(caret);
            Changed();
        }
    }

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string Placeholder
    {
        get;
        set
        {
            field = value ?? string.Empty;
            displayDirty = true;
        }
    } = string.Empty;

    /// <summary>The caret's place as a UTF-16 index into <see cref="Text"/>, always between two text elements.</summary>
    public int CaretIndex
    {
        get => caret;
        set
        {
            int next = SnapBack(Math.Clamp(value, 0, text.Length));
            if (next != caret)
            {
                caret = next;
                Changed();
            }
        }
    }

    public bool IsFocused
    {
        get => focused;
        set
        {
            if (value)
            {
                Focus();
            }
            else
            {
                Unfocus();
            }
        }
    }

    /// <summary>The most text elements the field takes; 0 = no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>The field's box, in pixels before the object's scale.</summary>
    public Vector2 Size
    {
        get;
        set
        {
            field = value;
            displayDirty = true;
        }
    }

    /// <summary>Room kept free at the left and right ends of the box, in pixels.</summary>
    public float Padding { get; set; } = DefaultPadding;

    public bool Interactable { get; set; } = true;

    /// <summary>The label the field shows its text through; made in Awake as a child when none is given.</summary>
    public Label? TextLabel { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public Color PlaceholderColor { get; set; } = new(255, 255, 255, 128);

    public TextEvent onValueChanged { get; set; } = new();

    public TextEvent onSubmit { get; set; } = new();

    /// <summary>How far the text is moved left to keep the caret in view, in pixels before scale.</summary>
    public float ScrollOffset { get; private set; }

    /// <summary>The caret's distance from the start of the text, in pixels before scale (before <see cref="ScrollOffset"/>).</summary>
    public float CaretX { get; private set; }

    /// <summary>The width of the inner text area, in pixels before scale.</summary>
    public float InnerWidth => MathF.Max(0f, Size.X - (2f * Padding));

    /// <summary>Whether the host should draw the caret this frame (focused, and in the lit half of a blink).</summary>
    public bool CaretVisible => IsFocused && ((Time.time - lastChange) % CaretBlinkPeriod) < CaretBlinkPeriod / 2f;

    public bool Contains(Vector2 point) =>
        UiRect.Centred(gameObject.Position, Size * gameObject.LossyScale).Contains(point);

    public void Focus()
    {
        if (focused || !IsLive)
        {
            return;
        }

        foreach (var other in Scene.Ui.TextInputs)
        {
            if (other != this && other.focused)
            {
                other.Unfocus();
            }
        }

        focused = true;
        caret = text.Length;
        Changed();
    }

    public void Unfocus()
    {
        if (!focused)
        {
            return;
        }

        focused = false;
        repeatKey = Key.None;
        Changed();
    }

    /// <summary>Puts text in at the caret as typing would (control characters dropped, the length limit kept).</summary>
    public void Insert(string typed) => Insert(typed, pasted: false);

    private void Insert(string typed, bool pasted)
    {
        ArgumentNullException.ThrowIfNull(typed);
        var clean = Limit(Sanitize(typed, pasted), Elements(text));
        if (clean.Length == 0)
        {
            return;
        }

        text = text.Insert(caret, clean);
        boundariesValid = false;
        caret = SnapForward(caret + clean.Length);
        Edited();
    }

    /// <summary>Inserts the clipboard's text at the caret; newlines become spaces, any length is taken.</summary>
    public void Paste()
    {
        string? pasted;
        try
        {
            pasted = Clipboard.GetText();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            Log.Warn($"{name}: the clipboard cannot be read: {e.Message}");
            return;
        }

        if (!string.IsNullOrEmpty(pasted))
        {
            Insert(pasted, pasted: true);
        }
    }

    protected internal override void Awake()
    {
        if (TextLabel is null)
        {
            var child = Scene.CreateObject("Text", gameObject);
            child.LocalPosition = Vector2.Zero;
            TextLabel = child.AddComponent<Label>();
            TextLabel.Color = TextColor;
        }
        else
        {
            TextColor = TextLabel.Color;
        }

        lastChange = Time.time;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        Unfocus();
        Refresh();
    }

    protected internal override void Update()
    {
        RouteTouches();
        if (focused)
        {
            Keys();
        }

        Refresh();
    }

    internal override void OnAttached() => Scene.Ui.Add(this);

    internal override void OnRemoved() => Scene.Ui.MarkRemoved();

    internal override void OnCloned(Component source, IReadOnlyDictionary<object, object> map)
    {
        if (TextLabel is not null && map.TryGetValue(TextLabel, out var l))
        {
            TextLabel = (Label)l;
        }

        onValueChanged = onValueChanged.Copy();
        onSubmit = onSubmit.Copy();
        focused = false;
        repeatKey = Key.None;
        boundaries.Clear();
        boundariesValid = false;
        displayDirty = true;
    }

    private void RouteTouches()
    {
        var input = Input;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase != TouchPhase.Began)
            {
                continue;
            }

            if (Interactable && Contains(t.position) && Scene.Ui.Reaches(gameObject, t.position))
            {
                Focus();
                CaretIndex = CaretAt(t.position);
            }
            else
            {
                Unfocus();
            }
        }
    }

    private void Keys()
    {
        var input = Input;
        bool control = input.GetKey(Key.Control);
        if (control && input.GetKeyDown(Key.V))
        {
            Paste();
        }
        else if (control && input.GetKeyDown(Key.C))
        {
            try
            {
                Clipboard.SetText(text);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                Log.Warn($"{name}: the clipboard cannot be written: {e.Message}");
            }
        }
        else if (input.TypedText.Length > 0 && !control)
        {
            Insert(input.TypedText);
        }

        foreach (var key in EditKeys)
        {
            if (input.GetKeyDown(key))
            {
                Edit(key);
                repeatKey = key;
                repeatAt = Time.time + RepeatDelay;
            }
        }

        if (repeatKey != Key.None)
        {
            if (!input.GetKey(repeatKey))
            {
                repeatKey = Key.None;
            }
            else
            {
                for (int n = 0; n < MaxRepeatsPerFrame && Time.time >= repeatAt; n++)
                {
                    Edit(repeatKey);
                    repeatAt += RepeatInterval;
                }
            }
        }

        if (input.GetKeyDown(Key.Enter))
        {
            onSubmit.Invoke(this, nameof(onSubmit), text);
        }
    }

    private void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when caret > 0:
                int start = Previous(caret);
                text = text.Remove(start, caret - start);
                boundariesValid = false;
                caret = start;
                Edited();
                break;
            case Key.Delete when caret < text.Length:
                int end = Next(caret);
                text = text.Remove(caret, end - caret);
                boundariesValid = false;
                Edited();
                break;
            case Key.Left:
                CaretIndex = Previous(caret);
                break;
            case Key.Right:
                CaretIndex = Next(caret);
                break;
            case Key.Home:
                CaretIndex = 0;
                break;
            case Key.End:
                CaretIndex = text.Length;
                break;
        }
    }

    private void Edited()
    {
        Changed();
        onValueChanged.Invoke(this, nameof(onValueChanged), text);
    }

    private void Changed()
    {
        displayDirty = true;
        if (IsLive)
        {
            lastChange = Time.time;
        }
    }

    /// <summary>Brings the label and the scroll up to date; measures only when the text, caret or box changed.</summary>
    private void Refresh()
    {
        var label = TextLabel;
        if (label is null)
        {
            return;
        }

        // The host may register its measurer after the field was made: widths measured before are guesses.
        var measurer = Measurer;
        if (!displayDirty && shownSize == Size && shownFontSize == label.FontSize && ReferenceEquals(shownMeasurer, measurer))
        {
            return;
        }

        displayDirty = false;
        shownSize = Size;
        shownFontSize = label.FontSize;
        shownMeasurer = measurer;
        float inner = InnerWidth;
        CaretX = caret == 0 ? 0f : measurer.Measure(text[..caret], label.FontSize, label.Bold);
        float total = caret == text.Length ? CaretX : measurer.Measure(text, label.FontSize, label.Bold);
        float scroll = ScrollOffset;
        if (CaretX - scroll > inner)
        {
            scroll = CaretX - inner;
        }

        if (CaretX < scroll)
        {
            scroll = CaretX;
        }

        // Deleting from the end pulls the text back rather than leaving empty room on the right.
        scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, total - inner));
        ScrollOffset = scroll;

        bool empty = text.Length == 0;
        label.Text = empty ? Placeholder : text;
        label.Color = empty ? PlaceholderColor : TextColor;
        label.Align = TextAlign.Left;
        label.VerticalAlign = VerticalAlign.Middle;
        label.Overflow = TextOverflow.Clip;
        label.Size = new Vector2(inner, Size.Y);
        label.ScrollX = empty ? 0f : scroll;
    }

    /// <summary>The host's clipboard; where none is registered (headless), one of the scene's own, made on first use.</summary>
    private IClipboard Clipboard
    {
        get
        {
            if (Scene.TryGet<IClipboard>() is { } clipboard)
            {
                return clipboard;
            }

            var own = new MemoryClipboard();
            Scene.Register<IClipboard>(own);
            return own;
        }
    }

    private ITextMeasurer Measurer => Scene.TryGet<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;

    /// <summary>The text-element boundary nearest to a screen point's x, found by halving (prefix widths only grow).</summary>
    private int CaretAt(Vector2 screenPoint)
    {
        var label = TextLabel;
        if (label is null || text.Length == 0)
        {
            return text.Length;
        }

        float x = gameObject.InverseTransformPoint(screenPoint).X + (InnerWidth / 2f) + ScrollOffset;
        var cuts = Boundaries();
        var measurer = Measurer;
        int lo = 0, hi = cuts.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (measurer.Measure(text[..cuts[mid]], label.FontSize, label.Bold) < x)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        if (lo > 0)
        {
            float after = measurer.Measure(text[..cuts[lo]], label.FontSize, label.Bold);
            float before = measurer.Measure(text[..cuts[lo - 1]], label.FontSize, label.Bold);
            if (x - before < after - x)
            {
                lo--;
            }
        }

        return cuts[lo];
    }

    private List<int> Boundaries()
    {
        if (boundariesValid)
        {
            return boundaries;
        }

        boundaries.Clear();
        boundaries.Add(0);
        int i = 0;
        while (i < text.Length)
        {
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            boundaries.Add(Math.Min(i, text.Length));
        }

        boundariesValid = true;
        return boundaries;
    }

    private int Previous(int index)
    {
        var cuts = Boundaries();
        int at = cuts.BinarySearch(index);
        if (at < 0)
        {
            at = ~at;
        }

        return at == 0 ? 0 : cuts[at - 1];
    }

    private int Next(int index)
    {
        var cuts = Boundaries();
        int at = cuts.BinarySearch(index);
        at = at < 0 ? ~at : at + 1;
        return at >= cuts.Count ? text.Length : cuts[at];
    }

    private int SnapBack(int index)
    {
        var cuts = Boundaries();
        int at = cuts.BinarySearch(index);
        return at >= 0 ? index : cuts[Math.Max(0, ~at - 1)];
    }

    private int SnapForward(int index)
    {
        var cuts = Boundaries();
        int at = cuts.BinarySearch(index);
        return at >= 0 ? index : ~at >= cuts.Count ? text.Length : cuts[~at];
    }

    private int Elements(string s) => MaxLength <= 0 || s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>The first text elements of the insertion that fit under <see cref="MaxLength"/> beside the ones there already.</summary>
    private string Limit(string insertion, int have)
    {
        if (MaxLength <= 0 || insertion.Length == 0)
        {
            return insertion;
        }

        int room = MaxLength - have;
        if (room <= 0)
        {
            return string.Empty;
        }

        var info = new StringInfo(insertion);
        return info.LengthInTextElements <= room ? insertion : info.SubstringByTextElements(0, room);
    }

    /// <summary>One line of text: control characters go; pasted line breaks and tabs become spaces.</summary>
    private static string Sanitize(string s, bool pasted)
    {
        bool clean = true;
        foreach (char c in s)
        {
            if (char.IsControl(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return s;
        }

        var b = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (pasted && c == '\r' && i + 1 < s.Length && s[i + 1] == '\n')
            {
                continue;
            }

            if (pasted && c is '\n' or '\r' or '\t')
            {
                b.Append(' ');
            }
            else if (!char.IsControl(c))
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }
}

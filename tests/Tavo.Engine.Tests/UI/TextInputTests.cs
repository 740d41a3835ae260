/*
 * Drives TextInput components in a headless scene with simulated taps, typed text and key presses,
 * then checks focus, text, caret and scrolling. Most tests take their scene, host and field from
 * the Field helper, tap FieldAt to give the field focus, and then send input. Input reaches the
 * field as the host runs frames, so a test has to let frames pass before it reads the result of
 * raw input calls. The paste and copy tests also register a MemoryClipboard with the scene before
 * they press the shortcut.
 */
using System.Numerics;
using Tavo.Engine.Hosting;
using Tavo.Engine.UI;

namespace Tavo.Engine.Tests.UI;

public sealed class TextInputTests
{
    /// <summary>
    /// Serves both as the object's position and as the tap point, so a tap here lands on the field.
    /// </summary>
    private static readonly Vector2 FieldAt = new(360, 640);

    /// <summary>
    /// A maxLength of 0 sets no limit that these tests run into: the held-key test types 40
    /// characters with it. One frame runs before the field is handed back.
    /// </summary>
    private static (Scene Scene, HeadlessHost Host, TextInput Field) Field(int maxLength = 0)
    {
        var (scene, host, _) = TestScenes.Create();
        var o = scene.CreateObject("account");
        o.Position = FieldAt;
        var field = o.AddComponent<TextInput>();
        field.Size = new Vector2(400, 60);
        field.MaxLength = maxLength;
        field.Placeholder = "PayPal email";
        host.RunFrames(1);
        return (scene, host, field);
    }

    /// <summary>
    /// Text goes to whichever field has focus when the frame runs; with none focused it is dropped.
    /// </summary>
    private static void Type(HeadlessHost host, string text)
    {
        host.Scene.Input.TypeText(text);
        host.RunFrames(1);
    }

    [Fact]
    public void A_tap_inside_focuses_the_field_and_a_tap_elsewhere_or_on_another_field_unfocuses_it()
    {
        var (scene, host, field) = Field();
        var other = scene.CreateObject("code");
        other.Position = new Vector2(360, 300);
        var second = other.AddComponent<TextInput>();
        second.Size = new Vector2(400, 60);

        // Nothing has been tapped yet, so the text is lost and the label still shows the
        // placeholder.
        Type(host, "ignored");
        Assert.Equal("", field.Text);
        Assert.Equal("PayPal email", field.TextLabel!.Text);

        host.Tap(FieldAt);
        Assert.True(field.IsFocused);
        Type(host, "me@example.com");
        Assert.Equal("me@example.com", field.Text);
        Assert.Equal("me@example.com", field.TextLabel.Text);

        // One tap on the second field both takes focus from the first and gives it to the second.
        host.Tap(new Vector2(360, 300));
        Assert.False(field.IsFocused);
        Assert.True(second.IsFocused);

        host.Tap(new Vector2(50, 1200));
        Assert.False(second.IsFocused);
    }

    [Theory]
    // Emoji with a skin tone, a family joined by zero-width joiners, a letter with a combining accent,
    // Burmese with a medial and a stacked vowel sign, and typed control characters (dropped).
    [InlineData("ok👍🏽", 1, "ok")]
    [InlineData("a👨‍👩‍👧", 1, "a")]
    [InlineData("cafe\u0301", 1, "caf")]
    [InlineData("မြန်", 1, "မြ")]
    [InlineData("a\u0007b\tc\n", 0, "abc")]
    public void Backspace_removes_one_whole_text_element(string typed, int backspaces, string expected)
    {
        var (_, host, field) = Field();
        host.Tap(FieldAt);
        Type(host, typed);
        for (int i = 0; i < backspaces; i++)
        {
            host.PressKey(Key.Backspace);
        }

        Assert.Equal(expected, field.Text);
        // CaretIndex counts UTF-16 units, as string.Length does, even though the caret moves by
        // text elements.
        Assert.Equal(expected.Length, field.CaretIndex);
    }

    [Fact]
    public void The_caret_moves_by_text_elements_and_edits_happen_where_it_is()
    {
        var (_, host, field) = Field();
        var changes = new List<string>();
        var submitted = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onSubmit.AddListener(submitted.Add);
        host.Tap(FieldAt);
        Type(host, "x👍🏽y");

        // The caret starts at 6, after x (1 unit), the emoji with its skin tone (4) and y (1). The
        // first Left goes to 5, the second jumps the whole emoji to 1, and Delete then removes all
        // four units.
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        Assert.Equal(1, field.CaretIndex);
        host.PressKey(Key.Delete);
        Assert.Equal("xy", field.Text);
        host.PressKey(Key.Home);
        Type(host, "é");
        host.PressKey(Key.End);
        Type(host, "!");
        host.PressKey(Key.Enter);

        Assert.Equal("éxy!", field.Text);
        // One entry per edit: a typed string counts once however long it is, and caret keys and
        // Enter add none.
        Assert.Equal(["x👍🏽y", "xy", "éxy", "éxy!"], changes);
        Assert.Equal(["éxy!"], submitted);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        var (scene, host, field) = Field();
        host.Tap(FieldAt);
        Type(host, new string('a', 40));

        // The key stays down until KeyUp. After 0.3 s just the first deletion has happened (40 to
        // 39); the next 0.5 s must bring between 7 and 19 repeats, which leaves 20 to 32
        // characters.
        scene.Input.KeyDown(Key.Backspace);
        host.RunSeconds(0.3f);
        Assert.Equal(39, field.Text.Length);
        host.RunSeconds(0.5f);
        scene.Input.KeyUp(Key.Backspace);
        host.RunFrames(1);
        Assert.InRange(field.Text.Length, 20, 32);
    }

    [Fact]
    public void A_long_paste_goes_in_whole_keeps_the_caret_in_view_and_leaves_the_layout_alone()
    {
        var (scene, host, _) = TestScenes.Create();
        var form = scene.CreateObject("form");
        form.Position = FieldAt;
        var layout = form.AddComponent<VerticalLayout>();
        layout.Size = new Vector2(400, 200);
        var o = scene.CreateObject("account", form);
        var field = o.AddComponent<TextInput>();
        field.Size = new Vector2(400, 60);
        var below = scene.CreateObject("submit", form);
        below.AddComponent<Button>().Size = new Vector2(200, 80);
        host.RunFrames(1);
        // Read after a frame has run, so these are the places the layout gave, to compare with
        // after the paste.
        var fieldAt = o.Position;
        var belowAt = below.Position;

        string line = "ဖန်သားပြင် menu 👍🏽 e\u0301 ";
        // Integer division rounds down, so one more copy makes sure there is enough to cut at
        // 10,000. The line is 24 units, so 385 copies with their breaks give 10,010. Without the
        // line breaks 9,232 remain, which is why the check below asks for more than 9,000.
        var paste = string.Concat(Enumerable.Repeat(line + "\r\n", 10_000 / (line.Length + 2) + 1))[..10_000];
        scene.Register<IClipboard>(new MemoryClipboard(paste));
        host.Tap(fieldAt);
        scene.Input.KeyDown(Key.Control);
        host.PressKey(Key.V);
        scene.Input.KeyUp(Key.Control);
        host.RunFrames(1);

        Assert.DoesNotContain('\n', field.Text);
        Assert.DoesNotContain('\r', field.Text);
        Assert.True(field.Text.Length > 9_000, $"{field.Text.Length} characters went in");
        Assert.Equal(field.Text.Length, field.CaretIndex);
        // CaretX is measured along the whole text; taking off the scroll offset gives its place
        // inside the visible width.
        Assert.InRange(field.CaretX - field.ScrollOffset, 0f, field.InnerWidth);
        Assert.True(field.ScrollOffset > 1000f);
        Assert.Equal(new Vector2(field.InnerWidth, 60), field.TextLabel!.Size);
        Assert.Equal(TextOverflow.Clip, field.TextLabel.Overflow);
        Assert.Equal((fieldAt, belowAt), (o.Position, below.Position));

        // Home brings the start back into view.
        host.PressKey(Key.Home);
        Assert.Equal(0f, field.ScrollOffset);
        Assert.Equal(0f, field.TextLabel.ScrollX);
    }

    [Fact]
    public void Pasting_into_a_field_with_a_limit_keeps_the_first_text_elements_and_copy_takes_the_whole_text()
    {
        var (scene, host, field) = Field(maxLength: 5);
        var clipboard = new MemoryClipboard("ab👍🏽cdefg");
        scene.Register<IClipboard>(clipboard);
        host.Tap(FieldAt);
        scene.Input.KeyDown(Key.Control);
        // The limit counts text elements, not chars: a, b, the emoji, c and d make five. The
        // second paste finds the field full and changes nothing.
        host.PressKey(Key.V);
        host.PressKey(Key.V);
        Assert.Equal("ab👍🏽cd", field.Text);

        // Emptied first, so the text found at the end can come from nothing but the copy. No
        // selection is made before C is pressed.
        clipboard.SetText("");
        host.PressKey(Key.C);
        scene.Input.KeyUp(Key.Control);
        host.RunFrames(1);
        Assert.Equal("ab👍🏽cd", clipboard.GetText());
    }

    [Fact]
    public void A_field_beneath_a_modal_panel_cannot_be_focused()
    {
        var (scene, host, field) = Field();
        var dialog = scene.CreateObject("dialog");
        dialog.AddComponent<Panel>().Modal = true;

        host.Tap(FieldAt);
        Assert.False(field.IsFocused);

        // The same tap now works, which shows that the active modal panel was what blocked it.
        dialog.SetActive(false);
        host.Tap(FieldAt);
        Assert.True(field.IsFocused);
    }
}

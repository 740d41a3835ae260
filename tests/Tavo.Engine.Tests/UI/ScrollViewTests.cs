/*
 * Checks scrolling by drag, flick, wheel and code, and how it shares touches with the buttons
 * inside the list. List builds the common scene of a viewport over a column of row buttons and
 * runs a frame so that the content has its size before a test starts. ScrollOffset grows as the
 * content moves up, from 0 at the top to the travel at the bottom, while NormalizedPosition.Y runs
 * the other way, from 1 to 0. Input goes through the host or the scene's input, and it takes
 * effect when a frame runs.
 */
using System.Numerics;
using Tavo.Engine.Hosting;
using Tavo.Engine.UI;

namespace Tavo.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    private const float RowHeight = 100f;
    private const int Rows = 10;

    // A 400 x 300 viewport centred at (360, 640) over ten 100 px rows: 700 px of travel.
    private static readonly Vector2 Centre = new(360, 640);
    /// <summary>
    /// Content height less viewport height: 10 × 100 - 300 = 700.
    /// </summary>
    private const float Travel = (Rows * RowHeight) - 300f;

    private static (Scene Scene, HeadlessHost Host, ScrollView View, List<string> Clicks) List()
    {
        var (scene, host, _) = TestScenes.Create();
        var o = scene.CreateObject("list");
        o.Position = Centre;
        var view = o.AddComponent<ScrollView>();
        view.Size = new Vector2(400, 300);
        var content = scene.CreateObject("content", o);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Size = new Vector2(400, 0);
        layout.FitContent = true;
        view.Content = content;
        var clicks = new List<string>();
        for (int i = 0; i < Rows; i++)
        {
            // The position given here does not matter, because the column layout places the rows.
            UiFixtures.Button(scene, $"row{i}", Vector2.Zero, new Vector2(400, RowHeight), clicks, content);
        }

        // Without this frame the content would still have no height, and there would be nothing to
        // scroll.
        host.RunFrames(1);
        return (scene, host, view, clicks);
    }

    [Fact]
    public void The_content_starts_at_the_top_and_a_tap_presses_the_row_under_it()
    {
        var (scene, host, view, clicks) = List();

        Assert.Equal(new Vector2(400, 1000), view.ContentSize);
        Assert.Equal(new Vector2(0, 1), view.NormalizedPosition);
        // The first row's top edge meets the viewport's top edge (790).
        Assert.Equal(790f - (RowHeight / 2), scene.Find("row0")!.Position.Y, 3);

        // A finger that wobbles less than the threshold still taps.
        host.Press(new Vector2(360, 740));
        host.RunFrames(1);
        // Moves about 6 px in all and stays on the first row, which covers y 690 to 790.
        host.Press(new Vector2(363, 745));
        host.RunFrames(1);
        host.Release();
        host.RunFrames(1);
        Assert.Equal(["row0"], clicks);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger_and_never_fires_the_button_it_began_on()
    {
        var (scene, host, view, clicks) = List();
        var row0 = scene.Find("row0")!;
        float before = row0.Position.Y;

        // The helper rests the finger before lifting it, so no flick follows.
        UiFixtures.Drag(host, new Vector2(360, 700), new Vector2(360, 900), 10);
        Assert.Empty(clicks);
        Assert.Equal(200f, view.ScrollOffset.Y, 1);
        Assert.Equal(before + 200f, row0.Position.Y, 1);
        // 1 - 200 / 700 is about 0.714.
        Assert.Equal(1f - (200f / Travel), view.NormalizedPosition.Y, 3);
    }

    [Theory]
    [InlineData(780f, 300f, 1f)] // pulled down while at the top
    [InlineData(500f, 1260f, 0f)] // pushed up by more than the whole travel
    public void Drags_past_the_ends_stop_at_the_content_bounds(float fromY, float toY, float expected)
    {
        var (_, host, view, _) = List();
        UiFixtures.Drag(host, new Vector2(360, fromY), new Vector2(360, toY), 20);

        // Gives any movement left after the release time to settle, so that the final resting
        // place is tested.
        host.RunSeconds(2f);
        Assert.Equal(expected, view.NormalizedPosition.Y, 3);
        Assert.InRange(view.ScrollOffset.Y, 0f, Travel);
    }

    [Fact]
    public void A_flick_coasts_on_after_the_finger_lifts_and_comes_to_rest()
    {
        var (_, host, view, _) = List();
        host.Press(new Vector2(360, 600));
        host.RunFrames(1);
        for (int i = 1; i <= 4; i++)
        {
            // 15 px a frame is about 900 px/s, and the finger lifts without a pause, which is what
            // leaves a velocity behind.
            host.Press(new Vector2(360, 600 + (i * 15)));
            host.RunFrames(1);
        }

        host.Release();
        host.RunFrames(1);
        // Read after the release frame, so the later comparison counts only movement made without
        // a finger.
        float released = view.ScrollOffset.Y;
        Assert.True(view.Velocity.Y > 0f);

        host.RunSeconds(3f);
        Assert.True(view.ScrollOffset.Y > released + 20f, $"coasted from {released} to {view.ScrollOffset.Y}");
        // Must be exactly zero: the motion has to end, not merely become too slow to notice.
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.InRange(view.ScrollOffset.Y, 0f, Travel);
    }

    [Fact]
    public void The_wheel_scrolls_only_while_the_pointer_is_over_the_view()
    {
        var (scene, host, view, _) = List();
        // A negative delta scrolls towards the bottom, one wheel step per unit.
        scene.Input.SetMouse(new Vector2(360, 640), false, wheelDelta: -2f);
        host.RunFrames(1);
        Assert.Equal(2 * ScrollView.DefaultWheelStep, view.ScrollOffset.Y, 3);

        // The view covers y 490 to 790, so a pointer at 1200 is off it and the offset must stay as
        // it was.
        scene.Input.SetMouse(new Vector2(360, 1200), false, wheelDelta: -2f);
        host.RunFrames(1);
        Assert.Equal(2 * ScrollView.DefaultWheelStep, view.ScrollOffset.Y, 3);

        // Far more than the distance back to the top, so the offset has to be clamped at 0.
        scene.Input.SetMouse(new Vector2(360, 640), false, wheelDelta: 50f);
        host.RunFrames(1);
        Assert.Equal(0f, view.ScrollOffset.Y);
    }

    [Fact]
    public void A_position_set_before_the_content_is_laid_out_holds_once_it_is()
    {
        var (scene, host, _) = TestScenes.Create();
        var o = scene.CreateObject("list");
        o.Position = Centre;
        var view = o.AddComponent<ScrollView>();
        view.Size = new Vector2(400, 300);
        var content = scene.CreateObject("content", o);
        var layout = content.AddComponent<VerticalLayout>();
        layout.FitContent = true;
        view.Content = content;
        // Asks for the bottom while there are no rows and so no travel. The view has to remember
        // the request and apply it once the content has a height.
        view.NormalizedPosition = new Vector2(0, 0);
        for (int i = 0; i < Rows; i++)
        {
            scene.CreateObject($"row{i}", content).AddComponent<LayoutSize>().Size = new Vector2(400, RowHeight);
        }

        host.RunFrames(1);
        Assert.Equal(Travel, view.ScrollOffset.Y, 3);
        // The last row's bottom edge meets the viewport's bottom edge (490).
        Assert.Equal(490f + (RowHeight / 2), scene.Find("row9")!.Position.Y, 3);

        // Rows removed: the list is shorter, and the view clamps to it.
        for (int i = 3; i < Rows; i++)
        {
            // Three rows of 100 are left, exactly the viewport's height, so the travel and the
            // offset both become 0.
            scene.Find($"row{i}")!.SetActive(false);
        }

        host.RunFrames(1);
        Assert.Equal(0f, view.ScrollOffset.Y, 3);
    }

    [Fact]
    public void A_copy_of_a_template_scrolls_its_own_content_and_types_into_its_own_label()
    {
        var (scene, host, _) = TestScenes.Create();
        var template = scene.CreateObject("template");
        var view = template.AddComponent<ScrollView>();
        view.Size = new Vector2(400, 300);
        var content = scene.CreateObject("content", template);
        content.AddComponent<LayoutSize>().Size = new Vector2(400, 1000);
        view.Content = content;
        var field = scene.CreateObject("field", content).AddComponent<TextInput>();
        field.Size = new Vector2(300, 50);
        // An inactive template takes no touches, so the drag below can only move the copy.
        template.SetActive(false);

        var copy = scene.Instantiate(template, Centre, null);
        host.RunFrames(1);
        var copyView = copy.GetComponent<ScrollView>()!;
        var copyField = copy.GetComponentInChildren<TextInput>()!;
        // References inside the copied tree must point at the copy's own objects. If they still
        // pointed at the template, scrolling or typing in one would change the other.
        Assert.Same(copy.FindChild("content"), copyView.Content);
        Assert.Same(copyField.gameObject.FindChild("Text")!.GetComponent<Label>(), copyField.TextLabel);

        UiFixtures.Drag(host, new Vector2(360, 600), new Vector2(360, 700), 5);
        // The field is focused before text is inserted, as it would be when a user types.
        copyField.Focus();
        copyField.Insert("typed");
        host.RunFrames(1);
        Assert.Equal(100f, copyView.ScrollOffset.Y, 1);
        // The template must be untouched, in its offset here and in its text below.
        Assert.Equal(0f, view.ScrollOffset.Y);
        Assert.Equal("typed", copyField.TextLabel!.Text);
        Assert.Equal("", field.TextLabel!.Text);
    }
}

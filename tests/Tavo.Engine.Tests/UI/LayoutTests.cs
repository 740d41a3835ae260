/*
 * Checks the sizes and child positions that the vertical and horizontal layouts work out. Each
 * test builds an object tree, runs one frame so that the layout pass happens, and compares exact
 * numbers. Child positions are local to the centre of the parent's box with Y up, so stacking
 * starts at half the height and goes down.
 */
using System.Numerics;
using Tavo.Engine.UI;

namespace Tavo.Engine.Tests.UI;

public sealed class LayoutTests
{
    // Box 300 wide; padding left 10, top 40, right 20, bottom 5; spacing 8.
    // Children: a 100 x 50 button, a hidden child, a 50 x 20 image at scale 2 (100 x 40), a label with a LayoutSize of 200 x 30.
    [Theory]
    [InlineData(LayoutAlign.Start, -90f, -90f, -40f)]
    [InlineData(LayoutAlign.Center, -5f, -5f, -5f)]
    [InlineData(LayoutAlign.End, 80f, 80f, 30f)]
    public void A_vertical_layout_stacks_from_its_top_inset_and_fits_its_height(LayoutAlign align, float x0, float x2, float x3)
    {
        // The paddings leave x from -140 to 130 for the children. A 100 wide child is therefore
        // centred at -90, -5 or 80, and the 200 wide label at -40, -5 or 30.
        var (scene, host, _) = TestScenes.Create();
        var panel = scene.CreateObject("panel");
        panel.Position = new Vector2(360, 640);
        var background = panel.AddComponent<SpriteRenderer>();
        background.Size = new Vector2(300, 10);
        var layout = panel.AddComponent<VerticalLayout>();
        // The height starts at 0 and is filled in by FitContent; the width of 300 is kept.
        layout.Size = new Vector2(300, 0);
        layout.Padding = new Insets(10, 40, 20, 5);
        layout.Spacing = 8;
        layout.ChildAlign = align;
        layout.FitContent = true;

        scene.CreateObject("button", panel).AddComponent<Button>().Size = new Vector2(100, 50);
        var hidden = scene.CreateObject("hidden", panel);
        // Tall enough that counting the inactive child by mistake would be obvious.
        hidden.AddComponent<Button>().Size = new Vector2(100, 500);
        hidden.SetActive(false);
        var image = scene.CreateObject("image", panel);
        image.AddComponent<SpriteRenderer>().Size = new Vector2(50, 20);
        image.LocalScale = new Vector2(2, 2);
        var caption = scene.CreateObject("caption", panel);
        caption.AddComponent<Label>().Size = new Vector2(600, 90);
        // Takes precedence over the label's own 600 x 90 when the layout measures the child.
        caption.AddComponent<LayoutSize>().Size = new Vector2(200, 30);

        host.RunFrames(1);

        // 40 + 50 + 8 + 40 + 8 + 30 + 5
        Assert.Equal(181f, layout.Size.Y);
        // The sprite on the same object is resized along with the layout; its height began at 10.
        Assert.Equal(new Vector2(300, 181), background.Size);
        float top = 181f / 2;
        // Half of 181 is 90.5; less the top padding of 40 and half the button's height, the centre
        // lies at 25.5.
        Assert.Equal(new Vector2(x0, top - 40 - 25), scene.Find("button")!.LocalPosition);
        Assert.Equal(new Vector2(x2, top - 40 - 50 - 8 - 20), image.LocalPosition);
        Assert.Equal(new Vector2(x3, top - 40 - 50 - 8 - 40 - 8 - 15), caption.LocalPosition);

        // Showing the hidden child lays the list out again.
        hidden.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(181f + 500 + 8, layout.Size.Y);
    }

    [Fact]
    public void A_horizontal_row_inside_a_vertical_list_is_measured_after_it_fits()
    {
        var (scene, host, _) = TestScenes.Create();
        var list = scene.CreateObject("list");
        var column = list.AddComponent<VerticalLayout>();
        column.FitContent = true;
        column.Size = new Vector2(500, 0);

        var row = scene.CreateObject("row", list);
        var across = row.AddComponent<HorizontalLayout>();
        across.Size = new Vector2(0, 60);
        // Fits the width only: 5 + 100 + 10 + 50 + 5 = 170, while the height stays at the given
        // 60.
        across.FitContent = true;
        across.Spacing = 10;
        across.Padding = new Insets(5, 0, 5, 0);
        scene.CreateObject("a", row).AddComponent<Button>().Size = new Vector2(100, 60);
        scene.CreateObject("b", row).AddComponent<Button>().Size = new Vector2(50, 40);
        scene.CreateObject("after", list).AddComponent<LayoutSize>().Size = new Vector2(100, 20);

        // A single frame must settle both levels, so the row has to be fitted before the list
        // places it.
        host.RunFrames(1);

        Assert.Equal(new Vector2(170, 60), across.Size);
        Assert.Equal(new Vector2(-85 + 5 + 50, 0), scene.Find("a")!.LocalPosition);
        Assert.Equal(new Vector2(-85 + 5 + 100 + 10 + 25, 0), scene.Find("b")!.LocalPosition);
        // The row's 60 plus 20 for the last child. The top is then at 40, which puts their centres
        // at 10 and -30.
        Assert.Equal(80f, column.Size.Y);
        Assert.Equal(new Vector2(0, 40 - 30), row.LocalPosition);
        Assert.Equal(new Vector2(0, 40 - 60 - 10), scene.Find("after")!.LocalPosition);
    }
}

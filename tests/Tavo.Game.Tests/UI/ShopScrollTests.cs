/*
 * Checks the shop's automatic scrolling, its scroll-down button, its layout on different screens
 * and the sign-in it requires. The normalized position is 1 at the top and 0 at the bottom.
 * openShop starts a scroll to the top by setting scrollingUp, so tests that place the view
 * themselves must clear that flag first. A running scroll then moves the view a step per frame and
 * clears its own flag at the end.
 */
using System.Numerics;

namespace Tavo.Game.Tests.Screens;

public sealed class ShopScrollTests
{
    /// <summary>
    /// The shop refuses to open without a user name, so tests that need it open start from here.
    /// </summary>
    private static GameHarness signedIn(int width = GameHarness.Width, int height = GameHarness.Height)
    {
        var h = ScreenSteps.Start("english", width, height);
        h.Scene.Get<Account.FBHolder>().userName = "ann";
        return h;
    }

    private static float position(GameHarness h) => h.Ui.shopScroll!.NormalizedPosition.Y;

    /// <summary>
    /// Going down from 0.12, two steps of 0.05 give 0.07 and 0.02, then steps of 0.01 give 0.01 and
    /// 0. The repeated last value shows that the view stays at the end, and the upward case mirrors
    /// this.
    /// </summary>
    [Theory]
    [InlineData(true, 0.12f, new[] { 0.07f, 0.02f, 0.01f, 0f, 0f })]
    [InlineData(false, 0.88f, new[] { 0.93f, 0.98f, 0.99f, 1f, 1f })]
    public void The_auto_scroll_takes_big_steps_then_small_ones_to_the_end_and_stops(bool down, float from, float[] expected)
    {
        var h = signedIn();
        h.Ui.openShop();
        h.Host.RunFrames(2);
        // If the opening scroll were still active, it would move the view away from the starting
        // position set on the next line.
        h.Ui.scrollingUp = false;
        h.Ui.shopScroll!.NormalizedPosition = new Vector2(0, from);
        h.Host.RunFrames(1);
        if (down)
        {
            h.Ui.scrollDown();
        }
        else
        {
            h.Ui.scrollUp();
        }

        var seen = new List<float>();
        foreach (var _ in expected)
        {
            h.Host.RunFrames(1);
            seen.Add(position(h));
        }

        // Repeated float steps gather small rounding errors, so elements are compared with a
        // tolerance.
        Assert.Equal(expected, seen.ToArray(), (a, b) => Math.Abs(a - b) < 1e-4f);
        Assert.False(down ? h.Ui.scrollingDown : h.Ui.scrollingUp);
    }

    [Fact]
    public void The_scroll_down_button_shows_exactly_while_the_view_is_in_its_upper_half()
    {
        var h = signedIn();
        h.Ui.openShop();
        h.Ui.scrollingUp = false;
        // Exactly 0.5 already counts as the lower half. The closing 0.9 shows that the button
        // comes back after it was hidden.
        foreach (var (p, visible) in new[] { (0.51f, true), (0.5f, false), (0.2f, false), (0.9f, true) })
        {
            h.Ui.shopScroll!.NormalizedPosition = new Vector2(0, p);
            h.Host.RunFrames(2);
            Assert.Equal(visible, h.Ui.scrollDownButton!.ActiveSelf);
        }
    }

    [Fact]
    public void The_free_spin_marker_opens_the_shop_scrolling_to_the_wheel()
    {
        var h = signedIn();
        h.Ui.showFreeSpin();
        h.Host.RunFrames(1);
        h.TapButton(h.Ui.menuPanel, "freeSpinIcon");

        Assert.False(h.Ui.freeSpinIcon!.ActiveSelf);
        Assert.True(h.Ui.shopPanel!.ActiveSelf);
        // A plain opening scrolls to the top, but the marker must lead down instead. Waiting for
        // scrollingDown to clear means the position is read only after the view has arrived.
        Assert.True(h.Host.RunUntil(() => !h.Ui.scrollingDown, 5f));
        Assert.Equal(0f, position(h));
    }

    /// <summary>
    /// The extra height over 1280 sets both figures: 2340 - 1280 = 1060, half of it is the inset of
    /// 530, and 4000 + 1060 = 5060 is the content height. The content width stays 720 on the wider
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 4000)]
    [InlineData(1080, 2340, 530, 5060)]
    public void Opening_the_shop_sets_its_top_inset_and_content_height_from_the_screen(int w, int height, float inset, float size)
    {
        var h = signedIn(w, height);
        h.Ui.openShop();

        var layout = h.Ui.shopView!.GetComponent<Engine.UI.VerticalLayout>()!;
        Assert.Equal(inset, layout.Padding.Top);
        Assert.Equal(new Vector2(720, size), layout.Size);
        Assert.True(h.Ui.scrollingUp);
        Assert.Equal("SHOP", h.Ui.shopText2!.Text);
    }

    [Fact]
    public void The_shop_stays_closed_and_says_so_while_nobody_is_signed_in()
    {
        // This test skips signedIn on purpose, so no user name is set when the button is tapped.
        var h = ScreenSteps.Start("english");
        h.TapButton(h.Ui.menuPanel, "shopButton");

        Assert.False(h.Ui.shopPanel!.ActiveSelf);
        Assert.Contains("You need to Sign In", h.LogSink.Lines);
    }
}

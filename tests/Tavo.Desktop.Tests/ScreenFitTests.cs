/*
 * Checks how a 450 x 800 logical screen is fitted into windows of other shapes, and how points are
 * converted between window pixels, with y down, and logical units, with y up.
 */
using System.Numerics;
using Tavo.Desktop.Rendering;

namespace Tavo.Desktop.Tests;

public sealed class ScreenFitTests
{
    [Theory]
    // window       scale  left top  width height
    [InlineData(450, 800, 1.0f, 0, 0, 450, 800)]
    [InlineData(900, 1600, 2.0f, 0, 0, 900, 1600)]
    [InlineData(1280, 800, 1.0f, 415, 0, 450, 800)]   // wide window: bars left and right
    [InlineData(450, 1000, 1.0f, 0, 100, 450, 800)]   // tall window: bars top and bottom
    public void The_logical_screen_is_scaled_uniformly_and_centred(int w, int h, float scale, int left, int top, int width, int height)
    {
        var fit = new ScreenFit(450, 800, w, h);
        Assert.Equal((scale, left, top, width, height), (fit.Scale, fit.Left, fit.Top, fit.Width, fit.Height));
    }

    [Fact]
    public void Window_points_map_to_y_up_logical_points_and_back()
    {
        // Height decides the scale: 1000 / 800 = 1.25 is less than 1280 / 450 = 2.84.
        var fit = new ScreenFit(450, 800, 1280, 1000); // scale 1.25, area 562.5 wide
        var bottomLeft = fit.ToLogical(fit.Left, fit.Top + fit.Height);
        var topRight = fit.ToLogical(fit.Left + fit.Width, fit.Top);
        Assert.Equal(0, bottomLeft.X, 0.01);
        Assert.Equal(0, bottomLeft.Y, 0.01);
        // The 562.5 px width must become whole pixels, hence the looser tolerance here.
        Assert.Equal(450, topRight.X, 1.0);
        Assert.Equal(800, topRight.Y, 0.01);

        var p = new Vector2(120, 650);
        var area = fit.ToArea(p);
        // ToArea counts from the corner of the fitted area but ToLogical from that of the window,
        // so the offsets are added back.
        var back = fit.ToLogical(area.X + fit.Left, area.Y + fit.Top);
        Assert.Equal(p.X, back.X, 0.01);
        Assert.Equal(p.Y, back.Y, 0.01);
        Assert.False(fit.Contains(fit.ToLogical(5, 500)), "a point in the side bar is off the screen");
    }
}

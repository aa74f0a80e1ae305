using System.Numerics;

namespace Dicewood.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // window w, h, expected scale, offset x, offset y
    [InlineData(1600, 900, 1.0, 0, 0)]
    [InlineData(800, 450, 0.5, 0, 0)]
    [InlineData(2000, 900, 1.0, 200, 0)]     // wider: bars left and right
    [InlineData(1600, 1200, 1.0, 0, 150)]    // taller: bars top and bottom
    [InlineData(1024, 768, 0.64, 0, 96)]
    [InlineData(1111, 555, 0.616667, 62, 0)]  // bars of 62.2 pixels start on a whole one
    public void Canvas_is_scaled_uniformly_and_centred(int w, int h, double scale, double ox, double oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
    }

    [Fact]
    public void Window_points_map_to_canvas_points_and_back()
    {
        var box = Letterbox.Fit(1024, 768);
        Assert.Equal(new Vector2(0, 0), box.ToCanvas(new Vector2(0, 96)));
        Assert.Equal(new Vector2(1600, 900), box.ToCanvas(new Vector2(1024, 672)));
        var p = new Vector2(333, 444);
        var back = box.ToWindow(box.ToCanvas(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.False(box.InsideCanvas(box.ToCanvas(new Vector2(500, 20))));   // on the top bar
        Assert.True(box.InsideCanvas(box.ToCanvas(new Vector2(500, 400))));
    }

    [Fact]
    public void A_minimised_window_maps_nothing_onto_the_canvas()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.False(box.InsideCanvas(box.ToCanvas(new Vector2(0, 0))));
    }
}

using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

public sealed class WindowCoordinatesTests
{
    [Theory]
    [InlineData(0f, 0f, 800, 600, 800, 600, 0f, 600f)]        // window top-left is the screen's top-left
    [InlineData(0f, 600f, 800, 600, 800, 600, 0f, 0f)]        // window bottom is screen y 0
    [InlineData(400f, 150f, 800, 600, 800, 600, 400f, 450f)]
    [InlineData(400f, 150f, 800, 600, 1600, 1200, 800f, 900f)] // a high-density drawable has twice the pixels
    public void Window_points_become_screen_pixels_with_y_up(float x, float y, int ww, int wh, int sw, int sh, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), DesktopInput.WindowToScreen(x, y, ww, wh, sw, sh));
    }
}

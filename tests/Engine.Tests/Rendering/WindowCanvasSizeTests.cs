using Engine.Backends.Raylib;

namespace Engine.Tests.Rendering;

public class WindowCanvasSizeTests
{
    [Theory]
    // The logical picture is 1080x1920; the canvas is never larger than the window shows it.
    [InlineData(1f, 1f, 540, 960, 540, 960)]       // the default window: half the pixels each way
    [InlineData(1f, 1f, 1280, 1024, 576, 1024)]    // wider than portrait: the height decides
    [InlineData(1f, 1f, 2160, 3840, 1080, 1920)]   // a window larger than the picture: the logical size at most
    [InlineData(0.5f, 0.5f, 2160, 3840, 540, 960)] // a lower render resolution still counts
    [InlineData(0.5f, 0.5f, 270, 480, 270, 480)]   // and the window when it is smaller still
    [InlineData(1f, 1f, 0, 0, 1080, 1920)]         // no window size known (minimised): the render scale alone
    [InlineData(0.001f, 0.001f, 540, 960, 2, 2)]   // never below a pixel, rounded up
    public void The_canvas_is_the_render_scale_of_the_picture_capped_by_the_window(float sx, float sy, int windowW, int windowH, int w, int h)
        => Assert.Equal((w, h), RaylibHost.CanvasSize((sx, sy), windowW, windowH));
}

using Kelvro.Engine.Hosting;

namespace Kelvro.Engine.Tests.Hosting;

public class StatusBarPainterTests
{
    [Theory]
    [InlineData(800, false, 24, 16)]
    [InlineData(800, true, 0, 16)]
    [InlineData(1920, false, 58, 38)]
    [InlineData(200, false, 12, 8)]
    public void Strips_scale_with_the_window_and_full_screen_hides_the_top(int height, bool fullScreen, int top, int bottom) =>
        Assert.Equal((top, bottom), StatusBarPainter.Insets(height, fullScreen));
}

using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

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

    [Fact]
    public void Full_screen_hides_the_status_bar_but_keeps_its_shown_height()
    {
        using var host = new HeadlessHost();
        SafeAreaColors.TopColor = Color.Clear;

        StatusBarPainter.UpdateScreen(host.World, 450, 800);

        Assert.Equal(0, host.World.Screen.StatusBarHeight);
        Assert.Equal(24, host.World.Screen.ShownStatusBarHeight);
    }
}

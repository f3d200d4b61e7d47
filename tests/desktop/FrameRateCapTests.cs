namespace Vorn.Desktop.Tests;

public class FrameRateCapTests
{
    [Theory]
    [InlineData(0, -1, 60, 60)]   // no vsync, no target: the desktop default
    [InlineData(0, 30, 60, 30)]   // the target frame rate
    [InlineData(1, 30, 144, 144)] // vsync wins over the target, at the display's rate
    [InlineData(2, -1, 120, 60)]  // every second blank
    [InlineData(1, -1, 0, 60)]    // display rate unknown
    public void VsyncOrTheTargetRateSetsTheCap(int vsync, int target, int refresh, int expected) =>
        Assert.Equal(expected, DesktopHost.FrameRateCap(vsync, target, refresh));
}

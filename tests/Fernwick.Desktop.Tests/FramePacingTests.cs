namespace Fernwick.Desktop.Tests;

public sealed class FramePacingTests
{
    [Theory]
    [InlineData(45, 0, 60, false, 45)]   // the host's setting: 45 frames a second, no sync
    [InlineData(-1, 0, 144, false, 144)] // no target: the monitor's rate, never a spinning loop
    [InlineData(0, 0, 0, false, FramePacing.FallbackRefreshRate)] // a virtual display tells no rate
    [InlineData(45, 1, 60, true, 0)]     // vertical sync wins over the target
    [InlineData(30, 2, 60, true, 30)]    // every second blank
    [InlineData(-1, 4, 0, true, 15)]
    [InlineData(500, 0, 60, false, 500)]
    public void Sync_and_target_rate_decide_the_pacing(int target, int vSync, int refresh, bool expectSync, int expectCap)
    {
        Assert.Equal(new FramePacing(expectSync, expectCap), FramePacing.For(target, vSync, refresh));
    }
}

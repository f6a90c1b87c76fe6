using System.Diagnostics;
using Cragmoor.Desktop;

namespace Cragmoor.Tests.Desktop;

public sealed class FramePacingTests
{
    [Theory]
    // limit, monitor refresh rate: vertical sync, least frame time in frames a second (0: none)
    [InlineData(0, 144, true, 144)]      // vsync, capped at the display's rate in case the driver ignores it
    [InlineData(0, 0, true, 60)]         // an unknown rate is taken for 60
    [InlineData(0, 1000, true, 360)]
    [InlineData(-1, 60, false, 0)]       // no limit at all
    [InlineData(-7, 60, false, 0)]
    [InlineData(120, 60, false, 120)]    // a cap of its own, above the display's rate, without vsync
    [InlineData(30, 60, false, 30)]
    [InlineData(3, 60, false, FramePacing.MinLimit)]
    [InlineData(100_000, 60, false, FramePacing.MaxLimit)]
    public void TheFrameLimitSettingBecomesVsyncOrACap(int limit, int refreshHz, bool vsync, int perSecond)
    {
        var pacing = FramePacing.For(limit, refreshHz);
        Assert.Equal(vsync, pacing.VerticalSync);
        Assert.Equal(perSecond == 0 ? 0 : Stopwatch.Frequency / perSecond, pacing.BudgetTicks);
    }
}

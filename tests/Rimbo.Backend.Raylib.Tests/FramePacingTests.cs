using Rimbo.Backend.Raylib;

namespace Rimbo.Backend.Raylib.Tests;

public sealed class FramePacingTests
{
    [Theory]
    [InlineData(30, 0, 30)]   // no reduced rate: the window's cap
    [InlineData(30, 15, 15)]  // the power saver lowers it
    [InlineData(10, 15, 10)]  // a lower cap of the window's own holds
    [InlineData(0, 15, 15)]   // an uncapped window still drops to the reduced rate
    [InlineData(0, 0, 0)]
    [InlineData(-5, 0, 0)]
    [InlineData(30, 0, 0, true)]  // an unpaced start-up frame waits for nothing
    [InlineData(30, 15, 0, true)]
    public void The_frame_cap_is_the_lower_of_the_windows_and_the_scenes_reduced_rate(int own, int reduced, int cap, bool unpaced = false) =>
        Assert.Equal(cap, RaylibHost.FrameCap(own, reduced, unpaced));
}

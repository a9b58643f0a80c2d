/*
 * Checks how the static Device derives orientation from window size and how a lock reshapes the
 * window. Size and lock are process-wide, so Dispose resets them after each case.
 */
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Tests.Backend;

[Collection("statics")]
public sealed class DeviceTests : IDisposable
{
    public void Dispose() => Device.Reset();

    /// <summary>
    /// Portrait needs a height greater than the width, so a square window counts as landscape.
    /// </summary>
    [Theory]
    [InlineData(540, 960, DisplayOrientation.Portrait)]
    [InlineData(960, 540, DisplayOrientation.LandscapeLeft)]
    [InlineData(800, 800, DisplayOrientation.LandscapeLeft)]
    [InlineData(1, 2, DisplayOrientation.Portrait)]
    public void Orientation_follows_the_window_shape(int w, int h, DisplayOrientation expected)
    {
        Assert.Equal(expected, Device.OrientationOf(w, h));
    }

    [Theory]
    [InlineData(960, 540, OrientationLock.Portrait, 540, 960)]
    [InlineData(540, 960, OrientationLock.Portrait, 540, 960)]
    [InlineData(540, 960, OrientationLock.LandscapeLeft, 960, 540)]
    [InlineData(540, 960, OrientationLock.LandscapeRight, 960, 540)]
    [InlineData(700, 500, OrientationLock.Auto, 700, 500)]
    public void Orientation_lock_reshapes_the_window_keeping_its_sides(int w, int h, OrientationLock value, int ew, int eh)
    {
        // The size goes in first, so that setting the lock has sides to swap: 540 x 960 becomes
        // 960 x 540 under either landscape lock, while a window already in shape, or Auto, is left
        // alone.
        Device.SetHeadlessSize(w, h);
        Device.OrientationLock = value;
        Assert.Equal((ew, eh), (Device.ScreenWidth, Device.ScreenHeight));
        Assert.Equal(new Rimbo.Engine.Rendering.Rect(0, 0, ew, eh), Device.SafeArea);
    }
}

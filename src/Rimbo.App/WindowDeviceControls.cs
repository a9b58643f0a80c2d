/*
 * Passes the game's device requests on to the engine's static Device and Graphics state and to the
 * scene; only VSync is stored here, and setting it changes nothing else.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;
using GameOrientation = Rimbo.Game.Core.ScreenOrientation;

namespace Rimbo.App;

/// <summary>The start-up's device controls on the desktop window.</summary>
internal sealed class WindowDeviceControls(Engine.SceneGraph.Scene scene) : IDeviceControls
{
    /// <summary>Frames are paced by the host at 30 per second; vertical sync stays off.</summary>
    public bool VSync { get; set; }

    public bool NeverSleep { get => Device.KeepScreenOn; set => Device.KeepScreenOn = value; }

    public bool SupportsHalfSingleChannelRandomWrite => Graphics.Device.SupportsRandomWrite(GraphicsFormat.R16Float);
    public bool SupportsHalfFourChannelRandomWrite => Graphics.Device.SupportsRandomWrite(GraphicsFormat.R16G16B16A16Float);

    /// <summary>
    /// Two answers only: whatever is not Portrait is reported as LandscapeLeft, including a display
    /// turned the other way.
    /// </summary>
    public GameOrientation DeviceOrientation =>
        Device.Orientation == Engine.Platform.DisplayOrientation.Portrait ? GameOrientation.Portrait : GameOrientation.LandscapeLeft;

    public GameOrientation Orientation
    {
        get => Device.OrientationLock switch
        {
            OrientationLock.Portrait => GameOrientation.Portrait,
            OrientationLock.LandscapeLeft => GameOrientation.LandscapeLeft,
            OrientationLock.LandscapeRight => GameOrientation.LandscapeRight,
            _ => GameOrientation.AutoRotation,
        };
        // Values outside these three become Auto, which the getter gives back as AutoRotation, so
        // such a value may not read back as it was set.
        set => Device.OrientationLock = value switch
        {
            GameOrientation.Portrait => OrientationLock.Portrait,
            GameOrientation.LandscapeLeft => OrientationLock.LandscapeLeft,
            GameOrientation.LandscapeRight => OrientationLock.LandscapeRight,
            _ => OrientationLock.Auto,
        };
    }

    /// <summary>
    /// Runs on the caller's thread; WindowRun's signal handler posts scene.Quit to the main thread
    /// instead.
    /// </summary>
    public void Quit() => scene.Quit();
}

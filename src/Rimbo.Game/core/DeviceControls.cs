namespace Rimbo.Game.Core;

/// <summary>How the screen is (or may be) turned.</summary>
public enum ScreenOrientation { AutoRotation, Portrait, LandscapeLeft, LandscapeRight }

/// <summary>What the start-up asks of the device: frame pacing, sleep, graphics formats, orientation, quitting.</summary>
public interface IDeviceControls
{
    bool VSync { get; set; }

    /// <summary>Keep the screen from sleeping.</summary>
    bool NeverSleep { get; set; }

    /// <summary>A 16-bit float single-channel format can be used for random-access writes.</summary>
    bool SupportsHalfSingleChannelRandomWrite { get; }

    /// <summary>A 16-bit float four-channel format can be used for random-access writes.</summary>
    bool SupportsHalfFourChannelRandomWrite { get; }

    /// <summary>How the device is held now.</summary>
    ScreenOrientation DeviceOrientation { get; }

    /// <summary>The orientation the screen is locked to (<see cref="ScreenOrientation.AutoRotation"/>: free).</summary>
    ScreenOrientation Orientation { get; set; }

    /// <summary>Ends the app.</summary>
    void Quit();
}

/// <summary>The effects of the scene's post-processing volume that start-up may switch off.</summary>
public interface IPostProcessEffects
{
    bool AmbientOcclusion { get; set; }
    bool ColorGrading { get; set; }
}

/// <summary>Device controls that only remember what they were told (no window, or before the window host sets its own).</summary>
public sealed class PlainDeviceControls : IDeviceControls
{
    public bool VSync { get; set; } = true;
    public bool NeverSleep { get; set; }
    public bool SupportsHalfSingleChannelRandomWrite { get; set; } = true;
    public bool SupportsHalfFourChannelRandomWrite { get; set; } = true;
    public ScreenOrientation DeviceOrientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;
    public bool QuitRequested { get; private set; }
    public Action? OnQuit { get; set; }

    public void Quit()
    {
        QuitRequested = true;
        OnQuit?.Invoke();
    }
}

/// <summary>Post-processing switches that only remember their state.</summary>
public sealed class PlainPostProcessEffects : IPostProcessEffects
{
    public bool AmbientOcclusion { get; set; } = true;
    public bool ColorGrading { get; set; } = true;
}

using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Platform;

public enum DisplayOrientation { Portrait, LandscapeLeft, LandscapeRight }

/// <summary>What the player may turn the window to: <see cref="Auto"/> leaves the size they chose.</summary>
public enum OrientationLock { Auto, Portrait, LandscapeLeft, LandscapeRight }

/// <summary>The window as the device services see it; the window host provides it.</summary>
public interface IWindowControl
{
    int Width { get; }
    int Height { get; }
    OrientationLock Lock { get; set; }
    void Resize(int width, int height);
}

/// <summary>
/// Device information: screen size and safe area (the whole window on the desktop),
/// orientation (portrait when narrower than tall), the orientation lock (reshapes the window),
/// battery, language, model, and screen sleep inhibition.
/// </summary>
public static class Device
{
    private static int _headlessWidth = 540, _headlessHeight = 960;
    private static OrientationLock _headlessLock = OrientationLock.Auto;

    /// <summary>The window, when a window host runs.</summary>
    public static IWindowControl? Window { get; set; }

    public static int ScreenWidth => Window?.Width ?? _headlessWidth;
    public static int ScreenHeight => Window?.Height ?? _headlessHeight;

    /// <summary>The area free of notches and bars, pixels from the bottom-left: the whole window on the desktop.</summary>
    public static Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    public static DisplayOrientation Orientation => OrientationOf(ScreenWidth, ScreenHeight);

    /// <summary>Portrait when the width is less than the height; a square counts as landscape.</summary>
    public static DisplayOrientation OrientationOf(int width, int height) =>
        width < height ? DisplayOrientation.Portrait : DisplayOrientation.LandscapeLeft;

    /// <summary>
    /// The orientation lock. Setting portrait or landscape reshapes the window so that its long
    /// side runs the asked way (the size is kept otherwise); auto leaves it as the player sized it.
    /// </summary>
    public static OrientationLock OrientationLock
    {
        get => Window?.Lock ?? _headlessLock;
        set
        {
            if (Window is { } w) w.Lock = value;
            else
            {
                _headlessLock = value;
                (_headlessWidth, _headlessHeight) = Reshape(_headlessWidth, _headlessHeight, value);
            }
        }
    }

    /// <summary>The window size an orientation lock asks for, from the current size.</summary>
    public static (int Width, int Height) Reshape(int width, int height, OrientationLock value)
    {
        int longSide = Math.Max(width, height), shortSide = Math.Min(width, height);
        return value switch
        {
            OrientationLock.Portrait => (shortSide, longSide),
            OrientationLock.LandscapeLeft or OrientationLock.LandscapeRight => (longSide, shortSide),
            _ => (width, height),
        };
    }

    /// <summary>Sets the headless screen size (tests and --headless).</summary>
    public static void SetHeadlessSize(int width, int height) { _headlessWidth = width; _headlessHeight = height; }

    /// <summary>The machine's model name (from the firmware, else the OS description).</summary>
    public static string Model => Os.Machine.Model;

    /// <summary>This machine's identifier for this app (see <see cref="IMachineInfo.UniqueId"/>).</summary>
    public static string UniqueIdentifier => Os.Machine.UniqueId;

    /// <summary>Battery level 0..1, or -1 without a battery.</summary>
    public static float BatteryLevel => Battery.Read().Level;
    public static BatteryStatus BatteryStatus => Battery.Read().Status;

    /// <summary>The system language as a two-letter code ("ja", "en", "th", ...).</summary>
    public static string Language => Os.Locale.Language;

    private static bool _keepScreenOn, _screenKeepingPaused;

    /// <summary>Keeps the screen from sleeping while the app runs (best effort); false lets it sleep again.</summary>
    public static bool KeepScreenOn
    {
        get => _keepScreenOn;
        set { _keepScreenOn = value; ApplyScreenKeeping(); }
    }

    /// <summary>
    /// The app is paused (minimised, in the background) or running again: while paused the screen
    /// may sleep whatever <see cref="KeepScreenOn"/> asks; resuming brings the wish back.
    /// </summary>
    public static void PauseScreenKeeping(bool paused)
    {
        _screenKeepingPaused = paused;
        ApplyScreenKeeping();
    }

    private static void ApplyScreenKeeping() => Os.ScreenSleep.Inhibit(_keepScreenOn && !_screenKeepingPaused);

    /// <summary>Back to the headless defaults (between tests).</summary>
    public static void Reset()
    {
        Window = null;
        _keepScreenOn = _screenKeepingPaused = false;
        _headlessWidth = 540; _headlessHeight = 960; _headlessLock = OrientationLock.Auto;
    }
}

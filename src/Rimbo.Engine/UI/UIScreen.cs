using System.Numerics;

namespace Rimbo.Engine.UI;

/// <summary>
/// The size of the window in pixels as the UI sees it: the device's screen size, unless a
/// caller set <see cref="Size"/> (tests, captures) or installed <see cref="Source"/>. Drawing
/// always follows the size of the painter when neither was done.
/// </summary>
public static class UIScreen
{
    private static Vector2 _size;

    /// <summary>When set, asked for the size whenever it is read.</summary>
    public static Func<Vector2>? Source { get; set; }

    /// <summary>True once a caller set <see cref="Size"/> (it then wins over the source and the device).</summary>
    public static bool IsProvided { get; private set; }

    public static Vector2 Size
    {
        get => IsProvided ? _size : Source?.Invoke() ?? new Vector2(Platform.Device.ScreenWidth, Platform.Device.ScreenHeight);
        set { _size = value; IsProvided = true; }
    }

    /// <summary>Back to the default (between tests).</summary>
    public static void Reset()
    {
        Source = null;
        IsProvided = false;
        _size = default;
    }
}

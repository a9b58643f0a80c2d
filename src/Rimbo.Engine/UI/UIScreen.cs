using System.Numerics;

namespace Rimbo.Engine.UI;

/// <summary>
/// The size of the window in pixels as the UI sees it. A host either sets <see cref="Size"/>
/// before each frame or installs <see cref="Source"/>; when neither happened, canvases learn the
/// size from the painter they draw with.
/// </summary>
public static class UIScreen
{
    private static Vector2 _size = new(1080, 1920);

    /// <summary>When set, asked for the size whenever it is read.</summary>
    public static Func<Vector2>? Source { get; set; }

    /// <summary>True once a host set the size or installed a source.</summary>
    public static bool IsProvided { get; private set; }

    public static Vector2 Size
    {
        get => Source?.Invoke() ?? _size;
        set { _size = value; IsProvided = true; }
    }

    internal static void LearnFromPainter(int width, int height)
    {
        if (Source is null && !IsProvided) _size = new Vector2(width, height);
    }

    /// <summary>Back to the default (between tests).</summary>
    public static void Reset()
    {
        Source = null;
        IsProvided = false;
        _size = new Vector2(1080, 1920);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Rimbo.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Records every mouse-button and key event the moment the window library reports it, into an
/// <see cref="InputEventQueue"/>. raylib itself only keeps the state at the end of each frame,
/// so a press and release that both arrive within one frame (a touchpad tap, a quick click, a
/// short key tap) would leave no trace. Our callbacks stand in front of raylib's and call them
/// first, so raylib's own state stays as it was.
/// </summary>
internal static unsafe class WindowEvents
{
    private static delegate* unmanaged<nint, int, int, int, void> _previousMouse;
    private static delegate* unmanaged<nint, int, int, int, int, void> _previousKey;
    private static InputEventQueue? _queue;
    private static int _windowHeight;

    /// <summary>Whether the callbacks are in place (false: the host reads raylib's per-frame state).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callbacks in front of raylib's for the open window; false when that cannot be done here.</summary>
    public static bool Install(InputEventQueue queue)
    {
        if (Installed) { _queue = queue; return true; }
        nint setMouse = LinkedSymbols.Find("glfwSetMouseButtonCallback");
        nint setKey = LinkedSymbols.Find("glfwSetKeyCallback");
        nint window = (nint)RL.GetWindowHandle();
        if (setMouse == 0 || setKey == 0 || window == 0) return false;
        _queue = queue;
        var setMouseFn = (delegate* unmanaged<nint, nint, nint>)setMouse;
        var setKeyFn = (delegate* unmanaged<nint, nint, nint>)setKey;
        _previousMouse = (delegate* unmanaged<nint, int, int, int, void>)setMouseFn(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
        _previousKey = (delegate* unmanaged<nint, int, int, int, int, void>)setKeyFn(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        Installed = true;
        return true;
    }

    /// <summary>The window's height in pixels, for turning the pointer's y upwards.</summary>
    public static void SetWindowHeight(int height) => _windowHeight = height;

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_previousMouse != null) _previousMouse(window, button, action, mods);
        try
        {
            // raylib's pointer position is that of the last motion before this press.
            if (button != 0 || _queue is null) return;
            var m = RL.GetMousePosition();
            _queue.RecordPointer(action != 0, new Vector2(m.X, _windowHeight - m.Y));
        }
        catch (Exception) { /* nothing may leave a native callback */ }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_previousKey != null) _previousKey(window, key, scancode, action, mods);
        try
        {
            if (_queue is null) return;
            var k = RaylibInput.Map(key);
            if (k == Key.None) return;
            _queue.RecordKey(k, action switch { 0 => KeyAction.Up, 2 => KeyAction.Repeat, _ => KeyAction.Down });
        }
        catch (Exception) { /* nothing may leave a native callback */ }
    }

    /// <summary>The window is about to close: the next one installs the callbacks afresh.</summary>
    public static void Uninstall()
    {
        _queue = null;
        _previousMouse = null;
        _previousKey = null;
        Installed = false;
    }
}

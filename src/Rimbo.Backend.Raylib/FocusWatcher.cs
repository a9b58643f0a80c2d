namespace Rimbo.Backend.Raylib;

/// <summary>
/// Turns the window's focus and minimised state into the app's pause and resume. The app is paused
/// while minimised, or while it has lost the focus it once had (a window that never had focus, as
/// under a virtual X server without a window manager, is not paused for that).
/// </summary>
internal sealed class FocusWatcher
{
    private bool _everFocused;

    public bool Paused { get; private set; }

    /// <summary>The change this state asks for: true to pause, false to resume, null for none.</summary>
    public bool? Update(bool focused, bool minimized)
    {
        if (focused) _everFocused = true;
        bool shouldPause = minimized || (_everFocused && !focused);
        if (shouldPause == Paused) return null;
        Paused = shouldPause;
        return shouldPause;
    }

    public void Reset() { Paused = false; }
}

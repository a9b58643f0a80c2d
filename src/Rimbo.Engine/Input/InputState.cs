using System.Numerics;

namespace Rimbo.Engine.Input;

/// <summary>
/// Keys the app reacts to. <see cref="Back"/> is the back key (Escape on the desktop).
/// New keys are added at the end so that the values of the others never change.
/// </summary>
public enum Key
{
    None, Back, Enter, Space, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End,
    A, C, V, X, Z, F1, F2, F12,
    B, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, W, Y,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F3, F4, F5, F6, F7, F8, F9, F10, F11,
    PageUp, PageDown, Insert,
}

/// <summary>
/// The input of the current frame: the primary pointer (mouse or finger), keys pressed this
/// frame, typed characters and the wheel. The host fills it before each frame; tests set it.
/// Pixel positions have their origin at the bottom-left of the window, y up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _up = new();
    private readonly List<char> _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public float Wheel { get; private set; }
    public bool ControlHeld { get; set; }
    public bool ShiftHeld { get; set; }
    public bool AltHeld { get; set; }

    /// <summary>The key went down since the last frame.</summary>
    public bool GetKeyDown(Key k) => _down.Contains(k);
    /// <summary>The key is held.</summary>
    public bool GetKey(Key k) => _held.Contains(k);
    /// <summary>The key was released since the last frame.</summary>
    public bool GetKeyUp(Key k) => _up.Contains(k);

    /// <summary>The back key (Escape) went down since the last frame.</summary>
    public bool BackPressed => _down.Contains(Key.Back);

    /// <summary>Whether any key went down since the last frame.</summary>
    public bool AnyKeyDown => _down.Count > 0;

    /// <summary>Characters typed since the last frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>The typed characters as text (allocates; for text fields).</summary>
    public string TypedText => _typed.Count == 0 ? "" : new string(_typed.ToArray());

    /// <summary>Moves the pointer and sets whether it is pressed; down/up this frame follow from the change.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    /// <summary>A key went down (each call is one press, held or not).</summary>
    public void PressKey(Key k) { _down.Add(k); _held.Add(k); }
    public void ReleaseKey(Key k) { if (_held.Remove(k)) _up.Add(k); }

    /// <summary>A press and release before the next frame: down and up this frame, not held.</summary>
    public void TapKey(Key k) { PressKey(k); ReleaseKey(k); }

    public void Type(char c) => _typed.Add(c);
    public void Type(string text) { foreach (char c in text) _typed.Add(c); }

    /// <summary>Wheel movement in notches; positive away from the user.</summary>
    public void AddWheel(float delta) => Wheel += delta;

    /// <summary>Clears what lasts one frame only.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Wheel = 0;
        _down.Clear();
        _up.Clear();
        _typed.Clear();
    }
}

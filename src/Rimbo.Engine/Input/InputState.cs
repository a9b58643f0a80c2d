using System.Numerics;

namespace Rimbo.Engine.Input;

public enum Key
{
    None, Back, Enter, Space, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End,
    A, C, V, X, Z, F1, F2, F12,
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
    private readonly List<char> _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public float Wheel { get; private set; }
    public bool ControlHeld { get; set; }
    public bool ShiftHeld { get; set; }

    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKey(Key k) => _held.Contains(k);
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>Moves the pointer and sets whether it is pressed; down/up this frame follow from the change.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    public void PressKey(Key k) { _down.Add(k); _held.Add(k); }
    public void ReleaseKey(Key k) => _held.Remove(k);
    public void Type(char c) => _typed.Add(c);
    public void AddWheel(float delta) => Wheel += delta;

    /// <summary>Clears what lasts one frame only.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Wheel = 0;
        _down.Clear();
        _typed.Clear();
    }
}

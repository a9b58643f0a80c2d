/*
 * Turns raylib's mouse, keyboard and text state into calls on the scene's InputState, once per
 * Pump. Open tries to record window events and notes whether that worked; Pump then delivers the
 * recorded queue or, failing that, polls the key table. Wheel, modifiers and typed characters are
 * polled in both cases. Close ends the recording, after which Pump would poll again.
 */
using System.Numerics;
using Rimbo.Engine.Input;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Fills the scene's <see cref="InputState"/> each frame: mouse as the primary pointer (y up),
/// keys, typed text, wheel. Presses and releases come from the events recorded as they arrived
/// (<see cref="WindowEvents"/>), one change of each button or key per frame, so no tap is lost;
/// where the events cannot be recorded, from raylib's state of this frame.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Two raylib keys may share a target, as Enter and KpEnter do, but a From key may stand here
    /// only once: ToDictionary below throws on a duplicate.
    /// </summary>
    private static readonly (RC.KeyboardKey From, Key To)[] Keys =
    {
        (RC.KeyboardKey.Escape, Key.Back), (RC.KeyboardKey.Enter, Key.Enter), (RC.KeyboardKey.KpEnter, Key.Enter),
        (RC.KeyboardKey.Space, Key.Space), (RC.KeyboardKey.Tab, Key.Tab), (RC.KeyboardKey.Backspace, Key.Backspace),
        (RC.KeyboardKey.Delete, Key.Delete), (RC.KeyboardKey.Left, Key.Left), (RC.KeyboardKey.Right, Key.Right),
        (RC.KeyboardKey.Up, Key.Up), (RC.KeyboardKey.Down, Key.Down), (RC.KeyboardKey.Home, Key.Home), (RC.KeyboardKey.End, Key.End),
        (RC.KeyboardKey.PageUp, Key.PageUp), (RC.KeyboardKey.PageDown, Key.PageDown), (RC.KeyboardKey.Insert, Key.Insert),
        (RC.KeyboardKey.A, Key.A), (RC.KeyboardKey.B, Key.B), (RC.KeyboardKey.C, Key.C), (RC.KeyboardKey.D, Key.D),
        (RC.KeyboardKey.E, Key.E), (RC.KeyboardKey.F, Key.F), (RC.KeyboardKey.G, Key.G), (RC.KeyboardKey.H, Key.H),
        (RC.KeyboardKey.I, Key.I), (RC.KeyboardKey.J, Key.J), (RC.KeyboardKey.K, Key.K), (RC.KeyboardKey.L, Key.L),
        (RC.KeyboardKey.M, Key.M), (RC.KeyboardKey.N, Key.N), (RC.KeyboardKey.O, Key.O), (RC.KeyboardKey.P, Key.P),
        (RC.KeyboardKey.Q, Key.Q), (RC.KeyboardKey.R, Key.R), (RC.KeyboardKey.S, Key.S), (RC.KeyboardKey.T, Key.T),
        (RC.KeyboardKey.U, Key.U), (RC.KeyboardKey.V, Key.V), (RC.KeyboardKey.W, Key.W), (RC.KeyboardKey.X, Key.X),
        (RC.KeyboardKey.Y, Key.Y), (RC.KeyboardKey.Z, Key.Z),
        (RC.KeyboardKey.Zero, Key.D0), (RC.KeyboardKey.One, Key.D1), (RC.KeyboardKey.Two, Key.D2), (RC.KeyboardKey.Three, Key.D3),
        (RC.KeyboardKey.Four, Key.D4), (RC.KeyboardKey.Five, Key.D5), (RC.KeyboardKey.Six, Key.D6), (RC.KeyboardKey.Seven, Key.D7),
        (RC.KeyboardKey.Eight, Key.D8), (RC.KeyboardKey.Nine, Key.D9),
        (RC.KeyboardKey.F1, Key.F1), (RC.KeyboardKey.F2, Key.F2), (RC.KeyboardKey.F3, Key.F3), (RC.KeyboardKey.F4, Key.F4),
        (RC.KeyboardKey.F5, Key.F5), (RC.KeyboardKey.F6, Key.F6), (RC.KeyboardKey.F7, Key.F7), (RC.KeyboardKey.F8, Key.F8),
        (RC.KeyboardKey.F9, Key.F9), (RC.KeyboardKey.F10, Key.F10), (RC.KeyboardKey.F11, Key.F11), (RC.KeyboardKey.F12, Key.F12),
    };

    /// <summary>
    /// Static fields are initialised in textual order, so this has to stay below Keys.
    /// </summary>
    private static readonly Dictionary<int, Key> ByCode = Keys.ToDictionary(k => (int)k.From, k => k.To);

    private readonly InputEventQueue _events = new();
    /// <summary>
    /// Whether Install succeeded; it picks the branch in Pump and tells Close if there is anything
    /// to uninstall.
    /// </summary>
    private bool _recording;

    /// <summary>Our key for raylib's (the window library's) key code, or <see cref="Key.None"/>.</summary>
    public static Key Map(int code) => ByCode.GetValueOrDefault(code, Key.None);

    /// <summary>Starts recording the window's events as they arrive, where that can be done.</summary>
    public void Open() => _recording = WindowEvents.Install(_events);

    public void Close()
    {
        if (_recording) WindowEvents.Uninstall();
        _recording = false;
    }

    public void Pump(InputState input, int windowHeight)
    {
        var m = RL.GetMousePosition();
        // raylib measures y from the top, the scene from the bottom: in a window 960 high, a mouse
        // at y = 100 becomes 860.
        var pointer = new Vector2(m.X, windowHeight - m.Y);
        WindowEvents.SetWindowHeight(windowHeight);
        if (_recording) _events.Deliver(input, pointer);
        else
        {
            input.SetPointer(pointer, RL.IsMouseButtonDown(RC.MouseButton.Left));
            foreach (var (from, to) in Keys)
            {
                // The auto-repeat of a held key is passed on as further presses.
                if (RL.IsKeyPressed(from) || RL.IsKeyPressedRepeat(from)) input.PressKey(to);
                else if (RL.IsKeyReleased(from)) input.ReleaseKey(to);
            }
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
        input.ControlHeld = RL.IsKeyDown(RC.KeyboardKey.LeftControl) || RL.IsKeyDown(RC.KeyboardKey.RightControl);
        input.ShiftHeld = RL.IsKeyDown(RC.KeyboardKey.LeftShift) || RL.IsKeyDown(RC.KeyboardKey.RightShift);
        // Either side's key counts. The host reads AltHeld right after Pump to recognise
        // Alt+Enter, so it must be set by then.
        input.AltHeld = RL.IsKeyDown(RC.KeyboardKey.LeftAlt) || RL.IsKeyDown(RC.KeyboardKey.RightAlt);
        // Each call takes one character off raylib's queue and 0 means it is empty, so the loop
        // drains all that was typed since the last frame.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // Control characters and DEL are not text; keys such as Backspace arrive through the
            // key path instead.
            if (c < 0x20 || c == 0x7F) continue;
            // Type takes one UTF-16 unit, so a code point above 0xFFFF goes in as its surrogate
            // pair: U+1F600 becomes D83D, then DE00.
            if (c <= 0xFFFF) input.Type((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.Type(ch);
        }
    }
}

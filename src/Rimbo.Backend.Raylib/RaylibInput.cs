using System.Numerics;
using Rimbo.Engine.Input;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rimbo.Backend.Raylib;

/// <summary>Copies raylib's input of this frame into the scene's <see cref="InputState"/>: mouse as the primary pointer (y up), keys, typed text, wheel.</summary>
internal sealed class RaylibInput
{
    private static readonly (RC.KeyboardKey From, Key To)[] Keys =
    {
        (RC.KeyboardKey.Escape, Key.Back), (RC.KeyboardKey.Enter, Key.Enter), (RC.KeyboardKey.KpEnter, Key.Enter),
        (RC.KeyboardKey.Space, Key.Space), (RC.KeyboardKey.Tab, Key.Tab), (RC.KeyboardKey.Backspace, Key.Backspace),
        (RC.KeyboardKey.Delete, Key.Delete), (RC.KeyboardKey.Left, Key.Left), (RC.KeyboardKey.Right, Key.Right),
        (RC.KeyboardKey.Up, Key.Up), (RC.KeyboardKey.Down, Key.Down), (RC.KeyboardKey.Home, Key.Home), (RC.KeyboardKey.End, Key.End),
        (RC.KeyboardKey.A, Key.A), (RC.KeyboardKey.C, Key.C), (RC.KeyboardKey.V, Key.V), (RC.KeyboardKey.X, Key.X), (RC.KeyboardKey.Z, Key.Z),
        (RC.KeyboardKey.F1, Key.F1), (RC.KeyboardKey.F2, Key.F2), (RC.KeyboardKey.F12, Key.F12),
    };

    public void Pump(InputState input, int windowHeight)
    {
        var m = RL.GetMousePosition();
        input.SetPointer(new Vector2(m.X, windowHeight - m.Y), RL.IsMouseButtonDown(RC.MouseButton.Left));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
        foreach (var (from, to) in Keys)
        {
            if (RL.IsKeyPressed(from) || RL.IsKeyPressedRepeat(from)) input.PressKey(to);
            else if (RL.IsKeyReleased(from)) input.ReleaseKey(to);
        }
        input.ControlHeld = RL.IsKeyDown(RC.KeyboardKey.LeftControl) || RL.IsKeyDown(RC.KeyboardKey.RightControl);
        input.ShiftHeld = RL.IsKeyDown(RC.KeyboardKey.LeftShift) || RL.IsKeyDown(RC.KeyboardKey.RightShift);
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F) continue;
            if (c <= 0xFFFF) input.Type((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.Type(ch);
        }
    }
}

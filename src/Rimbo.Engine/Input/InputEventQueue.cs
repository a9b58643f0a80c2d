using System.Numerics;

namespace Rimbo.Engine.Input;

/// <summary>What happened to a key: it went down, came up, or repeats while held.</summary>
public enum KeyAction { Down, Up, Repeat }

/// <summary>
/// Presses and releases in the order the window system reported them, handed to the scene one
/// frame at a time so that none is lost. A frame sees at most one change of each button or key:
/// a click whose press and release both arrive within one frame becomes a press this frame and a
/// release the next, so every tap is one tap, however short. Events after one that has to wait
/// wait too, which keeps the order between the pointer and the keys.
/// </summary>
public sealed class InputEventQueue
{
    private readonly struct Event(bool pointer, Key key, KeyAction action, Vector2 position)
    {
        public readonly bool Pointer = pointer;
        public readonly Key Key = key;
        public readonly KeyAction Action = action;
        public readonly Vector2 Position = position;
    }

    /// <summary>More than this many waiting events means the scene stopped taking them (a stalled frame): the oldest go.</summary>
    public const int Capacity = 1024;

    private readonly Queue<Event> _events = new();
    private readonly HashSet<Key> _keysThisFrame = new();

    /// <summary>Events recorded and not yet handed to a frame.</summary>
    public int Pending => _events.Count;

    /// <summary>The primary pointer button went down or up at <paramref name="position"/> (window pixels, y up).</summary>
    public void RecordPointer(bool down, Vector2 position) =>
        Add(new Event(true, Key.None, down ? KeyAction.Down : KeyAction.Up, position));

    public void RecordKey(Key key, KeyAction action)
    {
        if (key != Key.None) Add(new Event(false, key, action, default));
    }

    private void Add(Event e)
    {
        if (_events.Count >= Capacity) _events.Dequeue();
        _events.Enqueue(e);
    }

    /// <summary>
    /// Hands this frame's share of the recorded events to <paramref name="input"/>. A delivered
    /// press or release puts the pointer where it happened, so it is seen at the place it was
    /// made; in a frame without one, and with none waiting, the pointer moves to <paramref name="pointerNow"/>.
    /// </summary>
    public void Deliver(InputState input, Vector2 pointerNow)
    {
        bool pointerChanged = false;
        bool pointerWaits = false;
        _keysThisFrame.Clear();
        while (_events.Count > 0)
        {
            var e = _events.Peek();
            if (e.Pointer)
            {
                bool down = e.Action == KeyAction.Down;
                // A release of a button that is not held (or a press of a held one) changes nothing: drop it.
                if (down == input.PointerHeld) { _events.Dequeue(); continue; }
                if (pointerChanged) { pointerWaits = true; break; }
                input.SetPointer(e.Position, down);
                pointerChanged = true;
            }
            else
            {
                if (_keysThisFrame.Contains(e.Key)) break;
                switch (e.Action)
                {
                    case KeyAction.Up:
                        input.ReleaseKey(e.Key);
                        break;
                    case KeyAction.Down:
                    case KeyAction.Repeat:
                        input.PressKey(e.Key);
                        break;
                }
                _keysThisFrame.Add(e.Key);
            }
            _events.Dequeue();
        }
        if (pointerChanged || pointerWaits) return;
        foreach (var e in _events) if (e.Pointer) return;
        input.SetPointer(pointerNow, input.PointerHeld);
    }

    /// <summary>Forgets every waiting event (the window lost its input, e.g. on a focus change handled elsewhere).</summary>
    public void Clear() => _events.Clear();
}

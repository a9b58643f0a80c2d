/*
 * Checks how recorded pointer and key events reach an InputState frame by frame when several of
 * them happen between two frames. Each test records events, calls Deliver, reads the state and
 * then calls EndFrame, which clears the one-frame press and release flags but leaves held buttons
 * and keys held. xUnit builds a new instance of the class for each test, so the queue and the
 * state start empty every time.
 */
using System.Numerics;
using Rimbo.Engine.Input;

namespace Rimbo.Engine.Tests.Input;

public sealed class InputEventQueueTests
{
    private readonly InputEventQueue _queue = new();
    private readonly InputState _input = new();

    /// <summary>One frame: the queue delivers, the frame reads, the frame's input is cleared.</summary>
    private (bool Down, bool Up, bool Held, Vector2 At) Frame(Vector2 pointerNow = default)
    {
        // Deliver has to come before the reads and EndFrame after them: the tuple copies the flags
        // while they still stand for this frame.
        _queue.Deliver(_input, pointerNow);
        var seen = (_input.PointerDown, _input.PointerUp, _input.PointerHeld, _input.PointerPosition);
        _input.EndFrame();
        return seen;
    }

    [Fact]
    public void Clicks_that_fall_inside_one_frame_become_one_press_and_one_release_each_over_the_next_frames()
    {
        for (int i = 0; i < 3; i++)
        {
            // The x coordinate tells the clicks apart: 0, 10 and 20.
            _queue.RecordPointer(true, new Vector2(10 * i, 5));
            _queue.RecordPointer(false, new Vector2(10 * i, 5));
        }
        // Three clicks are six events and one is delivered per frame, so the seventh frame shows
        // the empty queue. ToList matters: without it each Select below would run Frame again on a
        // queue already drained.
        var frames = Enumerable.Range(0, 7).Select(_ => Frame(new Vector2(99, 99))).ToList();
        Assert.Equal([true, false, true, false, true, false, false], frames.Select(f => f.Down));
        Assert.Equal([false, true, false, true, false, true, false], frames.Select(f => f.Up));
        // Each press and release is seen where it happened; once nothing waits, the pointer follows the mouse.
        Assert.Equal([0f, 0f, 10f, 10f, 20f, 20f, 99f], frames.Select(f => f.At.X));
        Assert.False(frames[^1].Held);
    }

    [Fact]
    public void A_key_tap_inside_one_frame_is_a_press_this_frame_and_a_release_the_next_and_other_keys_keep_their_order()
    {
        _queue.RecordKey(Key.Back, KeyAction.Down);
        _queue.RecordKey(Key.Back, KeyAction.Up);
        _queue.RecordKey(Key.Enter, KeyAction.Down);

        _queue.Deliver(_input, default);
        Assert.True(_input.GetKeyDown(Key.Back));
        Assert.True(_input.GetKey(Key.Back));
        // Back's release has to wait a frame because its press has just been delivered, and Enter,
        // recorded after it, waits too, since overtaking would change the order of typing.
        Assert.False(_input.GetKeyDown(Key.Enter));
        _input.EndFrame();

        _queue.Deliver(_input, default);
        Assert.True(_input.GetKeyUp(Key.Back));
        Assert.False(_input.GetKey(Key.Back));
        Assert.True(_input.GetKeyDown(Key.Enter));
        Assert.Equal(0, _queue.Pending);
    }

    [Fact]
    public void Different_keys_pressed_in_one_frame_all_arrive_in_that_frame_and_repeats_count_as_presses()
    {
        _queue.RecordKey(Key.Left, KeyAction.Down);
        _queue.RecordKey(Key.Tab, KeyAction.Down);
        _queue.RecordPointer(true, Vector2.One);
        _queue.Deliver(_input, default);
        Assert.True(_input.GetKeyDown(Key.Left) && _input.GetKeyDown(Key.Tab) && _input.PointerDown);
        _input.EndFrame();

        // Left was never released, so the repeat reaches a key that is already held and still has
        // to set GetKeyDown. The pointer press from the frame before likewise survives EndFrame as
        // held.
        _queue.RecordKey(Key.Left, KeyAction.Repeat);
        _queue.Deliver(_input, default);
        Assert.True(_input.GetKeyDown(Key.Left));
        Assert.True(_input.PointerHeld);
    }

    [Fact]
    public void A_release_without_a_press_changes_nothing_and_a_stalled_scene_keeps_only_the_newest_events()
    {
        _queue.RecordPointer(false, Vector2.Zero);
        // The pointer was not down, so the delivered release must not raise PointerUp.
        Assert.False(Frame().Up);

        // Nothing is delivered during this loop, so ten events more than fit are recorded and
        // Pending must stop at Capacity.
        for (int i = 0; i < InputEventQueue.Capacity + 10; i++) _queue.RecordKey(Key.Space, i % 2 == 0 ? KeyAction.Down : KeyAction.Up);
        Assert.Equal(InputEventQueue.Capacity, _queue.Pending);
    }
}

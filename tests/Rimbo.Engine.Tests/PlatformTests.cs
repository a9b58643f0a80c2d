/*
 * Pins down the engine's platform services: the seeded and secure random sources, per-frame input,
 * work handed to the main thread, and the Euler angle convention. The input and threading tests
 * build a HeadlessHost, feed it events, read the scene's state, and call host.Step() to run the
 * one frame that clears momentary flags or runs posted work. The RandomSource tests use fixed
 * seeds, so a failure repeats exactly. Each test builds its own host or source, so order between
 * tests does not matter.
 */
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Input;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests;

public class PlatformTests
{
    [Fact]
    public void The_random_sequence_of_a_seed_never_changes()
    {
        // The literals fix both the generator and the way it takes its seed; changing either
        // breaks whatever relies on a seed giving the same run.
        var r = new RandomSource(18);
        Assert.Equal(new[] { 3059883773u, 750933739u, 2422888634u, 1215046685u }, Enumerable.Range(0, 4).Select(_ => r.NextUInt()));
        // Reseeding returns to the start, so the range draws come from the same four raw values,
        // scaled by 100 / 2^32: 3059883773 gives 71.2, hence 71, and 750933739 gives 17.5, hence
        // 17.
        r.Reseed(18);
        Assert.Equal(new[] { 71, 17, 56, 28 }, Enumerable.Range(0, 4).Select(_ => r.RangeInclusive(0, 99)));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(300)]
    public void Secure_random_bytes_fill_exactly_the_span_and_differ_between_calls(int length)
    {
        // One guard byte lies on each side of the filled span; both must still be zero afterwards,
        // which shows that nothing was written outside it.
        var framed = new byte[length + 2];
        var other = new byte[length];
        SecureRandom.Fill(framed.AsSpan(1, length));
        SecureRandom.Fill(other);

        Assert.Equal(0, framed[0]);
        Assert.Equal(0, framed[^1]);
        // Eight zero bytes at the end of a filled span come once in 2^64: a fill that stopped short.
        Assert.Contains(framed.AsSpan(length - 7, 8).ToArray(), v => v != 0);
        Assert.NotEqual(other, framed.AsSpan(1, length).ToArray());
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(-1, 1)]
    [InlineData(5, 5)]
    [InlineData(3, 1)]
    public void Integer_ranges_include_both_ends_and_nothing_beyond(int m, int n)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        // With three values at most, 2000 draws leave practically no chance of missing one, so the
        // set shows the exact range.
        for (int i = 0; i < 2000; i++) seen.Add(r.RangeInclusive(m, n));
        // The ends may come reversed: (3, 1) expects Min = 1 and a count of 2 + 1, that is 1, 2,
        // 3.
        Assert.Equal(Enumerable.Range(Math.Min(m, n), Math.Abs(n - m) + 1).ToHashSet(), seen);

        var exclusive = new HashSet<int>();
        // The upper end is left out here, so it is raised by one to cover the same values; (5, 5)
        // becomes 5 up to but not including 6.
        for (int i = 0; i < 2000; i++) exclusive.Add(r.RangeExclusive(Math.Min(m, n), Math.Max(m, n) + 1));
        Assert.Equal(seen, exclusive);
    }

    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-5f, 5f)]
    [InlineData(2f, -2f)]
    [InlineData(0.5f, 0.5f)]
    public void Float_ranges_stay_within_both_ends(float a, float b)
    {
        var r = new RandomSource(11);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b), min = float.MaxValue, max = float.MinValue;
        // Over 20000 even draws the expected gap to each end is about 1/20000 of the width, twenty
        // times less than the 0.001 allowed below. For (0.5, 0.5) the width is 0, so both gaps
        // must be exactly 0.
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // The draws spread over the whole range.
        Assert.True(min - lo <= (hi - lo) * 0.001f && hi - max <= (hi - lo) * 0.001f);
    }

    [Fact]
    public void Pointer_keys_wheel_and_text_last_one_frame_and_held_state_carries_on()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var input = scene.Input;
        host.Pointer(new Vector2(10, 20), true);
        // This call is a whole tap, down and up in one frame, so Back is never seen as held, while
        // PressKey below holds Left until ReleaseKey.
        host.Key(Key.Back);
        input.PressKey(Key.Left);
        host.Wheel(-1f);
        host.Type("ab");
        Assert.True(input.PointerDown && input.PointerHeld && !input.PointerUp);
        Assert.True(input.BackPressed && input.GetKeyDown(Key.Back) && input.GetKeyUp(Key.Back) && !input.GetKey(Key.Back));
        Assert.True(input.GetKeyDown(Key.Left) && input.GetKey(Key.Left));
        Assert.Equal(-1f, input.Wheel);
        Assert.Equal("ab", input.TypedText);
        // The frame's end clears the edges, the wheel and the text; only what is still physically
        // down survives.
        host.Step();
        Assert.False(input.PointerDown || input.BackPressed || input.AnyKeyDown);
        Assert.True(input.PointerHeld && input.GetKey(Key.Left));
        Assert.Equal(0f, input.Wheel);
        Assert.Empty(input.TypedCharacters);
        host.Pointer(new Vector2(30, 40), false);
        input.ReleaseKey(Key.Left);
        Assert.True(input.PointerUp && !input.PointerHeld && input.GetKeyUp(Key.Left));
        Assert.Equal(new Vector2(30, 40), input.PointerPosition);
    }

    [Fact]
    public void A_press_and_release_between_frames_still_counts_as_a_tap()
    {
        var host = new HeadlessHost();
        var input = host.CreateScene().Input;
        // No frame runs between the two calls, so the press must be kept as an edge of its own;
        // comparing only the held state frame by frame would lose the tap.
        input.SetPointer(new Vector2(1, 1), true);
        input.SetPointer(new Vector2(1, 1), false);
        Assert.True(input.PointerDown && input.PointerUp && !input.PointerHeld);
    }

    /// <summary>
    /// Records the thread that runs component updates, to compare with the one that runs posted
    /// work.
    /// </summary>
    private sealed class ThreadProbe : Component
    {
        public int UpdateThread;
        protected internal override void Update() => UpdateThread = Environment.CurrentManagedThreadId;
    }

    [Fact]
    public void Work_posted_by_a_worker_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var probe = scene.CreateNode("p").AddComponent<ThreadProbe>();
        int ranOn = -1;
        long ranInFrame = -1;
        var worker = new Thread(() => scene.MainThread.Post(() => { ranOn = Environment.CurrentManagedThreadId; ranInFrame = scene.Clock.FrameCount; }));
        worker.Start();
        // Joining makes sure the post has happened, so the checks below show work that is queued
        // but not yet run.
        worker.Join();
        Assert.Equal(-1, ranOn);
        Assert.Equal(1, scene.MainThread.Pending);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(probe.UpdateThread, ranOn);
        Assert.Equal(0, ranInFrame); // before the frame's clock moved: first thing in the frame
        Assert.Equal(0, scene.MainThread.Pending);
    }

    public static TheoryData<Vector3> Angles => new()
    {
        new Vector3(0, 0, 0), new Vector3(10, 20, 30), new Vector3(80, 350, 5), new Vector3(300, 45, 190), new Vector3(0, 180, 0),
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip_in_z_x_y_order(Vector3 euler)
    {
        var q = MathUtil.FromEuler(euler);
        // Rotations are compared rather than angles, since one rotation has several triples: (0,
        // 180, 0) is the same as (180, 0, 180).
        Assert.True(MathUtil.Angle(q, MathUtil.FromEuler(MathUtil.ToEuler(q))) < 0.01f);
        // z first, then x, then y, each about the fixed axes
        var composed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(q, composed) < 0.01f);
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x_in_the_left_handed_world()
    {
        var n = new Node("n") { LocalEulerAngles = new Vector3(0, 90, 0) };
        Assert.True(Vector3.Distance(Vector3.UnitX, n.Forward) < 1e-5f);
        // Replaces the yaw as well, so this is pitch alone: a positive angle about x tips forward
        // from +z down to -y.
        n.LocalEulerAngles = new Vector3(90, 0, 0);
        Assert.True(Vector3.Distance(-Vector3.UnitY, n.Forward) < 1e-5f);
    }
}

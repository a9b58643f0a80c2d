/*
 * Checks the clock of a scene and what hangs on it: fixed steps, named timers and routines, with
 * one tween case. HeadlessHost advances time by hand, so a test picks the frame lengths and knows
 * at which frame something is due. Small components count steps or note the game time of a call.
 * Timers and routines belong to the component that started them and end with it; the scene's
 * Timers and Routines counts show that nothing is left over. A step follows a cancellation or
 * destruction before those counts are read, since dead entries leave at a tick.
 */
using System.Collections;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;
using Rimbo.Engine.Tweening;

namespace Rimbo.Engine.Tests;

[Collection("statics")]
public class TimeTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float LastDelta;
        /// <summary>
        /// During a fixed step DeltaTime is expected to be the step length of 0.02, whatever the
        /// frame length.
        /// </summary>
        protected internal override void FixedUpdate() { Steps++; LastDelta = Scene!.Clock.DeltaTime; }
    }

    /// <summary>
    /// Rates that do not divide evenly matter most: at 7 frames a second a frame covers 7.14 steps,
    /// so the remainder must be carried from frame to frame or the count drifts.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(17)]
    [InlineData(7)]
    [InlineData(1000)]
    public void The_fixed_step_runs_fifty_times_per_simulated_second_at_any_frame_rate(int fps)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var counter = scene.CreateNode("c").AddComponent<StepCounter>();
        host.Step(0f); // the first frame starts the component
        for (int second = 1; second <= 5; second++)
        {
            for (int f = 0; f < fps; f++) host.Step(1f / fps);
            Assert.Equal(50 * second, counter.Steps);
        }
        Assert.Equal(0.02f, counter.LastDelta);
        Assert.Equal(5.0, scene.Clock.Time, 3);
    }

    [Fact]
    public void A_long_stall_is_cut_to_the_maximum_frame_but_real_time_runs_on()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var counter = scene.CreateNode("c").AddComponent<StepCounter>();
        host.Step(0f);
        // The cut frame has room for 16.67 steps; the part step is not run.
        host.Step(2f);
        Assert.Equal(16, counter.Steps); // 1/3 s of 0.02 s steps
        Assert.Equal(1.0 / 3.0, scene.Clock.Time, 5);
        Assert.Equal(2f, scene.Clock.RealtimeSinceStartup, 5);
        Assert.Equal(2, scene.Clock.FrameCount);
    }

    [Fact]
    public void Game_time_stops_at_time_scale_zero_while_real_time_goes_on()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var counter = scene.CreateNode("c").AddComponent<StepCounter>();
        host.StepSeconds(1f);
        scene.Clock.TimeScale = 0f;
        // Frames still run at scale zero, but with a DeltaTime of 0 no fixed step falls due.
        host.StepSeconds(1f);
        Assert.Equal(1.0, scene.Clock.Time, 4);
        Assert.Equal(2f, scene.Clock.RealtimeSinceStartup, 4);
        Assert.Equal(50, counter.Steps);
        Assert.Equal(0f, scene.Clock.DeltaTime);
    }

    // ------------------------------------------------------------------ named timers

    private sealed class Caller : Component
    {
        public readonly List<(string Name, double At)> Calls = new();
        public void Note(string name) => Calls.Add((name, Scene!.Clock.Time));
    }

    [Fact]
    public void Timers_run_after_their_delay_repeat_and_are_cancelled_by_name()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var c = scene.CreateNode("c").AddComponent<Caller>();
        c.Invoke("feed", () => c.Note("feed"), 0.5f);
        c.Invoke("hide", () => c.Note("hide"), 0.5f);
        // Two calls are now pending under one name, and a single CancelInvoke must remove both.
        c.Invoke("hide", () => c.Note("hide"), 0.7f);
        // First after 0.1 s and then every 0.25 s: 0.1, 0.35, 0.6 and 0.85 fall within the 1.0 s
        // run, the next at 1.1 does not.
        c.InvokeRepeating("tick", () => c.Note("tick"), 0.1f, 0.25f);
        Assert.True(c.IsInvoking("hide"));
        host.StepSeconds(0.3f, 0.05f);
        c.CancelInvoke("hide");
        Assert.False(c.IsInvoking("hide"));
        Assert.True(c.IsInvoking());
        host.StepSeconds(0.7f, 0.05f);

        Assert.DoesNotContain(c.Calls, x => x.Name == "hide");
        var feed = Assert.Single(c.Calls, x => x.Name == "feed");
        Assert.Equal(0.5, feed.At, 3);
        Assert.Equal(new[] { 0.1, 0.35, 0.6, 0.85 }, c.Calls.Where(x => x.Name == "tick").Select(x => Math.Round(x.At, 2)));
        c.CancelInvoke();
        host.StepSeconds(1f, 0.02f);
        // One feed and four ticks; a further second adds none after cancelling without a name.
        Assert.Equal(5, c.Calls.Count);
    }

    [Fact]
    public void Calls_scheduled_after_others_were_spent_or_cancelled_run_as_scheduled_and_only_they()
    {
        // Spent, cancelled and dead owners' calls leave the scheduler at a tick; later calls must not
        // run an earlier call's action, owner or name.
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var c = scene.CreateNode("c").AddComponent<Caller>();
        var dying = scene.CreateNode("d").AddComponent<Caller>();
        for (int i = 0; i < 5; i++) c.Invoke("spent" + i, () => c.Note("spent"), 0.05f);
        c.Invoke("cancelled", () => c.Note("cancelled"), 0.5f);
        dying.Invoke("dead", () => dying.Note("dead"), 0.5f);
        host.StepSeconds(0.1f, 0.02f);
        c.CancelInvoke("cancelled");
        scene.Destroy(dying);
        // This tick lets the scheduler drop the cancelled and ownerless calls before new ones are
        // added.
        host.Step();

        // Schedules itself anew from inside its own run, so a call is added while the scheduler is
        // running calls. Runs at 0.1 to 0.5 s give the five counted below, and a sixth stays
        // pending until CancelInvoke.
        void Again() { c.Note("again"); c.Invoke("again", Again, 0.1f); }
        c.Invoke("again", Again, 0.1f);
        c.Invoke("once", () => c.Note("once"), 0.25f);
        Assert.False(c.IsInvoking("cancelled"));
        Assert.True(c.IsInvoking("once"));
        host.StepSeconds(0.5f, 0.02f);

        Assert.Equal(5, c.Calls.Count(x => x.Name == "spent"));
        Assert.DoesNotContain(c.Calls, x => x.Name == "cancelled");
        Assert.Empty(dying.Calls);
        Assert.Single(c.Calls, x => x.Name == "once");
        Assert.Equal(5, c.Calls.Count(x => x.Name == "again"));
        c.CancelInvoke();
        host.Step();
        Assert.Equal(0, scene.Timers.Count);
    }

    [Theory]
    [InlineData(0.02f, 25)]
    [InlineData(0.1f, 5)]
    [InlineData(1f / 30f, 15)]
    public void Float_frame_lengths_do_not_make_a_timer_or_tween_a_frame_late(float dt, int frames)
    {
        // 25 frames of 0.02f add up to a hair under 0.5 s.
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var c = scene.CreateNode("c").AddComponent<Caller>();
        bool tweenDone = false, waitDone = false;
        c.Invoke("half", () => c.Note("half"), 0.5f);
        Tween.To(() => 0f, _ => { }, 1f, 0.5f).OnComplete(() => tweenDone = true);
        IEnumerator Body() { yield return Wait.Seconds(0.5f); waitDone = true; }
        c.StartRoutine(Body());
        // One frame short of 0.5 s neither timer nor tween may have finished; the next frame must
        // finish both, and the wait as well.
        host.StepFrames(frames - 1, dt);
        Assert.Empty(c.Calls);
        Assert.False(tweenDone);
        host.Step(dt);
        Assert.Single(c.Calls);
        Assert.True(tweenDone);
        Assert.True(waitDone);
    }

    [Fact]
    public void Timers_and_routines_die_with_their_component()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var byComponent = scene.CreateNode("a").AddComponent<Caller>();
        var byNode = scene.CreateNode("b").AddComponent<Caller>();
        int routineSteps = 0;
        IEnumerator Forever() { while (true) { routineSteps++; yield return null; } }
        // One owner is destroyed by itself and the other along with its node; both ways must end
        // the timers and routines.
        foreach (var c in new[] { byComponent, byNode })
        {
            var cc = c;
            cc.Invoke("later", () => cc.Note("later"), 0.5f);
            cc.InvokeRepeating("tick", () => cc.Note("tick"), 0.5f, 0.1f);
            cc.StartRoutine(Forever());
        }
        host.StepSeconds(0.2f);
        scene.Destroy(byComponent);
        scene.Destroy(byNode.Node);
        host.Step();
        // Sampled after the step that follows the destruction, so the later comparison shows that
        // no routine ran again.
        int stepsAtDeath = routineSteps;
        host.StepSeconds(2f);
        Assert.Empty(byComponent.Calls);
        Assert.Empty(byNode.Calls);
        Assert.Equal(stepsAtDeath, routineSteps);
        Assert.Equal(0, scene.Timers.Count);
        Assert.Equal(0, scene.Routines.Count);
    }

    // ------------------------------------------------------------------ routines

    [Fact]
    public void A_routine_waiting_one_frame_runs_on_consecutive_frames()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var c = scene.CreateNode("c").AddComponent<Caller>();
        var frames = new List<long>();
        IEnumerator Body()
        {
            for (int i = 0; i < 5; i++) { frames.Add(scene.Clock.FrameCount); yield return null; }
        }
        host.Step();
        var r = c.StartRoutine(Body());
        Assert.Equal(new long[] { 1 }, frames); // runs to its first yield at once
        // Ten frames are more than needed: the loop takes four more, and one after that lets the
        // body run to its end.
        host.StepFrames(10);
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, frames);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// Step uses frames of 1/30 s and the routine starts after the first one, which is why 1/30 s
    /// is taken off some waits. The condition at 0.69 is first true on frame 21, at 0.7 s. The
    /// nested routine waits until 0.0333 + 0.5 and then 0.1667 s more, also 0.7 s.
    /// </summary>
    public static TheoryData<string, double> Waits => new()
    {
        // what the routine waits for, and the game time at which it goes on
        { "seconds", 0.5 },
        { "frames", 0.3 },   // 9 frames of 1/30 s after starting at 0.0333
        { "until", 0.7 },
        { "nested", 0.5 + 0.2 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routines_wait_seconds_frames_conditions_and_nested_routines(string kind, double resumesAt)
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var c = scene.CreateNode("c").AddComponent<Caller>();
        double resumed = -1;
        IEnumerator Inner() { yield return Wait.Seconds(0.5f); yield return Wait.Seconds(0.2f - 1f / 30f); }
        IEnumerator Body()
        {
            yield return kind switch
            {
                "seconds" => Wait.Seconds(0.5f - 1f / 30f),
                "frames" => Wait.Frames(8),
                "until" => Wait.Until(() => scene.Clock.Time >= 0.69),
                _ => Inner(),
            };
            resumed = scene.Clock.Time;
        }
        host.Step();
        c.StartRoutine(Body());
        // The cap of 60 frames makes a routine that does not resume fail on -1 instead of looping
        // forever.
        for (int i = 0; i < 60 && resumed < 0; i++) host.Step();
        Assert.Equal(resumesAt, resumed, 2);
    }

    [Fact]
    public void Stopped_routines_and_routines_of_inactive_nodes_end()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var c = scene.CreateNode("c").AddComponent<Caller>();
        int a = 0, b = 0;
        IEnumerator CountA() { while (true) { a++; yield return null; } }
        IEnumerator CountB() { while (true) { b++; yield return null; } }
        var ra = c.StartRoutine(CountA());
        c.StartRoutine(CountB());
        host.StepFrames(3);
        c.StopRoutine(ra);
        host.StepFrames(3);
        // One run at the start plus three frames give 4; CountB gets three frames more, hence 7.
        Assert.Equal(4, a);
        Assert.Equal(7, b);
        c.Node.SetActive(false);
        host.StepFrames(3);
        Assert.Equal(7, b);
    }
}

/*
 * Builds the conditions a routine can pause on, each made by a factory method as a private
 * subclass. Begin fixes any deadline against the clock and Done then compares the clock with it,
 * so Begin must come before the first Done. The deadline lives in the wait object itself, so a
 * second Begin overwrites it.
 */
namespace Rimbo.Engine.Time;

/// <summary>What a routine can yield besides null (which waits one frame) or a nested routine.</summary>
public abstract class Wait
{
    public static Wait Frames(int count) => new WaitFrames(count);
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    internal static Wait ForRoutine(Routine other) => new WaitRoutine(other);

    internal abstract void Begin(Clock clock);

    private sealed class WaitRoutine(Routine other) : Wait
    {
        internal override void Begin(Clock clock) { }
        internal override bool Done(Clock clock) => !other.IsRunning;
    }
    internal abstract bool Done(Clock clock);

    private sealed class WaitFrames(int count) : Wait
    {
        private long _until;
        /// <summary>
        /// At least one frame passes: begun at frame 10, a count of 0 or -5 gives 11, as 1 does.
        /// </summary>
        internal override void Begin(Clock clock) => _until = clock.FrameCount + Math.Max(1, count);
        internal override bool Done(Clock clock) => clock.FrameCount >= _until;
    }

    private sealed class WaitSeconds(float seconds, bool real) : Wait
    {
        private double _until;
        internal override void Begin(Clock clock) => _until = (real ? clock.RealtimeSinceStartupDouble : clock.Time) + seconds;
        /// <summary>
        /// Epsilon accepts a time that rounding left just short of the deadline, which would
        /// otherwise cost another frame.
        /// </summary>
        internal override bool Done(Clock clock) => (real ? clock.RealtimeSinceStartupDouble : clock.Time) + Clock.Epsilon >= _until;
    }

    private sealed class WaitUntil(Func<bool> condition) : Wait
    {
        internal override void Begin(Clock clock) { }
        internal override bool Done(Clock clock) => condition();
    }
}

namespace Rimbo.Engine.Time;

/// <summary>
/// The frame clock of a scene: game time (scaled, stops while paused), frame delta and count,
/// the real-time counter, and the fixed physics step with its accumulator.
/// </summary>
public sealed class Clock
{
    private readonly ITimeSource _source;
    private readonly double _origin;
    private double _accumulator;

    public Clock(ITimeSource source)
    {
        _source = source;
        _origin = source.Seconds;
    }

    public ITimeSource Source => _source;

    /// <summary>
    /// Slack when comparing times: frame lengths are floats, so 25 frames of 0.02 s add up to a
    /// hair under 0.5 s; anything due within this much of now counts as due.
    /// </summary>
    public const double Epsilon = 1e-5;

    /// <summary>Game time in seconds since the scene started; scaled by <see cref="TimeScale"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Game time as float (what game code reads as "now").</summary>
    public float Now => (float)Time;

    /// <summary>Seconds of game time the current frame covers (the fixed step inside a physics step).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds the current frame covers.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Seconds since start-up from the real-time source; runs on while the game is paused.</summary>
    public float RealtimeSinceStartup => (float)(_source.Seconds - _origin);

    public double RealtimeSinceStartupDouble => _source.Seconds - _origin;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame that is simulated in full; longer stalls are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host aims at.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>
    /// A lower frame rate the host drops to while this is above zero (a power saver); the host's
    /// own cap holds when it is lower still. Zero: the host's cap.
    /// </summary>
    public int ReducedFrameRate { get; set; }

    /// <summary>
    /// Frames still to be drawn as soon as the one before is done, without waiting for the frame
    /// rate (start-up frames behind a cover, each only preparing the next step); the host counts
    /// them down, one a frame. Zero: every frame keeps the rate.
    /// </summary>
    public int UnpacedFrames { get; set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Game time at the start of the current physics step.</summary>
    public double FixedTime { get; private set; }

    private float _frameDelta;

    /// <summary>Starts a frame of <paramref name="unscaledDelta"/> seconds and returns how many physics steps it holds.</summary>
    internal int BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        _frameDelta = unscaledDelta * TimeScale;
        DeltaTime = _frameDelta;
        _accumulator += _frameDelta;
        int steps = 0;
        // A small tolerance so that 50 steps of 0.02 s fit into one second of float frames.
        while (_accumulator + 1e-7 >= FixedDeltaTime) { _accumulator -= FixedDeltaTime; steps++; }
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    /// <summary>How far game time has run past the last physics step, in steps (0 to 1): where interpolated bodies are drawn.</summary>
    public float StepFraction => FixedDeltaTime > 0 ? (float)Math.Clamp(_accumulator / FixedDeltaTime, 0, 1) : 0f;

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        FixedTime += FixedDeltaTime;
    }

    internal void EndFixedSteps()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }

    internal void AdvanceTime() => Time += _frameDelta;
}

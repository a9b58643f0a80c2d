using System.Diagnostics;

namespace Rimbo.Engine.Time;

/// <summary>A monotonic source of seconds. The host gives the scene one; tests give a manual one.</summary>
public interface ITimeSource
{
    double Seconds { get; }
}

/// <summary>Wall time from the high-resolution counter.</summary>
public sealed class StopwatchTimeSource : ITimeSource
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Seconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}

/// <summary>Time that moves only when told to.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Seconds { get; private set; }
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}

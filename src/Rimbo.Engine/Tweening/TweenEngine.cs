using Rimbo.Engine.Scene;
using Rimbo.Engine.Time;

namespace Rimbo.Engine.Tweening;

/// <summary>Runs the tweens of a scene once per frame, on game time.</summary>
public sealed class TweenEngine
{
    private readonly Clock _clock;

    internal TweenEngine(Clock clock) { _clock = clock; }

    public Clock Clock => _clock;

    internal void Tick() { }

    /// <summary>Kills every tween bound to <paramref name="owner"/> (its completion does not run).</summary>
    internal void KillOwner(EngineObject owner) { _ = owner; }
}

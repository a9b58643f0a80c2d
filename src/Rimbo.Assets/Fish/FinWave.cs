using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Fish;

/// <summary>
/// The tail and fin wave: turns a chain of bones about their local up axis with a wave that runs
/// from the first bone to the last. Steering sets <see cref="WavingRange"/> (how far it swings)
/// and <see cref="WavingSpeed"/> (how fast, radians of phase per second); the angle of bone i is
/// range x <see cref="DegreesPerRange"/> x gain_i x sin(phase - i x <see cref="Lag"/>), on top of its rest rotation.
/// </summary>
public sealed class FinWave : Component
{
    private Quaternion[] _rest = Array.Empty<Quaternion>();
    private float _phase;
    private float _range;

    /// <summary>The bones of the chain, root first.</summary>
    public Node[] Bones { get; set; } = Array.Empty<Node>();

    public float WavingRange { get; set; }
    public float WavingSpeed { get; set; } = 8f;

    /// <summary>Degrees of swing per unit of waving range at the chain's root.</summary>
    public float DegreesPerRange { get; set; } = 30f;

    /// <summary>Phase delay from one bone to the next (radians).</summary>
    public float Lag { get; set; } = 0.7f;

    /// <summary>How much more each bone swings than the one before it.</summary>
    public float GainPerBone { get; set; } = 0.25f;

    /// <summary>A gentle wave that stays when the range is 0, so fins never freeze.</summary>
    public float IdleDegrees { get; set; } = 2f;

    /// <summary>Seconds for the swing to follow a change of range (a change of speed is immediate).</summary>
    public float Smoothing { get; set; } = 0.25f;

    /// <summary>The axis of the swing in each bone's frame.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    protected override void Start()
    {
        _rest = new Quaternion[Bones.Length];
        for (int i = 0; i < Bones.Length; i++) _rest[i] = Bones[i].LocalRotation;
        // Fish of a tank should not wave in step.
        _phase = (Node.GetHashCode() & 1023) / 1023f * MathF.Tau;
    }

    protected override void Update()
    {
        float dt = Scene?.Clock.DeltaTime ?? 1f / 30f;
        Step(dt);
    }

    /// <summary>Advances the wave by <paramref name="dt"/> seconds and poses the bones.</summary>
    public void Step(float dt)
    {
        if (_rest.Length != Bones.Length) Start();
        _phase = (_phase + WavingSpeed * dt) % (MathF.Tau * 64f);
        float k = Smoothing <= 0 ? 1f : Math.Clamp(dt / Smoothing, 0f, 1f);
        _range += (WavingRange - _range) * k;
        for (int i = 0; i < Bones.Length; i++)
        {
            float deg = (_range * DegreesPerRange + IdleDegrees) * (1f + GainPerBone * i) * MathF.Sin(_phase - i * Lag);
            Bones[i].LocalRotation = _rest[i] * Quaternion.CreateFromAxisAngle(Axis, deg * MathUtil.Deg2Rad);
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        _rest = Array.Empty<Quaternion>();
    }
}

using System.Numerics;
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Rendering;

public enum SimulationSpace { Local, World }
public enum EmitterShape { Point, Sphere, Box, Cone }

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A range for start values; both ends included.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    public float AngularVelocity;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Camera-facing textured quads (sparkle trails, cleaning bubbles): start lifetime, speed, size,
/// colour and spin from ranges, colour and size over life, emission per second and bursts,
/// gravity and drag, simulated in world space (particles stay where they were born) or local
/// space (they move with the node). Its material is usually <see cref="Shaders.Additive"/> or
/// <see cref="Shaders.UnlitTransparent"/> with a <c>_MainTex</c>.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _cycleTime, _emitDebt;
    private int _nextBurst;
    private RandomSource _random = new(12345);

    public bool PlayOnEnable { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;
    public int MaxParticles { get; set; } = 1000;
    public SimulationSpace Space { get; set; } = SimulationSpace.World;

    public FloatRange StartLifetime { get; set; } = new(1f, 1f);
    public FloatRange StartSpeed { get; set; } = new(1f, 1f);
    public FloatRange StartSize { get; set; } = new(0.1f, 0.1f);
    /// <summary>Start rotation in degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f, 0f);
    /// <summary>Spin in degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f, 0f);
    public Color StartColorMin { get; set; } = Color.White;
    public Color StartColorMax { get; set; } = Color.White;

    /// <summary>Colour multiplied in over life: keys spread evenly from birth to death (empty = white).</summary>
    public Color[] ColorOverLifetime { get; set; } = Array.Empty<Color>();
    /// <summary>Size factor over life: keys spread evenly from birth to death (empty = 1).</summary>
    public float[] SizeOverLifetime { get; set; } = Array.Empty<float>();

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();

    public EmitterShape Shape { get; set; } = EmitterShape.Point;
    /// <summary>Sphere/cone radius, or the box's half size on each axis.</summary>
    public Vector3 ShapeSize { get; set; } = new(0.1f, 0.1f, 0.1f);
    /// <summary>Cone half angle in degrees; particles leave along the node's +z.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second (0 none, 1 all).</summary>
    public float Drag { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seeds the emitter's own random source (so it never takes numbers from the game's).</summary>
    public void Seed(int seed) => _random = new RandomSource(seed);

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _cycleTime = 0; _emitDebt = 0; _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    protected override void OnRendererEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void Update()
    {
        var scene = Scene;
        if (scene is null) return;
        Simulate(scene.Clock.DeltaTime);
    }

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        float keep = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
        if (!IsPlaying) return;

        _cycleTime += dt;
        _emitDebt += RateOverTime * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        if (n > 0) Emit(n);
        for (; _nextBurst < Bursts.Count; _nextBurst++)
        {
            var b = Bursts[_nextBurst];
            if (b.Time > _cycleTime) break;
            Emit(b.Count);
        }
        if (_cycleTime >= Duration)
        {
            if (Looping) { _cycleTime -= Duration; _nextBurst = 0; }
            else IsPlaying = false;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now (also while stopped).</summary>
    public void Emit(int count)
    {
        var node = Node;
        var world = node is not null && Space == SimulationSpace.World ? node.LocalToWorld : Matrix4x4.Identity;
        var rot = node is not null && Space == SimulationSpace.World ? node.Rotation : Quaternion.Identity;
        for (int k = 0; k < count && _count < MaxParticles; k++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
            var (pos, dir) = SamplePoint();
            ref var p = ref _particles[_count++];
            p.Position = Vector3.Transform(pos, world);
            p.Velocity = Vector3.Transform(dir, rot) * Range(StartSpeed);
            p.Age = 0;
            p.Lifetime = MathF.Max(Range(StartLifetime), 1e-3f);
            p.StartSize = Range(StartSize);
            p.StartColor = Color.LerpUnclamped(StartColorMin, StartColorMax, _random.Value());
            p.Rotation = Range(StartRotation);
            p.AngularVelocity = Range(AngularVelocity);
        }
    }

    private float Range(FloatRange r) => r.Min == r.Max ? r.Min : _random.Range(r.Min, r.Max);

    private (Vector3 Pos, Vector3 Dir) SamplePoint()
    {
        switch (Shape)
        {
            case EmitterShape.Sphere:
                {
                    var d = RandomDirection();
                    return (d * ShapeSize.X * MathF.Cbrt(_random.Value()), d);
                }
            case EmitterShape.Box:
                {
                    var p = new Vector3(_random.Range(-1, 1), _random.Range(-1, 1), _random.Range(-1, 1)) * ShapeSize;
                    return (p, Vector3.UnitZ);
                }
            case EmitterShape.Cone:
                {
                    float a = ConeAngle * MathF.PI / 180f * MathF.Sqrt(_random.Value());
                    float phi = _random.Range(0, MathF.PI * 2);
                    var dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
                    float r = ShapeSize.X * MathF.Sqrt(_random.Value());
                    return (new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), 0), dir);
                }
            default:
                return (Vector3.Zero, RandomDirection());
        }
    }

    private Vector3 RandomDirection()
    {
        float z = _random.Range(-1, 1), phi = _random.Range(0, MathF.PI * 2);
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    /// <summary>Colour of <paramref name="p"/> now: its start colour times the over-life colour.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Sample(ColorOverLifetime, p.Life01, Color.White);

    /// <summary>Size of <paramref name="p"/> now: its start size times the over-life factor.</summary>
    public float SizeOf(in Particle p)
    {
        var keys = SizeOverLifetime;
        if (keys.Length == 0) return p.StartSize;
        if (keys.Length == 1) return p.StartSize * keys[0];
        float x = p.Life01 * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return p.StartSize * (keys[i] + (keys[i + 1] - keys[i]) * (x - i));
    }

    private static Color Sample(Color[] keys, float t, Color fallback)
    {
        if (keys.Length == 0) return fallback;
        if (keys.Length == 1) return keys[0];
        float x = t * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.LerpUnclamped(keys[i], keys[i + 1], x - i);
    }

    /// <summary>World position of <paramref name="p"/> (local-space particles follow the node).</summary>
    public Vector3 WorldPosition(in Particle p) =>
        Space == SimulationSpace.Local && Node is not null ? Node.TransformPoint(p.Position) : p.Position;
}

using Rimbo.Game.Core;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// The flock-wide steering weights. The static properties read and write the live instance;
/// without one they answer the defaults.
/// </summary>
public sealed class BoidsManager : SingletonComponent<BoidsManager>
{
    public int _maxFlockSize = 5;
    public float _speed = 0.7f;
    public float _cohesion = 1f;
    public float _alignment = 1f;
    public float _separation = 3f;
    public float _target = 2f;

    /// <summary>Cap on the size of each fish's flock and too-close sets.</summary>
    public static int MaxFlockSize { get => instance?._maxFlockSize ?? 5; set { if (instance is { } i) i._maxFlockSize = value; } }

    /// <summary>Global factor from a fish's speed to its velocity.</summary>
    public static float Speed { get => instance?._speed ?? 0.7f; set { if (instance is { } i) i._speed = value; } }

    public static float Cohesion { get => instance?._cohesion ?? 1f; set { if (instance is { } i) i._cohesion = value; } }
    public static float Alignment { get => instance?._alignment ?? 1f; set { if (instance is { } i) i._alignment = value; } }
    public static float Separation { get => instance?._separation ?? 3f; set { if (instance is { } i) i._separation = value; } }
    public static float Target { get => instance?._target ?? 2f; set { if (instance is { } i) i._target = value; } }
}

namespace Rimbo.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next physics step (divided by the mass).</summary>
    Force,
    /// <summary>An acceleration acting over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (divided by the mass), applied at the next step.</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored), applied at the next step.</summary>
    VelocityChange,
}

/// <summary>Axes along which the simulation does not move (or turn) a body.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

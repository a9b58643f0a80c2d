using System.Numerics;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// Hungry fish hang near the surface, waiting for food: while satiety is low a fish that is
/// flocking (no food or finger to follow) climbs gently along its heading until it reaches the
/// upper part of the water, and swims level there. It is a bias in the heading only: no speed,
/// rule or bound changes, and none at all once the fish are fed to <see cref="Onset"/> or more.
/// </summary>
public static class HungerBias
{
    /// <summary>The satiety at and above which there is no bias (the feeding prompt shows at 50 and below).</summary>
    public const int Onset = 50;

    /// <summary>How far below the band the climb is at its steepest (world units).</summary>
    private const float ClimbRange = 4f;

    /// <summary>How hungry the fish look, 0 (fed, at <see cref="Onset"/> or more) to 1 (satiety 10 or less).</summary>
    public static float Strength(int satiety) => Math.Clamp((Onset - satiety) / 40f, 0f, 1f);

    /// <summary>
    /// The upper part of the water where hungry fish gather: a little above the middle of what
    /// the camera shows at the fish's depth, or of the tank's bounds without a camera.
    /// </summary>
    public static float BandY(TankManager? tm, Vector3 tankPosition, float z)
    {
        if (tm is not null && tm.TryGetViewClamp(z, out var half, out float centreY)) return centreY + half.Y * 0.45f;
        float boundY = tm?.GetCurrentTankBoundSize().Y ?? 0f;
        return tankPosition.Y + boundY * 0.45f;
    }

    /// <summary>
    /// The urge added to a flocking fish's heading: along its level heading, tilted up while it
    /// is below <paramref name="bandY"/>; zero when not hungry.
    /// </summary>
    public static Vector3 Urge(Vector3 forward, float y, float bandY, float hunger)
    {
        if (hunger <= 0f) return Vector3.Zero;
        var level = new Vector3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-6f) return Vector3.Zero;
        level = Vector3.Normalize(level);
        float below = Math.Clamp((bandY - y) / ClimbRange, 0f, 1f);
        return (level + Vector3.UnitY * (0.45f * below)) * (0.5f * Math.Min(hunger, 1f));
    }
}

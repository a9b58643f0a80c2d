using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>
/// Scales a canvas with the screen: the canvas is laid out for <see cref="ReferenceResolution"/>
/// and scaled so that its width (<see cref="Match"/> 0), its height (1) or a log-mix of both fits
/// the screen. Put it on the canvas' node.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height; values between mix both on a log scale.</summary>
    public float Match { get; set; }

    public bool MatchesWidth => Match <= 0f;

    public void MatchWidth() => Match = 0f;
    public void MatchHeight() => Match = 1f;

    /// <summary>Display pixels per canvas unit for a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen) => ComputeScale(screen, ReferenceResolution, Match);

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        if (match == 0f) return screen.X / reference.X;
        if (match == 1f) return screen.Y / reference.Y;
        float lw = MathF.Log2(screen.X / reference.X);
        float lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }
}

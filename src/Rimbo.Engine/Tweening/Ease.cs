/*
 * Turns a tween's linear progress into eased progress with a stateless switch over the curves.
 * Evaluate settles both ends before any formula runs, so the formulas work strictly between 0 and
 * 1. Back and elastic curves leave that range on the way, so code that interpolates with the
 * result must accept values below 0 and above 1.
 */
namespace Rimbo.Engine.Tweening;

/// <summary>Easing curves: how the progress of a tween (0 to 1 in time) maps to progress in value.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InExpo, OutExpo, InOutExpo,
    InElastic, OutElastic,
}

/// <summary>The easing functions. Every curve gives exactly 0 at 0 and exactly 1 at 1.</summary>
public static class Eases
{
    /// <summary>
    /// Sets the depth of the overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// One sine cycle spans 3 units of t * 10, which is 0.3 of the tween.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    /// <summary>The eased progress for <paramref name="t"/>, which is clamped into [0, 1].</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // InExpo's formula would give 2^-10 here, about 0.001, while ValueTween tests for exactly
        // 0 and 1 to set its start and end values.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first: 0.25 gives 0.125, 0.75 gives 0.875, and the
            // halves meet at 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
                }
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Sq(2f * t - 2f) * ((BackInOut + 1f) * (2f * t - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            // At t = 0.15 the sine peaks at 1, giving 1 + 2^-1.5, about 1.35.
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;
}

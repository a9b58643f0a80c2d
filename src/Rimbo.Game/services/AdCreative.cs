using Rimbo.Engine.Rendering;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// One rewarded ad as the ad screen shows it: a picture, a headline and a line of text, how many
/// seconds it runs before the reward is earned, and an optional link the viewer may open.
/// </summary>
public sealed record AdCreative(string Id, string Headline, string Body, Texture? Picture, float DurationSeconds, string Link)
{
    /// <summary>Shortest and longest run an ad may ask for.</summary>
    public const float MinDuration = 3f, MaxDuration = 30f;

    public float Duration => Math.Clamp(float.IsFinite(DurationSeconds) ? DurationSeconds : MinDuration, MinDuration, MaxDuration);
}

namespace Rimbo.Engine.Rendering;

/// <summary>
/// Far things fading into the colour of what they are seen through (water, haze). It is no
/// pass of its own: the screen cameras that post-process lay it in their shading, lit and unlit
/// alike, by the distance along the camera's view, so the still scenery keeps it in its kept
/// layer and it costs nothing there from frame to frame. Up to <see cref="Start"/> a thing keeps
/// its colour; beyond, the share of <see cref="Color"/> grows as x / (x + 1) towards
/// <see cref="Amount"/>, with x = (distance - Start) / <see cref="Range"/>. Additive things fade
/// towards nothing instead. A custom effect whose shader declares <c>vec4 _DepthTint</c>
/// (rgb, amount) and <c>vec4 _DepthTintRange</c> (start, 1 / range) is given the tint in force.
/// </summary>
public sealed class DepthTint : PostEffect
{
    public Color Color { get; set; } = Color.Black;

    /// <summary>The share of <see cref="Color"/> the farthest things take, 0 to 1.</summary>
    public float Amount { get; set; }

    /// <summary>World units from the camera where the tint begins.</summary>
    public float Start { get; set; }

    /// <summary>World units beyond <see cref="Start"/> over which half the amount is reached.</summary>
    public float Range { get; set; } = 1f;
}

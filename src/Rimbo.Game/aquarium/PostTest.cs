using Rimbo.Assets.Effects;
using Rimbo.Engine.Rendering;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// The water effect's settings, an effect of the post-processing stack that runs before the
/// built-in ones: the strength of the distortion, its scroll phase and the normal map.
/// </summary>
public sealed class PostTest : CustomEffect
{
    public const string MenuName = "Custom/PostTest";

    /// <summary>The shader that draws it.</summary>
    public const string ShaderName = WaterDistortion.ShaderName;

    // Before every built-in effect of the stack.
    public PostTest() : this(MenuName, WaterDistortion.FragmentSource) { }

    /// <summary>A variant of the effect under its own name and shader source (the same wobble).</summary>
    public PostTest(string name, string fragmentSource) : base(name, fragmentSource)
    {
        Order = -100;
        Warp = WaterDistortion.WarpOf(this);
    }

    /// <summary>The effect's own switch (the stack draws it only when also supported).</summary>
    public bool enabled = true;

    /// <summary>Strength of the distortion ("_Scale").</summary>
    public float scale = 1f;

    /// <summary>Scroll phase 0 to 1 ("_Speed").</summary>
    public float speed = 5f;

    /// <summary>The distortion normal map (the wobble's grid reads the same map on the CPU; without one the effect is not drawn).</summary>
    public Texture? normalTexture;

    public bool IsEnabledAndSupported => enabled && normalTexture is not null;
}

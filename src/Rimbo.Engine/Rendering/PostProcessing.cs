using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Rendering;

/// <summary>One full-screen effect of the post-processing stack; switched with <see cref="Enabled"/>.</summary>
public abstract class PostEffect
{
    public bool Enabled { get; set; } = true;

    /// <summary>What identifies the effect among volumes: the higher-priority volume's copy wins.</summary>
    public virtual string Key => GetType().Name;
}

/// <summary>
/// Screen-space ambient occlusion from the depth-and-normals texture, computed at half
/// resolution with a few taps and laid over the picture before colour grading.
/// </summary>
public sealed class AmbientOcclusion : PostEffect
{
    /// <summary>Darkening strength, 0 (none) to about 2.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Sampling radius in world units.</summary>
    public float Radius { get; set; } = 0.5f;
}

/// <summary>
/// Colour grading: exposure, white balance, a colour filter, contrast, saturation and
/// lift/gamma/gain, then an optional vignette.
/// </summary>
public sealed class ColorGrading : PostEffect
{
    /// <summary>Exposure in stops (0 leaves the picture as drawn).</summary>
    public float Exposure { get; set; }
    /// <summary>-1 (cool, blue) to 1 (warm, orange).</summary>
    public float Temperature { get; set; }
    /// <summary>-1 (green) to 1 (magenta).</summary>
    public float Tint { get; set; }
    public Color ColorFilter { get; set; } = Color.White;
    /// <summary>1 leaves contrast as drawn; pivots around mid grey.</summary>
    public float Contrast { get; set; } = 1f;
    /// <summary>0 is grey, 1 as drawn, above 1 more vivid.</summary>
    public float Saturation { get; set; } = 1f;
    /// <summary>Added to the shadows (rgb).</summary>
    public Vector3 Lift { get; set; }
    /// <summary>Power applied to the mid-tones (rgb, 1 = unchanged).</summary>
    public Vector3 Gamma { get; set; } = Vector3.One;
    /// <summary>Multiplies the highlights (rgb, 1 = unchanged).</summary>
    public Vector3 Gain { get; set; } = Vector3.One;
    /// <summary>Darkening of the corners, 0 (none) to 1.</summary>
    public float Vignette { get; set; }
}

/// <summary>
/// A full-screen effect with its own GLSL 330 fragment shader, run before the built-in effects in
/// <see cref="Order"/>. The shader reads <c>in vec2 fragTexCoord</c> and writes
/// <c>out vec4 finalColor</c>; it is given <c>uniform sampler2D _MainTex</c> (the picture so
/// far, v up), <c>uniform float _Time</c> (seconds), <c>uniform vec4 _ScreenParams</c>
/// (width, height, 1/width, 1/height), <c>_CameraDepthNormalsTexture</c> when
/// <see cref="NeedsDepthNormals"/>, the scene's full-size depth buffer as
/// <c>_CameraDepthTexture</c> when the shader declares it (window depth 0 to 1; with it
/// <c>vec4 _ProjParams</c> = near, far, tan(fov/2) x aspect, tan(fov/2) and the camera's
/// <c>_CameraPos</c>, <c>_CameraRight</c>, <c>_CameraUp</c>, <c>_CameraForward</c> in world
/// space, so that a pass can find the world position of a pixel), the tint by distance the
/// scenery was drawn with as <c>_DepthTint</c> and <c>_DepthTintRange</c> when the shader declares
/// them (see <see cref="DepthTint"/>), and every parameter of <see cref="Floats"/>,
/// <see cref="Vectors"/> and <see cref="Textures"/> by its name (floats, vec4s, sampler2Ds).
/// </summary>
public class CustomEffect : PostEffect
{
    public CustomEffect(string name, string fragmentSource)
    {
        Name = name;
        FragmentSource = fragmentSource;
        Key = "custom:" + name;
    }

    public string Name { get; }

    /// <summary>The shader; it may be switched between sources (each is compiled once and kept).</summary>
    public string FragmentSource { get; set; }

    /// <summary>
    /// With a <see cref="Warp"/>: the shader for the cells of its grid where no still scenery
    /// takes caustic light (the kept still layer marks where it does; see <see cref="Caustics"/>),
    /// commonly a cheaper one. None: <see cref="FragmentSource"/> in every cell.
    /// </summary>
    public string? PlainFragmentSource { get; set; }
    public override string Key { get; }

    /// <summary>Lower runs first among custom effects.</summary>
    public int Order { get; set; }

    public bool NeedsDepthNormals { get; set; }

    /// <summary>Drawn as a grid whose corners shift the picture (see <see cref="ScreenWarp"/>); none: one plain quad.</summary>
    public ScreenWarp? Warp { get; set; }

    public Dictionary<string, float> Floats { get; } = new();
    public Dictionary<string, Vector4> Vectors { get; } = new();
    public Dictionary<string, Texture?> Textures { get; } = new();

    /// <summary>Backend state (the compiled program).</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>
/// A set of effects that applies to every camera drawing with post-processing on. Among enabled
/// volumes, each effect is taken from the one with the highest <see cref="Priority"/> that has
/// it (the later one on a tie); <see cref="Weight"/> scales the strength of AO and grading.
/// </summary>
public sealed class PostProcessVolume : Component
{
    /// <summary>Only global volumes exist: they apply wherever the camera is.</summary>
    public bool IsGlobal { get; set; } = true;
    public float Priority { get; set; }
    public float Weight { get; set; } = 1f;
    public List<PostEffect> Effects { get; } = new();

    public T? Get<T>() where T : PostEffect
    {
        foreach (var e in Effects) if (e is T t) return t;
        return null;
    }

    /// <summary>The effect of type T, added when missing.</summary>
    public T GetOrAdd<T>() where T : PostEffect, new()
    {
        var e = Get<T>();
        if (e is null) { e = new T(); Effects.Add(e); }
        return e;
    }

    public CustomEffect? GetCustom(string name)
    {
        foreach (var e in Effects) if (e is CustomEffect c && c.Name == name) return c;
        return null;
    }

    protected internal override void OnEnable() => Renderables.Add(this, static r => r.Volumes);
    protected internal override void OnDisable() => Renderables.Remove(this, static r => r.Volumes);
}

/// <summary>The effects that apply this frame, resolved from the scene's volumes.</summary>
public sealed class PostStack
{
    private readonly List<PostProcessVolume> _sorted = new();
    private readonly Dictionary<string, bool> _seen = new();

    /// <summary>Master switch (settings, benchmarks): off draws the picture as it is.</summary>
    public static bool GloballyEnabled { get; set; } = true;

    public AmbientOcclusion? Ao { get; private set; }
    public float AoWeight { get; private set; }
    public ColorGrading? Grading { get; private set; }
    public float GradingWeight { get; private set; }
    /// <summary>The tint by distance, drawn in the shading rather than as a pass.</summary>
    public DepthTint? Tint { get; private set; }
    public float TintWeight { get; private set; }
    public List<CustomEffect> Custom { get; } = new();

    public bool Any => Ao is not null || Grading is not null || Custom.Count > 0;
    public bool NeedsDepthNormals
    {
        get
        {
            if (Ao is not null) return true;
            foreach (var c in Custom) if (c.NeedsDepthNormals) return true;
            return false;
        }
    }

    private static readonly Comparison<PostProcessVolume> ByPriorityDescending = (a, b) => b.Priority.CompareTo(a.Priority);
    private static readonly Comparison<CustomEffect> ByOrder = (a, b) => a.Order.CompareTo(b.Order);

    /// <summary>Resolves the stack from <paramref name="volumes"/> (the enabled ones of the scene).</summary>
    public void Resolve(IReadOnlyList<PostProcessVolume> volumes)
    {
        Ao = null; Grading = null; Tint = null; AoWeight = GradingWeight = TintWeight = 0; Custom.Clear(); _seen.Clear();
        if (!GloballyEnabled) return;
        _sorted.Clear();
        // Later volumes first so that the stable walk below prefers them on equal priority.
        for (int i = volumes.Count - 1; i >= 0; i--)
            if (volumes[i].IsActiveAndEnabled && volumes[i].IsGlobal && volumes[i].Weight > 0) _sorted.Add(volumes[i]);
        // Insertion sort: stable, and these lists are tiny.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var v = _sorted[i]; int j = i - 1;
            while (j >= 0 && ByPriorityDescending(_sorted[j], v) > 0) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = v;
        }
        foreach (var v in _sorted)
        {
            float w = Math.Clamp(v.Weight, 0f, 1f);
            foreach (var e in v.Effects)
            {
                if (_seen.ContainsKey(e.Key)) continue;
                _seen[e.Key] = true;
                if (!e.Enabled) continue;
                switch (e)
                {
                    case AmbientOcclusion ao: Ao = ao; AoWeight = w; break;
                    case ColorGrading g: Grading = g; GradingWeight = w; break;
                    case DepthTint t: Tint = t; TintWeight = w; break;
                    case CustomEffect c: Custom.Add(c); break;
                }
            }
        }
        if (Custom.Count > 1) Custom.Sort(ByOrder);
    }
}

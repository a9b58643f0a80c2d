using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Rendering;

/// <summary>Base of components that draw geometry with materials.</summary>
public abstract class Renderer : Component
{
    private Material[] _materials = Array.Empty<Material>();

    public Material[] Materials { get => _materials; set => _materials = value ?? Array.Empty<Material>(); }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>The backend's per-renderer state (skinned vertices, particle buffers).</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Whether the renderer draws (it still exists and keeps its state when false).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// Scenery that stays put (a backdrop, sand, stones): a camera may draw its opaque parts once
    /// into a kept layer and lay the moving things over it each frame. The layer is drawn again
    /// whenever any such renderer, its mesh, materials or place, the camera, the lights or the
    /// picture's size change, so a wrong flag costs time, never a stale picture.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>The detail level of its mesh it was drawn with last (0: the full mesh; see <see cref="MeshDetail"/>).</summary>
    public int DetailLevel { get; set; }

    /// <summary>Bit mask of cameras' culling masks this renderer shows in (by node layer).</summary>
    public int SortingOrder { get; set; }

    protected internal override void OnCloned(CloneMap map)
    {
        _materials = (Material[])_materials.Clone();
        DeviceHandle = null;
    }

    protected internal sealed override void OnEnable() { Renderables.Add(this, static r => r.Renderers); OnRendererEnabled(); }
    protected internal sealed override void OnDisable() { Renderables.Remove(this, static r => r.Renderers); OnRendererDisabled(); }

    /// <summary>Called when the renderer becomes active and enabled (after it is listed for drawing).</summary>
    protected virtual void OnRendererEnabled() { }
    protected virtual void OnRendererDisabled() { }
}

/// <summary>Draws a mesh at its node's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws a skinned mesh: each vertex follows up to four bones (nodes) by its weights, then the
/// blend shapes are added with their weights (0 to 100).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private float[] _weights = Array.Empty<float>();

    public Mesh? SharedMesh { get; set; }
    public Node[] Bones { get; set; } = Array.Empty<Node>();
    public Node? RootBone { get; set; }

    /// <summary>Bounds in the root bone's space, used for culling; may be grown by animation layers.</summary>
    public Bounds LocalBounds { get; set; }

    public bool UpdateWhenOffscreen { get; set; }

    public float GetBlendShapeWeight(int index) => index < _weights.Length ? _weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0) return;
        if (index >= _weights.Length) Array.Resize(ref _weights, index + 1);
        _weights[index] = weight;
    }

    public ReadOnlySpan<float> BlendShapeWeights => _weights;

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _weights = (float[])_weights.Clone();
    }
}

public enum LightType { Directional, Point, Ambient }

/// <summary>A simple light: directional along its node's forward, or a point light with a range.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    /// <summary>A directional light may fall through the water surface as moving caustics.</summary>
    public Caustics? Caustics { get; set; }

    protected internal override void OnEnable() => Renderables.Add(this, static r => r.Lights);
    protected internal override void OnDisable() => Renderables.Remove(this, static r => r.Lights);
}

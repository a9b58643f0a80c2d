using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Fish;

/// <summary>
/// Keeps the fins in step with the material the game gives the fin renderer: the fin shape
/// follows the fin type in the material's name ("f" or "c", then the fin type digit), and a body
/// material put on the fins is swapped for its translucent fin twin
/// (<see cref="FishMaterialLibrary.FinMaterialFor"/>). So setting the same material on body and
/// fins, as fish types do, is all it takes.
/// </summary>
public sealed class FishFins : Component
{
    private static readonly Lazy<FinSet>[] Sets =
        Enumerable.Range(1, 4).Select(t => new Lazy<FinSet>(() => FishFinsBuilder.Build(t))).ToArray();

    private Material? _seen;

    public SkinnedMeshRenderer? Renderer { get; set; }
    public FinCloth? Cloth { get; set; }

    /// <summary>The fin type shown now, 1 to 4.</summary>
    public int FinType { get; private set; } = 1;

    /// <summary>The shared fins of a fin type (1 to 4).</summary>
    public static FinSet SetOf(int finType) => Sets[Math.Clamp(finType, 1, 4) - 1].Value;

    /// <summary>The fin type a material's name gives ("f3_042" and "c3_7" give 3), or 0 when it names none.</summary>
    public static int FinTypeOf(string? name)
    {
        if (name is null || name.Length < 2 || (name[0] != 'f' && name[0] != 'c')) return 0;
        int d = name[1] - '0';
        return d is >= 1 and <= 4 ? d : 0;
    }

    /// <summary>Shows fin type <paramref name="finType"/> (1 to 4).</summary>
    public void SetFinType(int finType)
    {
        finType = Math.Clamp(finType, 1, 4);
        var set = SetOf(finType);
        bool changed = finType != FinType || Renderer?.SharedMesh is null;
        FinType = finType;
        if (!changed) return;
        if (Cloth is not null)
        {
            Cloth.StiffnessScale = finType == 4 ? 2.5f : 1f;
            Cloth.SetFins(set.Mesh, set.Cloth);
        }
        else if (Renderer is not null) Renderer.SharedMesh = set.Mesh;
    }

    protected override void Start() => Sync();

    protected override void Update() => Sync();

    /// <summary>Applies a material change made on the renderer since the last frame.</summary>
    public void Sync()
    {
        var r = Renderer;
        var m = r?.Material;
        if (r is null || m is null || ReferenceEquals(m, _seen)) return;
        int type = FinTypeOf(m.Name);
        if (type > 0) SetFinType(type);
        if (m.Shader != FishMaterialLibrary.FinShader)
        {
            var fin = FishMaterialLibrary.FinMaterialFor(m);
            r.Material = fin;
            m = fin;
        }
        _seen = m;
    }
}

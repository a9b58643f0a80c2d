using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Painting;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;

namespace Rimbo.Game.Paint;

/// <summary>
/// The fish model on the turntable: it wears the chosen fin type's plain material with the paint
/// canvas as its detail map, stands still (no swimming wave, no fin cloth), and carries one mesh
/// volume on the paint layer made from its body and fins as they are shown, so that a ray hit's
/// texture coordinate is the one drawn under the finger.
/// </summary>
public sealed class PaintModel : Component
{
    public SkinnedMeshRenderer? body;
    public SkinnedMeshRenderer? fins;
    public Node? volumeNode;
    public MeshCollider? volume;

    /// <summary>The material the model wears now (body; the fins wear its fin twin).</summary>
    public Material? Material { get; private set; }

    /// <summary>Finds the parts and stops everything that would move the mesh under the brush.</summary>
    public void Setup()
    {
        body ??= Node.Find(FishFactory.BodyNode)?.GetComponent<SkinnedMeshRenderer>();
        fins ??= Node.Find(FishFactory.FinsNode)?.GetComponent<SkinnedMeshRenderer>();
        foreach (var w in Node.GetComponentsInChildren<FinWave>(true)) w.Enabled = false;
        foreach (var c in Node.GetComponentsInChildren<FinCloth>(true)) c.Enabled = false;
    }

    /// <summary>Puts fin type <paramref name="finType"/>'s plain material, painted by <paramref name="canvas"/>, on the model and remakes its volume.</summary>
    public void ShowFinType(int finType, PaintCanvas canvas)
    {
        Setup();
        var source = FishMaterials.Find("f" + finType + "_011") ?? FishMaterialLibrary.Get("f" + finType + "_011");
        var m = source is not null ? new Material(source) : new Material(FishMaterialLibrary.BodyShader);
        // A painted fish's name ("c" + fin type) picks the fin shape and the short-finned body.
        m.Name = "c" + finType + "_paint";
        m.SetTexture(Shaders.DetailAlbedoMap, canvas.PaintTexture);
        Material = m;
        FishFactory.ApplyMaterial(Node, m);
        canvas.Renderers.Clear();
        if (body is not null) canvas.Renderers.Add(body);
        if (fins is not null) canvas.Renderers.Add(fins);
        canvas.ApplyToMaterials();
    }

    /// <summary>Rebuilds the paint volume from the body and fins as they stand now.</summary>
    public void BakeVolume()
    {
        if (volumeNode is null || volume is null) return;
        var toLocal = Matrix4x4.Invert(volumeNode.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var r in new[] { body, fins })
        {
            var mesh = r?.SharedMesh;
            if (r is null || mesh?.BoneWeights is null || mesh.BindPoses is null) continue;
            int start = vertices.Count;
            foreach (var v in Skinning.WorldVertices(r)) vertices.Add(Vector3.Transform(v, toLocal));
            if (mesh.Uv is { } uv) uvs.AddRange(uv); else uvs.AddRange(new Vector2[mesh.Vertices.Length]);
            foreach (var i in mesh.Triangles) indices.Add(start + i);
        }
        var baked = new Mesh { Vertices = vertices.ToArray(), Uv = uvs.ToArray(), Triangles = indices.ToArray() };
        baked.RecalculateBounds();
        volume.Mesh = baked;
    }
}

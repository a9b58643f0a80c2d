using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Fish;

/// <summary>
/// Builds the fish template: a detached node tree, about 5 to 6 units long with long fins
/// (the body alone 3 units, snout at +z), facing +z.
/// <code>
/// (root)                       recommended body collider: capsule along z, centre (0, 0, 0.1), radius 0.45, height 3.1
///   Armature                   scale it for the fish's size
///     MAIN_BONE                local x along the body; scale (1.15, 1, 1) for the short-finned shape
///       Bone_spine_01 / Bone_spine_02 / Bone_spine_03 / Bone_tail   the bending chain; carries a <see cref="FinWave"/> (the tail wave)
///       Bone_mouth             the lower jaw; 242 degrees about z closed, 218 open
///       Bone_eye_01, Bone_eye_02   left and right eye (with their eye renderers)
///       Bone_fin_L, Bone_fin_R     pectoral fins, each with a <see cref="FinWave"/>
///       collider1, collider2   <see cref="ClothCapsuleCollider"/>s that other fish's fins collide with
///   body                       <see cref="SkinnedMeshRenderer"/> of the body; also the gill: blend shape 0 breathing, 1 flare
///   fins                       <see cref="SkinnedMeshRenderer"/> of the fins, with <see cref="FishFins"/> and <see cref="FinCloth"/>
///   SeparationBound            recommended capsule along z: centre (0, 0, -0.4), radius 1.1, height 5.5
/// </code>
/// </summary>
public static class FishFactory
{
    public const string BodyNode = "body", FinsNode = "fins", SeparationBound = "SeparationBound";

    public static readonly (Vector3 Center, float Radius, float Height) BodyCollider = (new(0, 0, 0.1f), 0.45f, 3.1f);
    public static readonly (Vector3 Center, float Radius, float Height) SeparationCapsule = (new(0, 0, -0.4f), 1.1f, 5.5f);

    /// <summary>How far the fins can swing outside the still mesh's bounds (a bounds growth factor of 1 + this x 0.5).</summary>
    public const float RecommendedBoundsExtentFactor = 0.8f;

    private static readonly Lazy<Mesh> BodyMesh = new(FishBodyBuilder.Build);

    /// <summary>
    /// Builds the meshes every fish shares (the body and the four fin sets), which the first
    /// template would otherwise build: once only, on any thread (a worker while the window opens).
    /// </summary>
    public static void PrepareMeshes()
    {
        _ = BodyMesh.Value;
        for (int t = 1; t <= 4; t++) _ = FishFins.SetOf(t);
    }

    /// <summary>A new fish tree with fin type <paramref name="finType"/> (1 to 4) and its plain base material.</summary>
    public static Node CreateTemplate(int finType = 1)
    {
        finType = Math.Clamp(finType, 1, 4);
        var root = new Node("rimbo");
        var bones = FishRig.Build(root);
        var main = bones[FishRig.BMain];

        var material = FishMaterialLibrary.Get($"f{finType}_011")!;

        var bodyNode = new Node(BodyNode);
        bodyNode.SetParent(root);
        var bodyMesh = BodyMesh.Value;
        bodyMesh.BindPoses ??= FishRig.BindPoses(bones, bodyNode);
        var body = bodyNode.AddComponent(new SkinnedMeshRenderer
        {
            SharedMesh = bodyMesh, Bones = bones, RootBone = main, Material = material,
            LocalBounds = bodyMesh.Bounds,
        });
        _ = body;

        var finsNode = new Node(FinsNode);
        finsNode.SetParent(root);
        var poses = FishRig.BindPoses(bones, finsNode);
        for (int t = 1; t <= 4; t++) FishFins.SetOf(t).Mesh.BindPoses ??= poses;
        var finRenderer = finsNode.AddComponent(new SkinnedMeshRenderer
        {
            Bones = bones, RootBone = main, Material = material,
        });
        var cloth = finsNode.AddComponent(new FinCloth { Renderer = finRenderer });
        var fins = finsNode.AddComponent(new FishFins { Renderer = finRenderer, Cloth = cloth });
        fins.Sync();
        var finBounds = FishFins.SetOf(finType).Mesh.Bounds;
        finRenderer.LocalBounds = finBounds with { Extents = finBounds.Extents * (1f + RecommendedBoundsExtentFactor * 0.5f) };

        // Eyes.
        foreach (var (bone, side) in new[] { (bones[0].Find(FishRig.EyeLeft)!, -1f), (bones[0].Find(FishRig.EyeRight)!, 1f) })
        {
            var centre = FishRig.EyeCentre with { X = side * FishRig.EyeCentre.X };
            var mesh = FishEyes.Build(bone, centre, FishRig.EyeOutward with { X = side * FishRig.EyeOutward.X });
            bone.AddComponent(new MeshRenderer { Mesh = mesh, Material = FishEyes.Material });
        }

        // Tail wave on the bending chain, pectoral waves on their bones.
        bones[FishRig.BSpine1].AddComponent(new FinWave
        {
            Bones = new[] { bones[FishRig.BSpine1], bones[FishRig.BSpine2], bones[FishRig.BSpine3], bones[FishRig.BTail] },
            DegreesPerRange = 14f, WavingSpeed = 9f, Lag = 0.8f, GainPerBone = 0.35f, IdleDegrees = 1.5f,
        });
        foreach (var (b, phase) in new[] { (bones[FishRig.BFinL], 0f), (bones[FishRig.BFinR], 1f) })
            b.AddComponent(new FinWave { Bones = new[] { b }, DegreesPerRange = 6f, WavingSpeed = 6f, WavingRange = 3f, IdleDegrees = 4f, Lag = phase });

        var sep = new Node(SeparationBound);
        sep.SetParent(root);
        return root;
    }

    /// <summary>The template of a fish with fin type <paramref name="finType"/>.</summary>
    public static Template CreateTemplateObject(int finType = 1) => new(CreateTemplate(finType));

    /// <summary>The short-finned shape: body 15% longer, eyes a little flatter (the same as the fish types' rule).</summary>
    public static void SetPlakat(Node fish, bool plakat)
    {
        var main = fish.Find("Armature/MAIN_BONE");
        if (main is null) return;
        main.LocalScale = plakat ? new Vector3(1.15f, 1, 1) : Vector3.One;
        foreach (var eye in new[] { FishRig.EyeLeft, FishRig.EyeRight })
        {
            var e = main.Find(eye);
            if (e is not null) e.LocalScale = plakat ? new Vector3(1, 1, 0.95f) : Vector3.One;
        }
    }

    /// <summary>Puts a fish type material on the body and fins (the fins pick their shape and fin twin themselves).</summary>
    public static void ApplyMaterial(Node fish, Material material)
    {
        var body = fish.Find(BodyNode)?.GetComponent<SkinnedMeshRenderer>();
        if (body is not null) body.Material = material;
        var fins = fish.Find(FinsNode);
        var r = fins?.GetComponent<SkinnedMeshRenderer>();
        if (r is not null) r.Material = material;
        fins?.GetComponent<FishFins>()?.Sync();
        SetPlakat(fish, FishFins.FinTypeOf(material.Name) == 4);
    }
}

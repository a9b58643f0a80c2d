using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;
using static Rimbo.Engine.SceneGraph.NodeTree;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Puts the fish's life onto a fish tree (body, steering, sensing volumes, mouth, gills), with
/// the scene values chosen for the aquarium. The tree needs the rig's node names
/// ("Armature/MAIN_BONE/...", "SeparationBound"); everything missing is added.
/// </summary>
public static class FishWiring
{
    // Rigid body: the steering sets the velocity every step, then adds a constant (10, 0, 0)
    // force. With mass 2 that force adds 0.1 units/s of sideways drift in the step it acts in:
    // a fish at rest slides about 2 units in 20 s, against a cruising speed of 7 units/s.
    public const float BodyMass = 2f;
    public const float BodyDrag = 0.5f;

    // Body capsule along the fish's length (z), the rig's own body: 3.1 units long. Not a
    // trigger: bodies do not report each other, which keeps contacts to the volumes that mean something.
    public static readonly Vector3 BodyCenter = FishFactory.BodyCollider.Center;
    public static readonly float BodyRadius = FishFactory.BodyCollider.Radius, BodyHeight = FishFactory.BodyCollider.Height;

    // Awareness: a sphere of radius 3 (about a body length) around the fish; any volume of
    // another fish touching it (body, separation capsule or awareness sphere) makes that fish a
    // neighbour, so two fish see each other from 6 units apart (see AquariumLayers). A wider
    // sphere pulls three fish together so often that their bodies overlap twice as much.
    public const float AwarenessRadius = 3f;

    // Separation: a capsule around body and tail fin; two of them touch at 2.2 units side by
    // side or about 5.5 units nose to tail.
    public static readonly Vector3 SeparationCenter = FishFactory.SeparationCapsule.Center;
    public static readonly float SeparationRadius = FishFactory.SeparationCapsule.Radius, SeparationHeight = FishFactory.SeparationCapsule.Height;

    public const string AwarenessName = "AwarenessBound";

    /// <summary>Adds what a fish needs to live to <paramref name="fish"/> (a template root) and returns it.</summary>
    public static Node Wire(Node fish)
    {
        fish.Layer = AquariumLayers.FishBody;
        var body = fish.GetOrAddComponent<Rigidbody>();
        body.Mass = BodyMass;
        body.Drag = BodyDrag;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        // Frames and 0.02 s steps seldom line up (at the clock's power-saver rate a frame holds
        // three or four steps): drawn between steps, the fish swim evenly at any frame rate.
        body.Interpolate = true;

        var cc = fish.GetOrAddComponent<CapsuleCollider>();
        cc.IsTrigger = false;
        cc.Center = BodyCenter;
        cc.Radius = BodyRadius;
        cc.Height = BodyHeight;
        cc.Direction = 2;

        var boid = fish.GetOrAddComponent<Boid>();
        boid._rigidbody = body;
        var type = fish.GetOrAddComponent<FishType>();
        type.bodySkins ??= fish.Find(FishFactory.BodyNode)?.GetComponent<SkinnedMeshRenderer>();
        type.finSkins ??= fish.Find(FishFactory.FinsNode)?.GetComponent<SkinnedMeshRenderer>();
        if (type.finSkins is not null && type.finSkins.Node.GetComponent<FixClothBounds>() is null)
            type.finSkins.Node.AddComponent(new FixClothBounds { boundsExtentFactor = FishFactory.RecommendedBoundsExtentFactor });
        boid.mouth = fish.GetOrAddComponent<Mouth>();

        var aware = fish.Find(AwarenessName) ?? Child(fish, AwarenessName);
        aware.Layer = AquariumLayers.Awareness;
        var sphere = aware.GetOrAddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = AwarenessRadius;
        var ab = aware.GetOrAddComponent<AwarenessBound>();
        ab.Boid = boid;
        ab.Bound = sphere;
        boid._awarenessBound = ab;

        var sep = fish.Find(SeparationBound.VolumeName) ?? Child(fish, SeparationBound.VolumeName);
        sep.Layer = AquariumLayers.Separation;
        var capsule = sep.GetOrAddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Center = SeparationCenter;
        capsule.Radius = SeparationRadius;
        capsule.Height = SeparationHeight;
        capsule.Direction = 2;
        var sb = sep.GetOrAddComponent<SeparationBound>();
        sb.Boid = boid;
        sb.Bound = capsule;
        boid._separationBound = sb;

        // The gill is the skinned mesh with the breathing and flare shapes.
        foreach (var smr in fish.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            if (smr.SharedMesh is { BlendShapeCount: >= 2 })
            {
                boid.gill = smr.Node.GetOrAddComponent<Gill>();
                boid.gill.smr = smr;
                break;
            }
        }
        // The tail wave runs along the spine; each pectoral fin has its own.
        boid.tailAnim ??= fish.FindDeep(FishRig.Spine1)?.GetComponent<FinWave>();
        boid.finR ??= fish.FindDeep(FishRig.FinRight)?.GetComponent<FinWave>();
        boid.finL ??= fish.FindDeep(FishRig.FinLeft)?.GetComponent<FinWave>();
        return fish;
    }

    /// <summary>The game's fish: the generated rig of fin type <paramref name="finType"/> with its life wired on.</summary>
    public static Template GameTemplate(int finType = 1) => new(Wire(FishFactory.CreateTemplate(finType)));

    /// <summary>
    /// The smallest fish tree with the rig's node names and no pictures: for tests,
    /// benchmarks and headless runs.
    /// </summary>
    public static Template BareTemplate()
    {
        var root = new Node("Fish");
        var armature = Child(root, "Armature");
        var main = Child(armature, "MAIN_BONE");
        var mouth = Child(main, "Bone_mouth");
        mouth.LocalEulerAngles = new Vector3(0f, 0f, 242f);
        Child(main, "Bone_eye_01");
        Child(main, "Bone_eye_02");
        Child(main, "collider1").AddComponent<ClothCapsuleCollider>();
        Child(main, "collider2").AddComponent<ClothCapsuleCollider>();
        root.AddComponent<FinCloth>();
        var gillNode = Child(root, "gill");
        var gillMesh = new Mesh { Name = "gill", Vertices = new[] { Vector3.Zero } };
        gillMesh.BlendShapes.Add(new BlendShape("breath", new[] { Vector3.UnitX }));
        gillMesh.BlendShapes.Add(new BlendShape("flare", new[] { Vector3.UnitY }));
        gillNode.AddComponent<SkinnedMeshRenderer>().SharedMesh = gillMesh;
        Child(root, SeparationBound.VolumeName);
        return new Template(Wire(root));
    }
}

using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Fish;

/// <summary>
/// The armature of the fish. "Armature" holds "MAIN_BONE", whose local x axis runs along the
/// body towards the snout, y up, z towards the fish's left side; so a scale of (1.15, 1, 1) on
/// it lengthens the body, and the jaw ("Bone_mouth") opens as its angle about z decreases
/// (242 degrees closed, 218 open). The spine bones bend the rear body and carry the tail fin.
/// </summary>
public static class FishRig
{
    public const string Armature = "Armature";
    public const string Main = "MAIN_BONE";
    public const string Mouth = "Bone_mouth";
    public const string EyeLeft = "Bone_eye_01";
    public const string EyeRight = "Bone_eye_02";
    public const string Collider1 = "collider1";
    public const string Collider2 = "collider2";
    public const string Spine1 = "Bone_spine_01", Spine2 = "Bone_spine_02", Spine3 = "Bone_spine_03", Tail = "Bone_tail";
    public const string FinLeft = "Bone_fin_L", FinRight = "Bone_fin_R";

    public const float MouthClosedAngle = 242f;

    /// <summary>Skinning bone indices shared by the body and the fin meshes.</summary>
    public const int BMain = 0, BSpine1 = 1, BSpine2 = 2, BSpine3 = 3, BTail = 4, BMouth = 5, BFinL = 6, BFinR = 7, BoneCount = 8;

    /// <summary>Body coordinate t of each bending bone (main, spine 1 to 3, tail), for the weights.</summary>
    public static readonly float[] ChainT = { 0.25f, 0.45f, 0.66f, 0.84f, 1f };

    /// <summary>The jaw turns about the mouth corner, so the lips part along the whole lip line.</summary>
    public static readonly Vector3 MouthHinge = new(0f, FishShape.CentreY(FishBodyBuilder.MouthCornerT) - 0.02f, FishShape.Z(FishBodyBuilder.MouthCornerT) - 0.02f);

    public const float EyeRadius = 0.09f;

    /// <summary>Where on the head the eyes sit (body coordinates) and which way they look (right eye, fish space).</summary>
    public const float EyeT = 0.105f, EyeAround = 0.2f;
    public static readonly Vector3 EyeOutward = Vector3.Normalize(new Vector3(1f, 0.05f, 0.35f));

    /// <summary>
    /// The right eye's centre (the left one mirrors x): sunk into the head so that only a low
    /// dome stands out of the surface and the socket's rim closes around it.
    /// </summary>
    public static readonly Vector3 EyeCentre = FishShape.Surface(EyeT, EyeAround) - EyeOutward * (EyeRadius * 0.42f);

    public static readonly Vector3 PectoralRoot = new(0.2f, -0.14f, 0.72f); // right side; the left one mirrors x

    /// <summary>Fish-space point expressed in MAIN_BONE's frame (x forward, y up, z left).</summary>
    public static Vector3 ToMain(Vector3 fish) => new(fish.Z, fish.Y, -fish.X);

    /// <summary>Builds the armature under <paramref name="root"/> and returns the skinning bones by index.</summary>
    public static Node[] Build(Node root)
    {
        var armature = new Node(Armature);
        armature.SetParent(root);
        var main = new Node(Main) { LocalRotation = MathUtil.FromEuler(0, -90, 0) };
        main.SetParent(armature);

        Node Child(Node parent, string name, Vector3 fishPos, Vector3 parentFishPos)
        {
            var n = new Node(name) { LocalPosition = ToMain(fishPos) - ToMain(parentFishPos) };
            n.SetParent(parent);
            return n;
        }

        var origin = Vector3.Zero;
        var s1Pos = new Vector3(0, FishShape.CentreY(ChainT[1]), FishShape.Z(ChainT[1]));
        var s2Pos = new Vector3(0, FishShape.CentreY(ChainT[2]), FishShape.Z(ChainT[2]));
        var s3Pos = new Vector3(0, FishShape.CentreY(ChainT[3]), FishShape.Z(ChainT[3]));
        var tPos = new Vector3(0, FishShape.CentreY(1f), FishShape.Z(1f));
        var s1 = Child(main, Spine1, s1Pos, origin);
        var s2 = Child(s1, Spine2, s2Pos, s1Pos);
        var s3 = Child(s2, Spine3, s3Pos, s2Pos);
        var tail = Child(s3, Tail, tPos, s3Pos);

        var mouth = Child(main, Mouth, MouthHinge, origin);
        mouth.LocalRotation = MathUtil.FromEuler(0, 0, MouthClosedAngle);

        // Eyes: local z points up, so a turn about z (the glance) moves the pupil forward or back.
        var eyeL = Child(main, EyeLeft, EyeCentre with { X = -EyeCentre.X }, origin);
        var eyeR = Child(main, EyeRight, EyeCentre, origin);
        eyeL.LocalRotation = MathUtil.FromEuler(-90, 0, 0);
        eyeR.LocalRotation = MathUtil.FromEuler(-90, 0, 0);

        var finL = Child(main, FinLeft, PectoralRoot with { X = -PectoralRoot.X }, origin);
        var finR = Child(main, FinRight, PectoralRoot, origin);

        var c1 = Child(main, Collider1, new Vector3(0, 0.0f, 0.55f), origin);
        var c2 = Child(main, Collider2, new Vector3(0, -0.01f, -0.6f), origin);
        c1.AddComponent(new ClothCapsuleCollider { Radius = 0.4f, Height = 1.6f });
        c2.AddComponent(new ClothCapsuleCollider { Radius = 0.32f, Height = 1.5f });

        return new[] { main, s1, s2, s3, tail, mouth, finL, finR };
    }

    /// <summary>Inverse bind matrices of <paramref name="bones"/> relative to <paramref name="meshNode"/>, at their current pose.</summary>
    public static Matrix4x4[] BindPoses(Node[] bones, Node meshNode)
    {
        var poses = new Matrix4x4[bones.Length];
        var meshWorld = meshNode.LocalToWorld;
        for (int i = 0; i < bones.Length; i++)
            poses[i] = meshWorld * bones[i].WorldToLocal;
        return poses;
    }

    /// <summary>Weights along the bending chain for body coordinate t (two neighbouring bones).</summary>
    public static BoneWeight ChainWeight(float t)
    {
        if (t <= ChainT[0]) return BoneWeight.Single(BMain);
        for (int i = 0; i < ChainT.Length - 1; i++)
        {
            if (t <= ChainT[i + 1])
            {
                float u = (t - ChainT[i]) / (ChainT[i + 1] - ChainT[i]);
                u = u * u * (3 - 2 * u);
                return new BoneWeight(i, i + 1, 0, 0, 1 - u, u, 0, 0);
            }
        }
        return BoneWeight.Single(BTail);
    }
}

/*
 * Fits one fish object to its type: a scale for the armature and two capsules, a material for the
 * skins, and bone proportions chosen from the material's name. Awake records the template's sizes
 * through Initialize, and UpdateScale computes from that record. SetFishType does the whole job;
 * SetMaterial and UpdateScale also work alone.
 */
using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// Gives a fish object its type's material and its body size, and the short-finned shape for
/// fin type 4. Sizes always start from the template's values, so scaling never compounds.
/// </summary>
public sealed class FishType : Component
{
    public SkinnedMeshRenderer? bodySkins;
    public SkinnedMeshRenderer? finSkins;
    public CapsuleCollider? cc;
    public CapsuleCollider? sbcc;
    public Node? armatureTrans;
    public Vector3 defaultLocalScale;
    public Vector3 default_ccCenter;
    public float default_ccRadius, default_ccHeight;
    public Vector3 default_sbccCenter;
    public float default_sbccRadius, default_sbccHeight;

    protected override void Awake() => Initialize();

    /// <summary>Remembers the template's shape; runs once per object.</summary>
    public void Initialize()
    {
        // The armature doubles as the done flag: while it is not found, each call tries again.
        // Once it is, recording again would take already scaled sizes for the template's.
        if (armatureTrans is not null) return;
        armatureTrans = Node.Find("Armature");
        if (armatureTrans is null) return;
        defaultLocalScale = armatureTrans.LocalScale;
        cc = Node.GetComponent<CapsuleCollider>();
        if (cc is not null)
        {
            default_ccCenter = cc.Center;
            default_ccRadius = cc.Radius;
            default_ccHeight = cc.Height;
        }
        var sb = Node.Find(SeparationBound.VolumeName);
        if (sb is not null)
        {
            sbcc = sb.GetComponent<CapsuleCollider>();
            if (sbcc is not null)
            {
                default_sbccCenter = sbcc.Center;
                default_sbccRadius = sbcc.Radius;
                default_sbccHeight = sbcc.Height;
            }
        }
    }

    public void SetFishType(Material? material, float scale)
    {
        SetMaterial(material);
        UpdateScale(scale);
    }

    public void UpdateScale(float scale)
    {
        // Lets a size be set before Awake has run. With a recorded radius of 2, scale 0.5 gives 1
        // and a later scale 3 gives 6.
        Initialize();
        if (armatureTrans is null) return;
        armatureTrans.LocalScale = defaultLocalScale * scale;
        if (cc is not null)
        {
            cc.Center = default_ccCenter * scale;
            cc.Radius = default_ccRadius * scale;
            cc.Height = default_ccHeight * scale;
        }
        if (sbcc is not null)
        {
            sbcc.Center = default_sbccCenter * scale;
            sbcc.Radius = default_sbccRadius * scale;
            sbcc.Height = default_sbccHeight * scale;
        }
    }

    public void SetMaterial(Material? material)
    {
        if (material is null) return;
        // The search is case-sensitive and matches anywhere in the name. Any other name restores
        // the normal shape, so a fish can change type in both directions.
        SetPlakat(material.Name.Contains("f4", StringComparison.Ordinal) || material.Name.Contains("c4", StringComparison.Ordinal));
        if (bodySkins is not null) bodySkins.Material = material;
        if (finSkins is not null) finSkins.Material = material;
    }

    /// <summary>The short-finned shape: a body 15% longer and slightly flatter eyes.</summary>
    public void SetPlakat(bool b)
    {
        // Only bones change here; the capsules keep their size. The stretch multiplies with the
        // armature's scale: at scale 2 the body is 2.3 times the template's length.
        var main = Node.Find("Armature/MAIN_BONE");
        if (main is not null) main.LocalScale = b ? new Vector3(1.15f, 1f, 1f) : Vector3.One;
        var eyeScale = b ? new Vector3(1f, 1f, 0.95f) : Vector3.One;
        if (Node.Find("Armature/MAIN_BONE/Bone_eye_01") is { } e1) e1.LocalScale = eyeScale;
        if (Node.Find("Armature/MAIN_BONE/Bone_eye_02") is { } e2) e2.LocalScale = eyeScale;
    }
}

using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Game.Aquarium;

/// <summary>The catalogue of background materials (resource folder "bgmaterials"); index = background type id.</summary>
public static class BGMaterials
{
    public static List<Material> materials = new();
    public static int count;

    public static void Init()
    {
        if (materials.Count > 0) return;
        materials.AddRange(Resources.LoadAll<Material>("bgmaterials"));
        count = materials.Count;
    }

    /// <summary>The material at <paramref name="id"/>, or none when there is no such background.</summary>
    public static Material? Find(int id) => id >= 0 && id < count ? materials[id] : null;

    static BGMaterials() => Rimbo.Game.Core.GameStatics.OnReset(ResetStatics);

    public static void ResetStatics()
    {
        materials = new();
        count = 0;
    }
}

using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Game.Aquarium;

/// <summary>The catalogue of shop fish type materials (resource folder "materials"), with its fixed display order.</summary>
public static class FishMaterials
{
    public static List<Material> materials = new();
    public static int count;
    private static List<int> _randomIdList = new();

    /// <summary>A fixed permutation of 0 to count - 1: the order the shop and the first-fish choice show.</summary>
    public static List<int> randomIdList => _randomIdList;

    public static void Init()
    {
        if (materials.Count > 0) return;
        materials.AddRange(Resources.LoadAll<Material>("materials"));
        count = materials.Count;
        _randomIdList = Util.GetUniqueRandomNumbers(0, count - 1, count);
    }

    /// <summary>The first material with that name, or none.</summary>
    public static Material? Find(string name)
    {
        foreach (var m in materials)
            if (m.Name == name) return m;
        return null;
    }

    static FishMaterials() => Rimbo.Game.Core.GameStatics.OnReset(ResetStatics);

    public static void ResetStatics()
    {
        materials = new();
        count = 0;
        _randomIdList = new();
    }
}

using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// The art the first picture of the aquarium needs (the shown tank's backdrop, sand and
/// decoration, and the maps of the fish that swim in it), made on worker threads from the moment
/// the scene is built. The start-up steps that then create the tank and restore the fish, one
/// frame apart, find the pixels made (read from the asset cache, or painted on a first start)
/// and only upload them, instead of making them one after another on the main thread.
/// </summary>
public static class ShownTankArt
{
    /// <summary>Starts the workers; the task ends when every texture is made (or left to its first draw after a failure).</summary>
    public static Task Prefetch(TankManager tanks)
    {
        var materials = new List<Material?>();
        var tanksData = DataManager.tank_list;
        if (tanksData.Count == 0) return Task.CompletedTask;
        int shown = DataManager.current_tank_id;
        var record = tanksData[shown];
        // The fish first: they are what the player waits for.
        foreach (var fish in DataManager.player_fish_list)
            if (fish.tank_id == shown) materials.Add(CatalogueMaterial(fish.fish_type_id));
        var backgrounds = Resources.List("bgmaterials");
        if (record.bg_type >= 0 && record.bg_type < backgrounds.Count)
            materials.Add(Resources.Load<Material>("bgmaterials/" + backgrounds[record.bg_type]));
        if (tanks.tankTemplate is { } template)
        {
            materials.AddRange(TexturePrefetch.MaterialsUnder(template.Prototype));
            var decorations = template.Prototype.GetComponent<Tank>()?.decoTemplates;
            if (decorations is not null && record.deco > 0 && record.deco < decorations.Count && decorations[record.deco] is { } deco)
                materials.AddRange(TexturePrefetch.MaterialsUnder(deco.Prototype));
        }
        return TexturePrefetch.Start(materials);
    }

    // A shop fish's own material; a painted fish's plain base (its painted map is read with the fish).
    private static Material? CatalogueMaterial(string fishTypeId)
    {
        if (fishTypeId.Length == 0) return null;
        string name = fishTypeId[0] == 'c'
            ? "f" + (fishTypeId.Length > 1 ? fishTypeId[1].ToString() : "1") + "_011"
            : fishTypeId;
        // Only names of the catalogue: a save written by hand names anything.
        return Resources.List("materials").BinarySearch(name, StringComparer.Ordinal) >= 0
            ? Resources.Load<Material>("materials/" + name) : null;
    }
}

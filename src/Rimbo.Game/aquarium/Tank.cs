using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// One tank: its floor and decoration, its background, its fish and the fin collisions
/// between them.
/// </summary>
public sealed class Tank : Component
{
    public Template? fishTemplate;
    public MeshRenderer? bg;
    public List<Template?> decoTemplates = new();
    public Node? floor;
    public Node? levelBound;
    public BoxCollider? levelBoundCollider;
    public float floorY;
    public List<FinCloth?> clothList = new();
    public int id;
    public List<Node> fishList = new();
    public int killIndex;

    private Action? _onScreenRotation;

    public int fishCount => fishList.Count;

    public const string Collider1Path = "Armature/MAIN_BONE/collider1";
    public const string Collider2Path = "Armature/MAIN_BONE/collider2";

    public void Init(int id)
    {
        this.id = id;
        floor = Node.Find("floor");
        levelBound = Node.Find("LevelBound");
        levelBoundCollider ??= levelBound?.GetComponent<BoxCollider>();
        _onScreenRotation ??= OnScreenRotation;
        UIManager.OnScreenRotation -= _onScreenRotation;
        UIManager.OnScreenRotation += _onScreenRotation;
        UpdateFloorPosition();
        UpdateBG();
        UpdateDeco();
    }

    protected override void OnDestroy()
    {
        if (_onScreenRotation is not null) UIManager.OnScreenRotation -= _onScreenRotation;
    }

    public void OnScreenRotation()
    {
        UpdateFloorPosition();
        KeepDecorationInView();
    }

    /// <summary>Decorations never move further back than this to stay in the picture (the background stands behind them).</summary>
    public const float MaxDecorationPushBack = 10f;

    /// <summary>
    /// A decoration sits on the sand at its template's place; where the camera's picture ends
    /// above the front of it (a tall portrait window shows the sand only from some way back),
    /// it moves back along the sand until all of it is in the picture.
    /// </summary>
    public void KeepDecorationInView()
    {
        if (floor is null || Record is not { } rec || rec.deco <= 0 || rec.deco >= decoTemplates.Count) return;
        if (decoTemplates[rec.deco] is not { } template || TankManager.instance?.viewCamera is not { } cam) return;
        var place = template.Prototype.LocalPosition;
        float camY = TankManager.CameraMountOffset.Y + cam.Node.LocalPosition.Y;
        float camZ = TankManager.CameraMountOffset.Z + cam.Node.LocalPosition.Z;
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        foreach (var deco in floor.Children)
        {
            deco.LocalPosition = place;
            float back = ViewClamp.DecorationPushBack(deco, camY, camZ, tan);
            // Moving by dz along world z is dz / (floor scale) in the floor's space; the floor is unscaled.
            deco.LocalPosition = place + new Vector3(0f, 0f, Math.Min(back, MaxDecorationPushBack));
        }
    }

    /// <summary>The floor height for a screen of that orientation and pixel size.</summary>
    public static float FloorHeightFor(bool portrait, float width, float height)
    {
        float r = width / height;
        if (portrait) return r <= 0.5625f ? -16.7f * (height / width) / 1.7777f : -16.7f;
        return r >= 1.775f ? -9.7f : -9.7f * (height / width) / 0.5625f;
    }

    public void UpdateFloorPosition()
    {
        var (w, h) = ScreenSize.Current;
        float y = FloorHeightFor(UIManager.isPortrait, w, h);
        if (floor is not null) floor.LocalPosition = new Vector3(0f, y, 21f);
        floorY = y;
    }

    private TankData? Record => id >= 0 && id < DataManager.tank_list.Count ? DataManager.tank_list[id] : null;

    public void UpdateBG()
    {
        if (bg is null || Record is not { } rec) return;
        var m = BGMaterials.Find(rec.bg_type);
        if (m is not null) bg.Material = m;
    }

    public void UpdateDeco()
    {
        if (floor is null) return;
        foreach (var child in floor.Children.ToArray()) Scene!.Destroy(child);
        if (Record is not { } rec || rec.deco <= 0 || rec.deco >= decoTemplates.Count) return;
        decoTemplates[rec.deco]?.Instantiate(floor);
        KeepDecorationInView();
    }

    public Vector3 GetTankBoundSize() => levelBoundCollider?.Size ?? Vector3.Zero;

    /// <summary>Turns a fish record into a swimming fish of this tank; returns its body material.</summary>
    public Material? CreateFish(FishData fd)
    {
        var material = ChooseMaterial(fd.fish_type_id);
        if (fishTemplate is null) return material;
        var fish = fishTemplate.Instantiate(Node);

        var rnd = Scene!.Random;
        var b = TankManager.instance?.GetCurrentTankBoundSize() ?? GetTankBoundSize();
        var c = levelBound?.Position ?? Node.Position;
        float x = rnd.Range(-0.4f * b.X, 0.4f * b.X);
        float y = rnd.Range(-0.4f * b.Y, 0.4f * b.Y);
        float z = rnd.Range(-10f, 10f);
        fish.Position = c + new Vector3(x, y, z);
        fish.Rotation = MathUtil.FromEuler(0f, rnd.Range(0f, 360f), 0f);

        fish.GetComponent<FishType>()?.SetFishType(material, fd.body_scale);
        fd.SetSceneObject(fish);
        fishList.Add(fish);
        clothList.Add(fish.GetComponentInChildren<FinCloth>(true));
        return material;
    }

    /// <summary>
    /// A shop fish uses the shared catalogue material; a painted fish ("c" + fin type + ...)
    /// a copy of its fin type's plain material carrying the painted map from the data folder.
    /// </summary>
    public static Material? ChooseMaterial(string fishTypeId)
    {
        if (!fishTypeId.StartsWith('c')) return FishMaterials.Find(fishTypeId);
        string baseName = "f" + (fishTypeId.Length > 1 ? fishTypeId[1].ToString() : "1") + "_011";
        var source = FishMaterials.Find(baseName);
        var copy = source is not null ? new Material(source) : new Material("Lit");
        copy.Name = fishTypeId;
        var path = PaintedMapPath(fishTypeId);
        var image = path is null ? null : TryLoadImage(path);
        if (image is null) Log.Warning("LoadError:" + (path ?? Path.Combine(AppPaths.DataDir, "texture", fishTypeId + ".png")));
        else copy.SetTexture("_DetailAlbedoMap", new Texture(image, fishTypeId));
        return copy;
    }

    /// <summary>
    /// The painted map of a fish in the data folder's "texture" folder, or none when the id is
    /// not a plain file name. Fish ids come from the save file, which a restored backup replaces:
    /// an id such as "c1/../../x" must not lead to a file anywhere else.
    /// </summary>
    internal static string? PaintedMapPath(string fishTypeId)
    {
        if (fishTypeId.Length == 0 || fishTypeId.IndexOfAny(PathSeparators) >= 0
            || fishTypeId.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        return Path.Combine(AppPaths.DataDir, "texture", fishTypeId + ".png");
    }

    private static readonly char[] PathSeparators = { '/', '\\' };

    private static Image? TryLoadImage(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return Rimbo.Assets.Procedural.ImageCodec.DecodePng(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Every fish's fins collide with the two body capsules of every other fish of the tank.</summary>
    public void UpdateClothCollider()
    {
        for (int i = 0; i < clothList.Count; i++)
        {
            var cloth = clothList[i];
            if (cloth is null) continue;
            for (int j = 0; j < fishList.Count; j++)
            {
                if (j == i) continue;
                var (c1, c2) = FinColliders(fishList[j]);
                if (c1 is null || cloth.CapsuleColliders.Contains(c1)) continue;
                cloth.CapsuleColliders.Add(c1);
                if (c2 is not null) cloth.CapsuleColliders.Add(c2);
            }
        }
    }

    private static (ClothCapsuleCollider?, ClothCapsuleCollider?) FinColliders(Node fish) =>
        (fish.Find(Collider1Path)?.GetComponent<ClothCapsuleCollider>(), fish.Find(Collider2Path)?.GetComponent<ClothCapsuleCollider>());

    public void DeleteFish(Node fishObject)
    {
        int index = fishList.IndexOf(fishObject);
        if (index < 0) return;
        Log.Info("DeleteFish");
        fishObject.GetComponent<Boid>()?.kill(killIndex);
        killIndex++;
        if (killIndex >= 201) killIndex = 0;

        fishList.RemoveAt(index);
        var (c1, c2) = FinColliders(fishObject);
        foreach (var cloth in clothList)
        {
            if (cloth is null) continue;
            if (c1 is not null) cloth.CapsuleColliders.Remove(c1);
            if (c2 is not null) cloth.CapsuleColliders.Remove(c2);
        }
        clothList.RemoveAt(index);
    }
}

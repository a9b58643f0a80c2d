/*
 * Keeps one Tank per record of DataManager.tank_list, and decides which tank is active and where
 * the camera mount stands. A tank's id is its index in the saved list, in tankObjectList and in
 * _tanks, so all three must grow in the same order. Awake publishes the instance and the GameLinks
 * handlers, and Init then builds the row. An arrow tap changes DataManager.current_tank_id,
 * activates the target and starts the slide, whose end deactivates the other tanks. Fish calls are
 * passed on by tank id.
 */
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// The row of tanks, 50 units apart along x, and the camera that slides to the shown one.
/// </summary>
public sealed class TankManager : Component
{
    public static TankManager? instance;

    public const float TankSpacing = 50f;
    /// <summary>
    /// Place of the camera's mount relative to a tank, not of the camera itself:
    /// Tank.KeepDecorationInView adds the camera's own local position to it.
    /// </summary>
    public static readonly Vector3 CameraMountOffset = new(0f, 0f, -58f);

    public Options? option;
    public Template? tankTemplate;
    public Node? camTrans;

    /// <summary>The camera that shows the tanks; the fish's clamp keeps them inside its picture (see <see cref="ViewClamp"/>).</summary>
    public Rimbo.Engine.Rendering.Camera? viewCamera;
    public Node? rightButton, leftButton;
    public Node? optionRightButton, optionLeftButton;
    public List<Node> tankObjectList = new();
    private readonly List<Tank> _tanks = new();

    public IReadOnlyList<Tank> Tanks => _tanks;

    static TankManager() => GameStatics.OnReset(ResetStatics);

    public static void ResetStatics() => instance = null;

    protected override void Awake()
    {
        instance = this;
        GameLinks.DeleteFish = DeleteFish;
        GameLinks.UpdateBG = UpdateBG;
        GameLinks.UpdateDeco = UpdateDeco;
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a late destroy can't wipe out a newer
        // manager's registration.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Init()
    {
        for (int i = 0; i < DataManager.tank_list.Count; i++) _AddTank(i);
        UpdateButton();
        UpdateActiveTank();
        // Set directly, without a slide: with current tank 2 the mount starts at x = 50 * 2 = 100.
        if (camTrans is not null) camTrans.LocalPosition = CameraMountFor(DataManager.current_tank_id);
    }

    private static Vector3 CameraMountFor(int tankId) => new(TankSpacing * tankId, CameraMountOffset.Y, CameraMountOffset.Z);

    public void _AddTank(int i)
    {
        if (tankTemplate is null) return;
        var tankNode = tankTemplate.Instantiate(Node);
        tankNode.LocalPosition = new Vector3(TankSpacing * i, 0f, 0f);
        tankObjectList.Add(tankNode);
        var tank = tankNode.GetOrAddComponent<Tank>();
        _tanks.Add(tank);
        // Tank.Init uses the id to look up its background and decoration, so record i must already
        // be in DataManager.tank_list.
        tank.Init(i);
    }

    /// <summary>
    /// Call after appending exactly one record: the new tank takes the last record's index. The
    /// shown tank and the camera stay as they are.
    /// </summary>
    public void AddTank()
    {
        _AddTank(DataManager.tank_list.Count - 1);
        UpdateButton();
        UpdateActiveTank();
    }

    private Tank? CurrentTank
    {
        get
        {
            int id = DataManager.current_tank_id;
            // An id out of range falls back to the first tank here, whereas GetTank answers null
            // for it.
            if (id >= 0 && id < _tanks.Count) return _tanks[id];
            return _tanks.Count > 0 ? _tanks[0] : null;
        }
    }

    /// <summary>The size of the shown tank's swimming bounds.</summary>
    public Vector3 GetCurrentTankBoundSize() => CurrentTank?.GetTankBoundSize() ?? Vector3.Zero;

    /// <summary>
    /// Where a fish of a shown tank at depth <paramref name="z"/> may have its centre in x and y
    /// to stay inside the picture: half sizes around (tank x, camera y). False without a camera.
    /// </summary>
    public bool TryGetViewClamp(float z, out Vector2 half, out float centreY)
    {
        half = default;
        centreY = 0f;
        if (viewCamera is null || viewCamera.IsDestroyed) return false;
        // No size comes back when z is level with the camera or behind it; the outputs then stay
        // zero.
        if (ViewClamp.HalfSizeAt(viewCamera, z, ViewClamp.Margin) is not { } h) return false;
        half = h;
        centreY = viewCamera.Node.Position.Y;
        return true;
    }

    public Tank? GetTank(int tankId) => tankId >= 0 && tankId < _tanks.Count ? _tanks[tankId] : null;

    public void UpdateBG() => CurrentTank?.UpdateBG();
    public void UpdateDeco() => CurrentTank?.UpdateDeco();

    public Rimbo.Engine.Rendering.Material? CreateFish(FishData fd) => GetTank(fd.tank_id)?.CreateFish(fd);

    public void UpdateClothCollider(int tank_id) => GetTank(tank_id)?.UpdateClothCollider();

    public void DeleteFish(Node g, int tank_id)
    {
        Log.Info("TankManager.DeleteFish " + tank_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GetTank(tank_id)?.DeleteFish(g);
    }

    public void OnClickRight() => Switch(+1);
    public void OnClickLeft() => Switch(-1);

    private void Switch(int direction)
    {
        // The tap on an arrow must not also count as a tap on the water.
        UIManager.mouseDownTime = Scene!.Clock.RealtimeSinceStartup - 2f;
        int cur = DataManager.current_tank_id;
        if (direction > 0 && cur >= tankObjectList.Count - 1) return;
        if (direction < 0 && cur < 1) return;
        DataManager.current_tank_id = cur + direction;
        // Activated before the camera moves, so that both tanks are visible during the slide.
        tankObjectList[DataManager.current_tank_id].SetActive(true);
        UpdateButton();
        MoveCamera();
        option?.UpdateFishList();
    }

    public void MoveCamera()
    {
        if (camTrans is null) { UpdateActiveTank(); return; }
        // A second tap during a slide stops the first one, so two tweens never pull the mount's x
        // towards different tanks.
        Tween.Kill(camTrans);
        camTrans.TweenLocalMoveX(TankSpacing * DataManager.current_tank_id, 1f).SetEase(Ease.OutCubic).OnComplete(UpdateActiveTank);
    }

    public void UpdateActiveTank()
    {
        for (int i = 0; i < tankObjectList.Count; i++) tankObjectList[i].SetActive(i == DataManager.current_tank_id);
    }

    public void UpdateButton()
    {
        int cur = DataManager.current_tank_id;
        // With three tanks, index 0 offers only right, 1 both and 2 only left; a single tank
        // offers neither.
        bool right = cur < tankObjectList.Count - 1, left = cur > 0;
        rightButton?.SetActive(right);
        optionRightButton?.SetActive(right);
        leftButton?.SetActive(left);
        optionLeftButton?.SetActive(left);
        FishData.CheckSize();
    }

    public void HideAllTank()
    {
        foreach (var t in tankObjectList) t.SetActive(false);
    }
}

using System.Globalization;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.ShopScreen;

/// <summary>
/// One fish type on a shop or first-fish page: its thumbnail, faded in after the ones before it.
/// In the shop a click offers the fish for sale (or says the shown tank is full); in the
/// first-fish chooser it hands the choice to the chooser.
/// </summary>
public class ShopFishButton : Component
{
    public int id;
    public bool isFirstFish;
    public CanvasGroup? cg;

    /// <summary>The chooser that owns this button when <see cref="isFirstFish"/> is set.</summary>
    public FishSelectPopup? chooser;

    private Texture? _thumb;

    /// <summary>The picture shown on the button (transparent until it is ready).</summary>
    public Texture? Thumbnail => _thumb;

    protected override void Awake()
    {
        cg ??= GetComponent<CanvasGroup>();
        if (GetComponent<UIButton>() is { } b) b.Clicked += OnClickFish;
    }

    public void Init(int id, int order, bool isFirstFish)
    {
        this.id = id;
        this.isFirstFish = isFirstFish;
        _thumb = ThumbnailCreator.GetTexture(TypeName, 0);
        if (Image is { } img) img.SetTexture(_thumb);
        cg ??= GetComponent<CanvasGroup>(); // a button just made may not have woken yet
        if (cg is null) return;
        cg.Alpha = 0f;
        cg.TweenFade(1f, 0.3f).SetDelay(0.2f * order).SetEase(Ease.Linear).SetLink(this);
    }

    /// <summary>The stored name of this fish type (its material's name), "" outside the catalogue.</summary>
    public string TypeName => id >= 0 && id < FishMaterials.materials.Count ? FishMaterials.materials[id].Name : "";

    private UIImage? Image => Node.Find("Image")?.GetComponent<UIImage>();

    protected override void OnDestroy()
    {
        // The picture is this button's own (the thumbnail renderer hands out a new one each time).
        if (Image is { } img) img.SetTexture(null);
        _thumb?.Dispose();
        _thumb = null;
    }

    public void OnClickFish()
    {
        if (isFirstFish)
        {
            chooser?.OnClickFish(id, _thumb);
            return;
        }
        UIManager.instance?.SetMouseDownTime();
        DataManager.CulcAllTankDensity();
        int tank = DataManager.current_tank_id;
        int inTank = tank >= 0 && tank < DataManager.tank_list.Count ? DataManager.tank_list[tank].fishCount : 0;
        if (inTank < TankData.MAX_FISH_IN_TANK)
            UIManager.instance?.ShowPurchaseConfirmPopup(DataManager.GetFishPrice(), Purchase, Image is null ? null : _thumb, 0f);
        else
            UIManager.instance?.ShowMessage(LanguageHelper.GetText(TextType.ShopKeepLimit), 0f, PopupWindow.StandardHeight);
        SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);
    }

    /// <summary>Buys this fish type into the shown tank after "Yes" of the confirmation.</summary>
    public void Purchase(CLOSE_TYPE closeType)
    {
        if (closeType != CLOSE_TYPE.OK) return;
        int price = DataManager.GetFishPrice();
        if (DataManager.UserGold < price) { UIManager.instance?.ShowNotEnoughGold(); return; }
        string typeName = TypeName;
        if (typeName.Length == 0) return;
        DataManager.UserGold -= price;
        int tank = DataManager.current_tank_id;
        var fd = DataManager.AddPlayerFish(typeName, TimeServer.currentDate, 1f, tank);
        var tm = TankManager.instance;
        tm?.CreateFish(fd);
        tm?.UpdateClothCollider(tank);
        FishData.CheckGrowUp(false);
        UIManager.instance?.OnClickShopClose(false);
        UIManager.instance?.ShowMessage(LanguageHelper.GetText(TextType.ShopPurchasedFish), 0.3f, PopupWindow.StandardHeight);
        AnalyticsManager.instance?.Log("BoughtFish", "message", id.ToString(CultureInfo.InvariantCulture));
    }
}

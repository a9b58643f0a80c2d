using System.Globalization;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;

namespace Rimbo.Game.ShopScreen;

/// <summary>
/// The move-or-sell popup for one fish of the shown tank: its thumbnail and detail line, a move
/// button that offers one destination tank at a time (arrows step through the tanks with room),
/// Sell, and Cancel. Moving puts the fish into the other tank at once; selling hands it to the
/// options screen's sell flow, which asks first.
/// </summary>
public class MovePopup : Component
{
    public static MovePopup? instance;

    /// <summary>Colour of the move button's caption and background when there is no destination.</summary>
    public static readonly Color inactiveColor = new(1f, 1f, 1f, 0.3f);

    static MovePopup() => GameStatics.OnReset(static () => instance = null);

    /// <summary>True while the popup is shown (it covers the options screen).</summary>
    public static bool isActive => instance is { } p && p.Node.ActiveSelf;

    public Options? options;
    public CanvasGroup? cg;
    public UIRect? window;
    public UIText? move0ButtonText, sellButtonText, cancelButtonText;
    public UIImage? fishImage;
    public UIText? fishText;
    public UIButton? btnPrev, btnNext;

    public int fish_index;
    public List<int> tankStatusList = new();
    public int tank_list_index;

    protected override void Awake()
    {
        instance = this;
        if (move0ButtonText?.Node.Parent?.GetComponent<UIButton>() is { } move) move.Clicked += OnClickMove;
        if (sellButtonText?.Node.Parent?.GetComponent<UIButton>() is { } sell) sell.Clicked += OnClickSell;
        if (cancelButtonText?.Node.Parent?.GetComponent<UIButton>() is { } cancel) cancel.Clicked += OnClickCancel;
        if (btnPrev is not null) btnPrev.Clicked += OnClickPrev;
        if (btnNext is not null) btnNext.Clicked += OnClickNext;
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static void ClickSound() => SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f);

    /// <summary>Opens the popup for the fish at <paramref name="fish_index"/> of the fish list.</summary>
    public void Show(string fish_type_id, int fish_index, string message)
    {
        this.fish_index = fish_index;
        tank_list_index = 0;
        if (fishImage is not null)
        {
            if (fishImage.Texture is { } old) Options.ReleaseThumbnail(old);
            fishImage.SetTexture(ThumbnailCreator.GetTexture(fish_type_id, 0));
        }
        if (fishText is not null) fishText.Text = message;
        if (sellButtonText is not null) sellButtonText.Text = LanguageHelper.GetText(TextType.BtnSell);
        if (cancelButtonText is not null) cancelButtonText.Text = LanguageHelper.GetText(TextType.BtnCancel);

        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (cg is not null)
        {
            Tween.Kill(cg);
            cg.Alpha = 0f;
            cg.TweenFade(1f, 0.3f).SetEase(Ease.Linear).SetLink(this).OnStart(() =>
            {
                if (window is null) return;
                window.Scale = 0.3f;
                window.Node.TweenScale(1f, 0.2f).SetEase(Ease.OutCubic).SetLink(this);
            });
        }

        tankStatusList = new List<int>();
        DataManager.CulcAllTankDensity();
        var tanks = DataManager.tank_list;
        for (int i = 0; i < tanks.Count; i++)
        {
            Log.Info(i.ToString(CultureInfo.InvariantCulture) + " tank.fishCount=" + tanks[i].fishCount.ToString(CultureInfo.InvariantCulture));
            if (i != DataManager.current_tank_id && tanks[i].fishCount < TankData.MAX_FISH_IN_TANK) tankStatusList.Add(i);
        }
        if (tankStatusList.Count > 0) UpdateMoveButton(true, tankStatusList[0]);
        else UpdateMoveButton(false, 0);
        UpdatePrevNext();
    }

    /// <summary>The move button's caption "Move to Tank N", its colour and whether it can be clicked.</summary>
    public void UpdateMoveButton(bool active, int tank_id)
    {
        if (move0ButtonText is null) return;
        move0ButtonText.Text = LanguageHelper.GetText(TextType.OptioinsMoveTo, tank_id + 1);
        var colour = active ? Color.White : inactiveColor;
        move0ButtonText.Color = colour;
        var button = move0ButtonText.Node.Parent;
        if (button?.GetComponent<UIImage>() is { } bg) bg.Color = colour;
        if (button?.GetComponent<UIButton>() is { } b) b.Interactable = active;
    }

    public void UpdatePrevNext()
    {
        btnPrev?.Node.SetActive(tank_list_index > 0);
        btnNext?.Node.SetActive(tank_list_index < tankStatusList.Count - 1);
    }

    public void OnClickNext()
    {
        if (tank_list_index >= tankStatusList.Count - 1) return;
        tank_list_index++;
        ClickSound();
        UpdateMoveButton(true, tankStatusList[tank_list_index]);
        UpdatePrevNext();
    }

    public void OnClickPrev()
    {
        if (tank_list_index <= 0) return;
        tank_list_index--;
        ClickSound();
        UpdateMoveButton(true, tankStatusList[tank_list_index]);
        UpdatePrevNext();
    }

    public void OnClickMove()
    {
        if (tank_list_index < 0 || tank_list_index >= tankStatusList.Count) return;
        Hide();
        ClickSound();
        MoveFish(tankStatusList[tank_list_index]);
    }

    /// <summary>Takes the fish out of the shown tank and puts it into tank <paramref name="tank_id"/>.</summary>
    public void MoveFish(int tank_id)
    {
        var list = DataManager.player_fish_list;
        if (fish_index < 0 || fish_index >= list.Count) return;
        var fd = list[fish_index];
        fd.DeleteSceneObject();
        fd.tank_id = tank_id;
        DataManager.SavePlayerFishList();
        var tm = TankManager.instance;
        tm?.CreateFish(fd);
        tm?.UpdateClothCollider(tank_id);
        DataManager.CulcAllTankDensity();
        FishData.CheckSize();
        (options ?? Options.instance)?.UpdateFishList();
        UIManager.instance?.ShowMessage(LanguageHelper.GetText(TextType.OptionsMoved, tank_id + 1), 0f, PopupWindow.StandardHeight);
    }

    public void OnClickSell()
    {
        Hide();
        ClickSound();
        (options ?? Options.instance)?.OnClickSellFish(fish_index, fishText?.Text ?? "");
    }

    public void OnClickCancel()
    {
        Hide();
        ClickSound();
    }

    /// <summary>Closes the popup and frees the thumbnail it showed.</summary>
    public void Hide()
    {
        Node.SetActive(false);
        UIManager.instance?.SetMouseDownTime();
        if (fishImage?.Texture is { } tex)
        {
            Options.ReleaseThumbnail(tex);
            fishImage.SetTexture(null);
        }
    }
}

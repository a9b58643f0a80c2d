using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.Paint;

namespace Rimbo.Game.ShopScreen;

/// <summary>One fish type on a shop or first-fish page: its thumbnail, faded in after the ones before it.</summary>
public class ShopFishButton : Component
{
    public int id;
    public bool isFirstFish;
    public CanvasGroup? cg;

    /// <summary>The chooser that owns this button when <see cref="isFirstFish"/> is set.</summary>
    public FishSelectPopup? chooser;

    private Texture? _thumb;

    protected override void Awake()
    {
        cg ??= GetComponent<CanvasGroup>();
        if (GetComponent<UIButton>() is { } b) b.Clicked += OnClickFish;
    }

    public void Init(int id, int order, bool isFirstFish)
    {
        this.id = id;
        this.isFirstFish = isFirstFish;
        string name = id >= 0 && id < FishMaterials.materials.Count ? FishMaterials.materials[id].Name : "";
        _thumb = ThumbnailCreator.GetTexture(name, 0);
        if (Node.Find("Image")?.GetComponent<UIImage>() is { } img) img.SetTexture(_thumb);
        cg ??= GetComponent<CanvasGroup>(); // a button just made may not have woken yet
        if (cg is null) return;
        cg.Alpha = 0f;
        cg.TweenFade(1f, 0.3f).SetDelay(0.2f * order).SetEase(Ease.Linear).SetLink(this);
    }

    public void OnClickFish()
    {
        if (isFirstFish)
        {
            chooser?.OnClickFish(id, _thumb);
            return;
        }
        // The shop's own purchase flow belongs to the shop screen.
    }
}

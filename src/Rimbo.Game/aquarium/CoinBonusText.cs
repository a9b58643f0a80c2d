using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;
using Rimbo.Engine.UI;

namespace Rimbo.Game.Aquarium;

/// <summary>The reward label where a coin was tapped: rises 36 canvas units and fades, then goes.</summary>
public sealed class CoinBonusText : Component
{
    protected override void Start()
    {
        if (GetComponent<UIText>() is { } text) text.TweenFade(0f, 0.6f).SetDelay(0.4f).SetLink(this);
        var rect = GetComponent<UIRect>();
        if (rect is null) { Scene!.Destroy(Node, 1f); return; }
        float from = rect.Y;
        Tween.Value(from, from + 36f, 1f, y => rect.Y = y).SetEase(Ease.OutCubic).SetLink(this)
            .OnComplete(() => Scene!.Destroy(Node));
    }
}

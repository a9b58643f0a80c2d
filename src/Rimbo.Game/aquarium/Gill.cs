using Rimbo.Engine.Rendering;
using Rimbo.Engine.Scene;
using Rimbo.Engine.Tweening;

namespace Rimbo.Game.Aquarium;

/// <summary>Keeps the gills breathing (blend shape 0) and flares them on demand (blend shape 1).</summary>
public sealed class Gill : Component
{
    public const int BreathShape = 0, FlareShape = 1;
    public const float BreathTime = 0.7f, FlareTime = 0.3f;

    public SkinnedMeshRenderer? smr;
    public bool flaring;

    private Tween? _flareTween;
    private Action? _breatheIn, _breatheOut;

    protected override void Start()
    {
        smr ??= GetComponent<SkinnedMeshRenderer>();
        _breatheIn = BreatheIn;
        _breatheOut = BreatheOut;
        BreatheIn();
    }

    private void BreatheIn() => TweenWeight(BreathShape, flaring ? 1f : 100f, BreathTime)?.OnComplete(_breatheOut!);

    private void BreatheOut() => TweenWeight(BreathShape, 0f, BreathTime)?.OnComplete(_breatheIn!);

    private ValueTween<float>? TweenWeight(int shape, float end, float duration)
    {
        var r = smr;
        if (r is null) return null;
        return Tween.To(() => r.GetBlendShapeWeight(shape), v => r.SetBlendShapeWeight(shape, v), end, duration).SetLink(this);
    }

    public void SetFlare(bool b)
    {
        if (b != flaring)
        {
            _flareTween?.Kill();
            _flareTween = TweenWeight(FlareShape, b ? 100f : 0f, FlareTime);
        }
        flaring = b;
    }
}

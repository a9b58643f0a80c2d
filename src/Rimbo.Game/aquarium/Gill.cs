/*
 * Runs an endless breath by letting each half start the other on completion, 1.4 s for a full
 * cycle, while SetFlare moves a second blend shape independently. Both go through TweenWeight,
 * which starts nothing without a renderer, so the breath does not begin if Start finds none.
 */
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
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

    // The weight accessors of each shape, made once for the renderer they were made for.
    private SkinnedMeshRenderer? _accessFor;
    private readonly Func<float>?[] _getWeight = new Func<float>?[2];
    private readonly Action<float>?[] _setWeight = new Action<float>?[2];

    protected override void Start()
    {
        smr ??= GetComponent<SkinnedMeshRenderer>();
        _breatheIn = BreatheIn;
        _breatheOut = BreatheOut;
        BreatheIn();
    }

    /// <summary>
    /// The flare is read only as an inhale starts: one already under way still reaches 100, and
    /// later ones stop at 1, so the gills almost rest while flared.
    /// </summary>
    private void BreatheIn() => TweenWeight(BreathShape, flaring ? 1f : 100f, BreathTime)?.OnComplete(_breatheOut!).SetRecyclable();

    private void BreatheOut() => TweenWeight(BreathShape, 0f, BreathTime)?.OnComplete(_breatheIn!).SetRecyclable();

    private ValueTween<float>? TweenWeight(int shape, float end, float duration)
    {
        var r = smr;
        if (r is null) return null;
        // The cached accessors capture their renderer, so a new one must drop them or the tweens
        // would go on moving the old mesh.
        if (!ReferenceEquals(r, _accessFor))
        {
            Array.Clear(_getWeight);
            Array.Clear(_setWeight);
            _accessFor = r;
        }
        var get = _getWeight[shape] ??= WeightGetter(r, shape);
        var set = _setWeight[shape] ??= WeightSetter(r, shape);
        return Tween.To(get, set, end, duration).SetLink(this);
    }

    private static Func<float> WeightGetter(SkinnedMeshRenderer r, int shape) => () => r.GetBlendShapeWeight(shape);

    private static Action<float> WeightSetter(SkinnedMeshRenderer r, int shape) => v => r.SetBlendShapeWeight(shape, v);

    public void SetFlare(bool b)
    {
        if (b != flaring)
        {
            // Two flare tweens must not write the same weight; repeating the current state leaves
            // the running one alone.
            _flareTween?.Kill();
            _flareTween = TweenWeight(FlareShape, b ? 100f : 0f, FlareTime);
        }
        flaring = b;
    }
}

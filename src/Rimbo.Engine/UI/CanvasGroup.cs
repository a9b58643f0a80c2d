using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;

namespace Rimbo.Engine.UI;

/// <summary>
/// Group opacity and input for a node and everything below it: <see cref="Alpha"/> multiplies
/// the opacity of every drawn element (nested groups multiply), <see cref="BlocksInput"/> false
/// lets the pointer pass through the whole subtree, <see cref="Interactable"/> false keeps the
/// controls below from reacting (they still block the pointer).
/// </summary>
public sealed class CanvasGroup : Component, IFadeable
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool BlocksInput { get; set; } = true;
    public bool Interactable { get; set; } = true;

    /// <summary>The product of this and every enclosing group's alpha.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var n = Node; n is not null; n = n.Parent)
                if (n.GetComponent<CanvasGroup>() is { Enabled: true } g) a *= g._alpha;
            return a;
        }
    }
}

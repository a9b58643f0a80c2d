using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Tweening;

namespace Rimbo.Engine.UI;

/// <summary>
/// Something a canvas draws in its node's rectangle. Drawn in sibling order (later siblings and
/// children over earlier ones); <see cref="BlocksPointer"/> makes it catch the pointer inside its rectangle.
/// </summary>
public abstract class UIGraphic : Component, IFadeable
{
    private UIRect? _rect;

    /// <summary>The colour tint; its alpha multiplies with the enclosing groups' alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A second tint set by a control that owns this graphic (a button's hover or pressed look).</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="StateTint"/>.</summary>
    public Color EffectiveColor => Color * StateTint;

    /// <summary>Tint alpha alone, for tweens.</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }

    /// <summary>Whether the pointer stops here (and the water behind sees nothing).</summary>
    public bool BlocksPointer { get; set; } = true;

    public UIRect RectTransform => _rect ??= Node.GetOrAddComponent<UIRect>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Draws into the context; <paramref name="ctx"/> knows the canvas scale and the group alpha.</summary>
    protected internal abstract void Draw(UIDrawContext ctx);

    /// <summary>Whether a point in canvas units hits this graphic.</summary>
    protected internal virtual bool HitTest(System.Numerics.Vector2 canvasPoint) => RectTransform.WorldRect.Contains(canvasPoint);

    protected internal override void OnCloned(CloneMap map) => _rect = null;
}

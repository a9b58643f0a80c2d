using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.UI;

/// <summary>
/// A full-screen shade: covers its parent (normally the canvas) in a flat colour and blocks the
/// pointer for everything drawn below it. Place it as the sibling just under a modal panel.
/// </summary>
public sealed class UIShade : UIGraphic
{
    public UIShade() { Color = new Color(0, 0, 0, 0.5f); }

    protected internal override void Awake()
    {
        base.Awake();
        RectTransform.Stretch();
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var tint = ctx.Tint(EffectiveColor);
        if (tint.A <= 0f) return;
        ctx.Painter.FillRect(ctx.ToScreen(RectTransform.WorldRect), tint);
    }
}

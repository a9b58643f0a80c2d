using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Text;

namespace Rimbo.Game.MainScreen;

/// <summary>
/// Keeps a label's lines from running out of its rectangle: its lines break only where the text
/// breaks them, and when the widest is wider than the rectangle the font shrinks until it fits
/// (never below <see cref="MinSize"/>). Captions of buttons in four languages need it.
/// </summary>
public class ShrinkToFit : Component
{
    public float BaseSize = 40f;
    public float MinSize = 16f;
    private string? _fitted;
    private float _fittedWidth = -1;

    protected override void Awake()
    {
        if (GetComponent<UIText>() is { } t) t.HorizontalOverflow = HorizontalOverflow.Overflow;
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Fits the label now if its text or width changed.</summary>
    public void Fit()
    {
        if (GetComponent<UIText>() is not { } label) return;
        float avail = label.RectTransform.Rect.Width;
        if (label.Text == _fitted && avail == _fittedWidth) return;
        _fitted = label.Text;
        _fittedWidth = avail;
        label.FontSize = BaseSize;
        if (avail <= 0 || string.IsNullOrEmpty(label.Text)) return;
        float w = label.PreferredWidth;
        if (w > avail) label.FontSize = MathF.Max(MinSize, MathF.Floor(BaseSize * avail / w * 10f) / 10f);
    }
}

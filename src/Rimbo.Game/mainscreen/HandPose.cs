using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;

namespace Rimbo.Game.MainScreen;

/// <summary>
/// Turns a tutorial hand to suit the menu's layout: in portrait, where the buttons stand in a
/// row along the bottom edge with their captions under them, the hand points down at the button
/// from the water above it; in landscape, where they stand in a column with a caption under each,
/// it points at the button from its left. Either way it covers no caption and stays inside the
/// window. The hand is placed by its fingertip, so its tap animation presses on that point.
/// </summary>
public sealed class HandPose : RotationFollower
{
    public Texture? portraitArt, landscapeArt;

    /// <summary>Fingertip as fractions of the picture from its top-left corner.</summary>
    public Vector2 portraitTip, landscapeTip;

    /// <summary>Where the fingertip goes, relative to the centre of the parent (the button).</summary>
    public Vector2 portraitPoint, landscapePoint;

    public override void Apply()
    {
        if (GetComponent<UIImage>() is not { } img) return;
        bool portrait = UIManager.isPortrait;
        var art = portrait ? portraitArt : landscapeArt;
        var tip = portrait ? portraitTip : landscapeTip;
        img.Texture = art;
        var r = img.RectTransform;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        if (art is not null) r.SizeDelta = new Vector2(art.Width, art.Height);
        r.Pivot = new Vector2(tip.X, 1f - tip.Y);
        r.AnchoredPosition = portrait ? portraitPoint : landscapePoint;
    }
}

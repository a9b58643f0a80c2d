/*
 * Pins down how UIRect turns anchors, pivot, offsets and scale into a world rectangle, and how the
 * canvas uses the node tree for drawing, hit testing and alpha. World rectangles are in canvas
 * units with y upwards, while recorded paint calls are in window pixels with y downwards. At the
 * 1080 by 1920 fixture size both have the same scale and the centre is (540, 960), from which the
 * expected numbers are worked out. The geometry tests change properties, call UpdateLayout and
 * then read WorldRect; the drawing tests look at the calls a recording painter collected.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;

namespace Rimbo.Engine.Tests.UI;

/// <summary>
/// The tests share static engine state such as Overlays, so they belong to the collection that runs
/// without parallel tests.
/// </summary>
[Collection("statics")]
public class RectLayoutTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(600, 300)]
    public void Stretched_child_keeps_its_insets_and_corner_child_keeps_its_distance_when_the_parent_resizes(float w, float h)
    {
        var f = new UiFixture(1080, 1920);
        var panel = f.Rect("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        var fill = f.Add("fill", panel.Node).AddComponent<UIRect>();
        // With y upwards, bottom sets the distance at Y and top the one at YMax. In the 1080 by
        // 1920 case the panel starts at (0, 0), so the child spans x 10 to 1050 and y 20 to 1880.
        fill.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var corner = f.Add("corner", panel.Node).AddComponent<UIRect>();
        // Anchor and pivot share the parent's top-right corner, so AnchoredPosition is the
        // distance between the two corners and the parent's size drops out.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new Vector2(1, 1);
        corner.AnchoredPosition = new Vector2(-50, -60);
        corner.SizeDelta = new Vector2(100, 40);

        f.Canvas.UpdateLayout();

        var p = panel.WorldRect;
        Assert.Equal(new Rect(540 - w / 2, 960 - h / 2, w, h), p);
        var r = fill.WorldRect;
        Assert.Equal(p.X + 10, r.X, 3);
        Assert.Equal(p.Y + 20, r.Y, 3);
        Assert.Equal(p.XMax - 30, r.XMax, 3);
        Assert.Equal(p.YMax - 40, r.YMax, 3);
        var c = corner.WorldRect;
        Assert.Equal(p.XMax - 50, c.XMax, 3);
        Assert.Equal(p.YMax - 60, c.YMax, 3);
        Assert.Equal(new Vector2(100, 40), c.Size);
    }

    [Fact]
    public void Offsets_round_trip_and_follow_the_pivot()
    {
        var f = new UiFixture(1080, 1920);
        var r = f.Add("r").AddComponent<UIRect>();
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0.5f);
        // The pivot is off centre so that an offset computed as if it were in the middle would
        // show up.
        r.Pivot = new Vector2(0.25f, 0.75f);
        r.OffsetMin = new Vector2(5, 6);
        r.OffsetMax = new Vector2(-7, -8);
        // Read after both setters have run: setting OffsetMax must not move the lower-left corner.
        Assert.Equal(new Vector2(5, 6), r.OffsetMin);
        Assert.Equal(new Vector2(-7, -8), r.OffsetMax);
        f.Canvas.UpdateLayout();
        // The anchors span 1080 by 960, half the canvas height. The edges are then 5 and 1080 - 7
        // = 1073 across, and 6 and 960 - 8 = 952 up, giving 1068 by 946.
        Assert.Equal(new Rect(5, 6, 1080 - 12, 960 - 14), r.WorldRect);
    }

    [Fact]
    public void Parent_scale_shrinks_children_towards_the_parent_pivot()
    {
        var f = new UiFixture(1080, 1920);
        var panel = f.Rect("panel", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(800, 600));
        var child = f.Rect("child", new Vector2(1, 1), new Vector2(-100, -100), new Vector2(200, 100), panel.Node);
        panel.Scale = 0.5f;
        f.Canvas.UpdateLayout();
        // The panel's centre is at 540 + 100 = 640 and stays there; the size halves from 800 by
        // 600 to 400 by 300.
        Assert.Equal(new Rect(640 - 200, 960 - 150, 400, 300), panel.WorldRect);
        // Child centre 300 right and 200 up of the panel's centre, halved.
        Assert.Equal(new Rect(640 + 150 - 50, 960 + 100 - 25, 100, 50), child.WorldRect);
    }

    [Fact]
    public void Inactive_nodes_are_neither_drawn_nor_hit_and_sibling_order_is_draw_order()
    {
        var f = new UiFixture(1080, 1920);
        var a = f.Rect("a", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).Node.AddComponent<UIImage>();
        a.Color = Color.Red;
        var b = f.Rect("b", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).Node.AddComponent<UIImage>();
        b.Color = Color.Blue;
        var hidden = f.Rect("hidden", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).Node.AddComponent<UIImage>();
        hidden.Node.SetActive(false);

        // The hidden image would add a third call; the two others come in sibling order.
        Assert.Equal(new[] { Color.Red, Color.Blue }, f.Draw().Calls.Select(c => c.Tint));
        b.Node.SetAsFirstSibling();
        Assert.Equal(new[] { Color.Blue, Color.Red }, f.Draw().Calls.Select(c => c.Tint));
        // The two images cover the same square, and a is now drawn last, so the hit goes to the
        // one on top.
        Assert.Same(a, f.Canvas.HitTest(new Vector2(540, 960)));
    }

    [Fact]
    public void A_canvas_of_a_scene_that_is_no_longer_run_draws_nothing()
    {
        var old = new UiFixture(1080, 1920);
        old.Rect("img", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).Node.AddComponent<UIImage>();
        Assert.Single(old.Draw().Calls);
        // Running a frame of another scene on the same host is what takes the old canvas out of
        // drawing, although it was never destroyed.
        var next = old.Host.CreateScene();
        next.RunFrame(1f / 30f);
        var painter = new RecordingPainter(1080, 1920);
        Overlays.DrawAll(painter);
        Assert.Empty(painter.Calls);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var f = new UiFixture(1080, 1920);
        var outer = f.Rect("outer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        outer.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = f.Rect("inner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), outer.Node);
        inner.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.Node.AddComponent<UIImage>().Color = new Color(1, 1, 1, 0.8f);

        // The image's own alpha is multiplied by both groups: 0.8 * 0.5 * 0.5 = 0.2.
        var call = Assert.Single(f.Draw().Calls);
        Assert.Equal(0.2f, call.Tint.A, 4);
        // Window pixels: y runs down from the top.
        Assert.Equal(new Rect(490, 910, 100, 100), call.Dest);
    }
}

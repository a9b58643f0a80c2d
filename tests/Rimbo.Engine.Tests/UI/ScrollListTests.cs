/*
 * Covers the scroll list: stacking its rows, limiting the position, moving by wheel, drag and
 * flick, and leaving out rows beyond the viewport. Each test starts from the same list, whose
 * buttons log their row's name when clicked. Input tests set a pointer or wheel state and then
 * step a frame, since the list takes input in while a frame runs. ContentPosition is 0 at the top
 * and grows as the content moves up, to a maximum of content height less viewport height, here
 * 1180 - 600 = 580.
 */
using System.Numerics;
using Rimbo.Engine.UI;

namespace Rimbo.Engine.Tests.UI;

/// <summary>
/// Pointer, screen and font state is partly static in the engine, so these tests must not run
/// beside others of the collection.
/// </summary>
[Collection("statics")]
public class ScrollListTests
{
    /// <summary>A 600-unit viewport at the canvas centre holding ten rows of 100 with 20 spacing (content 1180).</summary>
    private static (UiFixture F, UIScrollList List, List<string> Clicks) Make()
    {
        var f = new UiFixture(1080, 1920);
        var view = f.Rect("list", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
        var list = view.Node.AddComponent<UIScrollList>();
        list.Spacing = 20;
        var clicks = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var row = f.Add("row" + i, list.Content.Node);
            // A width of 0 is enough because the list stretches each row to its own width of 800,
            // as the layout test checks.
            row.AddComponent<UIRect>().SizeDelta = new Vector2(0, 100);
            row.AddComponent<UIImage>();
            var name = row.Name;
            row.AddComponent<UIButton>().Clicked += () => clicks.Add(name);
        }
        // The first frame lays the rows out, so tests can read positions at once.
        f.Host.Step();
        return (f, list, clicks);
    }

    [Fact]
    public void Rows_are_laid_out_in_sibling_order_and_inactive_rows_take_no_room()
    {
        var (f, list, _) = Make();
        Assert.Equal(1180, list.ContentHeight, 2);
        float top = list.RectTransform.WorldRect.YMax;
        var row3 = list.Content.Node.GetChild(3).GetComponent<UIRect>()!;
        // A row and its gap take 120, so row 3 starts 360 below the top. With row 0 inactive it
        // moves up to 240, and the content shrinks by the same 120 to 1060.
        Assert.Equal(top - 3 * 120, row3.WorldRect.YMax, 2);
        Assert.Equal(800, row3.WorldRect.Width, 2);

        list.Content.Node.GetChild(0).SetActive(false);
        f.Canvas.UpdateLayout();
        Assert.Equal(1060, list.ContentHeight, 2);
        Assert.Equal(top - 2 * 120, row3.WorldRect.YMax, 2);
    }

    [Theory]
    [InlineData(-50, 0)]
    [InlineData(200, 200)]
    [InlineData(5000, 580)]
    public void Content_position_set_by_code_is_clamped(float set, float expected)
    {
        var (f, list, _) = Make();
        list.ContentPosition = set;
        f.Canvas.UpdateLayout();
        Assert.Equal(expected, list.ContentPosition, 2);
        var row0 = list.Content.Node.GetChild(0).GetComponent<UIRect>()!;
        // Scrolling down lifts the content, so row 0's top edge stands above the viewport's by
        // exactly the position.
        Assert.Equal(list.RectTransform.WorldRect.YMax + expected, row0.WorldRect.YMax, 2);
    }

    [Fact]
    public void Wheel_and_drag_scroll_and_stop_at_both_ends()
    {
        var (f, list, clicks) = Make();
        var centre = new Vector2(540, 960);
        // The pointer is put over the list first, without a press, so that the wheel has a target.
        f.Host.Pointer(centre, false);
        f.Host.Input.AddWheel(-1);             // towards the user: scrolls down
        f.Host.Step();
        Assert.Equal(120, list.ContentPosition, 2);
        // Ten notches back from 120 would pass the top by far; the position stops at 0.
        f.Host.Input.AddWheel(10);
        f.Host.Step();
        Assert.Equal(0, list.ContentPosition, 2);

        // Drag up by 2000 units over a few frames: the list stops at the bottom, nothing is clicked.
        f.Host.Pointer(centre, true);
        f.Host.Step();
        // The pointer moves 200 units upwards in each of ten frames, well past the 580 there is to
        // scroll.
        for (int i = 1; i <= 10; i++) { f.Host.Pointer(centre + new Vector2(0, 200 * i), true); f.Host.Step(); }
        f.Host.Pointer(centre + new Vector2(0, 2000), false);
        f.Host.Step();
        Assert.Equal(list.MaxPosition, list.ContentPosition, 2);
        Assert.Empty(clicks);
        // More frames after the release show that no leftover speed moves the list away from its
        // end.
        f.Host.StepFrames(30);
        Assert.Equal(list.MaxPosition, list.ContentPosition, 2);
    }

    [Fact]
    public void A_flick_glides_on_and_slows_down_and_a_tap_still_clicks_a_row()
    {
        var (f, list, clicks) = Make();
        var centre = new Vector2(540, 960);
        f.Host.Pointer(centre, true);
        f.Host.Step();
        // Moving over several frames before the release gives the list a speed to go on with.
        f.Host.Pointer(centre + new Vector2(0, 30), true);
        f.Host.Step();
        f.Host.Pointer(centre + new Vector2(0, 60), true);
        f.Host.Step();
        f.Host.Pointer(centre + new Vector2(0, 90), false);
        f.Host.Step();
        float released = list.ContentPosition;
        Assert.True(list.Velocity > 0);
        var seen = new List<float>();
        for (int i = 0; i < 20; i++) { f.Host.Step(); seen.Add(list.ContentPosition); }
        Assert.True(seen[0] > released);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1]);
            // Each step may be no longer than the one before, with a small allowance for rounding.
            // The first step has none to compare with, and once the end is reached the clamp
            // decides the step.
            if (i > 1 && seen[i] < list.MaxPosition) Assert.True(seen[i] - seen[i - 1] <= seen[i - 1] - seen[i - 2] + 1e-3f);
        }

        // A finger put down on the gliding list catches it, and that tap clicks nothing.
        list.ContentPosition = 100;
        f.Host.Pointer(centre, true);
        f.Host.Step();
        f.Host.Pointer(centre + new Vector2(0, 30), true);
        f.Host.Step();
        f.Host.Pointer(centre + new Vector2(0, 60), false);
        f.Host.Step();
        Assert.True(list.Velocity > 0);
        // Pressing without moving stops the glide, so the position must hold over the next five
        // frames. The release is a tap in place, yet the log at the end holds nothing from it.
        f.Host.Pointer(centre, true);
        f.Host.Step();
        float caught = list.ContentPosition;
        f.Host.StepFrames(5);
        Assert.Equal(caught, list.ContentPosition, 3);
        f.Host.Pointer(centre, false);
        f.Host.Step();

        list.ContentPosition = 0;
        f.Tap(new Vector2(540, 960 + 300 - 50));   // row 0 sits at the top of the viewport
        Assert.Equal(new[] { "row0" }, clicks);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_and_cannot_be_hit()
    {
        var (f, list, clicks) = Make();
        var calls = f.Draw().Calls;
        // The clip has to come before the rows' own calls, or it would not limit them.
        Assert.Equal("clip", calls[0].Kind);
        // Row 6 runs from 720 to 820 below the viewport's top at 1260, so from y 540 down to 440.
        // The tap at 460 is inside it but below the viewport's lower edge at 660.
        f.Tap(new Vector2(540, 960 - 300 - 200));   // where row 6 lies, below the viewport
        Assert.Empty(clicks);
    }

    [Fact]
    public void Rows_scrolled_out_of_sight_are_not_drawn_and_their_labels_wait_to_be_rasterized()
    {
        var (f, list, _) = Make();
        var labels = new List<UIText>();
        foreach (var row in list.Content.Node.Children)
        {
            var t = f.Add("label", row).AddComponent<UIText>();
            t.Text = row.Name;
            t.RectTransform.Stretch();
            labels.Add(t);
        }
        f.Draw();
        // The viewport (600) shows rows 0 to 4 (each 100 with 20 between); rows 5 to 9 are below it.
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 }, labels.Select(l => l.RasterizeCount));
        // At 580 the viewport shows 580 to 1180 of the content, and row 9 fills the last 100 of
        // that.
        list.ContentPosition = list.MaxPosition;
        f.Canvas.UpdateLayout();
        f.Draw();
        Assert.Equal(1, labels[9].RasterizeCount);
    }
}

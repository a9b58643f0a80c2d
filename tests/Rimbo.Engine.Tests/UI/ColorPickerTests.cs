/*
 * Checks the colour picker through its HSV conversion, pointer drags and keys. Picker centres a
 * 400 unit box on a 1080 x 1920 canvas, so the box's middle is at pointer position (540, 960) and
 * its half width is 200. Drag feeds a press, moves and a release through the host with a frame
 * after each, and the tests then read the hue, saturation, value and active part.
 */
using System.Numerics;
using Rimbo.Engine.Input;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;

namespace Rimbo.Engine.Tests.UI;

[Collection("statics")]
public class ColorPickerTests
{
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.8f, 0.4f, 0.8f, 0.8f)]
    [InlineData(0.25f, 0f, 0.3f, 0.3f, 0.3f, 0.3f)] // no saturation: grey whatever the hue
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]           // hue 1 is hue 0
    public void Hsv_to_rgb(float h, float s, float v, float r, float g, float b)
    {
        // For hue 0.5, saturation 0.5 and value 0.8, the lowest channel is 0.8 * (1 - 0.5) = 0.4
        // and the other two stay at 0.8.
        var c = UIColorPicker.HsvToRgb(h, s, v);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(1f, c.A);
    }

    private static (UiFixture F, UIColorPicker P) Picker()
    {
        var f = new UiFixture(1080, 1920);
        var p = UIColorPicker.Create(f.Canvas.Node, "picker", 400f);
        var rt = p.Node.GetComponent<UIRect>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        f.Host.Step();
        return (f, p);
    }

    private static void Drag(UiFixture f, Vector2 from, Vector2 to)
    {
        f.Host.Pointer(from, true);
        f.Host.Step();
        // Quarter steps on a straight line, with a frame for each so the picker sees the moves one
        // by one.
        for (int i = 1; i <= 4; i++)
        {
            f.Host.Pointer(Vector2.Lerp(from, to, i / 4f), true);
            f.Host.Step();
        }
        f.Host.Pointer(to, false);
        f.Host.Step();
    }

    [Fact]
    public void Dragging_in_the_square_picks_saturation_and_value_and_on_the_ring_the_hue()
    {
        var (f, p) = Picker();
        var centre = new Vector2(540, 960);
        // Distance from the centre to the square's edge: 200 is the outer radius, RingInner scales
        // it to the ring's inner edge and SquareHalf to the square.
        float half = 200f * UIColorPicker.RingInner * UIColorPicker.SquareHalf;
        int changes = 0;
        p.Changed += _ => changes++;
        // From the middle of the square to its lower right corner: full saturation, no value.
        Drag(f, centre, centre + new Vector2(half, -half));
        Assert.Equal(UIColorPicker.Part.Square, p.Active);
        Assert.Equal(1f, p.Saturation, 3);
        Assert.Equal(0f, p.Value, 3);
        // On the ring, straight up from the centre and round to the left: a quarter, then half a turn.
        float mid = 200f * (1f + UIColorPicker.RingInner) / 2f;
        // The moves follow the chord, not the arc: half way the pointer is only about 0.71 * mid
        // from the centre. Hue runs from 0.25 at the top to 0.5 at the left.
        Drag(f, centre + new Vector2(0, mid), centre + new Vector2(-mid, 0));
        Assert.Equal(UIColorPicker.Part.Ring, p.Active);
        Assert.Equal(0.5f, p.Hue, 2);
        Assert.Equal(1f, p.Saturation, 3); // the square's choice stays
        Assert.Equal(0f, p.Value, 3);
        // A lower bound, as the number of events per drag is not fixed here.
        Assert.True(changes >= 2);
        // The markers follow.
        Assert.Equal(new Vector2(-mid, 0), p.RingMarker!.RectTransform.AnchoredPosition, new Vector2Comparer());
        Assert.Equal(p.Color, p.Swatch!.Color);
    }

    [Fact]
    public void The_arrow_keys_move_the_marker_of_the_part_pressed_last_and_tab_switches()
    {
        var (f, p) = Picker();
        p.SetHsv(0.5f, 0.5f, 0.5f);
        // The square's middle stands for saturation 0.5 and value 0.5, so this press leaves the
        // numbers just set as they were.
        f.Tap(new Vector2(540, 960)); // the square: takes the focus
        f.Host.Key(Key.Right);
        f.Host.Step();
        f.Host.Key(Key.Down);
        f.Host.Step();
        Assert.Equal(UIColorPicker.Part.Square, p.Active);
        Assert.Equal(0.5f + UIColorPicker.KeyStep, p.Saturation, 4);
        Assert.Equal(0.5f - UIColorPicker.KeyStep, p.Value, 4);
        float s = p.Saturation, v = p.Value;
        f.Host.Key(Key.Tab);
        f.Host.Step();
        f.Host.Key(Key.Up);
        f.Host.Step();
        Assert.Equal(UIColorPicker.Part.Ring, p.Active);
        Assert.Equal(0.5f + UIColorPicker.KeyStep, p.Hue, 4);
        Assert.Equal((s, v), (p.Saturation, p.Value));
    }

    [Fact]
    public void A_press_outside_both_parts_changes_nothing()
    {
        var (f, p) = Picker();
        p.SetHsv(0.3f, 0.4f, 0.6f);
        // The point is inside the box, whose half width is 200, but about 276 from the centre and
        // so beyond the ring's radius of 200.
        f.Tap(new Vector2(540 + 195, 960 + 195)); // the box's corner, outside the ring
        Assert.Equal((0.3f, 0.4f, 0.6f), (p.Hue, p.Saturation, p.Value));
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so a constant keeps the rule that
        /// equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

/*
 * Checks which control receives a pointer press and what the game is told about it. Button builds
 * a clickable rect that adds its name to a shared log, so the log's contents and order show who
 * was clicked. Taps and pointer moves go through the host, a frame at a time, while the static
 * UIInput tells whether the press began on a control and whether the pointer is over one now.
 * Positions given to Button count from the canvas centre at (540, 960), pointer positions from the
 * lower left.
 */
using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;

namespace Rimbo.Engine.Tests.UI;

[Collection("statics")]
public class InputRoutingTests
{
    private static UIButton Button(UiFixture f, string name, Vector2 pos, Vector2 size, List<string> log, Node? parent = null)
    {
        var r = f.Rect(name, new Vector2(0.5f, 0.5f), pos, size, parent);
        r.Node.AddComponent<UIImage>();
        var b = r.Node.AddComponent<UIButton>();
        b.Clicked += () => log.Add(name);
        return b;
    }

    [Fact]
    public void The_later_sibling_takes_the_click_where_buttons_overlap()
    {
        var f = new UiFixture(1080, 1920);
        var log = new List<string>();
        var a = Button(f, "a", Vector2.Zero, new Vector2(300, 300), log);
        Button(f, "b", new Vector2(100, 0), new Vector2(300, 300), log);
        f.Host.Step();

        // Button a covers x 390 to 690 and b 490 to 790, so 660 lies in both and 420 in a alone.
        f.Tap(new Vector2(540 + 120, 960));   // over both
        f.Tap(new Vector2(540 - 120, 960));   // over a only
        Assert.Equal(new[] { "b", "a" }, log);

        // Sibling order decides who is on top, so moving a to the end hands it the overlap.
        a.Node.SetAsLastSibling();
        f.Tap(new Vector2(540 + 120, 960));
        Assert.Equal("a", log[^1]);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_and_a_non_interactable_group_swallows_it()
    {
        var f = new UiFixture(1080, 1920);
        var log = new List<string>();
        Button(f, "below", Vector2.Zero, new Vector2(400, 400), log);
        var overlay = f.Rect("overlay", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        var group = overlay.Node.AddComponent<CanvasGroup>();
        var top = Button(f, "top", Vector2.Zero, new Vector2(200, 200), log, overlay.Node);
        f.Host.Step();
        var centre = new Vector2(540, 960);

        f.Tap(centre);
        group.BlocksInput = false;
        f.Tap(centre);
        group.BlocksInput = true;
        group.Interactable = false;
        f.Tap(centre);
        // Three taps leave two entries: the first reaches top, the second passes through the group
        // to below, and the third is swallowed by the disabled button and reaches neither.
        Assert.Equal(new[] { "top", "below" }, log);
        Assert.Equal(UIButtonState.Disabled, top.State);
    }

    [Fact]
    public void Click_needs_release_inside_and_a_press_on_a_control_never_counts_as_a_world_press()
    {
        var f = new UiFixture(1080, 1920);
        var log = new List<string>();
        Button(f, "ok", Vector2.Zero, new Vector2(280, 130), log);
        f.Host.Step();
        var inside = new Vector2(540, 960);
        var outside = new Vector2(540, 300);

        // Canvas units times the scale give screen pixels, which is what the host's pointer takes.
        f.Host.Pointer(inside * f.Canvas.Scale, true);
        f.Host.Step();
        Assert.True(UIInput.PressBeganOnControl);
        Assert.True(UIInput.IsPointerOverBlockingControl);
        f.Host.Pointer(outside, true);
        f.Host.Step();
        // The two answers part here: this one follows the pointer, while PressBeganOnControl keeps
        // what was decided at the press until another press begins.
        Assert.False(UIInput.IsPointerOverBlockingControl);
        Assert.True(UIInput.PressBeganOnControl);        // still the same press
        f.Host.Pointer(outside, false);
        f.Host.Step();
        Assert.Empty(log);

        // A new press on empty space replaces the earlier answer, and the click inside afterwards
        // shows that the cancelled press left the button usable.
        f.Tap(outside);
        Assert.False(UIInput.PressBeganOnControl);
        f.Tap(inside);
        Assert.Equal(new[] { "ok" }, log);
    }

    [Fact]
    public void The_game_sees_the_ui_answer_in_its_own_update_of_the_same_frame()
    {
        var f = new UiFixture(1080, 1920);
        var log = new List<string>();
        Button(f, "ok", Vector2.Zero, new Vector2(280, 130), log);
        var probe = f.Scene.CreateNode("game").AddComponent<Probe>();
        f.Host.Step();
        f.Host.Pointer(new Vector2(540, 960), true);
        f.Host.Step();
        // The press and the probe's Update share one Step, so true here means the UI handled the
        // pointer before the game's components ran.
        Assert.Equal(new[] { true }, probe.SeenOnDown);
        f.Host.Pointer(new Vector2(540, 960), false);
        f.Host.Step();
        f.Host.Pointer(new Vector2(10, 10), true);
        f.Host.Step();
        Assert.Equal(new[] { true, false }, probe.SeenOnDown);
    }

    private sealed class Probe : Component
    {
        public readonly List<bool> SeenOnDown = new();
        protected internal override void Update()
        {
            // Records on the press frame alone, so frames without a new press and the release add
            // nothing to the list.
            if (Scene!.Input.PointerDown) SeenOnDown.Add(UIInput.PressBeganOnControl);
        }
    }

    [Fact]
    public void A_shade_blocks_everything_below_it()
    {
        var f = new UiFixture(1080, 1920);
        var log = new List<string>();
        Button(f, "menu", new Vector2(0, -800), new Vector2(200, 100), log);
        // Added after the button, so it lies above it as a later sibling; it is given no size here
        // and must cover the button by itself.
        f.Add("shade").AddComponent<UIShade>();
        f.Host.Step();
        // The button's centre is 960 - 800 = 160, so without the shade this tap would click it.
        f.Tap(new Vector2(540, 160));
        Assert.Empty(log);
        // The shade counts as a control, so the game does not take the blocked press as one on the
        // world.
        Assert.True(UIInput.PressBeganOnControl);
    }
}

/*
 * Pins down the order in which nodes and components get their callbacks, and when destroyed
 * objects disappear. A HeadlessHost steps the scene by hand, one frame per Step, while Recorder
 * components write each callback into a journal that the tests compare entry by entry. Awake and
 * enable come at once when a component becomes active in a scene, start waits for the next frame,
 * and destruction waits for the end of the frame. The last tests cover lookup by path and type,
 * and objects created inside Awake.
 */
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Writes every callback it gets, with the frame it came in, into a shared journal.</summary>
    private class Recorder : Component
    {
        /// <summary>
        /// Can be replaced by a list shared between recorders, which shows their callbacks in one
        /// common order; Tag then tells whose entry is whose.
        /// </summary>
        public List<string> Journal = new();
        public string Tag = "";
        /// <summary>
        /// Runs after "update" is noted, so whatever it causes appears later in the journal.
        /// </summary>
        public Action? OnUpdateDo;
        /// <summary>
        /// Off by default, because the number of fixed updates in a frame depends on the step
        /// length and would make the expected journals depend on it too.
        /// </summary>
        public bool RecordFixed;
        private void Note(string what) => Journal.Add(Tag.Length > 0 ? $"{Tag}.{what}" : what);
        protected internal override void Awake() => Note("awake");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void Start() => Note("start");
        protected internal override void Update() { Note("update"); OnUpdateDo?.Invoke(); }
        protected internal override void FixedUpdate() { if (RecordFixed) Note("fixed"); }
        protected internal override void LateUpdate() => Note("late");
        protected internal override void OnDisable() => Note("disable");
        protected internal override void OnDestroy() => Note("destroy");
        protected internal override void OnApplicationPause(bool paused) => Note(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => Note("quit");
    }

    private static (HeadlessHost, Scene) NewScene()
    {
        var host = new HeadlessHost();
        return (host, host.CreateScene());
    }

    [Fact]
    public void Awake_then_start_before_first_update_and_destroy_at_end_of_frame()
    {
        var (host, scene) = NewScene();
        var node = scene.CreateNode("a");
        var rec = node.AddComponent(new Recorder { RecordFixed = true });
        Assert.Equal(new[] { "awake", "enable" }, rec.Journal);
        // A step of 0.02 yields one fixed update in each of the two frames here, and start must
        // come before even that.
        host.Step(0.02f);
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late" }, rec.Journal);
        scene.Destroy(node);
        // Destroy only marks the node; it compares as alive until the frame ends.
        Assert.True(node != null);
        host.Step(0.02f);
        // The first six entries belong to the frame before. The marked node still gets a full
        // frame of updates, and only then disable and destroy.
        Assert.Equal(new[] { "fixed", "update", "late", "disable", "destroy" }, rec.Journal.Skip(6));
        Assert.True(node == null);
        Assert.True(rec == null);
        // The reference itself is not null: the comparison operator reports a destroyed object as
        // null, while its members can still be read.
        Assert.True(rec!.IsDestroyed);
    }

    [Fact]
    public void A_component_created_during_a_frame_starts_on_the_next_frame()
    {
        var (host, scene) = NewScene();
        var journal = new List<string>();
        var maker = scene.CreateNode("maker").AddComponent(new Recorder { Journal = journal, Tag = "m" });
        Recorder? made = null;
        maker.OnUpdateDo = () =>
        {
            // Without this check the maker would add another node in every frame.
            if (made is not null) return;
            made = scene.CreateNode("made").AddComponent(new Recorder { Journal = journal, Tag = "n" });
        };
        host.Step(0.01f);
        // The new component wakes in the middle of the maker's update, but gets neither start,
        // update nor late update in this frame.
        Assert.Equal(new[] { "m.awake", "m.enable", "m.start", "m.update", "n.awake", "n.enable", "m.late" }, journal);
        journal.Clear();
        host.Step(0.01f);
        // Pending starts run before any update, so n.start comes ahead of m.update although the
        // maker is older.
        Assert.Equal(new[] { "n.start", "m.update", "n.update", "m.late", "n.late" }, journal);
    }

    [Fact]
    public void A_component_under_an_inactive_node_wakes_and_starts_only_once_active()
    {
        var (host, scene) = NewScene();
        var parent = scene.CreateNode("parent");
        parent.SetActive(false);
        var rec = scene.CreateNode("child", parent).AddComponent<Recorder>();
        host.StepFrames(3);
        Assert.Empty(rec.Journal);
        Assert.False(rec.IsActiveAndEnabled);

        parent.SetActive(true);
        // SetActive wakes the child at once, without waiting for a step; start still needs the
        // next frame.
        Assert.Equal(new[] { "awake", "enable" }, rec.Journal);
        host.Step(0.01f);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, rec.Journal);

        parent.SetActive(false);
        host.Step(0.01f);
        // The step taken while the parent was inactive added nothing after "disable".
        Assert.Equal("disable", rec.Journal[^1]);
        parent.SetActive(true);
        host.Step(0.01f);
        // Five entries precede the deactivation. Becoming active again brings enable, but awake
        // and start happen once in a component's life and are not repeated.
        Assert.Equal(new[] { "disable", "enable", "update", "late" }, rec.Journal.Skip(5));
    }

    [Fact]
    public void A_disabled_component_wakes_but_starts_when_first_enabled()
    {
        var (host, scene) = NewScene();
        // Enabled is cleared before the component is added; otherwise enable would be noted
        // together with awake.
        var rec = new Recorder { Enabled = false };
        scene.CreateNode("a").AddComponent(rec);
        host.StepFrames(2, 0.01f);
        Assert.Equal(new[] { "awake" }, rec.Journal);
        rec.Enabled = true;
        host.Step(0.01f);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, rec.Journal);
    }

    [Fact]
    public void A_tree_put_under_an_inactive_parent_is_not_woken()
    {
        var (host, scene) = NewScene();
        var hidden = scene.CreateNode("hidden");
        hidden.SetActive(false);
        // This node is created outside any scene, so adding the component wakes nothing. SetParent
        // then brings the tree into the scene, where the inactive parent still holds awake back.
        var tree = new Node("tree");
        var rec = tree.AddComponent<Recorder>();
        tree.SetParent(hidden);
        host.Step();
        Assert.Empty(rec.Journal);
        hidden.SetActive(true);
        host.Step(0.01f);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, rec.Journal);
    }

    [Fact]
    public void Destroyed_objects_count_as_none_from_the_end_of_the_frame()
    {
        var (host, scene) = NewScene();
        var node = scene.CreateNode("fish");
        var child = scene.CreateNode("fin", node);
        var rec = child.AddComponent<Recorder>();
        Node? kept = child;
        scene.Destroy(node);
        Assert.True(kept != null);
        // Between Destroy and the end of the frame the object is pending: it is not null, and its
        // components can still be found.
        Assert.True(node.IsDestroyPending);
        Assert.Same(rec, child.GetComponent<Recorder>());
        host.Step();
        Assert.True(kept == null);
        // The operator, Equals and the conversion to bool must all agree that a destroyed object
        // is none, although the variable still holds the reference.
        Assert.True(kept!.Equals(null));
        Assert.False(kept);
        Assert.Null(scene.Find("fish"));
        Assert.Null(child.GetComponent<Recorder>());
        Assert.Null(scene.FindObjectOfType<Recorder>());
        Assert.Equal("destroy", rec.Journal[^1]);
    }

    [Fact]
    public void An_object_destroyed_during_update_still_gets_its_late_update_that_frame()
    {
        var (host, scene) = NewScene();
        var victim = scene.CreateNode("victim").AddComponent<Recorder>();
        var killer = scene.CreateNode("killer").AddComponent<Recorder>();
        host.Step(0.01f);
        victim.Journal.Clear();
        // The victim was created first and has already updated in this frame when the killer runs.
        // Only the component is destroyed here, not its node.
        killer.OnUpdateDo = () => scene.Destroy(victim);
        host.Step(0.01f);
        Assert.Equal(new[] { "update", "late", "disable", "destroy" }, victim.Journal);
        host.Step(0.01f);
        // Still the same four entries: a destroyed component gets no further callbacks.
        Assert.Equal(4, victim.Journal.Count);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_active_component()
    {
        var (host, scene) = NewScene();
        var a = scene.CreateNode("a").AddComponent<Recorder>();
        var off = scene.CreateNode("off").AddComponent<Recorder>();
        off.Node.SetActive(false);
        host.Step(0.01f);
        scene.Pause(true);
        // Repeating the current state must not send a second "pause".
        scene.Pause(true);
        scene.Pause(false);
        scene.Quit();
        host.Step(0.01f);
        // The first five entries are awake to late from the single step. The step after Quit adds
        // nothing, so "quit" stays last.
        Assert.Equal(new[] { "pause", "resume", "quit" }, a.Journal.Skip(5));
        Assert.DoesNotContain("quit", off.Journal);
        Assert.True(scene.HasQuit);
    }

    private sealed class Mouth : Component { }
    private sealed class Fish : Component { }

    [Fact]
    public void Find_by_path_component_in_parent_and_the_active_component_of_a_type()
    {
        var (_, scene) = NewScene();
        var fish = scene.CreateNode("Fish");
        // The innermost call runs first, so the chain is built from Armature down to Bone_mouth.
        var mouth = scene.CreateNode("Bone_mouth", scene.CreateNode("MAIN_BONE", scene.CreateNode("Armature", fish)));
        var body = fish.AddComponent<Fish>();
        var m = mouth.AddComponent<Mouth>();

        Assert.Same(mouth, fish.Find("Armature/MAIN_BONE/Bone_mouth"));
        Assert.Same(mouth, scene.Find("Fish/Armature/MAIN_BONE/Bone_mouth"));
        // A path must name every level; MAIN_BONE cannot be left out.
        Assert.Null(fish.Find("Armature/Bone_mouth"));
        Assert.Same(body, mouth.GetComponentInParent<Fish>());
        // The search upwards begins at the component's own node.
        Assert.Same(m, m.GetComponentInParent<Mouth>());
        Assert.Same(m, fish.GetComponentInChildren<Mouth>());

        var inactive = scene.CreateNode("other");
        inactive.AddComponent<Fish>();
        inactive.SetActive(false);
        Assert.Same(body, scene.FindObjectOfType<Fish>());
        fish.SetActive(false);
        Assert.Null(scene.FindObjectOfType<Fish>());
        Assert.Null(fish.GetComponentInChildren<Mouth>());
        Assert.Same(m, fish.GetComponentInChildren<Mouth>(includeInactive: true));
        // Both fish are inactive by now, so they are found only because inactive ones are asked
        // for.
        Assert.Equal(2, scene.FindObjectsOfType<Fish>(includeInactive: true).Count);
    }

    [Fact]
    public void Components_added_in_awake_and_children_made_in_awake_join_the_scene()
    {
        var (host, scene) = NewScene();
        var tree = new Node("tree");
        // Builder's Awake needs a scene, so it must not run here but when the tree is added below.
        tree.AddComponent<Builder>();
        scene.Add(tree);
        host.Step(0.01f);
        var made = tree.Find("made")!.GetComponent<Recorder>()!;
        // Both recorders were added while the tree was waking, yet they must start and update in
        // the very first frame, like components that were there before.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, made.Journal);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, tree.GetComponent<Recorder>()!.Journal);
    }

    private sealed class Builder : Component
    {
        protected internal override void Awake()
        {
            // Adds to the node that is being woken, so its component and child lists grow while
            // the engine is waking them.
            Node.AddComponent<Recorder>();
            Scene!.CreateNode("made", Node).AddComponent<Recorder>();
        }
    }
}

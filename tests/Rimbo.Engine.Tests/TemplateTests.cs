/*
 * Checks that Template copies a node tree with its components and rewires the references between
 * them. FishTemplate builds a tree that is in no scene, plus a scene node that lies outside the
 * tree, and wraps the tree in a Template. The tests instantiate a template and compare the copy
 * with the original or with a second copy. References to nodes and components inside the tree must
 * lead into the copy, while a reference to the outside node stays as it is. Body offers the kinds
 * of field to copy and records what it saw when it woke.
 */
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests;

public class TemplateTests
{
    private sealed class Body : Component
    {
        public float Speed = 1f;
        public string Kind = "";
        public Node? Mouth;
        public Tail? Tail;
        /// <summary>
        /// Lies outside the tree, so a copy must keep this very reference rather than look for a
        /// counterpart.
        /// </summary>
        public Node? Outside;
        public Node[] Bones = Array.Empty<Node>();
        public List<Tail> Tails = new();
        public float[] Weights = Array.Empty<float>();
        public HashSet<Tail> Seen = new();
        /// <summary>
        /// The comparer has to come along with the entries: the key is stored as Mouth and looked
        /// up as mouth.
        /// </summary>
        public Dictionary<string, Node> Named = new(StringComparer.OrdinalIgnoreCase);
        public Vector3 PositionInAwake;
        public bool AwakeSawParent;
        protected internal override void Awake()
        {
            // Taken at wake-up, because a copy placed afterwards would show the right position
            // later but a wrong one here.
            PositionInAwake = Node.Position;
            AwakeSawParent = Node.Parent is not null;
        }
    }

    private sealed class Tail : Component
    {
        public float Stiffness;
    }

    private static (Template template, Body body, Node outside) FishTemplate(Scene scene)
    {
        var outside = scene.CreateNode("tank");
        // Made with new Node rather than scene.CreateNode, so the tree belongs to no scene.
        var root = new Node("Fish") { LocalScale = new Vector3(2f) };
        var mouth = new Node("mouth");
        mouth.SetParent(root);
        mouth.LocalPosition = new Vector3(0, 0, 1);
        var tailNode = new Node("tail");
        tailNode.SetParent(root);
        var tail = tailNode.AddComponent(new Tail { Stiffness = 0.3f });
        var body = root.AddComponent(new Body
        {
            Speed = 2.5f, Kind = "goldfish", Mouth = mouth, Tail = tail, Outside = outside,
            Bones = new[] { mouth, tailNode }, Tails = new List<Tail> { tail }, Weights = new[] { 1f, 2f },
            Seen = new HashSet<Tail> { tail }, Named = new(StringComparer.OrdinalIgnoreCase) { ["Mouth"] = mouth },
        });
        return (new Template(root), body, outside);
    }

    [Fact]
    public void An_instance_is_a_deep_copy_whose_references_into_the_tree_point_into_the_copy()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var (template, original, outside) = FishTemplate(scene);
        var a = template.Instantiate(outside);
        var b = template.Instantiate(outside);
        var body = a.GetComponent<Body>()!;

        Assert.NotSame(original, body);
        Assert.Equal(2.5f, body.Speed);
        Assert.Equal("goldfish", body.Kind);
        Assert.Same(a.Find("mouth"), body.Mouth);
        Assert.Same(a.Find("tail")!.GetComponent<Tail>(), body.Tail);
        Assert.Equal(0.3f, body.Tail!.Stiffness);
        Assert.Same(outside, body.Outside);
        Assert.Equal(new[] { a.Find("mouth"), a.Find("tail") }, body.Bones);
        Assert.Same(body.Tail, Assert.Single(body.Tails));
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(new Vector3(0, 0, 1), a.Find("mouth")!.LocalPosition);

        // The copies share no arrays or lists with each other or with the template.
        var other = b.GetComponent<Body>()!;
        // Changes go into one copy; the second copy and the template's own body must not notice.
        body.Weights[0] = 9f;
        body.Tails.Clear();
        Assert.Equal(1f, other.Weights[0]);
        Assert.Equal(1f, original.Weights[0]);
        Assert.Single(other.Tails);
        Assert.Single(original.Tails);
        Assert.Null(original.Scene);
        Assert.Equal(Vector3.Zero, original.PositionInAwake);
    }

    [Fact]
    public void Instantiate_places_the_copy_at_a_world_position_and_rotation_before_it_wakes()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var (template, _, outside) = FishTemplate(scene);
        outside.Position = new Vector3(50, 0, 0);
        // With the parent moved and turned, world and local differ: world (51, 2, 3) is local (-3,
        // 2, 1) here, so a position taken as local would end up elsewhere.
        outside.Rotation = MathUtil.FromEuler(0, 90, 0);
        var rotation = MathUtil.FromEuler(0, 30, 0);
        var fish = template.Instantiate(outside, new Vector3(51, 2, 3), rotation);
        var body = fish.GetComponent<Body>()!;

        Assert.Same(outside, fish.Parent);
        Assert.True(Vector3.Distance(new Vector3(51, 2, 3), fish.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(rotation, fish.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(51, 2, 3), body.PositionInAwake) < 1e-4f);
        Assert.True(body.AwakeSawParent);
    }

    [Fact]
    public void An_inactive_part_of_a_template_stays_inactive_in_the_copy()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var root = new Node("root");
        var off = new Node("off");
        off.SetParent(root);
        off.AddComponent<Tail>();
        off.SetActive(false);
        var copy = new Template(root).Instantiate(scene.Root);
        Assert.False(copy.Find("off")!.ActiveInHierarchy);
        Assert.False(copy.Find("off")!.GetComponent<Tail>()!.IsActiveAndEnabled);
        // The copy now hangs under the scene's root, and Template refuses such a node.
        Assert.Throws<ArgumentException>(() => new Template(copy));
    }

    [Fact]
    public void Copies_get_sets_and_dictionaries_of_their_own_pointing_into_the_copy()
    {
        var host = new HeadlessHost();
        var scene = host.CreateScene();
        var (template, original, outside) = FishTemplate(scene);
        var a = template.Instantiate(outside).GetComponent<Body>()!;
        var b = template.Instantiate(outside).GetComponent<Body>()!;

        Assert.NotSame(a.Seen, b.Seen);
        Assert.NotSame(original.Seen, a.Seen);
        // The set must hold the copy's Tail and not the template's, so its elements have to be
        // remapped, not just carried over.
        Assert.Same(a.Tail, Assert.Single(a.Seen));
        Assert.Same(a.Mouth, a.Named["mouth"]);
        a.Seen.Clear();
        Assert.Single(b.Seen);
        Assert.Single(original.Seen);
    }
}

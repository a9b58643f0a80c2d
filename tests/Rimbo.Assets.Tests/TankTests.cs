/*
 * Checks the painted backgrounds, the tank template, its decorations and the things that move in
 * it, by measuring colours and geometry instead of comparing with stored pictures. Tests that
 * paint or build something first open a TempCache, so generated files land in a throwaway folder.
 * Templates are cloned or instantiated before they are changed. Movement is driven by hand,
 * through PlantSway.Step or a stepped headless host, so nothing waits on real time.
 */
using Rimbo.Assets.Procedural;
using Rimbo.Assets.Tank;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Xunit;

namespace Rimbo.Assets.Tests;

[Collection("statics")]
public sealed class TankTests
{
    [Fact]
    public void Background_folder_holds_thirty_materials_in_id_order_painted_on_demand()
    {
        using var cache = new TempCache();
        Resources.ClearProviders();
        Resources.AddProvider(new AssetResourceProvider());
        try
        {
            var all = Resources.LoadAll<Material>("bgmaterials");
            Assert.Equal(30, all.Count);
            for (int id = 0; id < 30; id++)
            {
                // The list position must equal the id, and both routes must give the same
                // instance, so a change to a material is seen by everyone who holds it.
                Assert.Same(BackgroundLibrary.Get(id), all[id]);
                Assert.Equal(Shaders.Background, all[id].Shader);
            }
            Assert.Null(Resources.Load<Material>("bgmaterials/bg30"));
            // Unknown ids and names give null instead of throwing, so callers have to check.
            Assert.Null(BackgroundLibrary.Get(-1));
            Assert.Null(BackgroundLibrary.Get("bgx1"));
        }
        finally { Resources.ClearProviders(); }
    }

    [Fact]
    public void Backgrounds_are_deterministic_and_differ_in_mood()
    {
        using var cache = new TempCache();
        Assert.Equal(ImageCodec.Hash(BackgroundPainter.Paint(7, 256, 192)), ImageCodec.Hash(BackgroundPainter.Paint(7, 256, 192)));
        // Mean colours of all thirty, small: no two moods alike.
        var means = Enumerable.Range(0, 30).Select(id =>
        {
            // A small picture is enough for a mean colour and keeps painting all thirty quick.
            var img = BackgroundPainter.Paint(id, 64, 48);
            double r = 0, g = 0, b = 0;
            // Pixels are four values each, and the alpha in the fourth is left out of the mean.
            for (int i = 0; i < img.Rgba.Length; i += 4) { r += img.Rgba[i]; g += img.Rgba[i + 1]; b += img.Rgba[i + 2]; }
            int n = img.Width * img.Height;
            return (r / n, g / n, b / n);
        }).ToArray();
        for (int a = 0; a < 30; a++)
            for (int b = a + 1; b < 30; b++)
            {
                // This is the straight-line distance between two mean colours in stored channel
                // units. A difference of (3, 3, 0) gives about 4.24 and passes; (2, 2, 2) gives
                // about 3.46 and fails.
                var d = Math.Sqrt(Math.Pow(means[a].Item1 - means[b].Item1, 2) + Math.Pow(means[a].Item2 - means[b].Item2, 2) + Math.Pow(means[a].Item3 - means[b].Item3, 2));
                Assert.True(d > 4, $"backgrounds {a} and {b} look alike");
            }
    }

    [Fact]
    public void Tank_has_its_named_parts_and_the_sand_survives_a_change_of_decoration()
    {
        using var cache = new TempCache();
        var tank = new Template(TankFactory.CreateTemplate()).Prototype.CloneTree();
        var floor = tank.Find("floor")!;
        Assert.NotNull(tank.Find("LevelBound"));
        Assert.NotNull(tank.Find("bg")!.GetComponent<MeshRenderer>());
        // The sand is drawn by the floor node itself, not by a child. Decorations hang below the
        // floor as children, so they can be swapped without touching it.
        Assert.NotNull(floor.GetComponent<MeshRenderer>());
        Assert.Equal(0, floor.ChildCount);
        var deco = DecorationFactory.CreateTemplates();
        // The list index is the decoration id, so the empty slot 0 has to stay: removing it would
        // shift every decoration by one.
        Assert.Null(deco[0]);
        Assert.Equal(5, deco.Count);
        deco[2]!.Prototype.CloneTree().SetParent(floor);
        Assert.Equal(1, floor.ChildCount);
    }

    [Theory]
    [InlineData(1, "Water plants")]
    [InlineData(2, "Crystal")]
    [InlineData(3, "Rounded Stones")]
    [InlineData(4, "Gems")]
    public void Each_decoration_is_drawn_parts_on_the_visible_floor_below_the_swimming_space(int id, string name)
    {
        using var cache = new TempCache();
        var d = DecorationFactory.CreateTemplate(id)!;
        Assert.Equal(name, d.Name);
        var parts = d.GetComponentsInChildren<MeshRenderer>();
        // Standing on the portrait floor, nothing reaches up into the swimming space.
        float top = TankFactory.LevelBoundCentre.Y - TankFactory.LevelBoundSize.Y / 2 - TankFactory.FloorPosition.Y;
        // Without this, a decoration with no parts would pass, because the loop below would check
        // nothing.
        Assert.NotEmpty(parts);
        foreach (var r in parts)
            foreach (var v in r.Mesh!.Vertices)
            {
                // The template has no parent, so the transformed point is relative to the
                // decoration's own root. That matches top, which is the lower edge of the level
                // bound measured from the floor's height.
                var p = r.Node.TransformPoint(v);
                Assert.InRange(p.X, -11f, 11f);
                Assert.InRange(p.Y, -1f, top);
            }
    }

    /// <summary>
    /// Covers the nearest invalid id on each side of the range, and a negative one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void Decoration_ids_outside_one_to_four_give_nothing(int id) => Assert.Null(DecorationFactory.CreateTemplate(id));

    [Fact]
    public void Plant_leaves_sway_back_and_forth()
    {
        using var cache = new TempCache();
        var plants = DecorationFactory.CreateTemplate(1)!.CloneTree();
        var sway = plants.GetComponent<PlantSway>()!;
        var leaf = sway.Leaves[0];
        var xs = new List<float>();
        // Two hundred steps make about 6.7 seconds of movement. The last vertex of the leaf is
        // followed, and its x must range over more than 0.3.
        for (int i = 0; i < 200; i++) { sway.Step(1f / 30f); xs.Add(leaf.Mesh!.Vertices[^1].X); }
        Assert.True(xs.Max() - xs.Min() > 0.3f);
        // Swaying rewrites the vertices, so each plant needs its own mesh; with a shared one,
        // moving one plant would bend the others.
        Assert.NotSame(leaf.Mesh, DecorationFactory.CreateTemplate(1)!.GetComponent<PlantSway>()!.Leaves[0].Mesh);
    }

    [Fact]
    public void Every_tank_shows_its_motes_from_the_first_frame_and_keeps_them_few_and_inside_its_water()
    {
        using var cache = new TempCache();
        using var host = new Rimbo.Engine.Backends.Headless.HeadlessHost();
        var scene = host.CreateScene();
        var template = new Template(TankFactory.CreateTemplate());
        // Two tanks from one template show that the emitters don't share their particles or their
        // starting state.
        var tanks = new[] { template.Instantiate(scene.Root), template.Instantiate(scene.Root) };
        // The distance of 50 is larger than the drift limits below, so a mote placed around the
        // wrong tank would be caught.
        tanks[1].LocalPosition = new System.Numerics.Vector3(50, 0, 0);
        host.Step(0.1f);
        var counts = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            host.Step(1f);
            foreach (var tank in tanks)
            {
                var e = tank.Find("motes")!.GetComponent<ParticleEmitter>()!;
                counts.Add(e.ParticleCount);
                // Positions are compared relative to the emitter, so the same limits serve both
                // tanks.
                var centre = e.Node.Position;
                foreach (var p in e.Particles)
                {
                    var d = p.Position - centre;
                    Assert.True(MathF.Abs(d.X) < 20f && MathF.Abs(d.Y) < 18f && MathF.Abs(d.Z) < 22f, $"a mote drifted off to {d}");
                }
            }
        }
        // The range holds for both tanks at every one of the 40 samples, which rules out a slow
        // start as well as a build-up over time.
        Assert.All(counts, c => Assert.InRange(c, 30, 100));
    }
}

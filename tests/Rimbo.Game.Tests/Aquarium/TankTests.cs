/*
 * Checks the tank around the fish: floor height and decoration, creating and deleting fish, fin
 * colliders, the choice of a fish's material, and moving between tanks. Tests build an
 * AquariumFixture, then call Tank or the rig's tank manager and read the resulting nodes and
 * lists. The data comes from the static DataManager and FishMaterials, so a test fills those
 * before the call that reads them. Changes that take effect over time, such as a replaced
 * decoration or the camera's slide, are checked after the host has been stepped.
 */
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.Aquarium;

[Collection("statics")]
public class TankTests
{
    /// <summary>
    /// In portrait the height is -16.7 scaled by the screen's ratio over 1.7777: 2340/1080 is
    /// 2.1667, which gives -20.354. A squarer screen does not raise the floor, so 2048/1536 stays
    /// at -16.7. In landscape -9.7 is scaled the other way, and a 4:3 screen gives -9.7 * 1.7777 /
    /// 1.3333 = -12.933.
    /// </summary>
    [Theory]
    [InlineData(true, 1080, 1920, -16.7f * 1.7777778f / 1.7777f)]
    [InlineData(true, 1080, 2340, -20.354f)]
    [InlineData(true, 1536, 2048, -16.7f)]
    [InlineData(false, 1920, 1080, -9.7f)]
    [InlineData(false, 2048, 1536, -12.933f)]
    public void The_floor_height_follows_the_screen(bool portrait, int w, int h, float y)
    {
        Assert.Equal(y, Tank.FloorHeightFor(portrait, w, h), 2);
    }

    [Fact]
    public void The_floor_is_placed_when_the_tank_is_made_and_again_after_each_rotation()
    {
        using var fx = new AquariumFixture(width: 1080, height: 2340);
        var floor = fx.Tank.floor!;
        Assert.Equal(new Vector3(0f, -20.354f, 21f), floor.LocalPosition, new Vec3Near(0.01f));
        // The new size and the orientation flag are set before the event is raised, because the
        // floor is worked out anew while the event is handled.
        Device.SetHeadlessSize(1920, 1080);
        UIManager.isPortrait = false;
        UIManager.RaiseScreenRotation();
        Assert.Equal(-9.7f, fx.Tank.floorY, 3);
    }

    /// <summary>
    /// deco is an index into decoTemplates. 0 finds a null entry and 9 lies beyond the five
    /// entries; both leave the floor bare without throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(9, 0)]
    public void The_floor_holds_the_tanks_decoration_only(int deco, int children)
    {
        using var fx = new AquariumFixture();
        var tank = fx.Tank;
        var template = new Template(new Node("ornament"));
        tank.decoTemplates = new List<Template?> { null, template, template, template, template };
        // A leftover child stands for the previous decoration. It must go in all three cases,
        // including those that put nothing in its place.
        fx.Scene.CreateNode("old", tank.floor);
        DataManager.tank_list[0].deco = deco;
        tank.UpdateDeco();
        fx.Host.Step();
        Assert.Equal(children, tank.floor!.ChildCount);
    }

    /// <summary>
    /// Pairs each decoration number, counted from 1 because 0 means none, with five screen shapes,
    /// so a decoration added to the factory is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> DecorationsAndScreens() =>
        from deco in Enumerable.Range(1, Rimbo.Assets.Tank.DecorationFactory.Count)
        from size in new[] { (1080, 1920), (1080, 2340), (1536, 2048), (1920, 1080), (2048, 1536) }
        select new object[] { deco, size.Item1, size.Item2 };

    [Theory]
    [MemberData(nameof(DecorationsAndScreens))]
    public void Every_decoration_stands_inside_the_picture_on_every_screen(int deco, int width, int height)
    {
        using var fx = new AquariumFixture(width: width, height: height);
        var tank = fx.Tank;
        tank.decoTemplates = Rimbo.Assets.Tank.DecorationFactory.CreateTemplates();
        DataManager.tank_list[0].deco = deco;
        tank.UpdateDeco();
        fx.Host.Step();
        var cam = fx.Rig.Camera;
        var ornament = Assert.Single(tank.floor!.Children);
        // Projects every mesh vertex to the screen and keeps the lowest Y. Screen Y counts up from
        // the bottom edge, so a negative value is the number of pixels cut off.
        float lowest = float.MaxValue;
        foreach (var r in ornament.GetComponentsInChildren<MeshRenderer>(true))
        {
            foreach (var v in r.Mesh!.Vertices)
                lowest = MathF.Min(lowest, cam.WorldToScreenPoint(Vector3.Transform(v, r.Node.LocalToWorld)).Y);
        }
        Assert.True(lowest >= 0f, $"decoration {deco} reaches {-lowest:F0} px below the bottom of a {width}x{height} picture");
        // Still on the sand: it only moved back.
        Assert.Equal(tank.decoTemplates[deco]!.Prototype.LocalPosition.Y, ornament.LocalPosition.Y, 3);
        // Moving away from the camera is the one correction allowed: Z may grow but not shrink,
        // and the height above the floor stays that of the template.
        Assert.True(ornament.LocalPosition.Z >= tank.decoTemplates[deco]!.Prototype.LocalPosition.Z);
    }

    [Fact]
    public void Tanks_stand_50_apart_and_new_fish_start_level_near_the_middle_of_their_tank()
    {
        // A second tank with id 1 is made current, which puts both it and the camera at X = 50 *
        // 1.
        using var fx = new AquariumFixture(arrange: () =>
        {
            DataManager.AddTank(0, 0);
            DataManager.current_tank_id = 1;
        });
        var tm = fx.Rig.Tanks;
        Assert.Equal(new Vector3(50f, 0f, 0f), tm.tankObjectList[1].LocalPosition);
        Assert.Equal(new Vector3(50f, 0f, -58f), tm.camTrans!.LocalPosition);
        var tank = tm.Tanks[1];
        var b = tm.GetCurrentTankBoundSize();
        var c = tank.levelBound!.Position;
        // The starting place is random, so 40 fish are drawn. They must fall within 0.4 of the
        // bound size either side of the centre in X and Y, and within 10 in Z. Yaw is left
        // unchecked, while pitch and roll must be zero.
        for (int i = 0; i < 40; i++)
        {
            var fd = new FishData { tank_id = 1 };
            tm.CreateFish(fd);
            var fish = fd.sceneObject!;
            Assert.Same(tank.Node, fish.Parent);
            var d = fish.Position - c;
            Assert.InRange(d.X, -0.4f * b.X, 0.4f * b.X);
            Assert.InRange(d.Y, -0.4f * b.Y, 0.4f * b.Y);
            Assert.InRange(d.Z, -10f, 10f);
            var e = fish.LocalEulerAngles;
            Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.X), 3);
            Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.Z), 3);
        }
        Assert.Equal(40, tank.fishCount);
        Assert.Equal(0, tm.Tanks[0].fishCount);
    }

    /// <summary>
    /// Kill indexes run from 0 to 200 and then start over, so deletion 202 gets index 0 and leaves
    /// killIndex at 1. The wrap keeps the parking places of dead fish within a limited distance.
    /// </summary>
    [Fact]
    public void The_202nd_deletion_in_a_tank_reuses_kill_index_0()
    {
        using var fx = new AquariumFixture();
        Boid? last = null;
        for (int i = 0; i < 202; i++)
        {
            last = fx.AddFish(Vector3.Zero);
            fx.Rig.Tanks.DeleteFish(last.Node, 0);
            // An occasional three steps are enough for the fish killed so far to be destroyed, as
            // that takes two.
            if (i % 50 == 0) fx.Steps(3);
        }
        Assert.Equal("killedFish0", last!.Node.Name);
        Assert.Equal(new Vector3(0f, 0f, -100f), last.Node.Position);
        Assert.Equal(1, fx.Tank.killIndex);
        Assert.Empty(fx.Tank.fishList);
        Assert.Empty(fx.Tank.clothList);
    }

    /// <summary>
    /// DeleteFish ignores a node it does not find among its own fish: the list keeps its one entry
    /// and no kill index is used up.
    /// </summary>
    [Fact]
    public void Deleting_an_object_that_is_not_a_fish_of_the_tank_changes_nothing()
    {
        using var fx = new AquariumFixture();
        fx.AddFish(Vector3.Zero);
        fx.Tank.DeleteFish(fx.Scene.CreateNode("stranger"));
        Assert.Single(fx.Tank.fishList);
        Assert.Equal(0, fx.Tank.killIndex);
    }

    /// <summary>
    /// A fish carries two fin colliders, so with three fish each cloth gets 2 * 2 = 4 from the
    /// others and none of its own.
    /// </summary>
    [Fact]
    public void Each_fish_gets_the_fin_colliders_of_every_other_fish_of_the_tank_and_loses_them_with_the_fish()
    {
        using var fx = new AquariumFixture();
        var fish = Enumerable.Range(0, 3).Select(_ => fx.AddFish(Vector3.Zero)).ToArray();
        fx.Rig.Tanks.UpdateClothCollider(0);
        // The second call shows that the list is rebuilt and not added to; appending would give 8.
        fx.Rig.Tanks.UpdateClothCollider(0);
        foreach (var cloth in fx.Tank.clothList) Assert.Equal(4, cloth!.CapsuleColliders.Count);
        var own = fish[0].Node.Find(Tank.Collider1Path)!.GetComponent<Rimbo.Assets.Fish.ClothCapsuleCollider>();
        Assert.DoesNotContain(own, fx.Tank.clothList[0]!.CapsuleColliders);

        // DeleteFish has to refresh the remaining cloths itself, as no update is called here. One
        // other fish is left, hence 2 colliders.
        fx.Tank.DeleteFish(fish[1].Node);
        foreach (var cloth in fx.Tank.clothList) Assert.Equal(2, cloth!.CapsuleColliders.Count);
    }

    /// <summary>
    /// An id starting with c is a painted fish: c3_7 takes the plain material f3_011, copies it,
    /// and puts texture/c3_7.png into the copy. The copy matters because the plain material is
    /// shared, and painting it directly would change the other fish that use it.
    /// </summary>
    [Fact]
    public void A_painted_fish_gets_a_copy_of_its_fin_types_plain_material_with_its_painted_map()
    {
        using var fx = new AquariumFixture();
        var plain3 = new Material("Lit", "f3_011");
        var shop = new Material("Lit", "f2_045");
        FishMaterials.materials.AddRange(new[] { new Material("Lit", "f1_011"), plain3, shop });
        FishMaterials.count = 3;
        var dir = Directory.CreateDirectory(Path.Combine(fx.Dir, "texture")).FullName;
        File.WriteAllBytes(Path.Combine(dir, "c3_7.png"), Rimbo.Assets.Procedural.ImageCodec.EncodePng(new Image(4, 2)));

        var painted = Tank.ChooseMaterial("c3_7")!;
        Assert.NotSame(plain3, painted);
        Assert.Equal("c3_7", painted.Name);
        Assert.Equal(plain3.Shader, painted.Shader);
        // The saved picture is 4 pixels wide, which shows that the map came from that file.
        Assert.Equal(4, painted.GetTexture("_DetailAlbedoMap")!.Width);
        // A shop id such as f2_045 returns the shared material itself, with no copy.
        Assert.Same(shop, Tank.ChooseMaterial("f2_045"));

        var warnings = new List<string>();
        // A named local function, so that the same handler can be taken off the static event
        // again; left attached, it would go on collecting messages from later tests.
        void Grab(string m, string _, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        Log.MessageReceived += Grab;
        try
        {
            // A missing picture is not fatal: the fish still gets a named copy, only without the
            // map, and a LoadError warning names the file.
            var missing = Tank.ChooseMaterial("c3_8")!;
            Assert.Null(missing.GetTexture("_DetailAlbedoMap"));
            Assert.Equal("c3_8", missing.Name);
        }
        finally { Log.MessageReceived -= Grab; }
        Assert.Contains(warnings, w => w.StartsWith("LoadError:", StringComparison.Ordinal) && w.EndsWith("c3_8.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// An id becomes part of a file name, so one containing path separators must not be followed.
    /// It falls back to the plain look with a warning, just as a missing picture does.
    /// </summary>
    [Theory]
    [InlineData("c3/../../outside")]
    [InlineData("c3_1/../../../outside")]
    [InlineData("c3_1/../c3_7")]
    public void A_fish_id_from_the_save_file_never_reads_a_picture_outside_the_texture_folder(string id)
    {
        using var fx = new AquariumFixture();
        var plain3 = new Material("Lit", "f3_011");
        FishMaterials.materials.Add(plain3);
        FishMaterials.count = 1;
        var png = Rimbo.Assets.Procedural.ImageCodec.EncodePng(new Image(4, 2));
        var textures = Directory.CreateDirectory(Path.Combine(fx.Dir, "texture")).FullName;
        // Real pictures lie where the first and third ids would lead: texture/c3/../../outside.png
        // is this file, and texture/c3_1/../c3_7.png is the one below. Without them a missing file
        // would pass the test just as well. The c3_1 folder exists because some systems resolve ..
        // only through a real directory.
        File.WriteAllBytes(Path.Combine(fx.Dir, "outside.png"), png);
        File.WriteAllBytes(Path.Combine(textures, "c3_7.png"), png);
        Directory.CreateDirectory(Path.Combine(textures, "c3_1"));

        var warnings = new List<string>();
        void Grab(string m, string _, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        Log.MessageReceived += Grab;
        Material material;
        try { material = Tank.ChooseMaterial(id)!; }
        finally { Log.MessageReceived -= Grab; }

        Assert.Null(material.GetTexture("_DetailAlbedoMap"));
        Assert.Equal(plain3.Shader, material.Shader);
        Assert.Contains(warnings, w => w.StartsWith("LoadError:", StringComparison.Ordinal));
    }

    /// <summary>
    /// With three tanks and the last one current, only the left arrow shows and only that tank is
    /// active. Inactive tanks are switched off to be brought back when the player moves.
    /// </summary>
    [Fact]
    public void The_arrows_show_the_ways_there_are_and_a_tap_past_the_end_still_blocks_the_food_drop()
    {
        using var fx = new AquariumFixture(arrange: () =>
        {
            DataManager.AddTank(0, 0);
            DataManager.AddTank(0, 0);
            DataManager.current_tank_id = 2;
        });
        var tm = fx.Rig.Tanks;
        tm.rightButton = fx.Scene.CreateNode("right");
        tm.leftButton = fx.Scene.CreateNode("left");
        tm.UpdateButton();
        Assert.False(tm.rightButton.ActiveSelf);
        Assert.True(tm.leftButton.ActiveSelf);
        Assert.Equal(new[] { false, false, true }, tm.tankObjectList.Select(t => t.ActiveSelf));

        // Cleared first so that the write by OnClickRight can be seen. The tap changes no tank,
        // but it still sets mouseDownTime to 2 s ago, which keeps it from being taken for a tap
        // that drops food.
        UIManager.mouseDownTime = 0f;
        tm.OnClickRight();
        Assert.Equal(2, DataManager.current_tank_id);
        Assert.Equal(fx.Now - 2f, UIManager.mouseDownTime, 3);

        tm.OnClickLeft();
        Assert.Equal(1, DataManager.current_tank_id);
        Assert.True(tm.rightButton.ActiveSelf);
        // Both tanks stay active while the camera slides between them, or one would vanish in
        // view. After 1.2 s the slide is over, the camera stands at 50 * 1, and the tank left
        // behind is off.
        Assert.True(tm.tankObjectList[1].ActiveSelf && tm.tankObjectList[2].ActiveSelf);
        fx.Host.StepSeconds(1.2f);
        Assert.Equal(50f, tm.camTrans!.LocalPosition.X, 3);
        Assert.Equal(new[] { false, true, false }, tm.tankObjectList.Select(t => t.ActiveSelf));
    }

    /// <summary>
    /// Compares by distance between the points, not per component. Nearly equal vectors count as
    /// equal and so need the same hash code, which only a constant can guarantee.
    /// </summary>
    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

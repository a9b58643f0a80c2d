using System.Numerics;
using Rimbo.Assets.Fish;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Xunit;

namespace Rimbo.Assets.Tests;

/// <summary>
/// The coarser levels of the fish meshes: chosen by the fish's size on screen, and each one keeping
/// the fish's outline and where its map lands on it.
/// </summary>
[Collection("statics")]
public sealed class FishDetailLevelTests
{
    public static TheoryData<string> Meshes() => new() { "body", "fins 1", "fins 2", "fins 3", "fins 4", "eye" };

    private static Mesh MeshNamed(string name) => name switch
    {
        "body" => FishBodyBuilder.Build(),
        "eye" => FishEyes.Build(new Node("eye bone"), FishRig.EyeCentre, FishRig.EyeOutward),
        _ => FishFins.SetOf(name[^1] - '0').Mesh,
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_level_keeps_the_outline_and_the_map_of_the_full_mesh_at_the_sizes_it_is_drawn(string name)
    {
        var mesh = MeshNamed(name);
        Assert.NotEmpty(mesh.DetailLevels);
        float diameter = mesh.Bounds.Extents.Length() * 2;
        // Fins are thin membranes: only their side view is an outline.
        int views = name.StartsWith("fins", StringComparison.Ordinal) ? 1 : 3;
        int previous = mesh.Triangles.Length;
        float largest = float.PositiveInfinity;
        foreach (var level in mesh.DetailLevels)
        {
            var tri = level.Triangles;
            string at = $"{name} at {level.MaxPixels} px";
            Assert.True(tri.Length % 3 == 0 && tri.All(i => i >= 0 && i < mesh.VertexCount), $"{at}: indices");
            Assert.True(tri.Length < previous * 0.8f, $"{at}: {tri.Length / 3} triangles after {previous / 3}");
            Assert.True(level.MaxPixels < largest, $"{at}: levels are listed finest first");
            previous = tri.Length; largest = level.MaxPixels;

            // Measured in pixels of the largest size the level is drawn at (past the threshold by the hysteresis).
            float pixelsPerUnit = level.MaxPixels * (1 + MeshDetail.Hysteresis) / diameter;
            // (A fin's thickness is its pleats: its bounds are compared along the side view's axes.)
            var used = Bounds.FromPoints(tri.Select(i => mesh.Vertices[i]).ToArray());
            var axes = views == 1 ? new Vector3(0, 1, 1) : Vector3.One;
            float boundsOff = MathF.Max(((used.Min - mesh.Bounds.Min) * axes).Length(), ((used.Max - mesh.Bounds.Max) * axes).Length()) * pixelsPerUnit;
            Assert.True(boundsOff < 0.75f, $"{at}: the bounds move by {boundsOff:0.00} px");

            var full = new Coverage(mesh, mesh.Triangles, pixelsPerUnit);
            var coarse = new Coverage(mesh, tri, pixelsPerUnit);
            // The silhouettes from the side, from above and head-on: on average the outline moves by
            // less than half a pixel.
            for (int view = 0; view < views; view++)
            {
                float moved = Coverage.OutlineMoved(full.Views[view], coarse.Views[view]);
                Assert.True(moved < 0.5f, $"{at}: outline {view} moves by {moved:0.00} px");
            }
            // The map: the same texels are covered, each within about a pixel of where it was, so a
            // painted texture (and a paint stroke) lands where it did.
            Assert.True(Coverage.Overlap(full.MapCover, coarse.MapCover) > 0.97f,
                $"{at}: map covered {Coverage.Overlap(full.MapCover, coarse.MapCover):0.000}");
            float worst = Coverage.WorstPlace(full, coarse, axes) * pixelsPerUnit;
            Assert.True(worst < 1f, $"{at}: a texel moves by {worst:0.00} px");
        }
    }

    /// <summary>A fish of the main screen's size in front of a camera 960 pixels tall (fov 60); the armature scaled for the fish's growth.</summary>
    private static (SkinnedMeshRenderer Body, SkinnedMeshRenderer Fins, MeshRenderer Eye) FishAt(float distance, float growth)
    {
        var fish = new Template(FishFactory.CreateTemplate(2)).Prototype.CloneTree();
        fish.Find("Armature")!.LocalScale = new Vector3(growth);
        fish.Position = new Vector3(0, 0, distance);
        fish.Rotation = MathUtil.FromEuler(0, 90, 0); // side on
        var fins = fish.Find(FishFactory.FinsNode)!;
        fins.GetComponent<FinCloth>()!.Step(1f / 30f);
        return (fish.Find(FishFactory.BodyNode)!.GetComponent<SkinnedMeshRenderer>()!, fins.GetComponent<SkinnedMeshRenderer>()!,
            fish.Find("Armature/MAIN_BONE/Bone_eye_01")!.GetComponent<MeshRenderer>()!);
    }

    [Theory]
    // distance, growth: the levels of body, fins and eye. A close-up (as the fin close-ups and the
    // paint screen show a fish) draws everything in full; the main screen's fish (about 100 to
    // 170 pixels across their body at 540 x 960) the coarser levels, and a fish far back the coarsest.
    [InlineData(3f, 1f, 0, 0, 0)]
    [InlineData(14f, 1.3f, 1, 0, 2)]
    [InlineData(18f, 1f, 2, 1, 2)]
    [InlineData(22f, 1f, 3, 1, 2)]
    [InlineData(30f, 1f, 3, 2, 2)]
    [InlineData(40f, 1f, 3, 3, 2)]
    [InlineData(90f, 1f, 3, 3, 2)]
    public void The_level_follows_the_size_on_screen(float distance, float growth, int body, int fins, int eye)
    {
        var (b, f, e) = FishAt(distance, growth);
        var view = Matrix4x4.Identity; // the camera at the origin, looking along +z
        string sizes = $"body {MeshDetail.PixelsAcross(b, view, 60, 960):0} px, fins {MeshDetail.PixelsAcross(f, view, 60, 960):0} px, eye {MeshDetail.PixelsAcross(e, view, 60, 960):0} px";
        Assert.True((body, fins, eye) == (MeshDetail.ChooseFor(b, view, 60, 960), MeshDetail.ChooseFor(f, view, 60, 960), MeshDetail.ChooseFor(e, view, 60, 960)),
            $"levels {b.DetailLevel} {f.DetailLevel} {e.DetailLevel} at {sizes}");
    }

    [Fact]
    public void A_grown_fish_is_drawn_finer_than_a_young_one_at_the_same_place()
    {
        var young = FishAt(20f, 1f).Body;
        var grown = FishAt(20f, 1.6f).Body;
        var view = Matrix4x4.Identity;
        Assert.True(MeshDetail.PixelsAcross(grown, view, 60, 960) > 1.5f * MeshDetail.PixelsAcross(young, view, 60, 960));
        Assert.True(MeshDetail.ChooseFor(grown, view, 60, 960) < MeshDetail.ChooseFor(young, view, 60, 960));
    }

    [Fact]
    public void Each_fish_cloth_copy_of_the_fins_keeps_the_levels()
    {
        var fins = FishAt(10f, 1f).Fins;
        var set = FishFins.SetOf(2).Mesh;
        Assert.NotSame(set, fins.SharedMesh);
        Assert.Equal(set.DetailLevels.Select(l => l.Triangles.Length), fins.SharedMesh!.DetailLevels.Select(l => l.Triangles.Length));
    }

    /// <summary>
    /// A mesh's triangles rasterised: its silhouettes along x, y and z at a given number of pixels
    /// per unit, and its map (which texels of a 256-texel map it covers, and the position on the
    /// mesh that each texel lands at).
    /// </summary>
    private sealed class Coverage
    {
        private const int MapSize = 256;
        public readonly bool[][,] Views = new bool[3][,];
        public readonly bool[,] MapCover = new bool[MapSize, MapSize];
        public readonly Vector3[,] MapPlace = new Vector3[MapSize, MapSize];

        public Coverage(Mesh m, int[] tri, float pixelsPerUnit)
        {
            var lo = m.Bounds.Min;
            var cells = m.Bounds.Size * pixelsPerUnit + new Vector3(3);
            (int, int)[] dims = [((int)cells.Z, (int)cells.Y), ((int)cells.Z, (int)cells.X), ((int)cells.X, (int)cells.Y)];
            for (int v = 0; v < 3; v++) Views[v] = new bool[dims[v].Item1, dims[v].Item2];
            Vector2 On(Vector3 p, int view)
            {
                var q = (p - lo) * pixelsPerUnit + Vector3.One;
                return view switch { 0 => new Vector2(q.Z, q.Y), 1 => new Vector2(q.Z, q.X), _ => new Vector2(q.X, q.Y) };
            }
            var uv = m.Uv!;
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                int a = tri[t], b = tri[t + 1], d = tri[t + 2];
                for (int view = 0; view < 3; view++)
                {
                    var cover = Views[view];
                    Fill(cover, On(m.Vertices[a], view), On(m.Vertices[b], view), On(m.Vertices[d], view), (x, y, _) => cover[x, y] = true);
                }
                Vector3 pa = m.Vertices[a], pb = m.Vertices[b], pd = m.Vertices[d];
                Fill(MapCover, uv[a] * (MapSize - 1), uv[b] * (MapSize - 1), uv[d] * (MapSize - 1), (x, y, w) =>
                {
                    MapCover[x, y] = true;
                    MapPlace[x, y] = pa * w.X + pb * w.Y + pd * w.Z;
                });
            }
        }

        /// <summary>Calls <paramref name="hit"/> with each cell of <paramref name="grid"/> whose centre the triangle covers, and its barycentric weights.</summary>
        private static void Fill<T>(T[,] grid, Vector2 a, Vector2 b, Vector2 c, Action<int, int, Vector3> hit)
        {
            float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            if (MathF.Abs(area) < 1e-9f) return;
            int w = grid.GetLength(0), h = grid.GetLength(1);
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float wb = ((x - a.X) * (c.Y - a.Y) - (c.X - a.X) * (y - a.Y)) / area;
                    float wc = ((b.X - a.X) * (y - a.Y) - (x - a.X) * (b.Y - a.Y)) / area;
                    float wa = 1 - wb - wc;
                    const float Edge = -1e-4f;
                    if (wa >= Edge && wb >= Edge && wc >= Edge) hit(x, y, new Vector3(wa, wb, wc));
                }
        }

        /// <summary>How far the outline moves on average, in cells: the cells covered by one and not the other over the full outline's length.</summary>
        public static float OutlineMoved(bool[,] full, bool[,] coarse)
        {
            int differ = 0, edge = 0;
            int w = full.GetLength(0), h = full.GetLength(1);
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                {
                    if (full[x, y] != coarse[x, y]) differ++;
                    if (full[x, y] && (x == 0 || y == 0 || x == w - 1 || y == h - 1 || !full[x - 1, y] || !full[x + 1, y] || !full[x, y - 1] || !full[x, y + 1])) edge++;
                }
            return edge == 0 ? 0 : differ / (float)edge;
        }

        /// <summary>Cells covered by both over cells covered by either.</summary>
        public static float Overlap(bool[,] a, bool[,] b)
        {
            int both = 0, either = 0;
            foreach (var (x, y) in Cells(a)) { if (a[x, y] && b[x, y]) both++; if (a[x, y] || b[x, y]) either++; }
            return either == 0 ? 1 : both / (float)either;
        }

        /// <summary>
        /// How far apart the two meshes put the same texel: the 98th percentile over the texels both
        /// cover (where parts overlap in the map, the last one drawn there is compared).
        /// </summary>
        public static float WorstPlace(Coverage full, Coverage coarse, Vector3 axes)
        {
            var d = new List<float>();
            foreach (var (x, y) in Cells(full.MapCover))
                if (full.MapCover[x, y] && coarse.MapCover[x, y]) d.Add(((full.MapPlace[x, y] - coarse.MapPlace[x, y]) * axes).Length());
            d.Sort();
            return d.Count == 0 ? 0 : d[(int)(d.Count * 0.98f)];
        }

        private static IEnumerable<(int, int)> Cells<T>(T[,] g)
        {
            for (int x = 0; x < g.GetLength(0); x++)
                for (int y = 0; y < g.GetLength(1); y++) yield return (x, y);
        }
    }
}

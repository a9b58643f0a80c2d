using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Tank;

/// <summary>
/// Builds the tank template (a detached tree; tanks stand 50 units apart on x, the camera looks
/// along +z from z = -58):
/// <code>
/// tank
///   LevelBound      the swimming space: a box of <see cref="LevelBoundSize"/> centred on it (at (0, 1, 4))
///   floor           the sand, at local (0, y, 21), y set by the screen shape; decorations become its children
///   bg              the background panel, <see cref="PanelSize"/> units, at (0, <see cref="PanelY"/>, <see cref="PanelZ"/>), facing the camera
///   motes           fine specks drifting in the water
/// </code>
/// The sand is drawn by the floor node itself, so that replacing the decoration (which destroys
/// the floor's children) keeps it.
/// </summary>
public static class TankFactory
{
    public static readonly Vector3 LevelBoundCentre = new(0, 1, 4);
    public static readonly Vector3 LevelBoundSize = new(24, 20, 20);
    public static readonly Vector3 FloorPosition = new(0, -16.7f, 21);
    public const float PanelZ = 62f;
    public static readonly Vector2 PanelSize = new(124, 93);

    /// <summary>Height of the panel's centre: its painted ground meets the far edge of the sand.</summary>
    public const float PanelY = 17f;

    private static readonly Lazy<Mesh> SandMesh = new(BuildSand);
    private static readonly Lazy<Mesh> PanelMesh = new(() => Quad(PanelSize.X, PanelSize.Y));
    private static readonly Lazy<Material> SandMaterial = new(() =>
    {
        var m = Shaders.Create(Shaders.Lit, "sand");
        m.SetTexture(Shaders.MainTex, new Texture(512, 512, () => AssetCache.GetImage("tank", "sand", SandPainter.Albedo), "sand"));
        m.SetTexture(Shaders.BumpMap, new Texture(512, 512, () => AssetCache.GetImage("tank", "sand-normal", SandPainter.Normal), "sand normal"));
        m.SetTextureScale(Shaders.MainTex, new Vector2(7, 5));
        m.SetTextureScale(Shaders.BumpMap, new Vector2(7, 5));
        // One layer of slow variation across the whole floor breaks the repeat of the tiles.
        var variation = new Texture(SandPainter.VariationSize, SandPainter.VariationSize,
            () => AssetCache.GetImage("tank", "sand-variation", SandPainter.Variation), "sand variation")
        { Wrap = TextureWrap.Clamp };
        m.SetTexture(Shaders.DetailAlbedoMap, variation);
        m.SetFloat(Shaders.DetailStrength, 1f);
        m.SetFloat(Shaders.Glossiness, 0.2f);
        // Seen through water: darker and a little green-blue.
        m.SetColor(Shaders.Color, new Color(0.6f, 0.62f, 0.6f));
        m.SetColor(Shaders.SpecColor, new Color(0.15f, 0.15f, 0.15f));
        return m;
    });

    public static Node CreateTemplate(int backgroundId = 0)
    {
        var tank = new Node("tank");
        var bound = new Node("LevelBound") { LocalPosition = LevelBoundCentre };
        bound.SetParent(tank);
        var floor = new Node("floor") { LocalPosition = FloorPosition };
        floor.SetParent(tank);
        floor.AddComponent(new MeshRenderer { Static = true, Mesh = SandMesh.Value, Material = SandMaterial.Value });
        var bg = new Node("bg") { LocalPosition = new Vector3(0, PanelY, PanelZ) };
        bg.SetParent(tank);
        bg.AddComponent(new MeshRenderer { Static = true, Mesh = PanelMesh.Value, Material = BackgroundLibrary.Get(backgroundId) });
        // Specks suspended in the water, through the whole swimming space and a little beyond
        // its sides, where a wide screen still shows water.
        var motes = Effects.EffectFactory.CreateMotes(new Vector3(18f, 16f, 20f));
        motes.LocalPosition = LevelBoundCentre + new Vector3(0f, -2f, 0f);
        motes.SetParent(tank);
        return tank;
    }

    public static Template CreateTemplateObject() => new(CreateTemplate());

    /// <summary>
    /// The light the fish are made for: a soft key light from above and in front, a cool fill
    /// from below the other side, ambient water colour. One set serves every tank.
    /// </summary>
    public static Node CreateLighting()
    {
        var root = new Node("lights");
        var key = new Node("key light") { LocalRotation = MathUtil.FromEuler(50, -25, 0) };
        key.SetParent(root);
        // The key light comes through the rippled surface: it casts the moving caustics.
        key.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.97f, 0.9f), Intensity = 1.1f, Caustics = Effects.CausticPattern.Create() });
        var fill = new Node("fill light") { LocalRotation = MathUtil.FromEuler(-20, 150, 0) };
        fill.SetParent(root);
        fill.AddComponent(new Light { Type = LightType.Directional, Color = new Color(0.55f, 0.75f, 1f), Intensity = 0.35f });
        var ambient = new Node("ambient");
        ambient.SetParent(root);
        ambient.AddComponent(new Light { Type = LightType.Ambient, Color = new Color(0.35f, 0.45f, 0.55f), Intensity = 1f });
        return root;
    }

    /// <summary>A quad in the x-y plane facing -z (towards the camera).</summary>
    public static Mesh Quad(float w, float h)
    {
        var b = new MeshBuilder();
        int a = b.Add(new Vector3(-w / 2, -h / 2, 0), new Vector2(0, 0));
        int c = b.Add(new Vector3(w / 2, -h / 2, 0), new Vector2(1, 0));
        int d = b.Add(new Vector3(w / 2, h / 2, 0), new Vector2(1, 1));
        int e = b.Add(new Vector3(-w / 2, h / 2, 0), new Vector2(0, 1));
        b.Quad(a, c, d, e, -Vector3.UnitZ);
        return b.Build("quad", skinned: false);
    }

    private static Mesh BuildSand()
    {
        var b = new MeshBuilder();
        var noise = new Noise(4242);
        const int nx = 48, nz = 28;
        const float x0 = -60, x1 = 60, z0 = -48, z1 = 42;
        var idx = new int[nx + 1, nz + 1];
        for (int i = 0; i <= nx; i++)
            for (int j = 0; j <= nz; j++)
            {
                float x = x0 + (x1 - x0) * i / nx, z = z0 + (z1 - z0) * j / nz;
                // Gentle dunes, rising a little towards the back.
                float y = 0.9f * noise.Fbm(x * 0.05f, z * 0.05f, 3) + 0.04f * MathF.Max(0, z);
                idx[i, j] = b.Add(new Vector3(x, y, z), new Vector2(i / (float)nx, j / (float)nz));
            }
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                b.Quad(idx[i, j], idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1], Vector3.UnitY);
        return b.Build("sand", skinned: false);
    }
}

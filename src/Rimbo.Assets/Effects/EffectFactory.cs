using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Effects;

/// <summary>
/// The small things of the aquarium, as detached trees: the food pellet, the lucky coin (named
/// "coinObj"; the game adds its tap volume and its spin), the sparkle burst of a collected coin,
/// the gem marker under the finger, the touch ripple, the cleaning particles (dirt lifting away)
/// and the clean-water particles (bubbles and glints). Quads face the camera (-z).
/// </summary>
public static class EffectFactory
{
    private static readonly Lazy<Mesh> PelletMesh = new(() => Sphere(0.16f, 10, 14, squash: 0.85f));
    private static readonly Lazy<Mesh> CoinMesh = new(BuildCoin);
    private static readonly Lazy<Mesh> QuadMesh = new(() => Rimbo.Assets.Tank.TankFactory.Quad(1, 1));

    private static Material Additive(string name, Texture tex, Color color)
    {
        var m = Shaders.Create(Shaders.Additive, name);
        m.MainTexture = tex;
        m.Color = color;
        return m;
    }

    public static Node CreatePellet()
    {
        var n = new Node("food");
        var m = Shaders.Create(Shaders.Lit, "pellet");
        m.MainTexture = EffectTextures.Pellet;
        m.SetFloat(Shaders.Glossiness, 0.55f);
        m.SetColor(Shaders.RimColor, new Color(1f, 0.8f, 0.5f, 0.25f));
        n.AddComponent(new MeshRenderer { Mesh = PelletMesh.Value, Material = m });
        return n;
    }

    /// <summary>The lucky coin, 1.6 units across, its face towards -z.</summary>
    public static Node CreateCoin()
    {
        var n = new Node("coinObj");
        var m = Shaders.Create(Shaders.Lit, "lucky coin");
        m.MainTexture = new Texture(CoinArt.Size, CoinArt.Size, () => AssetCache.GetImage("effects", "coin", CoinArt.Albedo), "coin") { Wrap = TextureWrap.Clamp };
        m.SetTexture(Shaders.BumpMap, new Texture(CoinArt.Size, CoinArt.Size, () => AssetCache.GetImage("effects", "coin-normal", CoinArt.Normal), "coin normal") { Wrap = TextureWrap.Clamp });
        m.SetFloat(Shaders.Glossiness, 0.9f);
        m.SetFloat(Shaders.Metallic, 0.85f);
        m.SetColor(Shaders.SpecColor, new Color(1f, 0.85f, 0.5f));
        m.SetColor(Shaders.RimColor, new Color(1f, 0.85f, 0.4f, 0.5f));
        m.SetColor(Shaders.EmissionColor, new Color(0.18f, 0.12f, 0.02f));
        n.AddComponent(new MeshRenderer { Mesh = CoinMesh.Value, Material = m });
        var glow = new Node("glow") { LocalPosition = new Vector3(0, 0, 0.2f), LocalScale = new Vector3(3.2f, 3.2f, 1) };
        glow.SetParent(n);
        glow.AddComponent(new MeshRenderer { Mesh = QuadMesh.Value, Material = Additive("coin glow", EffectTextures.Glow, new Color(1f, 0.8f, 0.3f, 0.35f)) });
        return n;
    }

    /// <summary>A one-second burst of golden twinkles (the game removes it after its delay).</summary>
    public static Node CreateSparkle()
    {
        var n = new Node("sparkle");
        n.AddComponent(new ParticleEmitter
        {
            Material = Additive("sparkle", EffectTextures.Star, Color.White),
            Looping = false, Duration = 1f, RateOverTime = 0, Bursts = { new ParticleBurst(0f, 24) },
            Shape = EmitterShape.Sphere, ShapeSize = new Vector3(0.4f, 0.4f, 0.4f),
            StartLifetime = new(0.5f, 0.9f), StartSpeed = new(1.5f, 4f), StartSize = new(0.3f, 0.8f),
            StartRotation = new(0f, 90f), AngularVelocity = new(-120f, 120f), Drag = 2.5f,
            StartColorMin = new Color(1f, 0.85f, 0.4f), StartColorMax = new Color(1f, 1f, 0.85f),
            ColorOverLifetime = new[] { Color.White, Color.White, new Color(1, 1, 1, 0) },
            SizeOverLifetime = new[] { 0.6f, 1f, 0.2f },
        });
        return n;
    }

    /// <summary>The marker under the finger: a soft jewel-blue glow with a twinkle, breathing slowly.</summary>
    public static Node CreateGemMarker()
    {
        var n = new Node("gem marker") { LocalScale = new Vector3(1.6f, 1.6f, 1) };
        n.AddComponent(new MeshRenderer { Mesh = QuadMesh.Value, Material = Additive("gem marker", EffectTextures.Glow, new Color(0.45f, 0.85f, 1f, 0.8f)) });
        n.AddComponent(new Pulse());
        var star = new Node("twinkle") { LocalScale = new Vector3(0.9f, 0.9f, 1), LocalPosition = new Vector3(0, 0, -0.01f) };
        star.SetParent(n);
        star.AddComponent(new MeshRenderer { Mesh = QuadMesh.Value, Material = Additive("gem twinkle", EffectTextures.Star, new Color(1f, 1f, 1f, 0.9f)) });
        return n;
    }

    /// <summary>A ring that spreads and fades where the water was touched, then removes itself.</summary>
    public static Node CreateRipple()
    {
        var n = new Node("ripple");
        n.AddComponent(new MeshRenderer { Mesh = QuadMesh.Value, Material = Additive("ripple", EffectTextures.Ring, new Color(0.8f, 0.95f, 1f, 1f)) });
        n.AddComponent(new RippleGrow());
        return n;
    }

    /// <summary>Cleaning: flakes of dirt drifting up and away over a tank-wide area for a few seconds.</summary>
    public static Node CreateCleaningParticles()
    {
        var n = new Node("cleaning");
        var m = Shaders.Create(Shaders.UnlitTransparent, "dirt flakes");
        m.MainTexture = EffectTextures.Flake;
        n.AddComponent(new ParticleEmitter
        {
            Material = m, Looping = false, Duration = 2.5f, RateOverTime = 70,
            Shape = EmitterShape.Box, ShapeSize = new Vector3(22, 24, 6),
            StartLifetime = new(1.2f, 2.2f), StartSpeed = new(0.3f, 1.2f), StartSize = new(0.3f, 0.9f),
            StartRotation = new(0f, 360f), AngularVelocity = new(-60f, 60f),
            Gravity = new Vector3(0, 1.2f, 0), Drag = 0.6f,
            ColorOverLifetime = new[] { new Color(1, 1, 1, 0), new Color(1, 1, 1, 0.8f), new Color(1, 1, 1, 0) },
            SizeOverLifetime = new[] { 0.6f, 1f, 0.8f },
        });
        return n;
    }

    /// <summary>Clean water: bubbles rising and bright glints, the reward of a cleaned tank.</summary>
    public static Node CreateCleanWaterParticles()
    {
        var n = new Node("clean water");
        var bubbles = new Node("bubbles");
        bubbles.SetParent(n);
        var bm = Shaders.Create(Shaders.UnlitTransparent, "bubbles");
        bm.MainTexture = EffectTextures.Bubble;
        bubbles.AddComponent(new ParticleEmitter
        {
            Material = bm, Looping = false, Duration = 3f, RateOverTime = 40,
            Shape = EmitterShape.Box, ShapeSize = new Vector3(22, 2, 6), StartSpeed = new(2f, 4f),
            StartLifetime = new(2f, 4f), StartSize = new(0.15f, 0.5f), Gravity = new Vector3(0, 1.5f, 0), Drag = 0.3f,
            ColorOverLifetime = new[] { new Color(1, 1, 1, 0), Color.White, Color.White, new Color(1, 1, 1, 0) },
        });
        var glints = new Node("glints");
        glints.SetParent(n);
        glints.AddComponent(new ParticleEmitter
        {
            Material = Additive("glints", EffectTextures.Star, Color.White), Looping = false, Duration = 2.5f, RateOverTime = 25,
            Shape = EmitterShape.Box, ShapeSize = new Vector3(22, 24, 4), StartSpeed = new(0f, 0.2f),
            StartLifetime = new(0.6f, 1.2f), StartSize = new(0.4f, 1.1f), StartRotation = new(0f, 90f),
            StartColorMin = new Color(0.7f, 0.95f, 1f), StartColorMax = Color.White,
            ColorOverLifetime = new[] { new Color(1, 1, 1, 0), Color.White, new Color(1, 1, 1, 0) },
        });
        return n;
    }

    /// <summary>
    /// Fine motes suspended in the water of a tank: a few dozen faint specks that drift slowly
    /// through the swimming space, each fading in and out over a long life. A burst when the
    /// tank is first shown fills the water at once; after that the motes are renewed one by one.
    /// </summary>
    public static Node CreateMotes(Vector3 halfSize, int count = 56)
    {
        var n = new Node("motes");
        var m = Additive("motes", EffectTextures.Glow, Color.White);
        var e = n.AddComponent(new ParticleEmitter
        {
            Material = m, Looping = true, Duration = 1e6f, MaxParticles = count * 2,
            RateOverTime = count / 16f, StartLifetime = new(10f, 22f),
            Shape = EmitterShape.Box, ShapeSize = halfSize, StartSpeed = new(0.03f, 0.15f),
            StartSize = new(0.28f, 0.6f), Gravity = new Vector3(0.01f, -0.015f, 0f),
            StartColorMin = new Color(0.6f, 0.75f, 0.72f, 0.55f), StartColorMax = new Color(0.95f, 1f, 0.95f, 1f),
            ColorOverLifetime = new[] { new Color(1, 1, 1, 0), Color.White, Color.White, new Color(1, 1, 1, 0) },
        });
        e.Bursts.Add(new ParticleBurst(0f, count));
        e.Seed(4711);
        return n;
    }

    internal static Mesh Sphere(float r, int rings, int seg, float squash = 1f)
    {
        var b = new MeshBuilder();
        var idx = new int[rings + 1, seg + 1];
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j <= seg; j++)
            {
                float th = MathF.PI * i / rings, ph = MathF.Tau * j / seg;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th) * squash, MathF.Sin(th) * MathF.Sin(ph));
                idx[i, j] = b.Add(d * r, new Vector2(j / (float)seg, 1 - i / (float)rings));
            }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < seg; j++)
            {
                var mid = (b.Positions[idx[i, j]] + b.Positions[idx[i + 1, j + 1]]) * 0.5f;
                b.Quad(idx[i, j], idx[i, j + 1], idx[i + 1, j + 1], idx[i + 1, j], mid);
            }
        return b.Build("sphere", skinned: false);
    }

    private static Mesh BuildCoin()
    {
        const float r = 0.8f, half = 0.08f;
        const int seg = 40;
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            int centre = b.Add(new Vector3(0, 0, side * half), new Vector2(side < 0 ? 0.5f : 0.5f, 0.5f));
            var ring = new int[seg + 1];
            for (int j = 0; j <= seg; j++)
            {
                float a = MathF.Tau * j / seg;
                // The back face mirrors u, so the fish swims the same way on both sides.
                float u = 0.5f + 0.49f * MathF.Cos(a) * (side < 0 ? 1 : -1), v = 0.5f + 0.49f * MathF.Sin(a);
                ring[j] = b.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, side * half), new Vector2(u, v));
            }
            for (int j = 0; j < seg; j++) b.Tri(centre, ring[j], ring[j + 1], new Vector3(0, 0, side));
        }
        var edge = new int[seg + 1, 2];
        for (int j = 0; j <= seg; j++)
        {
            float a = MathF.Tau * j / seg;
            for (int k = 0; k < 2; k++)
                edge[j, k] = b.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, (k * 2 - 1) * half), new Vector2(0.5f + 0.49f * MathF.Cos(a), 0.5f + 0.49f * MathF.Sin(a)));
        }
        for (int j = 0; j < seg; j++)
        {
            float a = MathF.Tau * (j + 0.5f) / seg;
            b.Quad(edge[j, 0], edge[j + 1, 0], edge[j + 1, 1], edge[j, 1], new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
        }
        return b.Build("coin", skinned: false);
    }
}

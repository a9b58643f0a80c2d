/*
 * Builds a fixed demonstration scene and registers it under several capture names. Each
 * registration passes a callback that creates a scene and hands it to Build, which adds the
 * camera, lights, objects and, on request, the post-processing volume. Build takes its meshes from
 * Primitives, its materials from Shaders.Create and its textures from the private image functions
 * at the end of the class, which compute each pixel from a formula or a seeded generator. The
 * custom view then adds RippleShader to the volume, and Spin turns the body, with the fin as its
 * child, on each update.
 */
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Rendering;

/// <summary>
/// A scene that exercises the renderer: a textured background panel, lit meshes (glossy,
/// normal-mapped, detail-mapped, rim-lit), a translucent double-sided fin, sparkles, two lights
/// and a post-processing volume with ambient occlusion and colour grading.
/// </summary>
public static class TestScene
{
    /// <summary>Registers "test-scene" (post-processing on) and "test-scene-nopost".</summary>
    public static void RegisterCaptureViews()
    {
        CaptureViews.Register("test-scene", s => Build(s.CreateScene(), post: true), frames: 20);
        CaptureViews.Register("test-scene-nopost", s => Build(s.CreateScene(), post: false), frames: 20);
        CaptureViews.Register("test-scene-custom", s =>
        {
            var scene = Build(s.CreateScene(), post: true);
            // Relies on post being true above, because Build creates a volume only then.
            var volume = scene.FindObjectOfType<PostProcessVolume>()!;
            // The shader samples _CameraDepthNormalsTexture, hence the request for depth and
            // normals.
            var ripple = new CustomEffect("ripple", RippleShader) { NeedsDepthNormals = true };
            // The keys must match the uniform names in RippleShader. Scales stores normals as n *
            // 0.5 + 0.5, which the shader undoes with * 2 - 1.
            ripple.Textures["_NormalMap"] = new Texture(Scales(64), "ripple normals");
            // The shader scales this by 0.3 + depth * 2, so the normal is multiplied by 0.0036 at
            // depth 0 and by 0.0276 at depth 1, in texture coordinates.
            ripple.Floats["_Strength"] = 0.012f;
            volume.Effects.Add(ripple);
            return scene;
        }, frames: 20);
        CaptureViews.RegisterScript("test-scene-landscape", s =>
        {
            // The size stands here and in the registration's last arguments, so a change has to
            // touch both.
            s.Resize(960, 540);
            Build(s.CreateScene(), post: true);
            s.RunFrames(20);
            s.Save("test-scene-landscape");
        }, 960, 540);
    }

    /// <summary>Fills <paramref name="scene"/> with the test content; returns the scene.</summary>
    public static Scene Build(Scene scene, bool post = true)
    {
        var camNode = scene.CreateNode("Main Camera");
        // Looks roughly along +z, so quads, which face -z, show their front without being rotated.
        camNode.Position = new Vector3(0, 0.6f, -7f);
        camNode.LookAt(new Vector3(0, 0, 0));
        var cam = camNode.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 50;
        cam.NearClip = 0.3f;
        cam.FarClip = 40f;
        cam.BackgroundColor = new Color(0.02f, 0.08f, 0.16f);

        var sun = scene.CreateNode("Sun");
        sun.Rotation = MathUtil.FromEuler(50, -30, 0);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.85f), Intensity = 1.1f });
        var fill = scene.CreateNode("Fill");
        // About 3.7 units from the body, 5.4 from the pebble and 6.7 from the rock, so all three
        // lie within the range of 9.
        fill.Position = new Vector3(-2.5f, 1.5f, -3f);
        fill.AddComponent(new Light { Type = LightType.Point, Color = new Color(0.4f, 0.7f, 1f), Intensity = 1.2f, Range = 9f });
        // Intensity is left at the Light default of 1, so the colour alone sets the ambient level.
        scene.CreateNode("Ambient").AddComponent(new Light { Type = LightType.Ambient, Color = new Color(0.25f, 0.38f, 0.5f) });

        // Background panel far behind, filling the view.
        var bg = scene.CreateNode("Background");
        // 19 units in front of the camera, inside the far clip of 40, and behind the floor, which
        // ends at z = 9.
        bg.Position = new Vector3(0, 0, 12f);
        var bgMat = Shaders.Create(Shaders.Background, "background");
        bgMat.MainTexture = new Texture(WaterBackdrop(256, 512), "backdrop") { Wrap = TextureWrap.Clamp };
        bg.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(20f, 34f), Material = bgMat });

        // Sand floor.
        var floor = scene.CreateNode("Floor");
        // The box is 0.4 high, so its top lies at y = -2.0, the level the rock and pebble are
        // placed against.
        floor.Position = new Vector3(0, -2.2f, 3f);
        var sandMat = Shaders.Create(Shaders.Lit, "sand");
        sandMat.MainTexture = new Texture(Noise(128, new Color(0.85f, 0.76f, 0.58f), new Color(0.7f, 0.6f, 0.45f), 7), "sand");
        sandMat.SetFloat(Shaders.Glossiness, 0.1f);
        floor.AddComponent(new MeshRenderer { Mesh = Primitives.Box(new Vector3(12, 0.4f, 12)), Material = sandMat });

        // A glossy orange "fish body" with rim light, normal map and detail albedo.
        var body = scene.CreateNode("Body");
        body.Position = new Vector3(-0.6f, 0.4f, 0f);
        var bodyMat = Shaders.Create(Shaders.Lit, "body");
        bodyMat.MainTexture = new Texture(Stripes(128, new Color(1f, 0.5f, 0.1f), new Color(1f, 0.95f, 0.9f)), "stripes");
        bodyMat.SetTexture(Shaders.BumpMap, new Texture(Scales(128), "scales"));
        // Scales has 8 cells per side, so this gives 48 cells around the body and 24 from pole to
        // pole. Only the normal map's slot is scaled; the stripes keep theirs.
        bodyMat.SetTextureScale(Shaders.BumpMap, new Vector2(6, 3));
        bodyMat.SetFloat(Shaders.BumpScale, 0.35f);
        // The detail is doubled when laid over the base, so greys of 0.45 to 0.55 multiply it by
        // 0.9 to 1.1 and leave the mean brightness alone.
        bodyMat.SetTexture(Shaders.DetailAlbedoMap, new Texture(Noise(64, new Color(0.55f, 0.55f, 0.55f), new Color(0.45f, 0.45f, 0.45f), 3), "detail"));
        bodyMat.SetFloat(Shaders.Glossiness, 0.85f);
        bodyMat.SetColor(Shaders.RimColor, new Color(0.6f, 0.85f, 1f, 0.7f));
        bodyMat.SetFloat(Shaders.RimPower, 3f);
        body.AddComponent(new MeshRenderer { Mesh = Primitives.Ellipsoid(new Vector3(1.3f, 0.8f, 0.55f), 48, 24), Material = bodyMat });
        // One full turn takes 14.4 seconds.
        body.AddComponent(new Spin { DegreesPerSecond = new Vector3(0, 25, 0) });

        // A translucent fin on its side, seen from both sides as it turns.
        var fin = scene.CreateNode("Fin", body);
        // Relative to the body, just beyond its x radius of 1.3, so the fin swings round with it.
        fin.LocalPosition = new Vector3(1.5f, 0, 0);
        // Turns the quad across the body's long axis: the camera sees it nearly edge-on at first,
        // and its two sides as the body spins.
        fin.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        var finMat = Shaders.Create(Shaders.Fin, "fin");
        finMat.MainTexture = new Texture(FinTexture(64), "fin") { Wrap = TextureWrap.Clamp };
        // The alpha multiplies the texture's, so the fin is at most 0.75 opaque.
        finMat.Color = new Color(1f, 0.6f, 0.3f, 0.75f);
        finMat.SetColor(Shaders.RimColor, new Color(1f, 0.9f, 0.7f, 0.5f));
        fin.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(1.0f, 1.2f), Material = finMat });

        // A blue box and a green sphere standing on the sand.
        var box = scene.CreateNode("Rock");
        // Half the height is 0.7, so an upright box would just touch the sand at -2.0; the tilt
        // sinks its lowest corner a little into it.
        box.Position = new Vector3(1.9f, -1.3f, 1.2f);
        box.Rotation = MathUtil.FromEuler(10, 35, 5);
        var rockMat = Shaders.Create(Shaders.Lit, "rock");
        rockMat.Color = new Color(0.35f, 0.5f, 0.85f);
        rockMat.SetFloat(Shaders.Glossiness, 0.4f);
        box.AddComponent(new MeshRenderer { Mesh = Primitives.Box(new Vector3(1.4f, 1.4f, 1.4f)), Material = rockMat });

        var ball = scene.CreateNode("Pebble");
        // With a radius of 0.6 the ball reaches down to -2.05, slightly into the sand.
        ball.Position = new Vector3(-2.0f, -1.45f, 1.5f);
        var ballMat = Shaders.Create(Shaders.Lit, "pebble");
        ballMat.Color = new Color(0.3f, 0.8f, 0.45f);
        ballMat.SetFloat(Shaders.Glossiness, 0.7f);
        ballMat.SetFloat(Shaders.Metallic, 0.3f);
        ball.AddComponent(new MeshRenderer { Mesh = Primitives.Sphere(0.6f), Material = ballMat });

        // Sparkles rising from the pebble.
        var sparkles = scene.CreateNode("Sparkles");
        sparkles.Position = new Vector3(-2.0f, -0.9f, 1.5f);
        // Turns the node's +z axis to point straight up.
        sparkles.Rotation = MathUtil.FromEuler(-90, 0, 0);
        var sparkMat = Shaders.Create(Shaders.Additive, "sparkle");
        sparkMat.MainTexture = new Texture(Glow(32), "glow") { Wrap = TextureWrap.Clamp };
        var emitter = new ParticleEmitter
        {
            Material = sparkMat, Shape = EmitterShape.Cone, ConeAngle = 20, RateOverTime = 25,
            StartLifetime = new(1.2f, 2f), StartSpeed = new(0.6f, 1.1f), StartSize = new(0.12f, 0.25f),
            StartColorMin = new Color(1f, 0.9f, 0.5f), StartColorMax = new Color(0.6f, 0.9f, 1f),
            ColorOverLifetime = new[] { new Color(1, 1, 1, 0), Color.White, new Color(1, 1, 1, 0) },
            SizeOverLifetime = new[] { 0.5f, 1f, 0.3f },
        };
        sparkles.AddComponent(emitter);
        // Fills the emitter in advance so that the first frame already has sparkles: the shortest
        // lifetime is 1.2, so none of these 20 has expired after simulating 1 second.
        emitter.Emit(20);
        emitter.Simulate(1f);

        if (post)
        {
            var volume = scene.CreateNode("Post").AddComponent<PostProcessVolume>();
            volume.GetOrAdd<AmbientOcclusion>().Intensity = 1.2f;
            var g = volume.GetOrAdd<ColorGrading>();
            g.Saturation = 1.15f; g.Contrast = 1.08f; g.Temperature = 0.1f; g.Vignette = 0.35f;
        }
        return scene;
    }

    /// <summary>A custom full-screen effect: the picture shifted by a scrolling normal map, more with distance.</summary>
    public const string RippleShader = """
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _NormalMap;
        uniform sampler2D _CameraDepthNormalsTexture;
        uniform float _Time;
        uniform float _Strength;
        uniform vec4 _ScreenParams;
        out vec4 finalColor;
        void main() {
            vec2 n = texture(_NormalMap, fragTexCoord * vec2(3.0, 5.0) + vec2(0.0, _Time * 0.05)).xy * 2.0 - 1.0;
            vec2 dn = texture(_CameraDepthNormalsTexture, fragTexCoord).ba;
            float depth = dn.x + dn.y / 255.0;
            finalColor = texture(_MainTex, fragTexCoord + n * _Strength * (0.3 + depth * 2.0));
        }
        """;

    /// <summary>Turns its node steadily.</summary>
    public sealed class Spin : Component
    {
        public Vector3 DegreesPerSecond { get; set; }
        protected internal override void Update()
        {
            // Without a scene the step is zero and the rotation stays as it is.
            var dt = Scene?.Clock.DeltaTime ?? 0;
            // The step is multiplied on the right, so it turns about the node's own axes. At 25
            // degrees per second, a frame of 1/60 second adds about 0.42 degrees.
            Node.LocalRotation *= MathUtil.FromEuler(DegreesPerSecond * dt);
        }
    }

    // ------------------------------------------------------------------ procedural textures

    private static Image WaterBackdrop(int w, int h)
    {
        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                var c = Color.Lerp(new Color(0.25f, 0.65f, 0.8f), new Color(0.02f, 0.15f, 0.3f), t);
                // Two slanted sine waves multiplied give uneven streaks; where their signs differ
                // the product is negative and is cut to 0, leaving gaps between the rays.
                float ray = MathF.Max(0, MathF.Sin(x * 0.05f + y * 0.012f) * MathF.Sin(x * 0.021f - y * 0.004f));
                // The blend is at most 0.25 in row 0 and fades to almost nothing in the last row,
                // so rays vanish with depth.
                c = Color.LerpUnclamped(c, new Color(0.7f, 0.95f, 1f), ray * 0.25f * (1 - t));
                img.SetPixel(x, y, c);
            }
        return img;
    }

    /// <summary>
    /// Draws one random value per pixel, row by row, so a seed repeats its picture as long as the
    /// size and loop order stay the same.
    /// </summary>
    private static Image Noise(int size, Color a, Color b, int seed)
    {
        var rnd = new RandomSource(seed);
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) img.SetPixel(x, y, Color.Lerp(a, b, rnd.Value()));
        return img;
    }

    private static Image Stripes(int size, Color a, Color b)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Exactly three periods fit the width, so the left and right edges meet where the
                // texture closes around the body. The inner sine shifts the stripes by up to 0.6
                // radians, about 4 pixels at size 128.
                float s = MathF.Sin(x / (float)size * MathF.PI * 2 * 3 + MathF.Sin(y * 0.1f) * 0.6f);
                // Gives pure a up to s = 0.5 and pure b from about 0.83, with a short blend
                // between, so the b stripes are narrower than the a ones.
                img.SetPixel(x, y, Color.Lerp(a, b, Math.Clamp(s * 3 - 1.5f, 0, 1)));
            }
        return img;
    }

    /// <summary>
    /// Needs a size of at least 8: below that the integer division makes cell 0 and the remainder
    /// throws. A multiple of 8 keeps whole cells at the edges.
    /// </summary>
    private static Image Scales(int size)
    {
        var img = new Image(size, size);
        int cell = size / 8;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = (x % cell) / (float)cell - 0.5f, cy = (y % cell) / (float)cell - 0.5f;
                // The normal leans away from the cell's centre, which reads as a dome. The centre
                // gives (0, 0, 1), stored as (0.5, 0.5, 1); the middle of the left edge gives
                // about (-0.51, 0, 0.86), stored as (0.24, 0.5, 0.93).
                var n = Vector3.Normalize(new Vector3(cx * 1.2f, cy * 1.2f, 1f));
                img.SetPixel(x, y, new Color(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f));
            }
        return img;
    }

    private static Image FinTexture(int size)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                // Brightness swings between 0.5 and 1 in a little over six ribs across the width.
                float ray = 0.75f + 0.25f * MathF.Cos(u * 40f);
                // Alpha stays full up to v = 2/3 and then falls towards 0 at v = 1, while each
                // side fades over the outer eighth of the width. The product softens the corners
                // as well.
                float edge = Math.Clamp((1 - v) * 3f, 0, 1) * Math.Clamp(MathF.Min(u, 1 - u) * 8f, 0, 1);
                img.SetPixel(x, y, new Color(ray, ray, ray, edge));
            }
        return img;
    }

    private static Image Glow(int size)
    {
        var img = new Image(size, size);
        // The centre lies between pixels for an even size: 15.5 for 32. The size must be at least
        // 2, because c is a divisor below.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // Distance 1 is the middle of an edge and corners reach about 1.41, so the clamp
                // comes first: a negative base with a fractional exponent would give NaN. Halfway
                // out, alpha is 0.5 to the power 2.2, about 0.22.
                float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.2f);
                img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return img;
    }
}

using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Effects;

/// <summary>
/// The water wobble: a tileable normal map of soft swells and the full-screen pass that shifts
/// the picture by it. The shift is worked out on the CPU at the corners of a grid of cells
/// (<see cref="Shift"/>, the effect's <see cref="ScreenWarp"/>) from "_Scale" (strength) and
/// "_Speed" (the scroll phase, 0 to 1; the layers move by whole tiles over one cycle, so phase 1
/// looks exactly like phase 0), so the shader reads the picture already shifted and never the
/// map. "_ClipToView" is accepted and not needed: the shift is in screen space.
/// "_Murk" (0 clean, 1 a week without cleaning) lays the tank's dirt over the same pass: a
/// greenish haze that thickens towards the sand and a few specks of algae on the glass. With the
/// scene's depth it also lays the caustic light on the still scenery ("_Caustics", "_CausticTex",
/// "_CausticLight", "_CausticColor"; see <see cref="Caustics"/>). Far things fade into the water
/// colour in their own shading (<see cref="CreateTint"/>), not in this pass.
/// </summary>
public static class WaterDistortion
{
    public const string ShaderName = "Hidden/Custom/PostTestShader";
    public const int Size = 256;

    /// <summary>
    /// Far things fading into the water: its colour, how much of it the farthest things take, and
    /// the distance from the camera (world units) where the tint starts and over which it grows.
    /// </summary>
    public static DepthTint CreateTint() => new() { Color = new Color(0.12f, 0.28f, 0.36f), Amount = 0.4f, Start = 45f, Range = 60f };

    /// <summary>Sets the caustic light's parameters on the water pass for the time <paramref name="seconds"/>.</summary>
    public static void SetCaustics(CustomEffect e, Caustics? caustics, Light? light, double seconds)
    {
        if (caustics is not { IsOn: true } || light is null)
        {
            e.Vectors["_Caustics"] = Vector4.Zero;
            return;
        }
        e.Textures["_CausticTex"] = caustics.Pattern;
        e.Vectors["_Caustics"] = caustics.Parameters(seconds);
        e.Vectors["_CausticLight"] = new Vector4(-Vector3.Normalize(light.Node.Forward), 0f);
        var c = light.Color;
        e.Vectors["_CausticColor"] = new Vector4(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, 0f);
    }

    public const string FragmentSource = "#version 330\n" + FragmentHead + Caustics.Glsl + FragmentBody;

    /// <summary>
    /// The same pass without the depth read and the caustics: the wobble and the dirt. Each
    /// full-screen texture read costs the software rasterizer a few milliseconds a frame.
    /// </summary>
    public const string WithoutLightFragmentSource = "#version 330\n#define WITHOUT_WATER_LIGHT\n" + FragmentHead + Caustics.Glsl + FragmentBody;

    /// <summary>
    /// The wobble alone, for clean water where no caustic light falls: a shifted copy, which the
    /// software rasterizer draws on a fast path of its own, at about half the cost of the pass
    /// without the light.
    /// </summary>
    public const string ClearFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        void main() { finalColor = vec4(texture(_MainTex, fragTexCoord).rgb, 1.0); }
        """;

    /// <summary>The pass for the places without caustic light: the wobble alone in clean water, with the dirt otherwise.</summary>
    public static string WithoutLightFor(float murk) => murk > 0f ? WithoutLightFragmentSource : ClearFragmentSource;

    private const string FragmentHead = """
        in vec2 fragTexCoord;          // shifted by the wobble at the grid's corners
        in vec4 fragColor;             // xy the swell the caustics bend by, zw the unshifted place
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _CameraDepthTexture;
        uniform sampler2D _CausticTex;
        uniform vec4 _ProjParams;      // near, far, tan(fov/2) * aspect, tan(fov/2)
        uniform vec4 _CameraPos, _CameraRight, _CameraUp, _CameraForward;
        uniform vec4 _Caustics;        // phase, 1 / world units per tile, strength, 0
        uniform vec4 _CausticLight;    // direction towards the light
        uniform vec4 _CausticColor;    // the light's colour * intensity
        uniform vec4 _DepthTint;       // the tint by distance the scenery is drawn with: rgb, amount
        uniform vec4 _DepthTintRange;  // distance where it starts, 1 / distance over which it grows
        uniform float _Murk;

        """;

    private const string FragmentBody = """

        float speckHash(vec2 c) { return fract(sin(dot(c, vec2(12.9898, 78.233))) * 43758.5453); }

        void main()
        {
            vec2 suv = fragTexCoord;
            vec2 uv = fragColor.zw;
            vec4 scene = texture(_MainTex, suv);
            vec3 c = scene.rgb;
            // Still scenery says in alpha how much caustic light falls on it (1 - w / 2; 1 for
            // none, as on moving things, which shade their own): only there is the depth read.
            // The scenery arrives tinted by distance already (its shading does that, once for
            // the kept still layer): only where still scenery takes caustic light is the depth read.
        #ifndef WITHOUT_WATER_LIGHT
            float receive = clamp((1.0 - scene.a) * 2.0, 0.0, 1.0) * _Caustics.z;
            if (receive > 0.004 && _ProjParams.y > 0.0) {
                float d = texture(_CameraDepthTexture, suv).r;
                float zn = d * 2.0 - 1.0;
                float z = 2.0 * _ProjParams.x * _ProjParams.y / (_ProjParams.y + _ProjParams.x - zn * (_ProjParams.y - _ProjParams.x));
                vec2 view = (suv * 2.0 - 1.0) * _ProjParams.zw * z;
                vec3 world = _CameraPos.xyz + _CameraRight.xyz * view.x + _CameraUp.xyz * view.y + _CameraForward.xyz * z;
                float k = causticAtBent(_CausticTex, world, _CausticLight.xyz, _Caustics, fragColor.xy);
                // The light brightens the surface's own colour, not the water in front of it:
                // take the tint's share out of what it multiplies.
                float far = max(z - _DepthTintRange.x, 0.0) * _DepthTintRange.y;
                float tint = _DepthTint.a * far / (far + 1.0);
                c += (c - _DepthTint.rgb * tint) * _CausticColor.rgb * (receive * k);
            }
        #endif
            if (_Murk > 0.0) {
                float murk = clamp(_Murk, 0.0, 1.0);
                // The water turns green and loses its depth, thickest low down where the dirt settles.
                vec3 haze = vec3(0.19, 0.24, 0.15);
                float thick = murk * (0.30 + 0.25 * (1.0 - uv.y));
                c *= mix(vec3(1.0), vec3(0.82, 0.98, 0.70), murk);
                c = mix(c, haze, thick);
                // Algae specks on the glass: soft round dots, more of them the dirtier the tank.
                vec2 cell = floor(gl_FragCoord.xy / 7.0);
                float h = speckHash(cell);
                vec2 centre = (cell + 0.2 + 0.6 * vec2(speckHash(cell + 17.0), speckHash(cell + 31.0))) * 7.0;
                float size = 0.5 + 2.0 * speckHash(cell + 53.0);
                float dotShape = 1.0 - smoothstep(size * 0.4, size, length(gl_FragCoord.xy - centre));
                // More of them low on the glass and in the corners, where algae take hold first.
                float corner = max(1.0 - uv.y, abs(uv.x - 0.5) * 2.0);
                float present = step(1.0 - 0.10 * murk * murk * (0.3 + corner), h);
                c = mix(c, vec3(0.20, 0.28, 0.12), dotShape * present * (0.3 + 0.3 * h));
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    // The map's pixels, read by the grid's corners on the CPU (the same image the texture holds).
    private static readonly Lazy<Image> MapImage = new(() => AssetCache.GetImage("effects", "water-distortion", () => PaintNormalMap()));

    // No mip levels: 1.3 tiles of 256 texels span the picture's height (and as many per height
    // across), so the map is magnified in any window taller than about 330 pixels.
    private static readonly Lazy<Texture> Map = new(() =>
        new Texture(Size, Size, () => MapImage.Value, "water distortion") { Wrap = TextureWrap.Repeat, MipMaps = false, Filter = TextureFilter.Bilinear });

    /// <summary>The distortion normal map (tileable, repeat wrap).</summary>
    public static Texture NormalMap => Map.Value;

    /// <summary>
    /// Pixels of the drawn picture per side of one cell of the wobble's grid. Every triangle
    /// costs the software rasterizer a setup of its own (16 px cells cost about 4 ms a frame more
    /// than 32 px ones at 540 x 960); from about 48 px the bent caustic lines and the sand's edge
    /// show straight pieces with kinks. 24 px keeps them round.
    /// </summary>
    public const int CellPixels = 24;

    /// <summary>
    /// The desk clock's cells: a little coarser, for about a millisecond less a frame on one
    /// rasterizer thread; its water shows no caustic lines, whose bends show the cells first.
    /// </summary>
    public const int ClockCellPixels = 32;

    /// <summary>
    /// The wobble's shift of the picture (texture units) at <paramref name="uv"/> (0 to 1, v up)
    /// of a picture <paramref name="aspect"/> wide for its height, at strength
    /// <paramref name="scale"/> and phase <paramref name="phase"/>; <paramref name="swell"/> is the
    /// difference of the two layers' normals, which bends the caustics' drift.
    /// </summary>
    public static Vector2 Shift(Vector2 uv, float aspect, float scale, float phase, out Vector2 swell)
    {
        var img = MapImage.Value;
        var p = new Vector2(uv.X * aspect, uv.Y) * 1.3f;
        // Two layers drifting apart; each moves by whole tiles over one phase cycle.
        var n1 = MapNormal(img, p + new Vector2(phase, phase * 2f));
        var n2 = MapNormal(img, p * 0.6f + new Vector2(-phase * 2f, phase));
        swell = n1 - n2;
        // The same shift in pixels on both axes, growing with the square root of the strength:
        // at rest (0.3) the picture sways by about 2.5 px on a 960 px tall window (5 px at most),
        // at the start (1) by about 5 px, at a touch's peak (1.75) by about 6 px.
        float strength = MathF.Sqrt(MathF.Max(scale, 0f));
        var offset = (n1 * 0.6f + n2 * 0.4f) * (strength * 0.023f) * new Vector2(1f / aspect, 1f);
        // Less shift at the screen's edges, so no border is pulled in.
        float edge = EdgeFade(uv.X) * EdgeFade(1f - uv.X) * EdgeFade(uv.Y) * EdgeFade(1f - uv.Y);
        return offset * edge;
    }

    private static float EdgeFade(float x)
    {
        float t = Math.Clamp(x / 0.04f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// The map's normal (x, y, -1 to 1) at texture coordinate <paramref name="p"/>, bilinear and
    /// wrapping, as the GPU reads it: there v = 0 is the image's bottom row.
    /// </summary>
    private static Vector2 MapNormal(Image img, Vector2 p)
    {
        int w = img.Width, h = img.Height;
        float x = p.X * w - 0.5f, y = p.Y * h - 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        float tx = x - fx, ty = y - fy;
        int x0 = Wrap((int)fx, w), x1 = Wrap((int)fx + 1, w);
        int y0 = h - 1 - Wrap((int)fy, h), y1 = h - 1 - Wrap((int)fy + 1, h);
        var rgba = img.Rgba;
        Vector2 At(int px, int py)
        {
            int i = (py * w + px) * 4;
            return new Vector2(rgba[i], rgba[i + 1]);
        }
        var top = Vector2.Lerp(At(x0, y0), At(x1, y0), tx);
        var bottom = Vector2.Lerp(At(x0, y1), At(x1, y1), tx);
        return Vector2.Lerp(top, bottom, ty) * (2f / 255f) - Vector2.One;
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>
    /// The wobble as a <see cref="ScreenWarp"/> of <paramref name="e"/>: each frame its corners
    /// take the effect's "_Scale" and "_Speed", and hand the shader the swell and the unshifted
    /// place in its colour.
    /// </summary>
    public static ScreenWarp WarpOf(CustomEffect e, int cellPixels = CellPixels) => new((Vector2 uv, Vector2 size, out Vector4 attribute) =>
    {
        float scale = e.Floats.GetValueOrDefault("_Scale"), phase = e.Floats.GetValueOrDefault("_Speed");
        var shift = Shift(uv, size.X / MathF.Max(size.Y, 1f), scale, phase, out var swell);
        attribute = new Vector4(swell, uv.X, uv.Y);
        return shift;
    }, cellPixels);

    /// <summary>The effect for the post-processing stack, set up with the resting strength.</summary>
    public static CustomEffect CreateEffect(float scale = 1f, float phase = 0f)
    {
        var e = new CustomEffect(ShaderName, FragmentSource) { Order = -100, PlainFragmentSource = WithoutLightFragmentSource };
        e.Warp = WarpOf(e);
        e.Floats["_Scale"] = scale;
        e.Floats["_Speed"] = phase;
        return e;
    }

    /// <summary>Soft swells from periodic noise, so the map repeats without a seam.</summary>
    public static Image PaintNormalMap(int size = Size)
    {
        var n = new Noise(2601);
        const int period = 4;
        var h = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                h[y * size + x] = n.Fbm(x * period / (float)size, y * period / (float)size, 3, period);
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = h[y * size + (x + 1) % size] - h[y * size + (x + size - 1) % size];
                float dy = h[((y + size - 1) % size) * size + x] - h[((y + 1) % size) * size + x];
                var v = Vector3.Normalize(new Vector3(-dx * 10f, -dy * 10f, 1f));
                img.SetPixel(x, y, new Color(v.X * 0.5f + 0.5f, v.Y * 0.5f + 0.5f, v.Z * 0.5f + 0.5f));
            }
        return img;
    }
}

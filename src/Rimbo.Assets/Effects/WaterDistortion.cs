using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Effects;

/// <summary>
/// The water wobble: a tileable normal map of soft swells and the full-screen shader that shifts
/// the picture by it. The shader reads "_Scale" (strength), "_Speed" (the scroll phase, 0 to 1;
/// the layers move by whole tiles over one cycle, so phase 1 looks exactly like phase 0) and
/// "_NormalTexture". "_ClipToView" is accepted and not needed: the shift is in screen space.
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
    /// The same pass without the depth read and the caustics, for the desk clock:
    /// each full-screen texture read costs the software rasterizer a few milliseconds a frame,
    /// and the clock shows for hours.
    /// </summary>
    public const string ClockFragmentSource = "#version 330\n#define WITHOUT_WATER_LIGHT\n" + FragmentHead + Caustics.Glsl + FragmentBody;

    private const string FragmentHead = """
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _NormalTexture;
        uniform sampler2D _CameraDepthTexture;
        uniform sampler2D _CausticTex;
        uniform float _Scale;
        uniform float _Speed;
        uniform vec4 _ScreenParams;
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
            vec2 uv = fragTexCoord;
            float aspect = _ScreenParams.x / max(_ScreenParams.y, 1.0);
            vec2 p = vec2(uv.x * aspect, uv.y) * 1.3;
            // Two layers drifting apart; each moves by whole tiles over one phase cycle.
            vec2 n1 = texture(_NormalTexture, p + vec2(_Speed, _Speed * 2.0)).xy * 2.0 - 1.0;
            vec2 n2 = texture(_NormalTexture, p * 0.6 + vec2(-_Speed * 2.0, _Speed)).xy * 2.0 - 1.0;
            // The same shift in pixels on both axes, growing with the square root of the
            // strength: at rest (0.3) the picture sways by about 2.5 px on a 960 px tall window
            // (5 px at most), at the start (1) by about 5 px, at a touch's peak (1.75) by about 6 px.
            float strength = sqrt(max(_Scale, 0.0));
            vec2 offset = (n1 * 0.6 + n2 * 0.4) * strength * 0.023 * vec2(1.0 / aspect, 1.0);
            // Less shift at the screen's edges, so no border is pulled in.
            vec2 edge = smoothstep(vec2(0.0), vec2(0.04), uv) * smoothstep(vec2(0.0), vec2(0.04), 1.0 - uv);
            vec2 suv = uv + offset * edge.x * edge.y;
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
                float k = causticAtBent(_CausticTex, world, _CausticLight.xyz, _Caustics, n1 - n2);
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

    // No mip levels: 1.3 tiles of 256 texels span the picture's height (and as many per height
    // across), so the map is magnified in any window taller than about 330 pixels, and a
    // bilinear read costs the software rasterizer far less than a mipmapped one.
    private static readonly Lazy<Texture> Map = new(() =>
        new Texture(Size, Size, () => AssetCache.GetImage("effects", "water-distortion", () => PaintNormalMap()), "water distortion") { Wrap = TextureWrap.Repeat, MipMaps = false, Filter = TextureFilter.Bilinear });

    /// <summary>The distortion normal map (tileable, repeat wrap).</summary>
    public static Texture NormalMap => Map.Value;

    /// <summary>The effect for the post-processing stack, set up with the resting strength.</summary>
    public static CustomEffect CreateEffect(float scale = 1f, float phase = 0f)
    {
        var e = new CustomEffect(ShaderName, FragmentSource) { Order = -100 };
        e.Floats["_Scale"] = scale;
        e.Floats["_Speed"] = phase;
        e.Textures["_NormalTexture"] = NormalMap;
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

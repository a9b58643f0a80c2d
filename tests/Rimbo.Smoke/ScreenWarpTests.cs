using System.Numerics;
using Rimbo.Assets.Effects;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Smoke;

/// <summary>
/// A custom effect drawn as a warped grid, in a real GL context: the shift and the attribute its
/// function gives at the corners reach the fragment stage, and the water's wobble worked out at
/// the corners on the CPU is the one the GPU finds reading the normal map per pixel.
/// </summary>
[Collection("in-process window")]
public sealed class ScreenWarpTests
{
    private const int W = 96, H = 64;

    private sealed class Rig : GlCaptureRig
    {
        public Rig()
            : base("warp", W, H)
        {
            Scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black });
        }

        public CustomEffect Show(CustomEffect e)
        {
            Scene.CreateNode("post " + e.Name).AddComponent(new PostProcessVolume()).Effects.Add(e);
            return e;
        }
    }

    /// <summary>The place (v up) of the middle of the read-back pixel (x, y), whose rows run top down.</summary>
    private static Vector2 Uv(int x, int y) => new((x + 0.5f) / W, 1f - (y + 0.5f) / H);

    private static readonly (int X, int Y)[] Points = [(0, 0), (5, 60), (17, 31), (40, 8), (48, 32), (71, 50), (90, 22), (95, 63)];

    [Fact]
    public void The_grid_hands_its_corners_shift_and_attribute_to_every_pixel_between_them()
    {
        using var r = new Rig();
        // A shift and an attribute linear in the place: the grid's interpolation between the
        // corners is then exact, and every pixel must show the function's value at its middle.
        // The attribute runs from -2 to 3, beyond what a colour could carry.
        var probe = r.Show(new CustomEffect("probe", """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            out vec4 finalColor;
            void main() { finalColor = vec4(fragTexCoord, ((fragColor.x + 2.0) / 4.0 + (3.0 - fragColor.y) / 4.0) * 0.5, 1.0); }
            """)
        {
            Warp = new ScreenWarp((Vector2 uv, Vector2 size, out Vector4 a) =>
            {
                Assert.Equal(new Vector2(W, H), size);
                a = new Vector4(4f * uv.X - 2f, 3f - 4f * uv.Y, 0f, 0f);
                return new Vector2(0.1f - 0.2f * uv.X, 0.1f - 0.2f * uv.Y);
            }, 20),
        });
        var img = r.Frame();
        foreach (var (x, y) in Points)
        {
            var uv = Uv(x, y);
            var c = img.GetPixel(x, y);
            var want = new Vector3(0.8f * uv.X + 0.1f, 0.8f * uv.Y + 0.1f, (uv.X + uv.Y) * 0.5f);
            Assert.True(Vector3.Distance(new Vector3(c.R, c.G, c.B), want) < 0.012f, $"({x}, {y}): {c}, want {want}");
        }
    }

    // The wobble as the pass once worked it out for every pixel, reading the map on the GPU:
    // the shift (x 15, about 0.5) in red and green, or with "_Mode" 1 the swell (/ 4, about 0.5).
    private const string PerPixelWobble = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D _NormalTexture;
        uniform float _Scale;
        uniform float _Speed;
        uniform vec4 _ScreenParams;
        uniform float _Mode;
        void main() {
            vec2 uv = fragTexCoord;
            float aspect = _ScreenParams.x / max(_ScreenParams.y, 1.0);
            vec2 p = vec2(uv.x * aspect, uv.y) * 1.3;
            vec2 n1 = texture(_NormalTexture, p + vec2(_Speed, _Speed * 2.0)).xy * 2.0 - 1.0;
            vec2 n2 = texture(_NormalTexture, p * 0.6 + vec2(-_Speed * 2.0, _Speed)).xy * 2.0 - 1.0;
            vec2 offset = (n1 * 0.6 + n2 * 0.4) * sqrt(max(_Scale, 0.0)) * 0.023 * vec2(1.0 / aspect, 1.0);
            vec2 edge = smoothstep(vec2(0.0), vec2(0.04), uv) * smoothstep(vec2(0.0), vec2(0.04), 1.0 - uv);
            vec2 shift = offset * edge.x * edge.y;
            finalColor = vec4(_Mode > 0.5 ? 0.5 + (n1 - n2) * 0.25 : 0.5 + shift * 15.0, 0.0, 1.0);
        }
        """;

    [Theory]
    [InlineData(0.3f, 0.2f)]
    [InlineData(1.75f, 0.85f)]
    public void The_wobbles_shift_at_the_corners_is_the_one_read_per_pixel_and_fades_to_nothing_at_the_edges(float scale, float phase)
    {
        using var r = new Rig();
        var e = r.Show(new CustomEffect("per pixel", PerPixelWobble));
        e.Floats["_Scale"] = scale;
        e.Floats["_Speed"] = phase;
        e.Textures["_NormalTexture"] = WaterDistortion.NormalMap;
        var shifts = r.Frame();
        e.Floats["_Mode"] = 1f;
        var swells = r.Frame();
        float aspect = W / (float)H;
        double largest = 0;
        foreach (var (x, y) in Points)
        {
            var shift = WaterDistortion.Shift(Uv(x, y), aspect, scale, phase, out var swell);
            largest = Math.Max(largest, shift.Length());
            var c = shifts.GetPixel(x, y);
            var gpuShift = (new Vector2(c.R, c.G) - new Vector2(0.5f)) / 15f;
            c = swells.GetPixel(x, y);
            var gpuSwell = (new Vector2(c.R, c.G) - new Vector2(0.5f)) * 4f;
            // One 8-bit step of the read-back: 0.00026 of the shift, 0.016 of the swell.
            Assert.True(Vector2.Distance(shift, gpuShift) < 0.0006f, $"({x}, {y}): shift {shift} on the CPU, {gpuShift} on the GPU");
            Assert.True(Vector2.Distance(swell, gpuSwell) < 0.05f, $"({x}, {y}): swell {swell} on the CPU, {gpuSwell} on the GPU");
        }
        Assert.True(largest > 0.002, $"the wobble hardly moves the picture: {largest}");

        // At the picture's border the shift is none, so no edge is pulled in.
        foreach (var uv in new[] { new Vector2(0f, 0.5f), new Vector2(1f, 0.3f), new Vector2(0.4f, 0f), new Vector2(0.7f, 1f) })
            Assert.Equal(Vector2.Zero, WaterDistortion.Shift(uv, aspect, scale, phase, out _));
    }
}

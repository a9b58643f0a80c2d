using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Smoke;

/// <summary>
/// The depth-and-normals pass in a real GL context: it costs a full-screen pass, so it runs only
/// for something that uses it, and whatever uses it always sees this frame's depth.
/// </summary>
[Collection("in-process window")]
public sealed class DepthNormalsPassTests
{
    // Shows the linear depth of the texture it declares, without saying it needs it.
    private const string DepthShader = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _CameraDepthNormalsTexture;
        void main() {
            vec2 ba = texture(_CameraDepthNormalsTexture, fragTexCoord).ba;
            float d = ba.x + ba.y / 255.0;
            finalColor = vec4(vec3(d * 4.0), 1.0);
        }
        """;

    private sealed class Rig : GlCaptureRig
    {
        public readonly Camera Camera;
        public readonly Node Panel;

        public Rig()
            : base("dn", 32, 32)
        {
            Camera = Scene.CreateNode("cam").AddComponent(new Camera { BackgroundColor = Color.Black, FieldOfView = 60, FarClip = 20, DepthNormals = true });
            Camera.Node.Position = new Vector3(0, 0, -3);
            var m = Shaders.Create(Shaders.Unlit, "panel");
            Panel = new Node("panel") { LocalPosition = new Vector3(0, 0, 1) };
            Panel.SetParent(Scene.Root);
            Panel.AddComponent(new MeshRenderer { Mesh = Primitives.Quad(20, 20), Material = m });
        }

        public int Passes => Host.Renderer.Post.DepthNormalsPasses;
    }

    [Fact]
    public void The_cameras_texture_is_drawn_only_once_something_has_asked_for_it()
    {
        using var r = new Rig();
        r.Scene.CreateNode("post").AddComponent<PostProcessVolume>().GetOrAdd<ColorGrading>().Lift = new Vector3(0.02f, 0.02f, 0.02f);
        r.Frame();
        r.Frame();
        Assert.Equal(0, r.Passes);
        Assert.Null(r.Camera.DepthNormalsTexture);
        r.Frame();
        r.Frame();
        Assert.Equal(2, r.Passes);
        Assert.NotNull(r.Camera.DepthNormalsTexture);
    }

    [Fact]
    public void An_effect_whose_shader_reads_the_texture_gets_it_current_every_frame()
    {
        using var r = new Rig();
        r.Scene.CreateNode("post").AddComponent<PostProcessVolume>().Effects.Add(new CustomEffect("depth view", DepthShader));
        var near = r.Frame().GetPixel(16, 16);
        r.Panel.LocalPosition = new Vector3(0, 0, 5);
        var far = r.Frame().GetPixel(16, 16);
        Assert.True(r.Passes >= 2, $"the pass ran {r.Passes} times");
        // Linear depth 4 then 8 of 20, shown times four: about 0.8 and then white.
        Assert.InRange(near.R, 0.7f, 0.9f);
        Assert.True(far.R > 0.97f, $"the effect saw a stale depth: {far}");
    }
}

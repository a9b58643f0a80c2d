using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// The full-screen passes of the post-processing stack, in this order: the depth-and-normals
/// texture (half size, when something needs it), the custom effects (full size, ping-pong),
/// ambient occlusion (half size), and one composite pass that lays the occlusion over the
/// picture and grades its colour into the final target. With neither AO nor grading on, the
/// last custom effect writes the final target itself, so no pass is spent on copying; when the
/// picture was drawn smaller than the final target, that effect runs at the picture's size and a
/// plain linear read per final pixel scales it up, which costs less than running the effect's
/// several reads for every final pixel.
/// </summary>
internal sealed class PostProcessor : IDisposable
{
    private readonly GpuResources _gpu;
    // The built-in passes' programs are compiled when a pass first runs: a screen that never
    // runs one (the main screen runs none of them) does not keep its compiled copy, about a
    // megabyte each in the software rasterizer.
    private RC.Shader? _depthNormals, _ao, _composite, _scaleUp;
    private int _dnDepth, _dnProj, _aoDn, _aoProj, _aoParams;
    private int _cFlags, _cAo, _cAoTexel, _cBalance, _cLift, _cGamma, _cGain;
    /// <summary>
    /// Null until a pass first needs them. The first two are half size, the ping pair full size.
    /// </summary>
    private RenderTargetHandle? _dn, _aoTarget, _pingA, _pingB;
    /// <summary>
    /// The wrapper through which the camera publishes _dn; it owns no pixels of its own here, only
    /// a reference to the target.
    /// </summary>
    private RenderTexture? _dnTexture;

    private sealed class CustomProgram
    {
        public RC.Shader Shader;
        public int Time, Screen, DepthNormals, Depth, ProjParams, CameraPos, CameraRight, CameraUp, CameraForward, DepthTint, DepthTintRange;
        public int MainTex, Mvp;
        public readonly Dictionary<string, int> Locations = new();
        public bool Failed;
    }

    /// <summary>An effect's device state: a program for each of its sources, and the grid of its warp.</summary>
    private sealed class CustomState
    {
        public readonly Dictionary<string, CustomProgram> BySource = new();
        public WarpGrid? Grid;
    }

    /// <summary>How many times the depth-and-normals pass ran (tests: it runs only when something uses it).</summary>
    public int DepthNormalsPasses { get; private set; }

    public PostProcessor(GpuResources gpu) => _gpu = gpu;

    private RC.Shader DepthNormalsShader => _depthNormals ??= Load(GlslSources.DepthNormalsFragment, s =>
    {
        _dnDepth = RL.GetShaderLocation(s, "uDepth");
        _dnProj = RL.GetShaderLocation(s, "uProj");
    });

    private RC.Shader AoShader => _ao ??= Load(GlslSources.AoFragment, s =>
    {
        _aoDn = RL.GetShaderLocation(s, "uDepthNormals");
        _aoProj = RL.GetShaderLocation(s, "uProj");
        _aoParams = RL.GetShaderLocation(s, "uParams");
    });

    private RC.Shader CompositeShader => _composite ??= Load(GlslSources.CompositeFragment, s =>
    {
        _cFlags = RL.GetShaderLocation(s, "uFlags");
        _cAo = RL.GetShaderLocation(s, "uAo");
        _cAoTexel = RL.GetShaderLocation(s, "uAoTexel");
        _cBalance = RL.GetShaderLocation(s, "uBalance");
        _cLift = RL.GetShaderLocation(s, "uLift");
        _cGamma = RL.GetShaderLocation(s, "uGamma");
        _cGain = RL.GetShaderLocation(s, "uGain");
    });

    private RC.Shader ScaleUpShader => _scaleUp ??= Load(GlslSources.ScaleUpFragment, _ => { });

    private static RC.Shader Load(string fragment, Action<RC.Shader> locate)
    {
        var s = RL.LoadShaderFromMemory(null, fragment);
        locate(s);
        return s;
    }

    /// <summary>
    /// Runs the stack on <paramref name="scene"/> (<paramref name="w"/> x <paramref name="h"/>) into
    /// <paramref name="final"/>, whose size is <paramref name="outW"/> x <paramref name="outH"/>: the
    /// pass that writes the final target scales the picture up to it.
    /// </summary>
    /// <param name="still">The kept still layer under this picture, once it knows where still scenery takes caustic light; none: unknown.</param>
    public void Apply(PostStack stack, RenderTargetHandle scene, RenderTargetHandle? final, int w, int h, int outW, int outH, Camera camera, float time, StillLayer? still = null)
    {
        int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2);
        Vector4 proj = ProjParams(camera);
        bool needDn = NeedsDepthNormals(stack, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (needDn)
        {
            // Nearest filtering: the packed depth must never be blended between texels.
            if (Ensure(ref _dn, hw, hh)) GpuResources.SetFilter(_dn!.ColorId, linear: false, clamp: true);
            Begin(_dn, DepthNormalsShader);
            Rlgl.SetUniformSampler(_dnDepth, scene.DepthId);
            Uniform.Set(_dnProj, proj);
            Quad(scene.ColorId, hw, hh);
            End(_dn);
            _dnTexture ??= new RenderTexture(hw, hh, "depth and normals");
            if (_dnTexture.Width != hw || _dnTexture.Height != hh) _dnTexture = new RenderTexture(hw, hh, "depth and normals");
            _dnTexture.DeviceHandle = _dn;
            camera.PublishDepthNormals(_dnTexture);
            DepthNormalsPasses++;
            PassTimes.Mark("depth_normals");
        }
        else camera.PublishDepthNormals(null);

        bool composite = stack.Ao is not null || stack.Grading is not null;
        bool scaled = outW != w || outH != h;
        uint src = scene.ColorId;
        for (int i = 0; i < stack.Custom.Count; i++)
        {
            var fx = stack.Custom[i];
            bool last = i == stack.Custom.Count - 1 && !composite;
            RenderTargetHandle? dst;
            if (last && !scaled) dst = final;
            else
            {
                bool toB = _pingA is not null && src == _pingA.ColorId;
                if (toB) Ensure(ref _pingB, w, h); else Ensure(ref _pingA, w, h);
                dst = toB ? _pingB : _pingA;
            }
            RunCustom(fx, stack, src, scene.DepthId, camera, proj, dst, w, h, time, still);
            if (dst is not null) src = dst.ColorId;
            if (PassTimes.Enabled) PassTimes.Mark("effect_" + fx.Name);
            if (last && scaled)
            {
                Begin(final, ScaleUpShader);
                Quad(src, outW, outH);
                End(final);
                PassTimes.Mark("scale_up");
            }
        }

        if (stack.Ao is { } ao)
        {
            Ensure(ref _aoTarget, hw, hh);
            Begin(_aoTarget, AoShader);
            Rlgl.SetUniformSampler(_aoDn, _dn!.ColorId);
            Uniform.Set(_aoProj, proj);
            Uniform.Set(_aoParams, new Vector4(MathF.Max(ao.Radius, 0.01f), MathF.Max(ao.Intensity, 0f), 0, 0));
            Quad(_dn.ColorId, hw, hh);
            End(_aoTarget);
            PassTimes.Mark("ao");
        }

        if (composite)
        {
            Begin(final, CompositeShader);
            int flags = (stack.Ao is not null ? 1 : 0) | (stack.Grading is not null ? 2 : 0)
                | (stack.Grading is { } gr && gr.Gamma != System.Numerics.Vector3.One && stack.GradingWeight > 0 ? 4 : 0)
                | (outW != w || outH != h ? 8 : 0);
            Uniform.Set(_cFlags, flags);
            if (stack.Ao is not null)
            {
                Rlgl.SetUniformSampler(_cAo, _aoTarget!.ColorId);
                Uniform.Set(_cAoTexel, new Vector4(1f / hw, 1f / hh, Math.Clamp(stack.AoWeight, 0f, 1f), 0));
            }
            if (stack.Grading is { } g) SetGrading(g, stack.GradingWeight);
            Quad(src, outW, outH);
            End(final);
            PassTimes.Mark("composite");
        }
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Whether this frame needs the depth-and-normals pass: for occlusion, for an effect that
    /// says it reads the texture or whose shader declares it, or for the camera's texture once
    /// something has read it. Turning the camera's mode on alone does not pay for a pass nobody uses.
    /// </summary>
    private static bool NeedsDepthNormals(PostStack stack, Camera camera)
    {
        if (stack.Ao is not null || stack.NeedsDepthNormals) return true;
        if (camera.DepthNormals && camera.DepthNormalsAsked) return true;
        foreach (var fx in stack.Custom)
        {
            var p = ProgramOf(fx, fx.FragmentSource);
            if (!p.Failed && p.DepthNormals >= 0) return true;
        }
        return false;
    }

    private void SetGrading(ColorGrading g, float weight)
    {
        // Blends each setting from the value that changes nothing: contrast 1.5 at weight 0.5
        // gives 1.25, and at weight 0 it gives 1.
        float Mix(float neutral, float v) => neutral + (v - neutral) * weight;
        Vector3 MixV(Vector3 neutral, Vector3 v) => neutral + (v - neutral) * weight;
        float t = Math.Clamp(Mix(0, g.Temperature), -1, 1), tint = Math.Clamp(Mix(0, g.Tint), -1, 1);
        // Temperature trades red against blue and tint lowers or raises green: t = 1 with tint 0
        // gives (1.18, 1, 0.82).
        var balance = new Vector3(1f + 0.18f * t, 1f - 0.12f * tint, 1f - 0.18f * t);
        var filter = MixV(Vector3.One, new Vector3(g.ColorFilter.R, g.ColorFilter.G, g.ColorFilter.B));
        // Exposure counts in stops and is blended before the power, so 1 at weight 0.5 multiplies
        // by about 1.41, not 1.5.
        float exposure = MathF.Pow(2f, Mix(0, g.Exposure));
        var gamma = MixV(Vector3.One, g.Gamma);
        // Each fourth component carries an unrelated scalar: contrast here, then saturation and
        // vignette. The composite shader must unpack them in the same layout.
        Uniform.Set(_cBalance, new Vector4(balance * filter * exposure, Mix(1, g.Contrast)));
        Uniform.Set(_cLift, new Vector4(MixV(Vector3.Zero, g.Lift), Mix(1, g.Saturation)));
        // Sends the exponent 1/gamma, so gamma 2 becomes 0.5. The floor of 0.01 prevents division
        // by zero and limits the exponent to 100.
        Uniform.Set(_cGamma, new Vector4(1f / MathF.Max(gamma.X, 0.01f), 1f / MathF.Max(gamma.Y, 0.01f), 1f / MathF.Max(gamma.Z, 0.01f), Math.Clamp(Mix(0, g.Vignette), 0, 1)));
        Uniform.Set(_cGain, new Vector4(MixV(Vector3.One, g.Gain), 0));
    }

    private void RunCustom(CustomEffect fx, PostStack stack, uint src, uint depth, Camera camera, Vector4 proj, RenderTargetHandle? dst, int w, int h, float time, StillLayer? still)
    {
        var p = ProgramOf(fx, fx.FragmentSource);
        if (p.Failed)
        {
            // A broken effect passes the picture through so that the frame still shows.
            Begin(dst, default, useDefault: true);
            Quad(src, w, h);
            End(dst);
            return;
        }
        Begin(dst, p.Shader);
        if (fx.Warp is not { } warp)
        {
            SetInputs(p, fx, stack, depth, camera, proj, w, h, time, ownUnits: false);
            Quad(src, w, h);
            End(dst);
            return;
        }
        // The grid's cells where no still scenery takes caustic light take the plain program.
        CustomProgram? plain = null;
        if (fx.PlainFragmentSource is { } plainSource && still is not null)
        {
            plain = ProgramOf(fx, plainSource);
            if (plain.Failed) plain = null;
        }
        // (A first upload binds and unbinds on the active unit: every texture is resolved before any is bound.)
        foreach (var kv in fx.Textures)
            if (Loc(p, kv.Key) >= 0 || (plain is not null && Loc(plain, kv.Key) >= 0)) _gpu.TextureId(kv.Value);
        var state = (CustomState)fx.DeviceHandle!;
        var grid = state.Grid ??= new WarpGrid(_gpu);
        grid.Prepare(warp, w, h, plain is null ? null : still);
        // The grid is drawn outside raylib's batch, which binds the samplers it is given only for
        // its own quads: here every texture goes to a unit of its own, the picture to unit 0.
        SetInputs(p, fx, stack, depth, camera, proj, w, h, time, ownUnits: true);
        Uniform.Texture(p.MainTex, 0, src);
        grid.Draw(p.Mvp, plainCells: false);
        if (plain is not null && grid.PlainCells > 0)
        {
            Rlgl.EnableShader(plain.Shader.Id);
            SetInputs(plain, fx, stack, depth, camera, proj, w, h, time, ownUnits: true);
            Uniform.Texture(plain.MainTex, 0, src);
            grid.Draw(plain.Mvp, plainCells: true);
        }
        Rlgl.ActiveTextureSlot(0);
        End(dst);
    }

    /// <summary>
    /// Sets the uniforms and samplers of <paramref name="p"/>; with <paramref name="ownUnits"/>
    /// each sampler is bound to a texture unit of its own from unit 1 on, else raylib's batch
    /// binds them for its quads.
    /// </summary>
    private void SetInputs(CustomProgram p, CustomEffect fx, PostStack stack, uint depth, Camera camera, Vector4 proj, int w, int h, float time, bool ownUnits)
    {
        int unit = 1;
        void Sampler(int loc, uint id)
        {
            if (loc < 0) return;
            if (ownUnits) Uniform.Texture(loc, unit++, id);
            else Rlgl.SetUniformSampler(loc, id);
        }
        Uniform.Set(p.Time, time);
        Uniform.Set(p.Screen, new Vector4(w, h, 1f / w, 1f / h));
        if (p.DepthNormals >= 0 && _dn is not null) Sampler(p.DepthNormals, _dn.ColorId);
        if (p.Depth >= 0 && depth != 0)
        {
            Sampler(p.Depth, depth);
            var n = camera.Node;
            Uniform.Set(p.ProjParams, proj);
            Uniform.Set(p.CameraPos, new Vector4(n.Position, 1));
            Uniform.Set(p.CameraRight, new Vector4(n.Right, 0));
            Uniform.Set(p.CameraUp, new Vector4(n.Up, 0));
            Uniform.Set(p.CameraForward, new Vector4(n.Forward, 0));
        }
        if (p.DepthTint >= 0)
        {
            var (tint, range) = SceneRenderer.TintOf(stack);
            Uniform.Set(p.DepthTint, tint);
            Uniform.Set(p.DepthTintRange, range);
        }
        foreach (var kv in fx.Floats) Uniform.Set(Loc(p, kv.Key), kv.Value);
        foreach (var kv in fx.Vectors) Uniform.Set(Loc(p, kv.Key), kv.Value);
        foreach (var kv in fx.Textures)
        {
            // A texture the shader does not read is not uploaded.
            int loc = Loc(p, kv.Key);
            if (loc < 0) continue;
            uint id = _gpu.TextureId(kv.Value);
            Sampler(loc, id == 0 ? _gpu.White : id);
        }
    }

    /// <summary>The program of <paramref name="fx"/> for <paramref name="source"/>, compiled on first use.</summary>
    private static CustomProgram ProgramOf(CustomEffect fx, string source)
    {
        if (fx.DeviceHandle is not CustomState state) fx.DeviceHandle = state = new CustomState();
        if (!state.BySource.TryGetValue(source, out var p)) state.BySource[source] = p = Compile(fx.Name, source);
        return p;
    }

    /// <summary>
    /// Remembers a location of -1 as well, so a name the shader lacks is looked up only once.
    /// </summary>
    private static int Loc(CustomProgram p, string name)
    {
        if (!p.Locations.TryGetValue(name, out var loc))
        {
            loc = RL.GetShaderLocation(p.Shader, name);
            p.Locations[name] = loc;
        }
        return loc;
    }

    private static CustomProgram Compile(string name, string src)
    {
        // The picture so far is bound where raylib binds a pass's first texture ("texture0").
        string body;
        if (src.TrimStart().StartsWith("#version", StringComparison.Ordinal))
        {
            int eol = src.IndexOf('\n');
            body = src[..(eol + 1)] + "#define _MainTex texture0\n" + src[(eol + 1)..];
        }
        else body = GlslSources.CustomPrelude + "#define _MainTex texture0\n" + src;
        var shader = RL.LoadShaderFromMemory(null, body);
        var p = new CustomProgram { Shader = shader };
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"post effect {name}: its shader did not compile; the effect is skipped");
            p.Failed = true;
            return p;
        }
        p.Time = RL.GetShaderLocation(shader, "_Time");
        p.MainTex = RL.GetShaderLocation(shader, "texture0");
        p.Mvp = RL.GetShaderLocation(shader, "mvp");
        p.Screen = RL.GetShaderLocation(shader, "_ScreenParams");
        p.DepthNormals = RL.GetShaderLocation(shader, "_CameraDepthNormalsTexture");
        p.Depth = RL.GetShaderLocation(shader, "_CameraDepthTexture");
        p.ProjParams = RL.GetShaderLocation(shader, "_ProjParams");
        p.CameraPos = RL.GetShaderLocation(shader, "_CameraPos");
        p.CameraRight = RL.GetShaderLocation(shader, "_CameraRight");
        p.CameraUp = RL.GetShaderLocation(shader, "_CameraUp");
        p.CameraForward = RL.GetShaderLocation(shader, "_CameraForward");
        p.DepthTint = RL.GetShaderLocation(shader, "_DepthTint");
        p.DepthTintRange = RL.GetShaderLocation(shader, "_DepthTintRange");
        return p;
    }

    private static Vector4 ProjParams(Camera c)
    {
        // Dividing by 360 converts degrees to radians and halves the angle at once. A field of
        // view of 60 gives t = 0.577, and with aspect 16/9 a half width of 1.026 at distance 1.
        float t = MathF.Tan(c.FieldOfView * MathF.PI / 360f);
        return new Vector4(c.NearClip, c.FarClip, t * c.Aspect, t);
    }

    /// <summary>Makes <paramref name="t"/> a target of the size; true when it was (re)created.</summary>
    private static bool Ensure(ref RenderTargetHandle? t, int w, int h)
    {
        // Callers that need a special filter must set it again after true, since the new texture
        // does not inherit it.
        if (t is not null && t.Width == w && t.Height == h) return false;
        t?.Release();
        t = RenderTargetHandle.Create(w, h, depth: false);
        return true;
    }

    private static void Begin(RenderTargetHandle? target, RC.Shader shader, bool useDefault = false)
    {
        if (target is not null) RL.BeginTextureMode(target.AsRaylib);
        if (!useDefault)
        {
            RL.BeginShaderMode(shader);
            // BeginShaderMode only notes the shader for the next batch, while uniforms go to the
            // program in use, so it is bound now for the calls that follow.
            Rlgl.EnableShader(shader.Id);
        }
    }

    private static void End(RenderTargetHandle? target)
    {
        // Leaving the shader mode flushes the queued quad, so this must come before the texture
        // mode ends and the target changes.
        RL.EndShaderMode();
        if (target is not null) RL.EndTextureMode();
    }

    /// <summary>A quad over the whole target, texture v up like the targets themselves.</summary>
    private static void Quad(uint texture, int w, int h)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RC.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Pixel y runs down from the top while v runs up, so y = 0 takes v = 1 and the picture
        // stays upright through any number of passes.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        _dn?.Release(); _aoTarget?.Release(); _pingA?.Release(); _pingB?.Release();
        foreach (var shader in new[] { _depthNormals, _ao, _composite, _scaleUp })
            if (shader is { } made) RL.UnloadShader(made);
    }
}

using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Draws a scene's cameras with raylib's GL layer. Per frame, written once:
/// 1. cameras with a target texture draw into it, by depth;
/// 2. cameras drawing to the screen draw, by depth, into the scene target when post-processing
///    applies, else straight into the final target;
/// 3. the post-processing stack turns the scene target into the final picture;
/// 4. overlays (UI) are drawn over it.
/// Inside a camera: opaque items by queue then front to back, transparent ones back to front.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public Material Material;
        public GpuMesh Mesh;
        /// <summary>The detail level of <see cref="Mesh"/> drawn (0: the full triangle list).</summary>
        public int Level;
        public Matrix4x4 Model;
        public float Distance;
        public int Queue;
        public int Order;
        public bool Transparent;
        /// <summary>
        /// Opaque backdrops sort as the last of the opaque range (queue 2500) whatever their own
        /// queue, so that what covers them is rejected by depth before it is shaded twice.
        /// </summary>
        public bool Backdrop;
        /// <summary>Drawn into the camera's kept layer of still scenery rather than every frame.</summary>
        public bool Still;
        public Renderer Source;
    }

    private sealed class ItemComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c == 0 && a.Backdrop != b.Backdrop) return a.Backdrop ? 1 : -1;
            if (c != 0) return c;
            if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            return a.Transparent ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        }
    }

    // A delegate made once: sorting through an IComparer would make one per call.
    private static readonly Comparison<DrawItem> ItemOrder = new ItemComparer().Compare;

    private readonly GpuResources _gpu;
    private readonly Skinner _skinner = new();
    private readonly MeshProgram _lit, _fin, _unlit, _litCutout, _unlitCutout;
    private readonly PostProcessor _post;
    private readonly RaylibPainter _painter;
    private readonly List<Camera> _cameras = new();
    private readonly PostStack _stack = new();
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private readonly Vector4[] _lightPos = new Vector4[4];
    private readonly Vector4[] _lightColor = new Vector4[4];
    private int _lightCount;
    private Vector3 _ambientSky, _ambientGround;
    private Caustics? _caustics;
    private Vector4 _causticLight, _causticColor, _causticParams;
    private bool _causticsNow;
    private Vector4 _tint, _tintRange, _viewForward;
    private bool _tintNow;
    private uint _causticTexture;
    private RenderTargetHandle? _sceneTarget;
    private int _frame, _stamp;
    private float _causticTime;
    private readonly StillLayer _still = new();
    // The kept layer under this frame's post-processed picture, when it knows where still
    // scenery takes caustic light.
    private StillLayer? _stillNow;

    /// <summary>Still scenery drawn once into a kept layer (off: every item every frame, the reference picture).</summary>
    internal bool StillLayers { get; set; } = true;

    /// <summary>The kept layer of the post-processed camera (tests count its builds).</summary>
    internal StillLayer Still => _still;

    /// <summary>The size the post-processed 3D picture was last drawn at (tests); none before.</summary>
    internal (int Width, int Height) PictureSize => _sceneTarget is { } t ? (t.Width, t.Height) : (0, 0);

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _lit = MeshProgram.Load(GlslSources.MeshVertex, "#version 330\n" + GlslSources.CausticsPrelude + GlslSources.LitFragment, lit: true);
        _fin = MeshProgram.Load(GlslSources.MeshVertex, "#version 330\n#define FIN\n" + GlslSources.CausticsPrelude + GlslSources.LitFragment, lit: true);
        _unlit = MeshProgram.Load(GlslSources.MeshVertex, "#version 330\n" + GlslSources.UnlitFragment, lit: false);
        _litCutout = MeshProgram.Load(GlslSources.MeshVertex, "#version 330\n#define CUTOUT\n" + GlslSources.CausticsPrelude + GlslSources.LitFragment, lit: true);
        _unlitCutout = MeshProgram.Load(GlslSources.MeshVertex, "#version 330\n#define CUTOUT\n" + GlslSources.UnlitFragment, lit: false);
        _post = new PostProcessor(gpu);
        _painter = new RaylibPainter(gpu);
    }

    public PostProcessor Post => _post;

    /// <summary>Draws the whole frame of <paramref name="scene"/> into <paramref name="final"/> (null: the window).</summary>
    public void Render(Scene scene, RenderTargetHandle? final, int width, int height, float time)
    {
        PassTimes.Mark("logic");
        _frame++;
        _stillNow = null;
        _causticTime = time;
        _gpu.CollectReleased();
        _gpu.Sweep();
        var all = Renderables.Of(scene);
        SortCameras(all.Cameras);
        CollectLights(all.Lights);
        _stack.Resolve(all.Volumes);
        ResolveTint();

        foreach (var cam in _cameras)
            if (cam.TargetTexture is { IsReleased: false } rt)
            {
                var h = RenderTargetHandle.Of(rt, _gpu);
                DrawCamera(cam, all, h, h.Width, h.Height);
            }

        PassTimes.Mark("camera_targets");
        Camera? postCamera = null;
        bool any = false;
        foreach (var cam in _cameras)
            if (cam.TargetTexture is null && cam.PostProcess) { postCamera = cam; }
        bool post = postCamera is not null && _stack.Any;
        RenderTargetHandle? dest = final;
        int dw = width, dh = height;
        if (post)
        {
            (dw, dh) = InternalSize(width, height, postCamera!.PixelBudget > 0 ? postCamera.PixelBudget : ScenePixelBudget);
            if (_sceneTarget is null || _sceneTarget.Width != dw || _sceneTarget.Height != dh)
            {
                _sceneTarget?.Release();
                _sceneTarget = RenderTargetHandle.Create(dw, dh, depth: true);
            }
            dest = _sceneTarget;
        }
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture is not null) continue;
            cam.SetScreenSize(width, height);
            if (!any && cam.Clear != CameraClear.SolidColor) ClearTarget(dest, Engine.Rendering.Color.Black);
            any = true;
            DrawCamera(cam, all, dest, dw, dh);
        }
        if (!any) ClearTarget(dest, Engine.Rendering.Color.Black);

        PassTimes.Mark("scene");
        if (post) _post.Apply(_stack, _sceneTarget!, final, dw, dh, width, height, postCamera!, time, _stillNow);
        else if (postCamera is not null && postCamera.DepthNormals) postCamera.PublishDepthNormals(null);

        _painter.Begin(final, width, height);
        try { Overlays.DrawAll(_painter); }
        finally { _painter.End(); }
        PassTimes.Mark("ui");
    }

    /// <summary>The most pixels the post-processed 3D picture is drawn with: twice the 540 x 960 of the default window.</summary>
    internal const int ScenePixelBudget = 2 * 540 * 960;

    /// <summary>
    /// The size the post-processed 3D picture is drawn at for a picture of <paramref name="width"/>
    /// x <paramref name="height"/>: the full size up to <paramref name="budget"/> pixels (by default
    /// <see cref="ScenePixelBudget"/>), above it scaled down evenly to that many; the last pass
    /// scales it up with linear filtering, and the UI is drawn at the full size over it. A large
    /// window then costs about twice the default window, not four times; the water scene is soft
    /// by nature, so the scaling does not show where the UI's edges and the clock's digits stay sharp.
    /// </summary>
    internal static (int Width, int Height) InternalSize(int width, int height, long budget = ScenePixelBudget)
    {
        long pixels = (long)width * height;
        if (pixels <= budget) return (width, height);
        double s = Math.Sqrt(budget / (double)pixels);
        return (Math.Max(1, (int)Math.Round(width * s)), Math.Max(1, (int)Math.Round(height * s)));
    }

    /// <summary>The stack's tint by distance as the shading reads it (amount 0: none).</summary>
    private void ResolveTint() => (_tint, _tintRange) = TintOf(_stack);

    /// <summary>The stack's tint by distance as the shaders read it: rgb and amount (0: none); start and 1 / range.</summary>
    internal static (Vector4 Tint, Vector4 Range) TintOf(PostStack stack)
    {
        if (stack.Tint is not { } t) return (Vector4.Zero, Vector4.Zero);
        return (new Vector4(t.Color.R, t.Color.G, t.Color.B, Math.Clamp(t.Amount * stack.TintWeight, 0f, 1f)),
            new Vector4(t.Start, 1f / MathF.Max(t.Range, 1e-3f), 0, 0));
    }

    private void SortCameras(List<Camera> cams)
    {
        _cameras.Clear();
        foreach (var c in cams) if (c.IsActiveAndEnabled) _cameras.Add(c);
        for (int i = 1; i < _cameras.Count; i++)
        {
            var v = _cameras[i]; int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > v.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = v;
        }
    }

    private void CollectLights(List<Light> lights)
    {
        _lightCount = 0;
        _caustics = null;
        _ambientSky = Vector3.Zero;
        bool ambient = false;
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Type == LightType.Ambient) { _ambientSky += c; ambient = true; continue; }
            if (_caustics is null && l.Type == LightType.Directional && l.Caustics is { IsOn: true } caustics)
            {
                _caustics = caustics;
                _causticLight = new Vector4(-Vector3.Normalize(l.Node.Forward), 0);
                _causticColor = new Vector4(c, 0);
            }
            if (_lightCount >= 4) continue;
            _lightPos[_lightCount] = l.Type == LightType.Directional
                ? new Vector4(-Vector3.Normalize(l.Node.Forward), 0)
                : new Vector4(l.Node.Position, 1);
            _lightColor[_lightCount] = new Vector4(c, MathF.Max(l.Range, 1e-3f));
            _lightCount++;
        }
        if (!ambient) _ambientSky = new Vector3(0.32f, 0.40f, 0.48f);
        _ambientGround = _ambientSky * new Vector3(0.35f, 0.33f, 0.30f);
        if (_lightCount == 0 && lights.Count == 0)
        {
            // A scene without lights still reads: a soft key light from above and behind the viewer.
            _lightPos[0] = new Vector4(Vector3.Normalize(new Vector3(-0.3f, 0.8f, -0.5f)), 0);
            _lightColor[0] = new Vector4(0.9f, 0.88f, 0.82f, 1);
            _lightCount = 1;
        }
    }

    private static void ClearTarget(RenderTargetHandle? target, Engine.Rendering.Color color)
    {
        if (target is not null) RL.BeginTextureMode(target.AsRaylib);
        Rlgl.DrawRenderBatchActive();
        var (r, g, b, a) = color.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        Rlgl.ClearScreenBuffers();
        if (target is not null) RL.EndTextureMode();
    }

    private void DrawCamera(Camera cam, Renderables all, RenderTargetHandle? target, int w, int h)
    {
        var view = cam.ViewMatrix;
        var viewProj = view * cam.ProjectionMatrix;
        var camPos = cam.Node.Position;
        var forward = cam.Node.Forward;
        // The cameras that draw the screen's post-processed picture lay the tint by distance in
        // their shading, the kept still layer included.
        _tintNow = cam.TargetTexture is null && cam.PostProcess && _tint.W > 0f;
        _viewForward = new Vector4(forward, 0);
        Collect(all.Renderers, cam, camPos, forward, view, h);
        if (_itemCount > 1) _items.AsSpan(0, _itemCount).Sort(ItemOrder);

        // The camera that fills the scene target lays its moving things over the kept picture
        // of its still scenery: the picture is drawn again only when what it shows changed.
        bool layered = StillLayers && StillLayer.Available && target is not null && ReferenceEquals(target, _sceneTarget)
            && cam.Clear == CameraClear.SolidColor && AnyStill();
        if (layered)
        {
            var key = ViewKeyOf(viewProj, camPos, cam.BackgroundColor, w, h);
            if (_still.IsCurrent(key))
            {
                // Kept for a second frame: worth finding where it takes caustic light, once.
                _still.FindReceivers();
                _stillNow = _still;
            }
            else
            {
                var layer = _still.Rebuild(key);
                RL.BeginTextureMode(layer.AsRaylib);
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(0, 0, w, h);
                var (lr, lg, lb, la) = cam.BackgroundColor.ToBytes();
                Rlgl.ClearColor(lr, lg, lb, la);
                Rlgl.ClearScreenBuffers();
                _causticsNow = _caustics is not null;
                DrawItems(viewProj, camPos, ItemFilter.Still);
                _causticsNow = false;
                RL.EndTextureMode();
            }
            PassTimes.Mark("still_build");
            _still.CopyTo(target!);
            PassTimes.Mark("still_copy");
        }

        if (target is not null) RL.BeginTextureMode(target.AsRaylib);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        switch (layered ? CameraClear.Nothing : cam.Clear)
        {
            case CameraClear.SolidColor:
                var (r, g, b, a) = cam.BackgroundColor.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // Caustics fall on the moving things of the post-processed picture only: its still
        // scenery gets them from the water pass, and thumbnails and other targets get none.
        _causticsNow = _caustics is not null && target is not null && ReferenceEquals(target, _sceneTarget);
        DrawItems(viewProj, camPos, layered ? ItemFilter.Moving : ItemFilter.All);
        _causticsNow = false;
        Array.Clear(_items, 0, _itemCount);
        _itemCount = 0;
        if (target is not null) RL.EndTextureMode();
    }

    private enum ItemFilter { All, Still, Moving }

    private bool AnyStill()
    {
        for (int i = 0; i < _itemCount; i++) if (_items[i].Still) return true;
        return false;
    }

    /// <summary>The keys of what the kept layer shows this frame: the view, then every still item.</summary>
    private StillLayer.ViewKey ViewKeyOf(Matrix4x4 viewProj, Vector3 camPos, Engine.Rendering.Color clear, int w, int h)
    {
        _still.BeginKeys();
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (!it.Still) continue;
            int textures = it.Material.TextureVersions();
            _still.AddKey(new StillLayer.ItemKey
            {
                Renderer = it.Source, Material = it.Material, MaterialVersion = it.Material.Version, TextureVersions = textures,
                Mesh = it.Mesh, MeshVersion = it.Mesh.Version, Model = it.Model,
            });
        }
        return new StillLayer.ViewKey
        {
            ViewProj = viewProj, CameraPos = camPos, AmbientSky = _ambientSky, AmbientGround = _ambientGround,
            L0 = _lightPos[0], L1 = _lightPos[1], L2 = _lightPos[2], L3 = _lightPos[3],
            C0 = _lightColor[0], C1 = _lightColor[1], C2 = _lightColor[2], C3 = _lightColor[3],
            LightCount = _lightCount, Width = w, Height = h, Clear = clear,
            Tint = _tintNow ? _tint : Vector4.Zero, TintRange = _tintNow ? _tintRange : Vector4.Zero,
        };
    }

    private void DrawItems(Matrix4x4 viewProj, Vector3 camPos, ItemFilter filter)
    {
        Rlgl.EnableDepthTest();
        MeshProgram? bound = null;
        _stamp++;
        if (_causticsNow)
        {
            _causticTexture = _gpu.TextureId(_caustics!.Pattern);
            _causticParams = _caustics.Parameters(_causticTime);
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (filter == ItemFilter.Still ? !it.Still : filter == ItemFilter.Moving && it.Still) continue;
            var prog = ProgramFor(it.Material);
            if (prog != bound)
            {
                Rlgl.EnableShader(prog.Shader.Id);
                bound = prog;
                if (prog.FrameStamp != _stamp)
                {
                    prog.FrameStamp = _stamp;
                    Uniform.Set(prog.ViewProj, viewProj);
                    Uniform.Set(prog.CameraPos, camPos);
                    Uniform.Set(prog.DepthTint, _tintNow ? _tint : Vector4.Zero);
                    if (_tintNow)
                    {
                        Uniform.Set(prog.DepthTintRange, _tintRange);
                        Uniform.Set(prog.ViewForward, _viewForward);
                    }
                    if (prog.Lit)
                    {
                        Uniform.Set(prog.AmbientSky, _ambientSky);
                        Uniform.Set(prog.AmbientGround, _ambientGround);
                        Uniform.Set(prog.LightCount, _lightCount);
                        Uniform.Set(prog.LightPos, _lightPos, _lightCount);
                        Uniform.Set(prog.LightColor, _lightColor, _lightCount);
                        if (_causticsNow)
                        {
                            Uniform.Set(prog.Caustics, _causticParams);
                            Uniform.Set(prog.CausticLight, _causticLight);
                            Uniform.Set(prog.CausticColor, _causticColor);
                        }
                    }
                }
            }
            DrawItemNow(prog, ref it);
            if (PassTimes.Enabled) PassTimes.Mark("item_" + it.Source.Node.Name + (filter == ItemFilter.Still ? "_still" : ""));
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RC.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private MeshProgram ProgramFor(Material m) => m.Shader switch
    {
        Shaders.Fin => _fin,
        Shaders.Background or Shaders.Unlit or Shaders.UnlitTransparent or Shaders.Additive => m.Blend == BlendMode.Cutout ? _unlitCutout : _unlit,
        _ => m.Blend == BlendMode.Cutout ? _litCutout : _lit,
    };

    private void Collect(List<Renderer> renderers, Camera cam, Vector3 camPos, Vector3 forward, Matrix4x4 view, int pixelHeight)
    {
        foreach (var r in renderers)
        {
            if (!r.Visible || !r.IsActiveAndEnabled || r.Materials.Length == 0) continue;
            if ((cam.CullingMask & (1 << r.Node.Layer)) == 0) continue;
            GpuMesh? mesh;
            Matrix4x4 model;
            switch (r)
            {
                case MeshRenderer mr:
                    mesh = _gpu.MeshOf(mr.Mesh);
                    model = r.Node.LocalToWorld;
                    break;
                case SkinnedMeshRenderer sr:
                    var (m, world) = _skinner.Update(sr, _gpu, _frame);
                    mesh = m;
                    model = world ? Matrix4x4.Identity : r.Node.LocalToWorld;
                    break;
                case ParticleEmitter pe:
                    mesh = ParticleMeshes.Update(pe, _gpu, cam, _frame);
                    model = Matrix4x4.Identity;
                    break;
                default:
                    continue;
            }
            if (mesh is null || mesh.IndexCount == 0) continue;
            bool still = r.Static && r is MeshRenderer && !mesh.Dynamic;
            // The kept layer's keys know no level: still scenery is drawn in full.
            int level = still ? 0 : MeshDetail.ChooseFor(r, view, cam.FieldOfView, pixelHeight, mesh.Levels - 1);
            float dist = Vector3.Dot(r.Node.Position - camPos, forward);
            foreach (var mat in r.Materials)
            {
                if (mat is null) continue;
                if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
                bool backdrop = mat.Shader == Shaders.Background && mat.Blend is BlendMode.Opaque or BlendMode.Cutout && mat.RenderQueue <= 2500;
                _items[_itemCount++] = new DrawItem
                {
                    Material = mat, Mesh = mesh, Level = level, Model = model, Distance = dist, Queue = backdrop ? 2500 : mat.RenderQueue, Order = r.SortingOrder,
                    Transparent = mat.Blend is BlendMode.Transparent or BlendMode.Additive,
                    Backdrop = backdrop,
                    Source = r,
                };
                ref var added = ref _items[_itemCount - 1];
                added.Still = still && !added.Transparent;
            }
        }
    }

    private void DrawItemNow(MeshProgram p, ref DrawItem it)
    {
        var m = it.Material;
        // Blend changes flush raylib's batch, which may unbind the program: state first, then the program.
        switch (m.Blend)
        {
            // Blended things leave the picture's alpha as it is: there it carries the caustics'
            // marks for the water pass.
            case BlendMode.Transparent:
                Rlgl.EnableColorBlend(); KeepAlpha(SrcAlpha, OneMinusSrcAlpha); Rlgl.DisableDepthMask(); break;
            case BlendMode.Additive:
                Rlgl.EnableColorBlend(); KeepAlpha(SrcAlpha, One); Rlgl.DisableDepthMask(); break;
            default:
                Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); break;
        }
        Rlgl.EnableShader(p.Shader.Id);
        Uniform.Set(p.Model, it.Model);
        if (p.NormalMatrix >= 0)
        {
            var normal = Matrix4x4.Invert(it.Model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            Uniform.Set(p.NormalMatrix, normal);
        }
        int flags = m.Blend == BlendMode.Additive ? 32 : 0;
        // Resolve (and upload) every texture before binding any: a first upload binds and then
        // unbinds on the active unit, which would leave an already bound slot empty for this draw.
        uint mainId = _gpu.TextureId(m.GetTexture(Shaders.MainTex));
        uint bump = p.Lit ? _gpu.TextureId(m.GetTexture(Shaders.BumpMap)) : 0;
        uint detail = p.Lit ? _gpu.TextureId(m.GetTexture(Shaders.DetailAlbedoMap)) : 0;
        Uniform.Texture(p.MainTex, 0, mainId == 0 ? _gpu.White : mainId);
        if (_causticsNow && p.Lit && !it.Transparent)
        {
            // Still scenery marks in alpha how much of the caustics the water pass lays on it;
            // moving things shade their own and mark none.
            if (it.Still) flags |= 16;
            else if (_causticTexture != 0 && p.CausticTex >= 0)
            {
                flags |= 4 | 8;
                Uniform.Texture(p.CausticTex, 3, _causticTexture);
            }
            else flags |= 8;
        }
        Uniform.Set(p.MainSt, St(m, Shaders.MainTex));
        if (p.Lit)
        {
            if (bump != 0 && p.BumpMap >= 0) { flags |= 1; Uniform.Texture(p.BumpMap, 1, bump); Uniform.Set(p.BumpSt, St(m, Shaders.BumpMap)); }
            else Uniform.Texture(p.BumpMap, 1, _gpu.FlatNormal);
            if (detail != 0 && p.DetailMap >= 0) { flags |= 2; Uniform.Texture(p.DetailMap, 2, detail); Uniform.Set(p.DetailSt, St(m, Shaders.DetailAlbedoMap)); }
            else Uniform.Texture(p.DetailMap, 2, _gpu.Grey);
            Uniform.Set(p.SpecColor, Shaders.GetColorOrDefault(m, Shaders.SpecColor));
            Uniform.Set(p.RimColor, Shaders.GetColorOrDefault(m, Shaders.RimColor));
            Uniform.Set(p.Emission, Shaders.GetColorOrDefault(m, Shaders.EmissionColor));
            Uniform.Set(p.Glossiness, Shaders.GetFloatOrDefault(m, Shaders.Glossiness));
            Uniform.Set(p.Metallic, Shaders.GetFloatOrDefault(m, Shaders.Metallic));
            Uniform.Set(p.RimPower, Shaders.GetFloatOrDefault(m, Shaders.RimPower));
            Uniform.Set(p.BumpScale, Shaders.GetFloatOrDefault(m, Shaders.BumpScale));
            Uniform.Set(p.DetailStrength, Shaders.GetFloatOrDefault(m, Shaders.DetailStrength));
            Uniform.Set(p.Translucency, Shaders.GetFloatOrDefault(m, Shaders.Translucency));
        }
        if (m.Blend == BlendMode.Cutout) Uniform.Set(p.Cutoff, Shaders.GetFloatOrDefault(m, Shaders.Cutoff));
        Uniform.Set(p.Flags, flags);
        Uniform.Set(p.Color, Shaders.GetColorOrDefault(m, Shaders.Color));

        if (m.DoubleSided || m.Shader == Shaders.Fin) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();

        if (Rlgl.EnableVertexArray(it.Mesh.Vao))
        {
            int level = Math.Min(it.Level, it.Mesh.Levels - 1);
            unsafe { Rlgl.DrawVertexArrayElements(it.Mesh.LevelStart[level], it.Mesh.LevelCount[level], null); }
        }
    }

    private const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    private static void KeepAlpha(int src, int dst)
    {
        Rlgl.SetBlendFactorsSeparate(src, dst, Zero, One, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(RC.BlendMode.CustomSeparate);
    }

    private static Vector4 St(Material m, string slot)
    {
        var s = m.GetTextureScale(slot); var o = m.GetTextureOffset(slot);
        return new Vector4(s.X, s.Y, o.X, o.Y);
    }

    public void Dispose()
    {
        _sceneTarget?.Release();
        _still.Dispose();
        _post.Dispose();
        _lit.Unload(); _fin.Unload(); _unlit.Unload(); _litCutout.Unload(); _unlitCutout.Unload();
    }
}

using System.Numerics;
using Rimbo.Assets.Procedural;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Fish;

/// <summary>
/// Renders the 256 x 256 shop thumbnails: one fish model far below the tanks on a layer of its
/// own, photographed by an off-screen camera in a three-quarter side view with a transparent
/// background. Requests are served one per frame; each picture is written to the asset cache as
/// PNG and copied into the texture that was handed out, so that later runs read it from disk.
/// </summary>
public sealed class ThumbnailStudio : Component
{
    public const int Size = 256;
    public const int ModelLayer = 30;

    private sealed record Job(string Key, Material Material, Action<Image?> Done);

    private readonly Queue<Job> _queue = new();
    private readonly HashSet<string> _queued = new(StringComparer.Ordinal);
    private Node? _model;
    private Camera? _camera;
    private RenderTexture? _target;
    private bool _busy;
    private Job? _warming;

    /// <summary>The studio of the running scene, or null (then thumbnails stay as they are on disk).</summary>
    public static ThumbnailStudio? Instance { get; private set; }

    /// <summary>How many pictures are still waiting.</summary>
    public int Pending => _queue.Count + (_busy ? 1 : 0);

    /// <summary>Adds the studio to <paramref name="scene"/> (once).</summary>
    public static ThumbnailStudio Install(Scene scene)
    {
        if (Instance is { IsDestroyed: false } s && s.Scene == scene) return s;
        var studio = scene.CreateNode("thumbnail studio").AddComponent(new ThumbnailStudio());
        Instance = studio;
        return studio;
    }

    /// <summary>The studio of the current scene, installed on first need; null without a scene.</summary>
    public static ThumbnailStudio? ForCurrentScene()
    {
        var scene = Rimbo.Engine.SceneGraph.Scene.Current;
        if (scene is null) return null;
        return Install(scene);
    }

    protected override void Awake()
    {
        Instance = this;
        Node.Position = new Vector3(0, -1000, 0);
        _model = FishFactory.CreateTemplate(1);
        _model.SetParent(Node);
        _model.LocalPosition = Vector3.Zero;
        _model.LocalRotation = MathUtil.FromEuler(0, 68, 0);
        SetLayer(_model, ModelLayer);
        var camNode = new Node("thumbnail camera");
        camNode.SetParent(Node);
        camNode.LocalPosition = new Vector3(-0.6f, 1.1f, -9.8f);
        camNode.LookAt(Node.Position + new Vector3(-0.6f, -0.3f, 0));
        _target = new RenderTexture(Size, Size, "thumbnail target");
        _camera = camNode.AddComponent(new Camera
        {
            FieldOfView = 30, NearClip = 1f, FarClip = 40f, BackgroundColor = Color.Clear,
            CullingMask = 1 << ModelLayer, TargetTexture = _target, PostProcess = false, Depth = -10,
        });
        _camera.Enabled = false;
        _model.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static void SetLayer(Node n, int layer)
    {
        n.Layer = layer;
        foreach (var c in n.Children) SetLayer(c, layer);
    }

    /// <summary>Queues a picture of fish type <paramref name="id"/> to be copied into <paramref name="target"/>.</summary>
    public void Request(string id, Texture target)
    {
        var material = FishMaterialLibrary.Get(id);
        if (material is null || !_queued.Add(id)) return;
        Enqueue(new Job(id, material, image =>
        {
            if (image is null) return;
            target.Replace(image);
            // The file is for later runs: it is encoded and written off the main thread.
            Task.Run(() => AssetCache.PutImage("thumbnail", id, image));
        }));
    }

    /// <summary>
    /// Queues a picture of the fish model wearing <paramref name="material"/> (a painted fish's
    /// material, say: its name picks the fin type); <paramref name="done"/> gets the 256 x 256
    /// pixels on the main thread, or null when the read-back failed. Nothing is cached.
    /// </summary>
    public void Render(Material material, Action<Image?> done) => Enqueue(new Job("", material, done));

    private void Enqueue(Job job)
    {
        _queue.Enqueue(job);
        // Paint the maps on a worker meanwhile, so the frame that draws them does not wait.
        var m = job.Material;
        Task.Run(() => { _ = m.MainTexture?.Pixels; _ = m.GetTexture(Shaders.BumpMap)?.Pixels; });
    }

    protected override void Update()
    {
        if (_model is null || _camera is null || _target is null) return;
        if (_warming is { } job)
        {
            // The second frame of a job: everything it needs is on the device now; keep this picture.
            _warming = null;
            Capture(job);
            return;
        }
        if (_busy || _queue.Count == 0) return;
        // The maps are painted on a worker: a job waits for them rather than the frame waiting on the paint.
        if (!Painted(_queue.Peek().Material)) return;
        var next = _queue.Dequeue();
        _busy = true;
        _model.SetActive(true);
        FishFactory.ApplyMaterial(_model, next.Material);
        Pose(_model);
        // One frame to upload the new maps, the next to take the picture.
        _camera.Enabled = true;
        _warming = next;
    }

    private static bool Painted(Material m) =>
        m.MainTexture is not { IsGenerated: false } && m.GetTexture(Shaders.BumpMap) is not { IsGenerated: false };

    private void Capture(Job job)
    {
        Graphics.RequestReadback(_target!, image =>
        {
            _busy = false;
            _queued.Remove(job.Key);
            if (_camera is not null) _camera.Enabled = false;
            _model?.SetActive(false);
            if (image is null) Log.Warning($"thumbnail of {job.Material.Name} could not be read back");
            job.Done(image);
        });
    }

    /// <summary>A relaxed pose: fins settled by the cloth with a slight swim wave.</summary>
    private static void Pose(Node model)
    {
        var fins = model.Find(FishFactory.FinsNode);
        fins?.GetComponent<FishFins>()?.Sync();
        var wave = model.Find("Armature/MAIN_BONE/Bone_spine_01")?.GetComponent<FinWave>();
        var cloth = fins?.GetComponent<FinCloth>();
        cloth?.ResetPose();
        for (int i = 0; i < 40; i++)
        {
            if (wave is not null) { wave.WavingRange = 0.25f; wave.Step(1f / 30f); }
            cloth?.Step(1f / 30f);
        }
        var body = model.Find(FishFactory.BodyNode)?.GetComponent<SkinnedMeshRenderer>();
        body?.SetBlendShapeWeight(1, 25); // gills a little spread: a proud look
    }
}

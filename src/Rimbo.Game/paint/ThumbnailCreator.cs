using System.Collections;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;
using Rimbo.Game.Aquarium;

namespace Rimbo.Game.Paint;

/// <summary>
/// Pictures of fish, 256 x 256. A shop fish type's picture is the built-in thumbnail of its name
/// (resource folder "thumbnail") and never touches the data folder. A painted fish's picture is
/// the file "thumbnail/ID.png" in the data folder, rendered from its texture when missing.
/// Pictures are handed out at once, transparent until they are filled.
///
/// Only one model and one camera photograph fish, so captures are queued and run one after
/// another (the studio serves one job at a time): two requests that overlap in time can never
/// photograph each other's material. <c>delayIndex</c> still spaces out the start of renders
/// of many missing thumbnails by 0.05 s each, but the queue is what keeps them apart.
/// </summary>
public class ThumbnailCreator : Component
{
    public const int Size = 256;
    public const string Folder = "thumbnail";
    public const float DelayStep = 0.05f;

    public static ThumbnailCreator? instance;

    /// <summary>Fully transparent, 256 x 256.</summary>
    public static Image clearTex = new(Size, Size);

    public bool inited;

    private int _pendingCaptures;

    /// <summary>Captures asked for and not yet written (or failed).</summary>
    public int PendingCaptures => _pendingCaptures;

    /// <summary>Captures that ended, written or not.</summary>
    public int FinishedCaptures { get; private set; }

    static ThumbnailCreator() => Core.GameStatics.OnReset(static () => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The start-up step: the off-screen studio that renders thumbnails not yet cached.</summary>
    public void Init()
    {
        inited = true;
        if (Scene is { } scene) Rimbo.Assets.Fish.ThumbnailStudio.Install(scene);
    }

    /// <summary>The thumbnail file of a painted fish, or none for an id that is not a plain file name.</summary>
    public static string? ThumbnailPath(string id) => FileNames.InDataFolder(Folder, id);

    /// <summary>
    /// A new picture for fish type <paramref name="texname"/>, transparent until it is filled;
    /// the caller owns it and releases it when it no longer shows it. <paramref name="delayIndex"/>
    /// spaces out renders of missing painted-fish thumbnails.
    /// </summary>
    public static Texture GetTexture(string texname, int delayIndex)
    {
        var picture = NewClear(texname);
        if (texname.Length > 0 && texname[0] == 'f') LoadImage(texname, picture);
        else if (instance is { IsDestroyed: false } creator) creator.StartLoadCustomImage(texname, picture, delayIndex);
        else Log.Warning("no thumbnail renderer for " + texname);
        return picture;
    }

    // The transparent pixels are only made if the picture is read or drawn before its own arrive.
    private static Texture NewClear(string name) =>
        new(Size, Size, static () => new Image(Size, Size, (byte[])clearTex.Rgba.Clone()), name) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };

    public void StartLoadCustomImage(string texname, Texture texture, int delayIndex)
    {
        var path = ThumbnailPath(texname);
        if (path is not null && File.Exists(path)) StartRoutine(LoadCustomImage(texname, texture));
        else StartRoutine(CreateCustomThumbnailAndLoad(texname, texture, delayIndex));
    }

    /// <summary>Reads the thumbnail file off the main thread and copies it into <paramref name="texture"/> if that still exists.</summary>
    public IEnumerator LoadCustomImage(string texname, Texture texture)
    {
        var path = ThumbnailPath(texname) ?? "";
        string address = "file://" + path;
        Image? image = null;
        string? error = null;
        var read = Task.Run(() =>
        {
            try
            {
                image = Png.Decode(File.ReadAllBytes(path));
                if (image is null) error = "the file is not a PNG picture";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { error = ex.Message; }
        });
        while (!read.IsCompleted) yield return null;
        if (image is null) { Log.Warning((error ?? "unreadable") + " " + address); yield break; }
        if (!texture.IsReleased) texture.Replace(image);
    }

    /// <summary>Renders a missing thumbnail from the fish's texture file, then shows it.</summary>
    public IEnumerator CreateCustomThumbnailAndLoad(string texname, Texture texture, int delayIndex)
    {
        if (delayIndex > 0) yield return Wait.Seconds(delayIndex * DelayStep);
        var material = CustomMaterial(texname);
        bool done = false;
        Capture2(material, _ => done = true);
        // The capture writes its file once its turn in the queue has come; five frames at least.
        yield return Wait.Frames(5);
        while (!done) yield return null;
        if (ThumbnailPath(texname) is { } p && File.Exists(p)) yield return LoadCustomImage(texname, texture);
    }

    /// <summary>The material a painted fish is drawn with: its fin type's plain material with the painted map from its texture file.</summary>
    public static Material CustomMaterial(string texname)
    {
        string baseName = "f" + (texname.Length > 1 ? texname[1] : '1') + "_011";
        var source = FishMaterials.Find(baseName);
        var copy = source is not null ? new Material(source) : new Material("Lit");
        var path = PaintCanvasOperations.TexturePath(texname);
        Image? image = null;
        try { image = path is not null && File.Exists(path) ? Png.Decode(File.ReadAllBytes(path)) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { image = null; }
        if (image is null) Log.Warning("LoadError:" + path);
        else copy.SetTexture("_DetailAlbedoMap", new Texture(image, texname) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear });
        copy.Name = texname;
        return copy;
    }

    /// <summary>Photographs the fish model wearing <paramref name="material"/> and writes "thumbnail/NAME.png"; the material's painted map is released after.</summary>
    public void Capture(Material material) => Capture2(material, null);

    /// <summary>
    /// Queues a photograph of the fish model wearing <paramref name="material"/>; the picture is
    /// written to "thumbnail/" + the material's name + ".png". <paramref name="done"/> is told
    /// whether the file was written. The material's painted map is released when it ends.
    /// </summary>
    public void Capture2(Material material, Action<bool>? done)
    {
        string name = material.Name;
        var studio = Rimbo.Assets.Fish.ThumbnailStudio.Instance ?? (Scene is { } s ? Rimbo.Assets.Fish.ThumbnailStudio.Install(s) : null);
        if (studio is null) { Release(material); done?.Invoke(false); return; }
        _pendingCaptures++;
        studio.Render(material, image =>
        {
            _pendingCaptures--;
            FinishedCaptures++;
            bool ok = false;
            if (image is null) Log.Error("Error.");
            else
            {
                var path = ThumbnailPath(name);
                try
                {
                    if (path is null) throw new ArgumentException("not a file name: " + name);
                    FileNames.WriteAtomically(path, Png.Encode(image));
                    ok = true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    Log.Warning("thumbnail " + name + " could not be written: " + ex.Message);
                }
            }
            Release(material);
            done?.Invoke(ok);
        });
    }

    private static void Release(Material material)
    {
        material.GetTexture("_DetailAlbedoMap")?.Dispose();
        material.SetTexture("_DetailAlbedoMap", null);
    }

    /// <summary>Frames a picture waits for the renderer before it is given up (it then stays transparent).</summary>
    public const int RenderWaitFrames = 900;

    /// <summary>
    /// Fills <paramref name="picture"/> with the built-in thumbnail of a shop fish type without
    /// holding up a frame: the file is read and decoded on a worker and the pixels are handed to
    /// the main thread. A thumbnail not rendered yet is rendered by the asset side into its own
    /// picture, which is copied over once it is there.
    /// </summary>
    private static void LoadImage(string texname, Texture picture)
    {
        var queue = Scene.Current?.MainThread;
        if (queue is null)
        {
            // No running scene: nothing can be handed over later, so the picture is filled now.
            if (Resources.Load<Texture>(Folder + "/" + texname)?.Pixels is { } now) picture.Replace(now);
            return;
        }
        Task.Run(() =>
        {
            Image? decoded = null;
            try { if (Rimbo.Assets.Fish.ThumbnailLibrary.GetPng(texname) is { } png) decoded = Png.Decode(png); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { Log.Warning("thumbnail " + texname + ": " + ex.Message); }
            queue.Post(() =>
            {
                if (picture.IsReleased) return;
                if (decoded is not null) { picture.Replace(decoded); return; }
                var rendered = Resources.Load<Texture>(Folder + "/" + texname);
                if (rendered is null) return;
                CopyWhenRendered(queue, rendered, picture, RenderWaitFrames);
            });
        });
    }

    /// <summary>Copies the renderer's picture over once it holds the render (checked once a frame).</summary>
    private static void CopyWhenRendered(MainThreadQueue queue, Texture rendered, Texture picture, int framesLeft)
    {
        if (picture.IsReleased) return;
        if (rendered.Version > 0 && rendered.Pixels is { } pixels) { picture.Replace(pixels); return; }
        if (framesLeft <= 0) { Log.Warning("thumbnail of " + picture.Name + " was not rendered"); return; }
        queue.Post(() => CopyWhenRendered(queue, rendered, picture, framesLeft - 1));
    }
}

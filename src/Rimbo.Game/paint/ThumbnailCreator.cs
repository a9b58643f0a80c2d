using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Paint;

/// <summary>
/// Pictures of fish types for the shop and the first-fish chooser. A shop fish type's picture is
/// the built-in thumbnail of its name (resource folder "thumbnail"); shop types never touch the
/// persistent-data folder. The picture is returned at once, transparent until it is filled.
/// </summary>
public class ThumbnailCreator : Component
{
    public const int Size = 256;
    public const string Folder = "thumbnail";

    public static ThumbnailCreator? instance;

    static ThumbnailCreator() => Core.GameStatics.OnReset(static () => instance = null);

    protected override void Awake() => instance = this;

    /// <summary>The start-up step: the off-screen studio that renders thumbnails not yet cached.</summary>
    public void Init()
    {
        if (Scene is { } scene) Rimbo.Assets.Fish.ThumbnailStudio.Install(scene);
    }

    /// <summary>
    /// A new picture for fish type <paramref name="texname"/>, transparent until it is filled;
    /// the caller owns it and releases it when it no longer shows it. <paramref name="delayIndex"/>
    /// spaces out renders of painted fish.
    /// </summary>
    public static Texture GetTexture(string texname, int delayIndex)
    {
        var picture = new Texture(new Image(Size, Size), texname) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };
        if (texname.Length > 0 && texname[0] == 'f') LoadImage(texname, picture);
        else Log.Warning("no thumbnail for " + texname);
        return picture;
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

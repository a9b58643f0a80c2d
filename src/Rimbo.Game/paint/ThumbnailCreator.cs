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

    /// <summary>A new picture for fish type <paramref name="texname"/>; <paramref name="delayIndex"/> spaces out renders of painted fish.</summary>
    public static Texture GetTexture(string texname, int delayIndex)
    {
        // A built-in thumbnail not rendered yet is filled in by the asset side when it is ready.
        if (texname.Length > 0 && texname[0] == 'f' && Resources.Load<Texture>(Folder + "/" + texname) is { } builtIn) return builtIn;
        Log.Warning("no thumbnail for " + texname);
        return new Texture(new Image(Size, Size), "thumbnail " + texname) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };
    }
}

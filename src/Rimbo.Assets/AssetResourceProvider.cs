using Rimbo.Assets.Fish;
using Rimbo.Engine.Platform;

namespace Rimbo.Assets;

/// <summary>
/// Serves the generated assets as built-in resources, by folder:
/// "materials" (fish type materials), and the other folders registered in <see cref="Folders"/>.
/// A name a folder does not hold gives null (the resource store then logs its warning).
/// </summary>
public sealed class AssetResourceProvider : IResourceProvider
{
    /// <summary>A folder: its names in ordinal order and how to load one name as a requested type.</summary>
    public sealed record Folder(Func<IReadOnlyList<string>> Names, Func<string, Type, object?> Load);

    private readonly Dictionary<string, Folder> _folders = new(StringComparer.Ordinal);

    public AssetResourceProvider()
    {
        _folders["materials"] = new Folder(() => FishMaterialLibrary.Names,
            (name, type) => type.IsAssignableFrom(typeof(Rimbo.Engine.Rendering.Material)) ? FishMaterialLibrary.Get(name) : null);
        AssetFolders.AddTo(_folders);
    }

    public IReadOnlyDictionary<string, Folder> Folders => _folders;

    public IReadOnlyList<string> List(string folder) =>
        _folders.TryGetValue(folder, out var f) ? f.Names() : Array.Empty<string>();

    public object? Load(string folder, string name, Type type) =>
        _folders.TryGetValue(folder, out var f) ? f.Load(name, type) : null;

    private static readonly object Gate = new();
    private static AssetResourceProvider? _registered;

    /// <summary>Adds the provider to the engine's resource store once per process (later calls do nothing).</summary>
    public static AssetResourceProvider Register()
    {
        lock (Gate)
        {
            if (_registered is not null && Resources.List("materials").Count > 0) return _registered;
            _registered = new AssetResourceProvider();
            Resources.AddProvider(_registered);
            Sound.SoundLibrary.FillCacheInBackground();
            return _registered;
        }
    }
}

using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Fish;

/// <summary>
/// The built-in thumbnails of the folder "thumbnail": one 256 x 256 PNG with alpha per shop fish
/// type, named after the type id (with or without ".png"). A thumbnail already rendered comes
/// from the disk cache; one that is not is rendered on first need by the current scene's
/// <see cref="ThumbnailStudio"/> (installed when first needed) into the texture handed out
/// (transparent until then).
/// </summary>
public static class ThumbnailLibrary
{
    private static readonly Dictionary<string, Texture> Textures = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Names => FishPattern.AllIds;

    private static string? IdOf(string name)
    {
        var id = name.EndsWith(".png", StringComparison.Ordinal) ? name[..^4] : name;
        return FishPattern.TryParse(id, out _) ? id : null;
    }

    /// <summary>The thumbnail as a texture (filled in later if it has to be rendered), or null outside the catalogue.</summary>
    public static Texture? GetTexture(string name)
    {
        var id = IdOf(name);
        if (id is null) return null;
        lock (Textures)
        {
            if (Textures.TryGetValue(id, out var t) && !t.IsReleased) return t;
            var cached = AssetCache.TryGetImage("thumbnail", id);
            t = new Texture(cached ?? new Image(ThumbnailStudio.Size, ThumbnailStudio.Size), id) { Wrap = TextureWrap.Clamp, MipMaps = false };
            if (cached is null) ThumbnailStudio.ForCurrentScene()?.Request(id, t);
            Textures[id] = t;
            return t;
        }
    }

    /// <summary>The PNG file of a thumbnail already rendered, or null.</summary>
    public static byte[]? GetPng(string name) => IdOf(name) is { } id ? AssetCache.TryGetPng("thumbnail", id) : null;

    /// <summary>Forgets the textures handed out (tests start from the disk cache again).</summary>
    internal static void Reset()
    {
        lock (Textures) Textures.Clear();
    }

    internal static object? Load(string name, Type type)
    {
        if (type == typeof(byte[])) return GetPng(name);
        if (type.IsAssignableFrom(typeof(Texture))) return GetTexture(name);
        if (type == typeof(Image)) return GetTexture(name)?.Pixels;
        return null;
    }
}

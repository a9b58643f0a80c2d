/*
 * Fills the provider's folder table with four entries, each pairing a function that lists names
 * with one that loads a name. The entries are functions, so the libraries are asked only when a
 * folder is listed or loaded from.
 */
using Rimbo.Assets.Sound;
using Rimbo.Assets.Tank;
using Rimbo.Engine.Audio;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets;

/// <summary>The resource folders besides "materials", wired into the provider in one place.</summary>
internal static class AssetFolders
{
    public static void AddTo(Dictionary<string, AssetResourceProvider.Folder> folders)
    {
        folders["bgmaterials"] = new AssetResourceProvider.Folder(() => BackgroundLibrary.Names,
            (name, type) => type.IsAssignableFrom(typeof(Material)) ? BackgroundLibrary.Get(name) : null);
        // Here the library's own Load receives the requested type; no check is made first.
        folders["thumbnail"] = new AssetResourceProvider.Folder(() => Fish.ThumbnailLibrary.Names, Fish.ThumbnailLibrary.Load);
        folders["paint"] = new AssetResourceProvider.Folder(() => Fish.PaintTextures.Names, Fish.PaintTextures.Load);
        folders["sound"] = new AssetResourceProvider.Folder(() => SoundLibrary.Names,
            (name, type) => type.IsAssignableFrom(typeof(AudioClip)) ? SoundLibrary.Get(name) : null);
    }
}

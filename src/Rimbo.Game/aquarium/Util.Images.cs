using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;

namespace Rimbo.Game.Aquarium;

/// <summary>Image helpers: textures and pictures from files and from the built-in resources.</summary>
public static partial class Util
{
    /// <summary>
    /// The image file at <paramref name="path"/> as a bilinear texture with mipmaps, named after the
    /// path; a 1 x 1 transparent texture (with a warning) when it cannot be read or decoded.
    /// </summary>
    public static Texture ReadTexture(string path)
    {
        Image? image = null;
        try { image = File.Exists(path) ? Png.Decode(File.ReadAllBytes(path)) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException) { image = null; }
        if (image is null)
        {
            Log.Warning("ReadTextureError " + path);
            return new Texture(new Image(1, 1), path) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = false };
        }
        return new Texture(image, path) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = true };
    }

    /// <summary>A picture of the whole file at <paramref name="fullpath"/> (pictures are textures here; pivot top-left, 100 pixels per unit).</summary>
    public static Texture ReadSprite(string fullpath)
    {
        var t = ReadTexture(fullpath);
        t.Name = fullpath;
        return t;
    }

    /// <summary>Shows the file at <paramref name="path"/> in <paramref name="image"/>, releasing the picture it showed.</summary>
    public static void LoadImage(UIImage image, string path)
    {
        image.Texture?.Dispose();
        image.SetTexture(ReadSprite(path));
    }

    /// <summary>Shows the built-in picture at resource <paramref name="path"/>; with <paramref name="nativeSize"/> the element takes its size.</summary>
    public static void LoadImageFromResources(UIImage image, string path, bool nativeSize)
    {
        var t = Resources.Load<Texture>(path);
        image.SetTexture(t);
        if (nativeSize && t is not null) image.RectTransform.SizeDelta = new System.Numerics.Vector2(t.Width, t.Height);
    }

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
}

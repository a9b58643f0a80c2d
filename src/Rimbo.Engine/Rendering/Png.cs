using SkiaSharp;

namespace Rimbo.Engine.Rendering;

/// <summary>PNG encoding and decoding of <see cref="Image"/>s; works without a window.</summary>
public static class Png
{
    /// <summary>PNG bytes of <paramref name="image"/> (8-bit RGBA, straight alpha).</summary>
    public static byte[] Encode(Image image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(image.Rgba, 0, bitmap.GetPixels(), image.Rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The image in PNG (or any format the decoder knows) bytes; null when they are not an image.</summary>
    public static Image? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width <= 0 || info.Height <= 0) return null;
        var image = new Image(info.Width, info.Height);
        unsafe
        {
            fixed (byte* p = image.Rgba)
            {
                var r = codec.GetPixels(info, (IntPtr)p);
                if (r is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            }
        }
        return image;
    }

    public static void Save(Image image, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(image));
    }

    public static Image? Load(string path) => File.Exists(path) ? Decode(File.ReadAllBytes(path)) : null;
}

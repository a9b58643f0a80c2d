using System.Security.Cryptography;
using Rimbo.Engine.Rendering;
using SkiaSharp;

namespace Rimbo.Assets.Procedural;

/// <summary>PNG encoding and decoding of engine images, and conversions to and from Skia bitmaps.</summary>
public static class ImageCodec
{
    public static byte[] EncodePng(Image image)
    {
        using var bmp = ToBitmap(image);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Decodes straight into unpremultiplied RGBA, so that a round trip keeps every pixel.</summary>
    public static Image? DecodePng(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width <= 0 || info.Height <= 0) return null;
        var img = new Image(info.Width, info.Height);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(img.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            // A cut-off file (a write that ran out of disk) is not an image: callers make it again.
            return result == SKCodecResult.Success ? img : null;
        }
        finally { handle.Free(); }
    }

    /// <summary>A Skia bitmap (RGBA, unpremultiplied) holding a copy of the image.</summary>
    public static SKBitmap ToBitmap(Image image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bmp = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(image.Rgba, 0, bmp.GetPixels(), image.Rgba.Length);
        return bmp;
    }

    /// <summary>The bitmap's pixels as an engine image (straight alpha, rows from the top).</summary>
    public static Image FromBitmap(SKBitmap bitmap)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var img = new Image(bitmap.Width, bitmap.Height);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(img.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (!pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes)) throw new InvalidOperationException("Pixel conversion failed.");
        }
        finally { handle.Free(); }
        return img;
    }

    /// <summary>Draws with Skia onto a fresh transparent canvas and returns the pixels.</summary>
    public static Image Draw(int width, int height, Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        using var snap = surface.Snapshot();
        using var bmp = SKBitmap.FromImage(snap);
        return FromBitmap(bmp);
    }

    /// <summary>A short hex digest of the pixels, for comparing images.</summary>
    public static string Hash(Image image) => Convert.ToHexString(SHA256.HashData(image.Rgba))[..16];
}

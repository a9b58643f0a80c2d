using Rimbo.Engine.Painting;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Game.Paint;

/// <summary>The game's own operations on a paint canvas: copies, files and the base maps.</summary>
public static class PaintCanvasOperations
{
    public const string TextureFolder = "texture";
    public const string UnfinishedId = "paint";

    /// <summary>A new readable texture (8-bit RGBA, with mipmaps) holding a copy of the paint; none without paint.</summary>
    public static Texture? GetCurrentPaintTexture(this PaintCanvas canvas)
    {
        var pixels = canvas.PaintTexture?.Pixels;
        if (pixels is null || canvas.PaintTexture!.IsReleased) return null;
        return new Texture(pixels.Clone(), "paint copy") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear, MipMaps = true };
    }

    /// <summary>The file of painted texture <paramref name="fishId"/>, or none for an id that is not a plain file name.</summary>
    public static string? TexturePath(string fishId) => FileNames.InDataFolder(TextureFolder, fishId);

    /// <summary>
    /// Writes the paint as PNG to the data folder's "texture/<paramref name="fishId"/>.png"
    /// (the folder made when needed, the file replaced whole); false when there is no paint or
    /// anything fails (nothing is reported).
    /// </summary>
    public static bool Save(this PaintCanvas canvas, string fishId)
    {
        var path = TexturePath(fishId);
        var copy = canvas.GetCurrentPaintTexture();
        if (path is null || copy?.Pixels is null) { copy?.Dispose(); return false; }
        try
        {
            FileNames.WriteAtomically(path, Png.Encode(copy.Pixels));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
        finally { copy.Dispose(); }
    }

    /// <summary>
    /// Replaces the paint with the PNG at <paramref name="uri"/> (a path or a file:// address), at
    /// the image's own size; false, and the paint untouched, when it cannot be read.
    /// </summary>
    public static bool Load(this PaintCanvas canvas, string uri)
    {
        string path = uri.StartsWith("file://", StringComparison.Ordinal) ? uri["file://".Length..] : uri;
        Image? image;
        try { image = File.Exists(path) ? Png.Decode(File.ReadAllBytes(path)) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException) { image = null; }
        if (image is null) { Log.Warning("paint could not be loaded: " + path); return false; }
        canvas.ReplacePixels(image);
        return true;
    }

    /// <summary>Puts <paramref name="texture"/> as the colour map and <paramref name="normal"/> as the normal map of the canvas's materials.</summary>
    public static void SetBaseTexture(this PaintCanvas canvas, Texture? texture, Texture? normal)
    {
        foreach (var r in canvas.Renderers)
            foreach (var m in r.Materials)
            {
                if (m is null) continue;
                m.SetTexture("_MainTex", texture);
                m.SetTexture("_BumpMap", normal);
            }
    }

    /// <summary>Clears the paint on every painting canvas in the scene.</summary>
    public static void ResetAll(Rimbo.Engine.SceneGraph.Scene? scene)
    {
        if (scene is null) return;
        foreach (var c in scene.FindObjectsOfType<PaintCanvas>(includeInactive: true)) c.ResetPaint();
    }
}

/// <summary>Files of painted fish in the data folder: names checked, writes whole or not at all.</summary>
public static class FileNames
{
    private static readonly char[] Separators = { '/', '\\' };

    /// <summary>D/<paramref name="folder"/>/<paramref name="id"/>.png, or none when the id is not a plain file name.</summary>
    public static string? InDataFolder(string folder, string id)
    {
        if (string.IsNullOrEmpty(id) || id == "." || id == ".." || id.IndexOfAny(Separators) >= 0
            || id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        return Path.Combine(AppPaths.DataDir, folder, id + ".png");
    }

    /// <summary>Writes a temporary file beside <paramref name="path"/> and renames it over the old one.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Deletes a file if it is there; a failure is only logged.</summary>
    public static void DeleteIfPresent(string? path)
    {
        if (path is null) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("could not delete " + path + ": " + ex.Message); }
    }
}

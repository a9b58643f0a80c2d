using Rimbo.Assets.Procedural;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Assets;

/// <summary>
/// The on-disk cache of generated assets under the app's cache folder. Everything in it is made
/// again, identically, when it is missing or unreadable, so deleting it is always safe. A change
/// of <see cref="Version"/> (when a generator changes its output) starts a fresh folder.
/// </summary>
public static class AssetCache
{
    /// <summary>Bump when a generator's output changes, so stale files are not used.</summary>
    public const string Version = "gen6";

    public static string Root => Path.Combine(AppPaths.CacheDir, "assets-" + Version);

    /// <summary>Set false to generate every time (benchmarks of the generators).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The cached image at "kind/name.png", or <paramref name="make"/>'s result, written to the cache.</summary>
    public static Image GetImage(string kind, string name, Func<Image> make)
    {
        if (!Enabled) return make();
        var path = Path.Combine(Root, kind, name + ".png");
        try
        {
            if (File.Exists(path))
            {
                var img = ImageCodec.DecodePng(File.ReadAllBytes(path));
                if (img is not null) return img;
            }
        }
        catch (IOException) { }
        var made = make();
        TryWrite(path, ImageCodec.EncodePng(made));
        return made;
    }

    /// <summary>The cached image at "kind/name.png", or null when it has not been made yet.</summary>
    public static Image? TryGetImage(string kind, string name)
    {
        var path = Path.Combine(Root, kind, name + ".png");
        try { return File.Exists(path) ? ImageCodec.DecodePng(File.ReadAllBytes(path)) : null; }
        catch (IOException) { return null; }
    }

    /// <summary>The cached file's bytes at "kind/name.png", or null.</summary>
    public static byte[]? TryGetPng(string kind, string name)
    {
        var path = Path.Combine(Root, kind, name + ".png");
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (IOException) { return null; }
    }

    /// <summary>Stores an image made elsewhere (a rendered picture) at "kind/name.png".</summary>
    public static void PutImage(string kind, string name, Image image) =>
        TryWrite(Path.Combine(Root, kind, name + ".png"), ImageCodec.EncodePng(image));

    /// <summary>The cache file of "kind/name" samples (16-bit little-endian PCM).</summary>
    public static string SamplesPath(string kind, string name) => Path.Combine(Root, kind, name + ".pcm");

    /// <summary>Whether "kind/name.pcm" is in the cache and looks whole (an even number of bytes, at least one sample).</summary>
    public static bool HasSamples(string kind, string name) => SamplesFileLength(kind, name) > 0;

    // The length of a whole-looking sample file, or 0.
    private static long SamplesFileLength(string kind, string name)
    {
        if (!Enabled) return 0;
        var file = new FileInfo(SamplesPath(kind, name));
        return file.Exists && file.Length >= 2 && file.Length % 2 == 0 ? file.Length : 0;
    }

    /// <summary>
    /// The number of samples in "kind/name.pcm" and a reader of them for a clip read on demand
    /// (the reader makes them anew if the file has gone meanwhile); null when the file is not there.
    /// </summary>
    public static (int Count, Func<float[]> Read)? LazySamples(string kind, string name, Func<float[]> make)
    {
        long length = SamplesFileLength(kind, name);
        if (length == 0) return null;
        return ((int)Math.Min(length / 2, Array.MaxLength), () => GetSamples(kind, name, make));
    }

    // Read in pieces: a track of music is megabytes, and only the samples are kept.
    private static float[]? ReadSamples(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = f.Length;
        if (length < 2 || length % 2 != 0 || length / 2 > Array.MaxLength) return null;
        var samples = new float[length / 2];
        var buffer = new byte[64 * 1024];
        int at = 0;
        while (at < samples.Length)
        {
            int want = (int)Math.Min(buffer.Length, (long)(samples.Length - at) * 2);
            f.ReadExactly(buffer, 0, want);
            for (int i = 0; i < want; i += 2) samples[at++] = (short)(buffer[i] | buffer[i + 1] << 8) / 32767f;
        }
        return samples;
    }

    /// <summary>The cached 16-bit PCM at "kind/name.pcm", or <paramref name="make"/>'s samples, written to the cache.</summary>
    public static float[] GetSamples(string kind, string name, Func<float[]> make)
    {
        if (!Enabled) return make();
        var path = SamplesPath(kind, name);
        try
        {
            if (File.Exists(path) && ReadSamples(path) is { } read) return read;
        }
        catch (IOException) { }
        var made = make();
        // Written through a small buffer: a track of music is megabytes, and a second copy of it
        // as bytes would only be garbage a moment later.
        var tmp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                var chunk = new byte[64 * 1024];
                int n = 0;
                for (int i = 0; i < made.Length; i++)
                {
                    short v = (short)Math.Clamp((int)MathF.Round(made[i] * 32767f), -32767, 32767);
                    chunk[n++] = (byte)v; chunk[n++] = (byte)(v >> 8);
                    // Hand out what a later run will read, so a warm start sounds exactly like a cold one.
                    made[i] = v / 32767f;
                    if (n == chunk.Length) { f.Write(chunk, 0, n); n = 0; }
                }
                f.Write(chunk, 0, n);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"asset cache not written: {e.Message}");
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            for (int i = 0; i < made.Length; i++) made[i] = (short)Math.Clamp((int)MathF.Round(made[i] * 32767f), -32767, 32767) / 32767f;
        }
        return made;
    }

    private static void TryWrite(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"asset cache not written: {e.Message}");
        }
    }
}

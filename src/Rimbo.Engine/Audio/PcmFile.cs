using System.IO.MemoryMappedFiles;

namespace Rimbo.Engine.Audio;

/// <summary>
/// A file of 16-bit little-endian PCM samples mapped into memory for reading. The operating
/// system pages the samples in as they are played and drops them when the mapping is disposed.
/// </summary>
public sealed class PcmFile : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;

    private PcmFile(MemoryMappedFile file, MemoryMappedViewAccessor view, long count)
    {
        _file = file;
        _view = view;
        Count = count;
    }

    /// <summary>The number of samples in the file.</summary>
    public long Count { get; }

    /// <summary>Maps <paramref name="path"/>; null when it is missing, empty or of an odd length.</summary>
    public static PcmFile? Open(string path)
    {
        try
        {
            long length = new FileInfo(path).Length;
            if (length < 2 || length % 2 != 0) return null;
            var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try { return new PcmFile(file, file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), length / 2); }
            catch { file.Dispose(); throw; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning($"sound file {Path.GetFileName(path)} could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Sample <paramref name="i"/> in [-1, 1].</summary>
    public float this[long i] => _view.ReadInt16(i * 2) / 32767f;

    /// <summary>Every sample of the file, read at once (a caller that wants the clip in memory).</summary>
    public static float[] ReadAll(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(bytes[i * 2] | bytes[i * 2 + 1] << 8) / 32767f;
        return samples;
    }

    public void Dispose()
    {
        _view.Dispose();
        _file.Dispose();
    }
}

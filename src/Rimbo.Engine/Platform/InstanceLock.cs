namespace Rimbo.Engine.Platform;

/// <summary>
/// An exclusive claim on a folder for as long as this process holds it: a lock file opened for
/// writing with no sharing. The system lets go of it when the process ends, however it ends, so a
/// crash leaves nothing to clean up.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "Rimbo.lock";

    private FileStream? _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <summary>The claim on <paramref name="folder"/>, or null while someone else holds it.</summary>
    public static InstanceLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Who holds it, for a person who finds the file.
            file.SetLength(0);
            var line = System.Text.Encoding.UTF8.GetBytes(Environment.ProcessId + "\n");
            file.Write(line);
            file.Flush();
            return new InstanceLock(file);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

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

    private InstanceLock(FileStream? file) => _file = file;

    /// <summary>
    /// The claim on <paramref name="folder"/>, or null while someone else holds it. A folder where
    /// no lock file can be made at all (read-only, not there and not creatable) is not a reason to
    /// refuse the start: the claim is then an empty one, and the log says why.
    /// </summary>
    public static InstanceLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                // Who holds it, for a person who finds the file; the claim holds without it.
                file.SetLength(0);
                file.Write(System.Text.Encoding.UTF8.GetBytes(Environment.ProcessId + "\n"));
                file.Flush();
            }
            catch (IOException) { }
            return new InstanceLock(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Someone else's claim shows as a plain input/output error on a file that is there; a
            // folder we may not write, or one that cannot be made, shows otherwise.
            if (ex.GetType() == typeof(IOException) && File.Exists(path)) return null;
            Log.Warning($"no lock file could be made in {folder} ({ex.Message}); a second start would not be stopped");
            return new InstanceLock(null);
        }
    }

    public void Dispose()
    {
        // Nothing is left to write, but a full disk can still fail the close: the claim ends with the handle either way.
        try { _file?.Dispose(); }
        catch (IOException ex) { Log.Warning($"closing the lock file: {ex.Message}"); }
        _file = null;
    }
}

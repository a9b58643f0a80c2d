/*
 * Keeps tests that change process-wide state from running in parallel, and lends each one a fresh
 * folder that AppPaths points to until TempCache is disposed.
 */
using Rimbo.Engine.Platform;
using Xunit;

namespace Rimbo.Assets.Tests;

[CollectionDefinition("statics", DisableParallelization = true)]
public sealed class StaticsCollection { }

/// <summary>A temporary cache folder for one test, removed afterwards.</summary>
public sealed class TempCache : IDisposable
{
    public TempCache()
    {
        Dir = Path.Combine(Path.GetTempPath(), "rimbo-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        AppPaths.Override(Dir, Dir);
        Log.WriteToStandardError = false;
    }

    public string Dir { get; }

    public void Dispose()
    {
        AppPaths.Override(null, null);
        // A file that is still open may block the deletion; a leftover folder is accepted so that
        // cleanup doesn't fail the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

namespace Rimbo.Engine.Platform;

/// <summary>Serves the built-in resource folders ("materials", "sound", "thumbnail", ...).</summary>
public interface IResourceProvider
{
    /// <summary>Names in <paramref name="folder"/>, in ordinal order; empty for a folder it does not serve.</summary>
    IReadOnlyList<string> List(string folder);

    /// <summary>The resource, or null when this provider has no such name or not of that type.</summary>
    object? Load(string folder, string name, Type type);
}

/// <summary>
/// Built-in resources by path "folder/name". Providers are asked in the order they were added;
/// a name no provider has resolves to null with a warning.
/// </summary>
public static class Resources
{
    private static readonly List<IResourceProvider> Providers = new();

    public static void AddProvider(IResourceProvider provider)
    {
        lock (Providers) Providers.Add(provider);
    }

    public static void ClearProviders()
    {
        lock (Providers) Providers.Clear();
    }

    private static IResourceProvider[] Snapshot()
    {
        lock (Providers) return Providers.ToArray();
    }

    /// <summary>Loads "folder/name" as <typeparamref name="T"/>; null (with a warning) when absent.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var (folder, name) = Split(path);
        foreach (var p in Snapshot())
            if (p.Load(folder, name, typeof(T)) is T t) return t;
        Log.Warning($"resource not found: {path}");
        return null;
    }

    /// <summary>Every resource of type T in <paramref name="folder"/>, in name order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        foreach (var p in Snapshot())
            foreach (var name in p.List(folder))
                if (p.Load(folder, name, typeof(T)) is T t) result.Add(t);
        return result;
    }

    /// <summary>Names available in <paramref name="folder"/>, in ordinal order.</summary>
    public static List<string> List(string folder)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var p in Snapshot()) names.UnionWith(p.List(folder));
        return names.ToList();
    }

    private static (string, string) Split(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? ("", path) : (path[..i], path[(i + 1)..]);
    }
}

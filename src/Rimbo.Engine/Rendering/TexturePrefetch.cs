using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Rendering;

/// <summary>
/// Makes the pixels of lazily made textures on worker threads ahead of their first draw, so the
/// frame that first shows them only uploads them. Each texture is made on a worker of its own
/// (several at once). A texture drawn before its worker is done waits for that worker; one whose
/// worker failed is made again when it is drawn, as if nothing had been prefetched.
/// </summary>
public static class TexturePrefetch
{
    /// <summary>Starts every texture of <paramref name="materials"/> not made yet; the task ends when all are done.</summary>
    public static Task Start(IEnumerable<Material?> materials)
    {
        // The materials are read here, on the caller's thread; the workers touch only the textures.
        var textures = new List<Texture?>();
        foreach (var m in materials)
            if (m is not null) textures.AddRange(m.Textures.Values);
        return Start(textures);
    }

    /// <summary>Starts every one of <paramref name="textures"/> not made yet; the task ends when all are done.</summary>
    public static Task Start(IEnumerable<Texture?> textures)
    {
        var pending = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var t in textures)
            if (t is { IsGenerated: false }) pending.Add(t);
        return Task.WhenAll(pending.Select(t => Task.Run(() => Make(t))));
    }

    /// <summary>The materials of every renderer under <paramref name="root"/> (inactive ones too).</summary>
    public static IEnumerable<Material?> MaterialsUnder(Node root)
    {
        var found = new List<Material?>();
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
            found.AddRange(r.Materials);
        return found;
    }

    private static void Make(Texture t)
    {
        try { _ = t.Pixels; }
        catch (Exception e)
        {
            // Left unmade: the first draw makes it on the main thread and reports what goes wrong there.
            Log.Warning($"texture {t.Name} not prepared ahead: {e.Message}");
        }
    }
}

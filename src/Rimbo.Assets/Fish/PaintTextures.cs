using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Fish;

/// <summary>
/// The paint model's maps per fin type, on the fish's texture layout (<see cref="FishUvLayout"/>):
/// "base1" to "base4" (the plain light base colours that painting starts from) and "normal1" to
/// "normal4" (the scale relief), in the folder "paint".
/// </summary>
public static class PaintTextures
{
    private static readonly Dictionary<string, Texture> Made = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Names { get; } = new[] { "base1", "base2", "base3", "base4", "normal1", "normal2", "normal3", "normal4" };

    public static Texture? BaseTexture(int finType) => Get("base" + finType);
    public static Texture? NormalTexture(int finType) => Get("normal" + finType);

    public static Texture? Get(string name)
    {
        if (Array.IndexOf((string[])Names, name) < 0) return null;
        int fin = name[^1] - '0';
        var m = FishMaterialLibrary.Get($"f{fin}_011")!;
        lock (Made)
        {
            if (Made.TryGetValue(name, out var t)) return t;
            // The same maps as the plain base fish type: the painted fish is drawn over exactly these.
            t = name.StartsWith("base", StringComparison.Ordinal) ? m.MainTexture! : m.GetTexture(Shaders.BumpMap)!;
            Made[name] = t;
            return t;
        }
    }

    internal static object? Load(string name, Type type) =>
        type.IsAssignableFrom(typeof(Texture)) ? Get(name) : type == typeof(Image) ? Get(name)?.Pixels : null;
}

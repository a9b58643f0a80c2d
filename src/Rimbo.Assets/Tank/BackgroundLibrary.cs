using Rimbo.Engine.Rendering;

namespace Rimbo.Assets.Tank;

/// <summary>
/// The thirty background materials of the folder "bgmaterials", named "bg00" to "bg29" so that
/// their name order is their background type id. Pixels are painted on first draw and cached.
/// </summary>
public static class BackgroundLibrary
{
    private static readonly Dictionary<int, Material> Materials = new();

    public static IReadOnlyList<string> Names { get; } = Enumerable.Range(0, BackgroundStyle.Count).Select(NameOf).ToArray();

    public static string NameOf(int id) => $"bg{id:00}";

    public static int IdOf(string name) =>
        name.Length == 4 && name.StartsWith("bg", StringComparison.Ordinal) && char.IsAsciiDigit(name[2]) && char.IsAsciiDigit(name[3])
        && (name[2] - '0') * 10 + (name[3] - '0') is var id && id < BackgroundStyle.Count ? id : -1;

    public static Material? Get(string name) => IdOf(name) is >= 0 and var id ? Get(id) : null;

    public static Material? Get(int id)
    {
        if (id is < 0 or >= BackgroundStyle.Count) return null;
        lock (Materials)
        {
            if (Materials.TryGetValue(id, out var m)) return m;
            m = Shaders.Create(Shaders.Background, NameOf(id));
            m.SetTexture(Shaders.MainTex, new Texture(BackgroundPainter.Width, BackgroundPainter.Height,
                () => AssetCache.GetImage("background", NameOf(id), () => BackgroundPainter.Paint(id)), NameOf(id))
            {
                Wrap = TextureWrap.Clamp, MipMaps = true,
            });
            m.SetFloat("_Mood", id);
            Materials[id] = m;
            return m;
        }
    }
}

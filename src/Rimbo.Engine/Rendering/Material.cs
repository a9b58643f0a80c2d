using System.Numerics;

namespace Rimbo.Engine.Rendering;

/// <summary>How a material is blended with what is behind it.</summary>
public enum BlendMode { Opaque, Cutout, Transparent, Additive }

/// <summary>
/// A shader name plus named parameters: texture slots ("_MainTex", "_BumpMap",
/// "_DetailAlbedoMap", ...), colours ("_Color", ...) and floats ("_Glossiness", ...).
/// Copying a material copies its parameters; textures are shared, not copied.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly Dictionary<string, Vector2> _textureScale = new();
    private readonly Dictionary<string, Vector2> _textureOffset = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();

    public Material(string shader, string name = "")
    {
        Shader = shader;
        Name = name;
        _colors["_Color"] = Color.White;
    }

    /// <summary>A copy with the same shader and parameters.</summary>
    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        Blend = other.Blend;
        DoubleSided = other.DoubleSided;
        RenderQueue = other.RenderQueue;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._textureScale) _textureScale[kv.Key] = kv.Value;
        foreach (var kv in other._textureOffset) _textureOffset[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
    }

    /// <summary>Shader name the backend knows ("Lit", "Fin", "Background", "Unlit", ...).</summary>
    public string Shader { get => _shader; set { _shader = value; Version++; } }
    public string Name { get; set; }
    public BlendMode Blend { get => _blend; set { _blend = value; Version++; } }
    public bool DoubleSided { get => _doubleSided; set { _doubleSided = value; Version++; } }

    /// <summary>Draw order: lower first. Opaque 2000, transparent 3000 by convention.</summary>
    public int RenderQueue { get => _renderQueue; set { _renderQueue = value; Version++; } }

    private string _shader = "";
    private BlendMode _blend = BlendMode.Opaque;
    private bool _doubleSided;
    private int _renderQueue = 2000;

    /// <summary>Counts changes of anything that alters how the material draws (a drawing kept from before is stale once it moved).</summary>
    public int Version { get; private set; }

    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Texture? GetTexture(string slot) => _textures.TryGetValue(slot, out var t) ? t : null;
    public void SetTexture(string slot, Texture? texture) { _textures[slot] = texture; Version++; }
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    /// <summary>The sum of the versions (plus one each) of the textures set: it grows whenever any of their pictures changes.</summary>
    public int TextureVersions()
    {
        int sum = 0;
        foreach (var t in _textures.Values) if (t is not null) sum += t.Version + 1;
        return sum;
    }

    public Vector2 GetTextureScale(string slot) => _textureScale.TryGetValue(slot, out var v) ? v : Vector2.One;
    public void SetTextureScale(string slot, Vector2 scale) { _textureScale[slot] = scale; Version++; }
    public Vector2 GetTextureOffset(string slot) => _textureOffset.TryGetValue(slot, out var v) ? v : Vector2.Zero;
    public void SetTextureOffset(string slot, Vector2 offset) { _textureOffset[slot] = offset; Version++; }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color c) { _colors[name] = c; Version++; }
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public bool HasProperty(string name) => _textures.ContainsKey(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public override string ToString() => Name;
}

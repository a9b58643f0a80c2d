using System.Globalization;
using Rimbo.Engine.Platform;
using SkiaSharp;

namespace Rimbo.Engine.UI.Text;

/// <summary>
/// The fonts of every label, found through the system's font configuration: a fallback chain of
/// Latin (Noto Sans), Japanese (Noto Sans CJK JP, the JP face of the collection) and Thai
/// (Noto Sans Thai), then whatever the system offers for a character none of them has. A font of
/// the chain that is missing is reported once, with the Debian package that provides it, and the
/// text is drawn in the fallback. Main thread only.
/// </summary>
public static class FontLibrary
{
    /// <summary>A family of the chain and the Debian package that installs it.</summary>
    public readonly record struct ChainEntry(string Family, string Script, string Package);

    public static ChainEntry[] Chain { get; private set; } = DefaultChain();

    private static ChainEntry[] DefaultChain() => new ChainEntry[]
    {
        new("Noto Sans", "Latin", "fonts-noto-core"),
        new("Noto Sans CJK JP", "Japanese", "fonts-noto-cjk"),
        new("Noto Sans Thai", "Thai", "fonts-noto-core"),
    };

    /// <summary>Replaces the fallback chain (forgets every face chosen so far).</summary>
    public static void SetChain(ChainEntry[] chain)
    {
        Chain = chain;
        ByCodepoint.Clear();
        Faces.Clear();
        Warned.Clear();
    }

    private static readonly Dictionary<(string Family, bool Bold), FontFace?> Faces = new();
    private static readonly Dictionary<(int Codepoint, bool Bold), FontFace> ByCodepoint = new();
    private static readonly HashSet<string> Warned = new();
    private static FontFace? _last;

    /// <summary>The face that draws <paramref name="codepoint"/>: the first of the chain that has it, else a system match.</summary>
    public static FontFace FaceFor(int codepoint, bool bold)
    {
        if (ByCodepoint.TryGetValue((codepoint, bold), out var hit)) return hit;
        FontFace? face = null;
        foreach (var entry in Chain)
        {
            var f = Family(entry, bold);
            if (f is not null && f.Has(codepoint)) { face = f; break; }
        }
        if (face is null)
        {
            var tf = SKFontManager.Default.MatchCharacter(null, bold ? SKFontStyle.Bold : SKFontStyle.Normal, null, codepoint);
            if (tf is not null)
            {
                var loaded = Load(tf, bold);
                if (loaded.Has(codepoint)) face = loaded;
            }
        }
        face ??= Primary(bold);
        ByCodepoint[(codepoint, bold)] = face;
        return face;
    }

    /// <summary>The first family of the chain, or the system default when it is missing.</summary>
    public static FontFace Primary(bool bold)
    {
        foreach (var entry in Chain)
            if (Family(entry, bold) is { } f) return f;
        return _last ??= Load(SKTypeface.Default, bold);
    }

    /// <summary>Whether a family of the chain was found.</summary>
    public static bool IsInstalled(string family)
    {
        foreach (var entry in Chain)
            if (entry.Family == family) return Family(entry, false) is not null;
        return false;
    }

    /// <summary>
    /// Reads the system's font configuration and looks up the chain's families once on the calling
    /// thread (a worker at start), so that the first label does not wait for it; the faces are
    /// still chosen on the main thread.
    /// </summary>
    public static void PrepareSystemFonts()
    {
        foreach (var entry in Chain) _ = SKFontManager.Default.MatchFamily(entry.Family, SKFontStyle.Normal);
    }

    private static FontFace? Family(ChainEntry entry, bool bold)
    {
        if (Faces.TryGetValue((entry.Family, bold), out var known)) return known;
        FontFace? face = null;
        var tf = SKFontManager.Default.MatchFamily(entry.Family, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
        if (tf is not null && string.Equals(tf.FamilyName, entry.Family, StringComparison.OrdinalIgnoreCase))
            face = Load(tf, bold);
        else if (bold && Family(entry, false) is { } regular)
            face = new FontFace(regular.Typeface, fakeBold: true);
        else if (!bold && Warned.Add(entry.Family))
            Log.Warning($"font \"{entry.Family}\" is not installed: {entry.Script} text is drawn with a fallback font; install the Debian package {entry.Package}");
        Faces[(entry.Family, bold)] = face;
        return face;
    }

    private static FontFace Load(SKTypeface tf, bool bold)
    {
        bool fake = bold && tf.FontStyle.Weight < (int)SKFontStyleWeight.SemiBold;
        return new FontFace(tf, fake);
    }

    /// <summary>Characters that belong to the character before them (marks, joiners, selectors, low surrogates).</summary>
    public static bool IsAttached(string s, int i) => IsAttached(s[i]);

    /// <inheritdoc cref="IsAttached(string, int)"/>
    public static bool IsAttached(char c)
    {
        if (char.IsLowSurrogate(c)) return true;
        if (c is '\u200D' or '\u200C' || (c >= '\uFE00' && c <= '\uFE0F')) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }
}

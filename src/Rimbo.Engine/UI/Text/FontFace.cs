using System.Runtime.InteropServices;
using HarfBuzzSharp;
using SkiaSharp;

namespace Rimbo.Engine.UI.Text;

/// <summary>One loaded face: the Skia typeface for drawing and the HarfBuzz font for shaping.</summary>
public sealed class FontFace
{
    internal FontFace(SKTypeface typeface, bool fakeBold)
    {
        Typeface = typeface;
        FakeBold = fakeBold;
        using var blob = FontFileBlob(typeface, out int index);
        HbFace = new Face(blob, index);
        UnitsPerEm = typeface.UnitsPerEm > 0 ? typeface.UnitsPerEm : 1000;
        HbFont = new HarfBuzzSharp.Font(HbFace);
        HbFont.SetScale(UnitsPerEm, UnitsPerEm);
        HbFont.SetFunctionsOpenType();
        _probe = new SKFont(typeface, 100f);
        _probe.GetFontMetrics(out var m);
        Ascent = -m.Ascent / 100f;
        Descent = m.Descent / 100f;
    }

    private readonly SKFont _probe;

    /// <summary>
    /// The typeface's font file for the shaper. A file Skia holds in memory (mapped) is shared as
    /// it is, and its stream lives as long as the shaper keeps the blob; any other stream is
    /// read into memory of the blob's own.
    /// </summary>
    private static Blob FontFileBlob(SKTypeface typeface, out int index)
    {
        var stream = typeface.OpenStream(out index);
        int length = stream.Length;
        var memory = stream.GetMemoryBase();
        if (memory != IntPtr.Zero) return new Blob(memory, length, MemoryMode.ReadOnly, stream.Dispose);
        try
        {
            var copy = Marshal.AllocHGlobal(Math.Max(length, 1));
            int read = stream.Read(copy, length);
            return new Blob(copy, read, MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(copy));
        }
        finally { stream.Dispose(); }
    }

    public SKTypeface Typeface { get; }
    public string Family => Typeface.FamilyName;
    internal Face HbFace { get; }
    internal HarfBuzzSharp.Font HbFont { get; }
    public int UnitsPerEm { get; }

    /// <summary>Drawn with synthetic emboldening because the family has no bold face.</summary>
    public bool FakeBold { get; }

    /// <summary>Ascent above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Descent below the baseline, in ems.</summary>
    public float Descent { get; }

    public bool Has(int codepoint) => _probe.ContainsGlyph(codepoint);

    public override string ToString() => Family + (FakeBold ? " (bold)" : "");
}

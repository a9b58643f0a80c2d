using System.Globalization;

namespace Rimbo.Assets.Fish;

/// <summary>The colour families of the catalogue (the second digit of a pattern number).</summary>
public enum ColourFamily { Pearl = 1, RoyalBlue, Crimson, Emerald, BlackOrchid, Mustard, Copper, Violet, Salmon }

/// <summary>The pattern styles of the catalogue (the third digit of a pattern number).</summary>
public enum PatternStyle { Solid = 1, Bicolour, Butterfly, Marble, Dragon, Koi, Cellophane, Iridescent, Grizzle }

/// <summary>
/// One fish type of the shop catalogue: "f" + fin type (1 to 4) + "_0" + colour family (1 to 9) +
/// pattern style (1 to 9). "f1_011" is the plain light base that painted fish are drawn over.
/// </summary>
public readonly record struct FishPattern(int FinType, ColourFamily Family, PatternStyle Style)
{
    public const int FinTypes = 4;
    public const int PatternsPerFinType = 81;

    public string Id => $"f{FinType}_0{(int)Family}{(int)Style}";

    /// <summary>The pattern part of the id ("011"); the colours depend on it, the fin shape on the fin type.</summary>
    public string PatternCode => $"0{(int)Family}{(int)Style}";

    public bool IsShortFinned => FinType == 4;

    /// <summary>Parses a catalogue id; false for anything outside the catalogue.</summary>
    public static bool TryParse(string? id, out FishPattern pattern)
    {
        pattern = default;
        if (id is null || id.Length != 6 || id[0] != 'f' || id[2] != '_' || id[3] != '0') return false;
        if (!int.TryParse(id.AsSpan(1, 1), NumberStyles.None, CultureInfo.InvariantCulture, out int fin) || fin is < 1 or > FinTypes) return false;
        int fam = id[4] - '0', sty = id[5] - '0';
        if (fam is < 1 or > 9 || sty is < 1 or > 9) return false;
        pattern = new FishPattern(fin, (ColourFamily)fam, (PatternStyle)sty);
        return true;
    }

    /// <summary>Every catalogue id in ordinal name order (324 of them).</summary>
    public static IReadOnlyList<string> AllIds { get; } = BuildIds();

    private static string[] BuildIds()
    {
        var list = new List<string>();
        for (int f = 1; f <= FinTypes; f++)
            for (int fam = 1; fam <= 9; fam++)
                for (int s = 1; s <= 9; s++)
                    list.Add(new FishPattern(f, (ColourFamily)fam, (PatternStyle)s).Id);
        list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }
}

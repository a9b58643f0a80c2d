using System.Globalization;
using System.Reflection;

namespace Rimbo.Game.Core;

/// <summary>Facts about this build of the game.</summary>
public static class BuildInfo
{
    /// <summary>A floor for a build that carries no date (never later than any real build).</summary>
    private static readonly DateTime Floor = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The day the game was built, midnight universal time.</summary>
    public static DateTime BuildDate { get; } = Read();

    private static DateTime Read()
    {
        foreach (var a in typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == "BuildDate" && DateTime.TryParseExact(a.Value, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d))
                return d > Floor ? d : Floor;
        return Floor;
    }
}

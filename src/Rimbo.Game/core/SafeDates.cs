namespace Rimbo.Game.Core;

/// <summary>
/// Arithmetic on dates that come from the save file. A damaged or hand-edited save can hold any
/// date, and adding to one near either end of the calendar must give that end, not throw.
/// </summary>
public static class SafeDates
{
    public static DateTime Add(DateTime date, TimeSpan span)
    {
        long ticks = date.Ticks, add = span.Ticks;
        if (add > 0 && ticks > DateTime.MaxValue.Ticks - add) return new DateTime(DateTime.MaxValue.Ticks, date.Kind);
        if (add < 0 && ticks < DateTime.MinValue.Ticks - add) return new DateTime(DateTime.MinValue.Ticks, date.Kind);
        return new DateTime(ticks + add, date.Kind);
    }

    public static DateTime AddDays(DateTime date, double days) => Add(date, TimeSpan.FromDays(days));

    /// <summary>Whether <paramref name="a"/> is after <paramref name="b"/> on the same clock (a date with no zone counts as local).</summary>
    public static bool After(DateTime a, DateTime b) => Universal(a) > Universal(b);

    private static DateTime Universal(DateTime d) =>
        d.Kind == DateTimeKind.Utc ? d : d.Ticks < TimeSpan.TicksPerDay || d.Ticks > DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay
            ? DateTime.SpecifyKind(d, DateTimeKind.Utc) // at the ends of the calendar a zone shift would not fit
            : d.ToUniversalTime();
}

/*
 * Writes benchmark figures to standard output in invariant culture, so decimals use a point on
 * every machine.
 */
using System.Globalization;
using System.Text;

namespace Rimbo.Bench;

/// <summary>Prints one figure line: NAME key=value key=value ...</summary>
public static class Report
{
    public static void Line(string name, params (string Key, object Value)[] pairs)
    {
        var sb = new StringBuilder(name);
        foreach (var (k, v) in pairs)
        {
            // Nothing is quoted or escaped, so a space inside a value would split the pair.
            sb.Append(' ').Append(k).Append('=');
            // Double and float come before IFormattable, which they also implement, to get four
            // decimals at most: 0.12345 keeps four, 2.0 prints as 2.
            sb.Append(v switch
            {
                double d => d.ToString("0.####", CultureInfo.InvariantCulture),
                float f => f.ToString("0.####", CultureInfo.InvariantCulture),
                IFormattable fo => fo.ToString(null, CultureInfo.InvariantCulture),
                _ => v.ToString(),
            });
        }
        Console.WriteLine(sb.ToString());
    }
}

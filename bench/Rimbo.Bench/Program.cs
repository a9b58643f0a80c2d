namespace Rimbo.Bench;

/// <summary>
/// Runs one named benchmark: <c>dotnet run -c Release --project bench/Rimbo.Bench -- NAME [args]</c>.
/// Every figure is printed as one line "NAME key=value key=value ...".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = BenchmarkRegistry.All;
        if (args.Length == 0 || !all.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine("usage: Rimbo.Bench NAME [args]; NAME is one of: " + string.Join(", ", all.Keys.Order()));
            return args.Length == 0 ? 0 : 2;
        }
        bench(args[1..]);
        return 0;
    }
}

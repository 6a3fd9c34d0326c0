using System.Reflection;

namespace Ridgeline.Bench;

/// <summary>Runs every benchmark of this assembly (or the one named by --only) and prints its figures.
/// A missed target is printed but does not change the exit code; a crash does.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A figure that needs a fresh process: the benchmark runs this program again with --child.
        if (args.Length == 3 && args[0] == "--child" && args[1] == "bake")
        {
            Shipped.ShippedPathBenchmark.Child(args[2]);
            return 0;
        }
        bool quick = false;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick": quick = true; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                default:
                    Console.Error.WriteLine($"bench: unknown option \"{args[i]}\" (use --quick and --only NAME)");
                    return 2;
            }
        }
        var benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .Where(b => only == null || b.Name == only)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (benchmarks.Count == 0)
        {
            Console.Error.WriteLine(only == null ? "bench: no benchmarks" : $"bench: no benchmark named \"{only}\"");
            return 2;
        }
        var context = new BenchContext(quick);
        foreach (var b in benchmarks)
        {
            Console.WriteLine($"# {b.Name}");
            b.Run(context);
        }
        Console.WriteLine(context.Missed.Count == 0 ? "# every target held" : $"# {context.Missed.Count} target(s) missed");
        return 0;
    }
}

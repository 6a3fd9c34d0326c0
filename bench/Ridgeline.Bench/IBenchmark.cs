namespace Ridgeline.Bench;

/// <summary>A benchmark; every class implementing it is found and run by the harness.</summary>
public interface IBenchmark
{
    /// <summary>Short name used with --only.</summary>
    string Name { get; }

    void Run(BenchContext context);
}

/// <summary>What a benchmark gets from the harness.</summary>
public sealed class BenchContext
{
    public BenchContext(bool quick) => Quick = quick;

    /// <summary>Fewer iterations (CI and quick checks).</summary>
    public bool Quick { get; }

    /// <summary>Targets that were missed, as text.</summary>
    public List<string> Missed { get; } = new();

    /// <summary>Prints one figure as "BENCH name value unit".</summary>
    public void Report(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"BENCH {name} {value:0.###} {unit}"));

    /// <summary>Records whether a target holds; a miss is printed and listed.</summary>
    public void Target(string what, bool holds)
    {
        if (holds) return;
        Missed.Add(what);
        Console.WriteLine($"# target missed: {what}");
    }
}

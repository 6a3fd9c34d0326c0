using System.Text;
using System.Text.RegularExpressions;

namespace Ridgeline.Fuzz;

/// <summary>One broken input to try on a target, with how it was made (so a finding can be told and repeated).</summary>
public readonly record struct FuzzCase(FuzzTarget Target, string How, byte[] Input);

/// <summary>A finding: what went wrong on which input.</summary>
public sealed record Finding(string Target, string How, string Problem, byte[] Input);

/// <summary>The cases of a run: the fixed corpus the tests run, and the endless random stream of the long run.</summary>
public static partial class Campaign
{
    /// <summary>
    /// The quick fixed corpus: 150 cuts spread evenly through every seed (every byte of the smallest),
    /// and a fixed number of byte changes and structured changes from fixed seeds. A few seconds in all.
    /// </summary>
    public static IEnumerable<FuzzCase> Quick(FuzzTarget target, int mutations = 80)
    {
        var rng = new Random(18);
        if (target.Lines)
        {
            foreach (var seed in target.Seeds)
            {
                var line = Encoding.UTF8.GetString(seed);
                yield return new(target, $"cut at {line.Length / 2}", seed[..(seed.Length / 2)]);
            }
            for (int i = 0; i < mutations * 2; i++)
            {
                var line = Encoding.UTF8.GetString(target.Seeds[rng.Next(target.Seeds.Count)]);
                yield return new(target, $"word change {i}", Encoding.UTF8.GetBytes(Mutator.Line(line, rng)));
            }
            yield break;
        }
        for (int s = 0; s < target.Seeds.Count; s++)
        {
            var seed = target.Seeds[s];
            int step = Math.Max(1, seed.Length / 150);
            for (int cut = 0; cut < seed.Length; cut += step) yield return new(target, $"seed {s} cut at {cut}", Mutator.Truncate(seed, cut));
        }
        foreach (var c in Random(target, rng, mutations)) yield return c;
    }

    /// <summary>Every cut of every seed, at every byte: the start of the long run.</summary>
    public static IEnumerable<FuzzCase> EveryCut(FuzzTarget target)
    {
        for (int s = 0; s < target.Seeds.Count; s++)
            for (int cut = 0; cut < target.Seeds[s].Length; cut++)
                yield return new(target, $"seed {s} cut at {cut}", Mutator.Truncate(target.Seeds[s], cut));
    }

    /// <summary>Random byte and structured changes (one to three stacked), or word changes for console lines.</summary>
    public static IEnumerable<FuzzCase> Random(FuzzTarget target, Random rng, int count = int.MaxValue)
    {
        for (int i = 0; i < count; i++)
        {
            int s = rng.Next(target.Seeds.Count);
            var input = target.Seeds[s];
            string how;
            if (target.Lines && rng.Next(2) == 0)
            {
                input = Encoding.UTF8.GetBytes(Mutator.Line(Encoding.UTF8.GetString(input), rng));
                how = "word change";
            }
            else if (rng.Next(2) == 0)
            {
                input = Mutator.Flip(input, rng);
                how = "byte change";
            }
            else
            {
                input = Mutator.Structured(input, rng);
                how = "structured change";
            }
            if (rng.Next(10) == 0)
            {
                input = Mutator.Flip(input, rng);
                how += " and byte change";
            }
            yield return new(target, $"seed {s} {how} {i}", input);
        }
    }

    /// <summary>Runs cases and gathers their findings, one per kind of problem (numbers in the text do not count).</summary>
    public static List<Finding> Run(IEnumerable<FuzzCase> cases, Workspace ws, Action<FuzzCase>? starting = null)
    {
        var found = new Dictionary<string, Finding>();
        foreach (var c in cases)
        {
            starting?.Invoke(c);
            var problem = c.Target.Run(ws, c.Input);
            if (problem == null) continue;
            found.TryAdd(c.Target.Name + ": " + Numbers().Replace(problem, "#"), new Finding(c.Target.Name, c.How, problem, c.Input));
        }
        return found.Values.ToList();
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Numbers();
}

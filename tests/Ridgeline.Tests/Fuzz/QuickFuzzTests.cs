using Ridgeline.Fuzz;

namespace Ridgeline.Tests.Fuzz;

/// <summary>
/// The fuzz suite's fixed corpus: cuts through each real input, and byte, structured and word changes from fixed
/// seeds, fed to every loader and to the console. Nothing may escape, every failure must be one bounded log line, and
/// a damaged save must load its whole backup. The long random run is a command of its own (see the README).
/// </summary>
public class QuickFuzzTests
{
    public static TheoryData<string> TargetNames => new(Targets.All.Where(t => !t.Slow).Select(t => t.Name));

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void The_fixed_corpus_finds_nothing(string target)
    {
        using var ws = new Workspace();
        var findings = Campaign.Run(Campaign.Quick(Targets.Find(target)), ws);
        Assert.True(findings.Count == 0, string.Join("\n", findings.Select(f => $"{f.How}: {f.Problem}")));
    }
}

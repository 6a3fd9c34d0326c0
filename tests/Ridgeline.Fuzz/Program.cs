using System.Diagnostics;
using Ridgeline.Fuzz;

// The long fuzz run: every cut of every real input, then random changes until the time is up. Findings are printed
// and their inputs saved; the exit code is 0 when nothing was found, 1 when something was, 3 on a hang or runaway memory.
int minutes = 10, seed = Environment.TickCount, threads = 2;
string? only = null;
string outDir = Path.Combine(Directory.GetCurrentDirectory(), "fuzz-findings");
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--minutes": minutes = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--threads": threads = Math.Max(1, int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture)); break;
        case "--target": only = Next(); break;
        case "--out": outDir = Next(); break;
        default:
            Console.Error.WriteLine("usage: Ridgeline.Fuzz [--minutes N] [--seed N] [--threads N] [--target NAME] [--out DIR]");
            Console.Error.WriteLine($"targets: {string.Join(", ", Targets.All.Select(t => t.Name))}");
            return 2;
    }
}

var targets = only == null ? Targets.All : [Targets.Find(only)];
var until = DateTime.UtcNow.AddMinutes(minutes);
Console.WriteLine($"fuzzing {string.Join(", ", targets.Select(t => t.Name))} for {minutes} min, seed {seed}, {threads} threads");

var findings = new List<Finding>();
var counts = targets.ToDictionary(t => t.Name, _ => 0L);
var running = new (FuzzCase Case, DateTime Since)?[threads];
var gate = new object();

void Starting(int worker, FuzzCase c)
{
    lock (gate)
    {
        running[worker] = (c, DateTime.UtcNow);
        counts[c.Target.Name]++;
    }
}

// A case that runs for half a minute, or a process that grows past 3 GB, is a finding that ends the run.
var watchdog = new Thread(() =>
{
    while (true)
    {
        Thread.Sleep(1000);
        lock (gate)
        {
            long bytes = Process.GetCurrentProcess().WorkingSet64;
            for (int w = 0; w < running.Length; w++)
            {
                if (running[w] is not var (c, since)) continue;
                var stuck = DateTime.UtcNow - since > TimeSpan.FromSeconds(30);
                if (!stuck && bytes < 3L << 30) continue;
                var why = stuck ? "HANG: one input ran for 30 s" : $"MEMORY: the process holds {bytes >> 20} MiB";
                Save(new Finding(c.Target.Name, c.How, why, c.Input), outDir);
                Console.WriteLine($"{why} ({c.Target.Name}, {c.How}); input saved in {outDir}");
                Environment.Exit(3);
            }
        }
    }
})
{ IsBackground = true };
watchdog.Start();

var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
{
    using var ws = new Workspace();
    var rng = new Random(seed + w);
    IEnumerable<FuzzCase> Cases()
    {
        // The cuts are shared out between the workers, then each draws random changes of its own.
        int n = 0;
        foreach (var t in targets.Where(t => !t.Slow))
            foreach (var c in t.Lines ? Campaign.Quick(t) : Campaign.EveryCut(t))
                if (n++ % threads == w) yield return c;
        // A slow target gets one changed input for every round of the others.
        while (true)
            foreach (var t in targets)
                foreach (var c in Campaign.Random(t, rng, t.Slow ? 1 : 20)) yield return c;
    }
    var mine = Campaign.Run(Cases().TakeWhile(_ => DateTime.UtcNow < until), ws, c => Starting(w, c));
    lock (gate) findings.AddRange(mine);
})).ToList();
workers.ForEach(t => t.Start());
workers.ForEach(t => t.Join());

var distinct = findings.GroupBy(f => f.Target + f.Problem).Select(g => g.First()).ToList();
Console.WriteLine($"cases: {string.Join(", ", counts.Select(kv => $"{kv.Key} {kv.Value}"))}{(counts.ContainsKey("build") ? $" ({Targets.Built} loaded and were built)" : "")}");
if (distinct.Count == 0)
{
    Console.WriteLine("no findings");
    return 0;
}
foreach (var f in distinct)
{
    Save(f, outDir);
    Console.WriteLine($"FINDING {f.Target} ({f.How}): {f.Problem}");
}
Console.WriteLine($"{distinct.Count} findings; inputs saved in {outDir}");
return 1;

static void Save(Finding f, string dir)
{
    Directory.CreateDirectory(dir);
    var name = $"{f.Target}-{Math.Abs(f.Problem.GetHashCode()):x8}";
    File.WriteAllBytes(Path.Combine(dir, name + ".input"), f.Input);
    File.WriteAllText(Path.Combine(dir, name + ".txt"), $"{f.Target}, {f.How}\n{f.Problem}\n");
}

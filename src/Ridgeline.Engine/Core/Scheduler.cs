namespace Ridgeline.Engine;

/// <summary>Named scheduled calls of a scene's components, due in game time. A repeating call keeps its rhythm:
/// the next due time is the previous due time plus the period, so late frames do not make it drift.
/// Calls run whether or not their component's object is shown; they end with the component or the scene.</summary>
internal sealed class Scheduler
{
    private struct Entry
    {
        public Component Owner;
        public string Name;
        public Action Run;
        public float Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly Host host;
    private readonly List<Entry> entries = new();

    public Scheduler(Host host) => this.host = host;

    public int Count => entries.Count;

    public void Add(Component owner, string name, Action run, float delay, float period)
    {
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), "the delay must be a finite number of seconds");
        entries.Add(new Entry { Owner = owner, Name = name, Run = run, Due = host.Clock.Time + Math.Max(0f, delay), Period = period });
    }

    public void Cancel(Component owner, string? name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i].Owner, owner) && (name == null || span[i].Name == name)) span[i].Cancelled = true;
    }

    public bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name) return true;
        return false;
    }

    /// <summary>Runs every call that is due, in the order the calls were made; calls made now wait for the next frame.</summary>
    public void RunDue()
    {
        float now = host.Clock.Time;
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            while (!e.Cancelled && e.Due <= now)
            {
                if (e.Period > 0f) e.Due += e.Period;
                else e.Cancelled = true;
                entries[i] = e;
                host.GuardCall(e.Owner, e.Name, e.Run);
                e = entries[i];
                if (e.Owner.Removed) { e.Cancelled = true; entries[i] = e; }
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }

    public void Clear() => entries.Clear();
}

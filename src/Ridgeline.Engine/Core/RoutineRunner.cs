namespace Ridgeline.Engine;

/// <summary>Resumes the routines of a scene once per frame, in the order they were started.</summary>
internal sealed class RoutineRunner
{
    private readonly Host host;
    private readonly List<Routine> routines = new();
    private bool anyDone;

    public RoutineRunner(Host host) => this.host = host;

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        if (owner.Removed || !owner.Live)
            throw new InvalidOperationException($"{owner} cannot start a routine while it is not active and enabled");
        var r = new Routine(owner, body, name);
        routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        anyDone = true;
        r.Body.Dispose();
    }

    public void StopNamed(Component owner, string name)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner, owner) && r.Name == name) Stop(r);
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (ReferenceEquals(routines[i].Owner, owner)) Stop(routines[i]);
    }

    public void Clear()
    {
        foreach (var r in routines) Stop(r);
        routines.Clear();
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    public void RunDue()
    {
        var clock = host.Clock;
        bool running = clock.TimeScale > 0f;
        long frame = clock.FrameCount;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.SetFrame >= frame) continue;
            bool due = r.WaitKind switch
            {
                Wait.Kind.Frame => running,
                Wait.Kind.Seconds => running && clock.Time >= r.ResumeAt,
                Wait.Kind.UnscaledSeconds => clock.UnscaledTime >= r.ResumeAt,
                Wait.Kind.Routine => r.WaitingFor == null || r.WaitingFor.IsDone,
                _ => true,
            };
            if (due) Advance(r);
        }
        if (anyDone)
        {
            anyDone = false;
            routines.RemoveAll(static r => r.IsDone);
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (!host.RethrowErrors)
        {
            host.ReportError(r.Owner, "routine " + (r.Name ?? "(unnamed)"), e);
            more = false;
        }
        if (!more || r.IsDone)
        {
            if (!r.IsDone) Stop(r);
            return;
        }
        var w = r.Body.Current;
        r.WaitKind = w.What;
        r.WaitingFor = w.Other;
        r.SetFrame = host.Clock.FrameCount;
        r.ResumeAt = w.What switch
        {
            Wait.Kind.Seconds => host.Clock.Time + w.Amount,
            Wait.Kind.UnscaledSeconds => host.Clock.UnscaledTime + w.Amount,
            _ => 0f,
        };
    }
}

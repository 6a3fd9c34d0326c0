namespace Ridgeline.Engine;

/// <summary>Resumes the routines of a scene once per frame, in the order they were started (a kept routine's place
/// is that of its latest start).</summary>
internal sealed class RoutineRunner
{
    /// <summary>One start of a routine; an entry whose run is not the routine's latest is left over from an earlier run
    /// of a kept routine and is skipped until it is swept away.</summary>
    private readonly struct Entry(Routine routine)
    {
        public readonly Routine Routine = routine;
        public readonly int Run = routine.Run;

        public bool Current => Run == Routine.Run;
    }

    private readonly Host host;
    // Room from the start for a mission's routines (a few per soldier, with runs just ended awaiting the sweep), so a
    // fight that runs more at once than before does not grow the list.
    private readonly List<Entry> routines = new(256);
    private bool anyDone;

    public RoutineRunner(Host host) => this.host = host;

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body, string? name, bool kept = false)
    {
        CheckLive(owner);
        var r = new Routine(owner, body, name, kept);
        routines.Add(new Entry(r));
        Advance(r);
        return r;
    }

    /// <summary>Starts the next run of a kept routine whose body stands at <see cref="Wait.NextStart"/>.</summary>
    public Routine Restart(Routine r)
    {
        CheckLive(r.Owner);
        r.Parked = false;
        r.IsDone = false;
        r.Run++;
        routines.Add(new Entry(r));
        Advance(r);
        return r;
    }

    private static void CheckLive(Component owner)
    {
        if (owner.Removed || !owner.Live)
            throw new InvalidOperationException($"{owner} cannot start a routine while it is not active and enabled");
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        anyDone = true;
        // A routine stopped by its own step (its object hidden from inside it) is let go once the step is over.
        if (!r.Stepping) r.Body.Dispose();
    }

    public void StopNamed(Component owner, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i].Routine;
            if (routines[i].Current && ReferenceEquals(r.Owner, owner) && r.Name == name) Stop(r);
        }
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (ReferenceEquals(routines[i].Routine.Owner, owner)) Stop(routines[i].Routine);
    }

    public void Clear()
    {
        for (int i = 0; i < routines.Count; i++) Stop(routines[i].Routine);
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
            var e = routines[i];
            var r = e.Routine;
            if (!e.Current || r.IsDone || r.SetFrame >= frame) continue;
            bool due = r.WaitKind switch
            {
                Wait.Kind.Frame => running,
                Wait.Kind.Seconds => running && clock.Time >= r.ResumeAt,
                Wait.Kind.UnscaledSeconds => clock.UnscaledTime >= r.ResumeAt,
                Wait.Kind.Routine => r.WaitingFor == null || r.WaitingFor.IsDone || r.WaitingFor.Run != r.WaitingForRun,
                _ => true,
            };
            if (due) Advance(r);
        }
        if (anyDone)
        {
            anyDone = false;
            routines.RemoveAll(static e => !e.Current || e.Routine.IsDone);
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        r.Stepping = true;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (!host.RethrowErrors)
        {
            host.ReportError(r.Owner, "routine " + (r.Name ?? "(unnamed)"), e);
            more = false;
        }
        finally
        {
            r.Stepping = false;
        }
        if (more && r.Kept && r.Body.Current.What == Wait.Kind.NextStart)
        {
            // The run is over, and the kept body waits here for its next start, even when the run's last step
            // stopped it (a pooled blast hides its own object as it ends).
            if (!r.IsDone) anyDone = true;
            r.IsDone = true;
            r.Parked = true;
            return;
        }
        if (!more || r.IsDone || r.Body.Current.What == Wait.Kind.NextStart)
        {
            // Ended, stopped during the step, or at the end of a run of a body that is not kept: let it go.
            if (!r.IsDone) Stop(r);
            else r.Body.Dispose();
            return;
        }
        var w = r.Body.Current;
        r.WaitKind = w.What;
        r.WaitingFor = w.Other;
        r.WaitingForRun = w.OtherRun;
        r.SetFrame = host.Clock.FrameCount;
        r.ResumeAt = w.What switch
        {
            Wait.Kind.Seconds => host.Clock.Time + w.Amount,
            Wait.Kind.UnscaledSeconds => host.Clock.UnscaledTime + w.Amount,
            _ => 0f,
        };
    }
}

using Ridgeline.Engine;

namespace Ridgeline.Tests.Engine;

public class KeptRoutineTests
{
    /// <summary>A parent routine that starts a child every cycle and waits for it, with a second child it does not
    /// wait for, either as fresh routines or as kept ones; every step writes the frame and what ran.</summary>
    private sealed class Soldier : Component
    {
        public bool Kept;
        public readonly List<string> Trace = new();
        public KeptRoutine? Shot, Turn;
        public int Shots;

        private long Frame => Clock.FrameCount;

        public IEnumerator<Wait> Fight()
        {
            for (int cycle = 0; cycle < 6; cycle++)
            {
                Trace.Add($"{Frame} cycle {cycle}");
                // Turns last 2 frames and are started every cycle, so some start while the last is still going.
                StartTurn();
                if (cycle % 2 == 0) yield return Wait.For(StartShot());
                yield return Wait.Seconds(0.05f);
            }
            Trace.Add($"{Frame} fight over");
        }

        public IEnumerator<Wait> Shoot()
        {
            while (true)
            {
                int shot = ++Shots;
                Trace.Add($"{Frame} shot {shot} raise");
                yield return Wait.Seconds(0.1f);
                Trace.Add($"{Frame} shot {shot} fire");
                yield return Wait.NextFrame;
                Trace.Add($"{Frame} shot {shot} done");
                yield return Wait.NextStart;
            }
        }

        /// <summary>The shot without its trace, for counting what the routine machinery allocates.</summary>
        public IEnumerator<Wait> QuietShot()
        {
            while (true)
            {
                Shots++;
                yield return Wait.Seconds(0.1f);
                yield return Wait.NextFrame;
                yield return Wait.NextStart;
            }
        }

        public IEnumerator<Wait> Turns()
        {
            while (true)
            {
                Trace.Add($"{Frame} turn start");
                yield return Wait.NextFrame;
                yield return Wait.NextFrame;
                Trace.Add($"{Frame} turn end");
                yield return Wait.NextStart;
            }
        }

        private Routine StartShot() => Kept ? (Shot ??= new KeptRoutine(this, Shoot)).Start() : StartRoutine(Shoot());

        private void StartTurn()
        {
            if (Kept) (Turn ??= new KeptRoutine(this, Turns)).Start();
            else StartRoutine(Turns());
        }
    }

    private static (Host Host, Soldier Soldier) Make(bool kept)
    {
        Soldier? soldier = null;
        var host = TestHost.Create(s =>
        {
            soldier = s.CreateObject("soldier").AddComponent<Soldier>();
            soldier.Kept = kept;
        });
        host.Frames(1);
        return (host, soldier!);
    }

    [Fact]
    public void Kept_runs_take_the_same_steps_in_the_same_frames_and_order_as_fresh_starts()
    {
        var (freshHost, fresh) = Make(kept: false);
        var (keptHost, kept) = Make(kept: true);
        using (freshHost)
        using (keptHost)
        {
            for (int round = 0; round < 2; round++)
            {
                fresh.StartRoutine(fresh.Fight());
                kept.StartRoutine(kept.Fight());
                freshHost.Seconds(1.5f);
                keptHost.Seconds(1.5f);
            }
            Assert.Contains(fresh.Trace, line => line.EndsWith("fight over", StringComparison.Ordinal));
            Assert.Equal(fresh.Trace, kept.Trace);
            Assert.Equal(6, kept.Shots);
        }
    }

    [Fact]
    public void A_kept_start_allocates_nothing_and_returns_the_same_routine()
    {
        var (host, soldier) = Make(kept: true);
        using (host)
        {
            var shot = new KeptRoutine(soldier, soldier.QuietShot);
            var first = shot.Start();
            host.Seconds(0.5f);
            bool allDone = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                allDone &= ReferenceEquals(first, shot.Start());
                host.Seconds(0.2f);
                allDone &= first.IsDone;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allDone);
            Assert.Equal(21, soldier.Shots);
            Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void A_wait_for_a_run_ends_with_that_run_even_when_the_next_run_has_started()
    {
        var (host, soldier) = Make(kept: true);
        using (host)
        {
            var shot = new KeptRoutine(soldier, soldier.Shoot);
            var routine = shot.Start();
            var waitFor = Wait.For(routine);
            var order = new List<string>();
            IEnumerator<Wait> Waiter()
            {
                yield return waitFor;
                order.Add($"waiter after shot {soldier.Shots}, running {!routine.IsDone}");
            }
            // The first run ends and, in the same frame, the restarter (ahead of the waiter among the routines) starts
            // the second: the waiter was given the first run, so it goes on at once instead of waiting for the second.
            IEnumerator<Wait> Restarter()
            {
                while (!routine.IsDone) yield return Wait.NextFrame;
                shot.Start();
            }
            soldier.StartRoutine(Restarter());
            soldier.StartRoutine(Waiter());
            host.Seconds(0.5f);
            Assert.Equal(new[] { "waiter after shot 2, running True" }, order);
        }
    }

    [Fact]
    public void A_run_stopped_part_way_starts_again_from_the_top_and_a_start_during_a_run_runs_beside_it()
    {
        var (host, soldier) = Make(kept: true);
        using (host)
        {
            var shot = new KeptRoutine(soldier, soldier.Shoot);
            var first = shot.Start();
            soldier.StopRoutine(first);
            var second = shot.Start();
            Assert.NotSame(first, second);
            Assert.EndsWith("shot 2 raise", soldier.Trace[^1], StringComparison.Ordinal);

            var beside = shot.Start();
            Assert.NotSame(second, beside);
            host.Seconds(0.5f);
            Assert.True(second.IsDone && beside.IsDone);
            Assert.Equal(2, soldier.Trace.Count(l => l.EndsWith("done", StringComparison.Ordinal)));
            // The kept one carries on being the one started next.
            Assert.Same(second, shot.Start());
        }
    }

    [Fact]
    public void An_ordinary_start_of_a_kept_body_ends_at_its_first_run_and_a_copy_keeps_routines_of_its_own()
    {
        var (host, soldier) = Make(kept: true);
        using (host)
        {
            var once = soldier.StartRoutine(soldier.Shoot());
            host.Seconds(0.5f);
            Assert.True(once.IsDone);
            Assert.Equal(1, soldier.Shots);

            soldier.Shot = new KeptRoutine(soldier, soldier.Shoot);
            var copy = soldier.Object.CopyAt(default).GetComponent<Soldier>()!;
            Assert.Null(copy.Shot);
            Assert.Same(soldier, soldier.Shot.Owner);
        }
    }
}

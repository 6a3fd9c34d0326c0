/*
 * Checks how a scene built on a worker thread replaces the running one, including build faults and
 * a load that is overtaken. Build prepares a host with a menu at index 0 and the test's own
 * builder at index 1; the test then calls BeginLoad and steps frames, since the swap happens
 * inside a step. Tests without steady loads hold the worker at a gate and wait in real time, while
 * steady ones measure host time.
 */
using Ridgeline.Engine;

namespace Ridgeline.Tests.Engine;

/// <summary>Scenes loaded in the background: built on a worker while the old scene runs, handed over on the main thread.</summary>
public class BackgroundLoadTests
{
    private sealed class Ticker : Component
    {
        public int Frames;
        public bool CreatedOnMain;

        /// <summary>
        /// Host.HasCurrent serves as the thread check: the first test shows that it is false on the
        /// worker.
        /// </summary>
        protected internal override void WhenCreated() => CreatedOnMain = Host.HasCurrent;

        protected internal override void EveryFrame() => Frames++;
    }

    private static Host Build(bool steady, Action<Scene> mission)
    {
        var host = new Host() { RethrowErrors = true };
        host.Scenes.SteadyLoads = steady;
        host.Scenes.Register(0, "menu", s => s.CreateObject("menu").AddComponent<Ticker>());
        host.Scenes.Register(1, "mission", mission);
        host.Scenes.LoadNow(0);
        // This frame gives the menu's Ticker a count of 1 before the test begins.
        host.Frames(1);
        return host;
    }

    [Fact]
    public void The_old_scene_keeps_running_while_the_worker_builds_and_the_hand_over_follows_the_build()
    {
        using var gate = new ManualResetEventSlim();
        int builtOn = -1;
        bool sawHost = true;
        Scene? prepared = null;
        var host = Build(steady: false, s =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            sawHost = Host.HasCurrent;
            s.ReportBuildProgress(0.5f);
            // Holds the build half done until the test opens the gate; the timeout keeps a failed
            // test from leaving the worker blocked.
            gate.Wait(TimeSpan.FromSeconds(10));
            s.CreateObject("mission").AddComponent<Ticker>();
        });
        host.Scenes.ScenePreparing += s => prepared = s;
        var menu = host.Scene.FindComponent<Ticker>()!;
        var load = host.Scenes.BeginLoad(1);
        // Asking again for a scene already being loaded returns the running load and starts no
        // second build.
        Assert.Same(load, host.Scenes.BeginLoad(1));
        // Sleeping lets the worker advance without stepping the host, so the menu's frame count
        // stays exact.
        for (int i = 0; i < 100 && load.Progress < 0.4f; i++) Thread.Sleep(5);
        // A reported 0.5 reads as 0.45; the value 1 is checked only after the build has finished.
        Assert.Equal(0.45f, load.Progress, 3);
        host.Frames(30);
        Assert.Equal(0, host.Scenes.CurrentIndex);
        // One frame from Build plus the 30 just run.
        Assert.Equal(31, menu.Frames);

        gate.Set();
        for (int i = 0; i < 400 && !load.IsBuilt; i++) Thread.Sleep(5);
        Assert.True(load.IsBuilt);
        Assert.Equal(1f, load.Progress);
        host.Frames(1);
        Assert.True(load.IsDone);
        Assert.Equal(1, host.Scenes.CurrentIndex);
        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);
        // The worker had no current host; the components' lifecycle runs on the main thread.
        Assert.False(sawHost);
        Assert.True(host.Scene.FindComponent<Ticker>()!.CreatedOnMain);
        Assert.Same(host.Scene, prepared);
        Assert.Null(host.Scenes.Loading);
    }

    [Fact]
    public void Steady_loads_hand_over_after_the_set_time_even_when_the_build_is_quick()
    {
        var host = Build(steady: true, s => s.CreateObject("mission"));
        host.Scenes.BackgroundLoadSeconds = 0.5f;
        host.Scenes.BeginLoad(1);
        host.Seconds(0.45f);
        Assert.Equal(0, host.Scenes.CurrentIndex);
        // 0.45 s is 27 frames and 0.1 s is 6 more, so the 0.5 s mark falls between the two checks.
        host.Seconds(0.1f);
        Assert.Equal(1, host.Scenes.CurrentIndex);
    }

    [Fact]
    public void A_fault_in_a_background_build_surfaces_on_the_main_thread_at_the_hand_over()
    {
        var host = Build(steady: true, _ => throw new InvalidDataException("missions.json: mission 9 is outside 1 to 8"));
        host.Scenes.BeginLoad(1);
        // The builder throws as soon as it runs, yet these frames pass quietly because the fault
        // is kept until the hand-over.
        host.Seconds(0.4f);
        Assert.Equal(0, host.Scenes.CurrentIndex);
        var e = Assert.Throws<InvalidDataException>(() => host.Seconds(0.2f));
        Assert.Contains("mission 9", e.Message);
    }

    [Fact]
    public void A_load_made_at_once_drops_the_background_load()
    {
        using var gate = new ManualResetEventSlim();
        var host = Build(steady: false, s =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            s.CreateObject("late");
        });
        var load = host.Scenes.BeginLoad(1);
        host.Scenes.LoadNow(0);
        gate.Set();
        // Waiting for the worker ensures the dropped build has really finished; otherwise the
        // missing "late" object could just mean it was not built yet.
        load.Worker!.Join();
        host.Frames(3);
        Assert.Equal(0, host.Scenes.CurrentIndex);
        Assert.Null(host.Scene.Find("late"));
        Assert.False(load.IsDone);
    }
}

using Ridgeline.Engine;

namespace Ridgeline.Tests.Engine;

public class SceneHostTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Events = new();
        public int Frames;
        public int Steps;
        public int Pings;

        protected internal override void WhenCreated() => Events.Add("created");
        protected internal override void WhenEnabled() => Events.Add("enabled");
        protected internal override void WhenDisabled() => Events.Add("disabled");
        public List<string>? StartOrder;

        protected internal override void WhenStarted()
        {
            Events.Add("started");
            StartOrder?.Add(Object.Name);
        }
        protected internal override void EveryFrame() => Frames++;
        protected internal override void EveryPhysicsStep() => Steps++;
        public void Ping() => Pings++;

        public IEnumerator<Wait> Waits(List<float> at)
        {
            at.Add(Clock.Time);
            yield return Wait.Seconds(1f);
            at.Add(Clock.Time);
            yield return Wait.NextFrame;
            at.Add(Clock.Time);
        }
    }

    [Fact]
    public void Lifecycle_runs_created_enabled_started_then_frames_and_fifty_physics_steps_a_second()
    {
        Probe? probe = null;
        using var host = TestHost.Create(s => probe = s.CreateObject("a").AddComponent<Probe>());
        host.Frames(1);
        Assert.Equal(new[] { "created", "enabled", "started" }, probe!.Events);
        host.Frames(59);
        Assert.Equal(60, probe.Frames);
        Assert.InRange(probe.Steps, 49, 50);
        probe.Object.SetActive(false);
        Assert.Equal("disabled", probe.Events[^1]);
    }

    [Fact]
    public void An_object_inactive_at_scene_start_is_created_when_first_shown()
    {
        Probe? probe = null;
        using var host = TestHost.Create(s =>
        {
            var o = s.CreateObject("hidden");
            probe = o.AddComponent<Probe>();
            o.SetActive(false);
        });
        host.Frames(3);
        Assert.Empty(probe!.Events);
        probe.Object.SetActive(true);
        Assert.Equal(new[] { "created", "enabled" }, probe.Events);
        host.Frames(1);
        Assert.Equal("started", probe.Events[^1]);
    }

    [Fact]
    public void Scheduled_calls_and_routines_count_game_time_and_stand_still_at_time_scale_zero()
    {
        Probe? probe = null;
        using var host = TestHost.Create(s => probe = s.CreateObject("a").AddComponent<Probe>());
        host.Frames(1);
        probe!.Schedule(nameof(Probe.Ping), 1f);
        probe.ScheduleRepeating(nameof(Probe.Ping), 0.5f, 1f);
        var at = new List<float>();
        probe.StartRoutine(probe.Waits(at));
        Assert.Single(at);
        host.Clock.TimeScale = 0f;
        host.Seconds(5f);
        Assert.Equal(0, probe.Pings);
        Assert.Single(at);
        host.Clock.TimeScale = 1f;
        host.Seconds(1.01f);
        Assert.Equal(2, probe.Pings); // the repeat at 0.5 and the one-off at 1
        host.Seconds(0.5f);
        Assert.Equal(3, probe.Pings); // the repeat again at 1.5
        Assert.Equal(3, at.Count);
        Assert.True(at[1] - at[0] >= 1f);
    }

    [Fact]
    public void Scheduling_an_unknown_operation_is_an_error()
    {
        Probe? probe = null;
        using var host = TestHost.Create(s => probe = s.CreateObject("a").AddComponent<Probe>());
        host.Frames(1);
        Assert.Throws<ArgumentException>(() => probe!.Schedule("NoSuchThing", 1f));
    }

    [Fact]
    public void A_scene_load_ends_the_old_scene_calls_and_routines_but_static_state_survives()
    {
        using var host = new Host() { RethrowErrors = true };
        Probe? first = null;
        host.Scenes.Register(0, "one", s => first = s.CreateObject("a").AddComponent<Probe>());
        host.Scenes.Register(1, "two", s => s.CreateObject("b"));
        host.Scenes.LoadNow(0);
        host.Frames(1);
        first!.ScheduleRepeating(nameof(Probe.Ping), 0.1f, 0.1f);
        host.Scenes.LoadNow(1);
        host.Frames(30);
        Assert.Equal(1, host.Scenes.CurrentIndex);
        Assert.Equal(0, first.Pings);
        var load = host.Scenes.BeginLoad(0);
        host.Frames(2);
        Assert.Equal(1, host.Scenes.CurrentIndex);
        Assert.False(load.IsDone);
        host.Seconds(0.6f);
        Assert.Equal(0, host.Scenes.CurrentIndex);
    }

    [Fact]
    public void Transforms_follow_parents_and_report_euler_angles()
    {
        using var host = TestHost.Create(_ => { });
        host.Frames(1);
        var parent = host.Scene.CreateObject("p");
        var child = host.Scene.CreateObject("c", parent);
        child.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 2);
        parent.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var p = child.Transform.Position;
        Assert.Equal(2f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
        Assert.True(child.Transform.IsWithin(parent.Transform));
        Assert.Same(child, host.Scene.Find("p/c"));
        var copy = parent.CopyAt(new System.Numerics.Vector3(5, 0, 0));
        Assert.Equal(0f, copy.Transform.EulerAngles.Y, 2);
        Assert.Single(copy.Children);
    }

    [Fact]
    public void An_object_taken_again_from_a_pool_starts_anew_in_scene_order_without_a_pass_over_the_scene()
    {
        Probe? first = null, second = null;
        using var host = TestHost.Create(s =>
        {
            first = s.CreateObject("first").AddComponent<Probe>();
            second = s.CreateObject("second").AddComponent<Probe>();
        });
        host.Frames(2);
        var order = new List<string>();
        first!.StartOrder = second!.StartOrder = order;
        first.Events.Clear();
        second.Events.Clear();
        // Hidden a second later, as a destruction would take it, and shown and started again.
        second.Object.HideAfter(1f);
        host.Seconds(1.05f);
        Assert.False(second.Object.ActiveSelf);
        long passes = host.Scene.WholeScenePasses;
        second.Object.SetActive(true);
        second.StartAgain();
        first.StartAgain();
        int frames = first.Frames;
        host.Frames(1);
        Assert.Equal(new[] { "disabled", "enabled", "started" }, second.Events);
        Assert.Equal(new[] { "started" }, first.Events);
        Assert.Equal(new[] { "first", "second" }, order);
        // Started again before the frame, and in the frame as usual.
        Assert.Equal(frames + 1, first.Frames);
        Assert.Equal(passes, host.Scene.WholeScenePasses);
    }
}

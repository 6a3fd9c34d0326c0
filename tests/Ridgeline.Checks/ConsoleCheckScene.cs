using Ridgeline.Engine;

namespace Ridgeline.Checks;

/// <summary>A small scene that scripts use to check the clock rules: a repeating scheduled call, a one-shot call and
/// routines in game and unscaled time, each counting.</summary>
public static class ConsoleCheckScene
{
    public const int Index = 99;

    [SceneBuilder(Index, "console-check")]
    public static void Build(Scene scene) => scene.CreateObject("Probe").AddComponent<ConsoleCheckProbe>();
}

/// <summary>Counts what the clock lets run: <see cref="Ticks"/> once a game second from second 1, <see cref="Fired"/>
/// once at game second 2, <see cref="Steps"/> every half game second, <see cref="UnscaledSteps"/> every half real second.</summary>
public sealed class ConsoleCheckProbe : Component
{
    public static ConsoleCheckProbe? instance;

    public int Frames;
    public int Ticks;
    public int Fired;
    public int Steps;
    public int UnscaledSteps;

    protected override void WhenCreated() => instance = this;

    protected override void WhenStarted()
    {
        ScheduleRepeating(nameof(Tick), 1f, 1f);
        Schedule(nameof(Fire), 2f);
        StartRoutine(nameof(Step));
        StartRoutine(UnscaledStep());
    }

    protected override void EveryFrame() => Frames++;

    public void Tick() => Ticks++;

    public void Fire() => Fired++;

    private IEnumerator<Wait> Step()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            Steps++;
        }
    }

    private IEnumerator<Wait> UnscaledStep()
    {
        while (true)
        {
            yield return Wait.UnscaledSeconds(0.5f);
            UnscaledSteps++;
        }
    }
}

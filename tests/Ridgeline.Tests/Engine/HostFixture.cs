using Ridgeline.Engine;

namespace Ridgeline.Tests.Engine;

/// <summary>A headless host with one test scene (index 0) built by a caller-supplied builder.</summary>
public static class TestHost
{
    public const float Frame = 1f / 60f;

    public static Host Create(Action<Scene> build, int? seed = 1)
    {
        var host = new Host(new HostOptions { Seed = seed }) { RethrowErrors = true };
        host.Scenes.Register(0, "test", build);
        host.Scenes.LoadNow(0);
        return host;
    }

    public static void Frames(this Host host, int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.Step(Frame);
            host.Input.EndFrame();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static void Seconds(this Host host, float seconds) => host.Frames((int)MathF.Ceiling(seconds / Frame - 1e-4f));
}

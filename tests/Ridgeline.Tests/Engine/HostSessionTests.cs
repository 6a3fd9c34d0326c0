using Ridgeline.Engine;

namespace Ridgeline.Tests.Engine;

/// <summary>The session is reached from the main thread and from a scene's build worker at once.</summary>
public class HostSessionTests
{
    // Slow to make, so two threads asking for it first overlap.
    private sealed class Slow
    {
        public Slow() => Thread.SpinWait(5000);
    }

    private sealed class Kind<T>;

    private static object[] AskForAll(HostSession session) =>
    [
        session.Get<Slow>(), session.Get<Kind<int>>(), session.Get<Kind<long>>(), session.Get<Kind<float>>(),
        session.Get<Kind<double>>(), session.Get<Kind<byte>>(), session.Get<Kind<short>>(), session.Get<Kind<char>>(),
        session.Get<Kind<bool>>(), session.Get<Kind<string>>(), session.Get<Kind<object>>(), session.Get<Kind<Slow>>(),
    ];

    [Fact]
    public void Two_threads_asking_at_once_get_the_same_one_of_each_kind()
    {
        for (int round = 0; round < 300; round++)
        {
            var session = new HostSession();
            using var start = new Barrier(2);
            object[]? other = null;
            var worker = new Thread(() =>
            {
                start.SignalAndWait();
                other = AskForAll(session);
            });
            worker.Start();
            start.SignalAndWait();
            var mine = AskForAll(session);
            worker.Join();
            for (int i = 0; i < mine.Length; i++)
                Assert.True(ReferenceEquals(mine[i], other![i]), $"round {round}: two {mine[i].GetType().Name} made");
            Assert.Same(mine[0], session.Get<Slow>());
        }
    }
}

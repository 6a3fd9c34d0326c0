/*
 * Checks that baked navigation data is saved to a folder, reused when it matches and rebuilt when
 * it does not. LoadOrBake returns true when the cache served the mesh and false when it had to
 * bake, so the tests call it in sequence on one folder and read that answer. The host supplies the
 * log in which the reason for a rebuild is looked up.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Navigation;

namespace Ridgeline.Tests.Navigation;

public sealed class NavCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each its own empty
    /// cache.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ridgeline-nav-" + Guid.NewGuid().ToString("N"));
    private readonly Host host = new(new HostOptions { Seed = 1 });

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Builds a new geometry on each call, so a cache hit has to come from equal content and not
    /// from the same object.
    /// </summary>
    private static NavGeometry World(float blockX = 20f)
    {
        var g = NavWorlds.Flat();
        g.Block(blockX, 20f, 2f, 30f);
        g.Pen(8f, 8f, 2f);
        return g;
    }

    /// <summary>
    /// Single throws unless exactly one cache file exists, so reading this also checks the count.
    /// </summary>
    private string CacheFile => Directory.GetFiles(dir, "nav-*.bin").Single();

    [Fact]
    public void A_second_load_uses_the_cache_and_gives_the_same_walkable_space()
    {
        var first = new NavMesh();
        Assert.False(first.LoadOrBake(World(), dir));
        var second = new NavMesh();
        Assert.True(second.LoadOrBake(World(), dir));
        Assert.Equal(first.Grid!.Walkable, second.Grid!.Walkable);
        Assert.Equal(first.Grid.Ground, second.Grid.Ground);
        Assert.Equal(first.Grid.Region, second.Grid.Region);
        Assert.Equal(first.Grid.Jump, second.Grid.Jump);
    }

    [Fact]
    public void A_changed_world_or_changed_settings_makes_the_cache_stale()
    {
        Assert.False(new NavMesh().LoadOrBake(World(), dir));
        // The line count marks where to start looking, so earlier messages cannot satisfy the
        // check.
        int lines = host.Log.Lines.Count;
        var moved = new NavMesh();
        Assert.False(moved.LoadOrBake(World(blockX: 21f), dir));
        Assert.True(host.Log.Contains("is stale", lines));
        Assert.False(moved.IsOnMesh(new Vector3(21f, 0f, 20f)));
        // The rebake replaced the cache, which now serves the moved world.
        Assert.True(new NavMesh().LoadOrBake(World(blockX: 21f), dir));
        // Same world, but the agent radius differs from the one the cache was baked with, so it
        // must not be served.
        Assert.False(new NavMesh().LoadOrBake(World(blockX: 21f), dir, new NavBakeSettings { AgentRadius = 0.5f }));
    }

    /// <summary>
    /// Each name needs its case in the switch below. Without one the file would be written back
    /// intact, the cache would load, and the test would fail.
    /// </summary>
    public static TheoryData<string> Damages => new() { "flip", "truncate", "garbage", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_is_rebuilt_not_trusted(string damage)
    {
        var reference = new NavMesh();
        // Baked without a cache folder, so it shows what an undamaged result looks like.
        reference.Bake(World());
        Assert.False(new NavMesh().LoadOrBake(World(), dir));
        var file = CacheFile;
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            // Changes a single bit in the middle and keeps the length, so a check of size alone
            // would miss it.
            case "flip": bytes[bytes.Length / 2] ^= 0x40; break;
            case "truncate": Array.Resize(ref bytes, bytes.Length - 100); break;
            // The fixed seed gives the same garbage on each run.
            case "garbage": new Random(3).NextBytes(bytes); break;
            case "empty": bytes = Array.Empty<byte>(); break;
        }
        File.WriteAllBytes(file, bytes);
        int lines = host.Log.Lines.Count;
        var mesh = new NavMesh();
        Assert.False(mesh.LoadOrBake(World(), dir));
        Assert.True(host.Log.Contains("is damaged", lines), string.Join("\n", host.Log.Lines));
        Assert.Equal(reference.Grid!.Walkable, mesh.Grid!.Walkable);
        // The rebuild must also have replaced the damaged file, or this load would bake again.
        Assert.True(new NavMesh().LoadOrBake(World(), dir));
    }

    [Fact]
    public void An_unwritable_cache_folder_still_bakes()
    {
        Directory.CreateDirectory(dir);
        // An ordinary file stands where the folder should be, so nothing can be written beneath
        // it.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var mesh = new NavMesh();
        // False here means baked and not loaded; it does not mean failure, as the next check
        // shows.
        Assert.False(mesh.LoadOrBake(World(), blocker));
        Assert.True(mesh.IsBaked);
        Assert.True(host.Log.Contains("could not be written"));
    }
}

using System.Numerics;
using Ridgeline.App.Desktop.Render;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Tests.Engine;
using Xunit;
using RL = Raylib_cs;

namespace Ridgeline.Tests.Rendering;

public class StaticBatcherTests
{
    /// <summary>Stands in for the graphics card: counts what is sent and what is freed, by a made-up id.</summary>
    private sealed class FakeCard
    {
        public readonly Dictionary<uint, int> Live = new();
        public int Uploads;
        private uint next = 1;

        public RL.Mesh Upload(MeshGeometry g)
        {
            Uploads++;
            Live[next] = g.TriangleCount;
            return new RL.Mesh { VaoId = next++, TriangleCount = g.TriangleCount, VertexCount = g.VertexCount };
        }

        public void Unload(RL.Mesh m) => Assert.True(Live.Remove(m.VaoId), "a mesh was freed twice or never sent");
    }

    private static (Host Host, StaticBatcher Batcher, FakeCard Card, List<MeshRenderer> Statics) Setup()
    {
        using var host = TestHost.Create(s =>
        {
            Models.Crate(s, new Vector3(0, 0, 0)).Name = "Near";
            Models.Crate(s, new Vector3(300, 0, 0)).Name = "Far";
        });
        host.Frames(1);
        var card = new FakeCard();
        var batcher = new StaticBatcher(card.Upload, card.Unload);
        var statics = host.Scene.FindComponents<MeshRenderer>(includeInactive: true).Where(StaticBatcher.Takes).ToList();
        batcher.Sync(host.Scene);
        batcher.RefreshDirty();
        return (host, batcher, card, statics);
    }

    [Fact]
    public void Batches_prepared_on_a_load_are_only_sent_except_where_a_member_changed_since()
    {
        var (host, batcher, card, _) = Setup();
        using var _h = host;
        var fresh = new StaticBatcher(card.Upload, card.Unload);
        var prepared = StaticBatcher.Prepare(host.Scene);
        var near = host.Scene.Find("Near")!;
        near.Transform.Position = new Vector3(1, 0, 0);
        int before = card.Uploads;
        fresh.Sync(host.Scene, prepared);
        // The far crate's two batches were ready; the moved near crate's are merged again when next drawn.
        Assert.Equal(4, fresh.BatchCount);
        Assert.Equal(6, card.Uploads - before);
        fresh.RefreshDirty();
        Assert.Equal(12, card.Uploads - before);
        batcher.Release();
        fresh.Release();
        Assert.Empty(card.Live);
    }

    [Fact]
    public void Props_are_merged_per_patch_of_ground_and_look()
    {
        var (host, batcher, card, _) = Setup();
        using var _h = host;
        // Two crates far apart, each of planks and a steel band: four batches of three levels.
        Assert.Equal(4, batcher.BatchCount);
        Assert.Equal(12, card.Uploads);
        Assert.Contains(card.Live.Values, t => t == 12);
    }

    [Fact]
    public void Hiding_or_moving_a_prop_rebuilds_only_its_own_batches()
    {
        var (host, batcher, card, statics) = Setup();
        using var _h = host;
        host.Scene.Find("Near")!.SetActive(false);
        batcher.Sync(host.Scene);
        batcher.RefreshDirty();
        Assert.Equal(12 + 6, card.Uploads);
        Assert.Equal(12, card.Live.Count);
        // Only the far crate is left to draw: its body and band up close (small props drop out of the far levels).
        Assert.Equal(12 + 12, card.Live.Values.Sum());

        host.Scene.Find("Far")!.Transform.Position += new Vector3(0, 1, 0);
        batcher.Sync(host.Scene);
        batcher.RefreshDirty();
        Assert.Equal(12 + 6 + 6, card.Uploads);

        // A steady frame sends nothing; a member's own material changed in place is merged again with its batch.
        batcher.Sync(host.Scene);
        batcher.RefreshDirty();
        Assert.Equal(12 + 6 + 6, card.Uploads);
        statics.First(r => r.Object.Transform.IsWithin(host.Scene.Find("Far")!.Transform)).Material.Color = Color.White;
        batcher.Sync(host.Scene);
        batcher.RefreshDirty();
        Assert.Equal(12 + 6 + 6 + 3, card.Uploads);
        statics.First(r => r.Object.Transform.IsWithin(host.Scene.Find("Far")!.Transform)).Material.Color = new Color(1f, 0f, 0f);
        batcher.Sync(host.Scene);
        batcher.RefreshDirty();
        Assert.Equal(12 + 6 + 6 + 6, card.Uploads);
    }

    [Fact]
    public void Destroying_a_prop_keeps_the_other_batches_and_frees_its_own()
    {
        var (host, batcher, card, _) = Setup();
        using var _h = host;
        host.Scene.Find("Near")!.Destroy();
        host.Frames(1);
        batcher.Sync(host.Scene);
        batcher.RefreshDirty();
        Assert.Equal(2, batcher.BatchCount);
        Assert.Equal(12, card.Uploads);
        Assert.Equal(6, card.Live.Count);

        batcher.Release();
        Assert.Empty(card.Live);
    }
}

/*
 * Checks that events in the weapon kit reach the mission: deaths and explosions through
 * MissionHooks, hit points through PlayerHealthBar and weapon choice through WeaponIconDisplay.
 * Each test creates its few kit objects in a callback that WithKit runs while the mission 1 scene
 * is being built, and keeps them in captured locals, which are filled by the time the fixture
 * returns. It then acts on those objects directly and reads the result from the level, the
 * controller or a UI image.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Mission;

public class KitHookTests
{
    /// <summary>
    /// Adds the MissionHooks component that the bare fixture lacks, ahead of the test's own
    /// objects.
    /// </summary>
    private static MissionFixture WithKit(Action<Scene> extra) =>
        MissionFixture.Start(1, extra: s =>
        {
            s.CreateObject("Hooks").AddComponent<MissionHooks>();
            extra(s);
        });

    /// <summary>
    /// The half-unit collider gives a blast something to find. With ragdollBodies above 0 the
    /// soldier becomes the kind whose death is not counted.
    /// </summary>
    private static CharacterDamage Soldier(Scene s, string name, Vector3 at, int ragdollBodies = 0)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var d = o.AddComponent<CharacterDamage>();
        d.RagdollBodies = ragdollBodies;
        return d;
    }

    /// <summary>
    /// Both after-effects start switched off, the wreck's mesh collider and the child fire object,
    /// so a test can see them come on. The tests use pool 0 for a drum placed in the scene and 2
    /// for a pooled one.
    /// </summary>
    private static (Explosive Drum, MeshCollider Wreck, SceneObject Fire) Drum(Scene s, string name, Vector3 at, int pool)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Enabled = false;
        var e = o.AddComponent<Explosive>();
        e.PoolIndex = pool;
        e.OwnCollider = mesh;
        var fire = s.CreateObject("Explosionparticle", o);
        fire.SetActive(false);
        o.AddComponent<ExplosionEffect>().Explosionparticle = fire;
        return (e, mesh, fire);
    }

    [Fact]
    public void Every_ordinary_death_counts_once_whoever_dealt_it_and_ragdoll_deaths_do_not()
    {
        var soldiers = new List<CharacterDamage>();
        Explosive? drum = null;
        using var f = WithKit(s =>
        {
            soldiers.Add(Soldier(s, "A", new Vector3(100, 0, 0)));
            soldiers.Add(Soldier(s, "B", new Vector3(200, 0, 0)));
            // C stands two units from the drum at the origin, within its blast; the others are at
            // least 100 units away and are hit by hand.
            soldiers.Add(Soldier(s, "C", new Vector3(0, 0, 2)));
            soldiers.Add(Soldier(s, "Ragdoll", new Vector3(300, 0, 0), ragdollBodies: 3));
            drum = Drum(s, "Drum", Vector3.Zero, 0).Drum;
        });
        f.Frames(1);
        // The second hit lands on a soldier who is already dead and must not add a kill.
        soldiers[0].Damage(500f, default, Vector3.UnitZ);
        soldiers[0].Damage(500f, default, Vector3.UnitZ);
        soldiers[1].Damage(60f, default, Vector3.UnitZ);
        soldiers[1].Damage(60f, default, Vector3.UnitZ);
        soldiers[3].Damage(500f, default, Vector3.UnitZ);
        drum!.Detonate();
        f.Seconds(0.5f);
        Assert.True(soldiers[2].Dead);
        // A, B and C make three, and at five points each 15. The ragdoll soldier took 500 damage
        // and adds nothing.
        Assert.Equal(3, f.Level.Enemy_count);
        Assert.Equal(3, f.Game.Kills);
        Assert.Equal(15, f.Game.GameScore);
        Assert.True(f.Level.isDrum_destroyed);
    }

    [Fact]
    public void Only_a_scene_explosive_marks_the_drum_shows_its_fire_and_turns_on_its_wreck_collider()
    {
        (Explosive Drum, MeshCollider Wreck, SceneObject Fire) scene = default, pooled = default;
        using var f = WithKit(s =>
        {
            // The two stand 100 units apart, so the first blast does not set off the other.
            pooled = Drum(s, "Pooled", new Vector3(50, 0, 0), pool: 2);
            scene = Drum(s, "Scene", new Vector3(-50, 0, 0), pool: 0);
        });
        f.Frames(1);
        // The pooled one has to go first: with the level's flag already raised by the scene drum,
        // nothing would show whether the pooled blast raises it too.
        pooled.Drum!.Detonate();
        f.Seconds(0.5f);
        Assert.False(f.Level.isDrum_destroyed);
        Assert.False(pooled.Wreck!.Enabled);
        Assert.False(pooled.Fire!.ActiveSelf);
        scene.Drum!.Detonate();
        f.Seconds(0.5f);
        Assert.True(f.Level.isDrum_destroyed);
        Assert.True(scene.Wreck!.Enabled);
        Assert.True(scene.Fire!.ActiveSelf);
    }

    // Damage taken from full health, then a heal: the bar's fill and whether game over is raised.
    [Theory]
    [InlineData(55f, 0f, 0.5f, false)]
    [InlineData(95f, 0f, 0.1f, false)]
    [InlineData(90f, 0f, 0.1f, false)]
    [InlineData(89.5f, 0f, 0.2f, false)]
    [InlineData(99f, 0f, 0.001f, true)]
    [InlineData(99.5f, 0f, 0.001f, true)]
    [InlineData(98.9f, 0f, 0.1f, false)]
    [InlineData(91f, 86f, 1f, false)]
    [InlineData(10f, 0f, 0.9f, false)]
    public void Health_bar_follows_the_hit_points_row_by_row(float damage, float heal, float fill, bool gameOver)
    {
        PlayerHealth? health = null;
        UiImage? bar = null;
        using var f = WithKit(s =>
        {
            var player = s.CreateObject("Rig");
            health = player.AddComponent<PlayerHealth>();
            bar = s.CreateObject("Health_img").AddComponent<UiImage>();
            player.AddComponent<PlayerHealthBar>().Health_img = bar;
        });
        f.Frames(1);
        // No row expects this fill, so a bar that was never updated fails each of them.
        bar!.FillAmount = 0.42f;
        // With 100 points as full, the fill is what remains, rounded up to a tenth: 55 damage
        // leaves 45 and shows 0.5, 89.5 leaves 10.5 and shows 0.2. At 1 point or less the fill is
        // 0.001 and game over is raised, while 1.1 points still show 0.1.
        health!.Damage(damage);
        // Healing redraws the bar as well: 100 - 91 + 86 = 95, which rounds up to a full 1.
        if (heal > 0f) health.Heal(heal);
        // No frame has run since the damage, so the bar and the game over flag must follow within
        // the calls themselves. Four decimals keep 0.001 apart from 0.
        Assert.Equal(fill, bar.FillAmount, 4);
        Assert.Equal(gameOver, f.Game.isGameOver);
    }

    [Fact]
    public void Above_full_health_the_bar_keeps_its_fill()
    {
        PlayerHealth? health = null;
        UiImage? bar = null;
        using var f = WithKit(s =>
        {
            var player = s.CreateObject("Rig");
            health = player.AddComponent<PlayerHealth>();
            health.HitPoints = 150f;
            health.MaxHitPoints = 200f;
            bar = s.CreateObject("Health_img").AddComponent<UiImage>();
            bar.FillAmount = 0.3f;
            player.AddComponent<PlayerHealthBar>().Health_img = bar;
        });
        f.Frames(1);
        // 150 - 20 leaves 130, above the 100 points that fill the bar, so the 0.3 set by hand has
        // to survive.
        health!.Damage(20f);
        Assert.Equal(0.3f, bar!.FillAmount, 4);
    }

    [Fact]
    public void The_icon_follows_every_selection_even_one_the_kit_refuses()
    {
        WeaponSet? set = null;
        UiImage? icon = null;
        var pictures = Enumerable.Range(0, 5).Select(i => new Texture(4, 4, $"w{i}")).ToArray();
        using var f = WithKit(s =>
        {
            var gun = s.CreateObject("Gun");
            set = gun.AddComponent<WeaponSet>();
            // With input off, only the Select calls below choose a weapon.
            set.ReadsInput = false;
            for (int i = 0; i < 5; i++)
            {
                var w = s.CreateObject($"W{i}", gun).AddComponent<Weapon>();
                // Weapon 3 has a picture but is not owned, and weapon 4 is owned but has no
                // picture, so each special case is met alone.
                w.Owned = i != 3;
                if (i != 4) w.Object.AddComponent<WeaponIcon>().weapon_img = pictures[i];
                set.Order.Add(w);
            }
            icon = s.CreateObject("weapon_imgg").AddComponent<UiImage>();
            gun.AddComponent<WeaponIconDisplay>().weapon_imgg = icon;
        });
        f.Frames(1);
        set!.Select(2);
        f.Seconds(1f);
        Assert.Same(pictures[2], icon!.Picture);
        Assert.Equal(2, set.CurrentIndex);

        // The set refuses weapon 3 and stays on 2, yet the icon follows the request.
        set.Select(3);
        f.Seconds(1f);
        Assert.Same(pictures[3], icon.Picture);
        Assert.Equal(2, set.CurrentIndex);

        set.Select(4);
        // A weapon without an icon component empties the image instead of leaving the last
        // picture, and does so during the call, as no frame runs in between.
        Assert.Null(icon.Picture);
    }
}

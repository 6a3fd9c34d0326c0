/*
 * Walks a player up to a pickup lying on flat ground and checks what is taken and what stays.
 * Field builds the ground, the player and both pickups, then runs two frames before a test touches
 * them. A test moves the player to half a metre from one pickup, runs two more frames, and reads
 * the pickup's active flag and the player's health or reserve ammunition.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Props;
using Ridgeline.Kit;
using Ridgeline.Tests.Engine;

namespace Ridgeline.Tests.Mission;

public class PickupTests
{
    private static (Host Host, PlayerRig Rig, Pickup Medkit, Pickup Ammo) Field()
    {
        PlayerRig? rig = null;
        Pickup? medkit = null, ammo = null;
        using var host = TestHost.Create(s =>
        {
            var ground = s.CreateObject("Ground");
            var box = ground.AddComponent<Ridgeline.Engine.Physics.BoxCollider>();
            box.Size = new Vector3(200, 1, 200);
            // With a height of 1, a centre at -0.5 puts the top face at y = 0, where the player
            // stands.
            box.Center = new Vector3(0, -0.5f, 0);
            box.IsStatic = true;
            ground.Layer = KitLayers.Terrain;
            rig = KitBuilder.CreatePlayer(s, Vector3.Zero, 0f, new[]
            {
                new WeaponSettings { Name = "Pistol", Model = "pistol", Sound = "shot-pistol", Owned = true, MagazineSize = 10, ReserveAmmo = 20 },
                new WeaponSettings { Name = "Rifle", Model = "rifle", Sound = "shot-rifle", Owned = false, MagazineSize = 30, ReserveAmmo = 60 },
            });
            var m = s.CreateObject("Medkit");
            // Both pickups lie 20 m from the player's start, on different axes, so a test reaches
            // one without touching the other.
            m.Transform.Position = new Vector3(0, 0.6f, 20);
            medkit = m.AddComponent<Pickup>();
            var a = s.CreateObject("Ammo");
            a.Transform.Position = new Vector3(20, 0.5f, 0);
            ammo = a.AddComponent<Pickup>();
            ammo.Kind = PickupKind.Ammo;
        });
        host.Frames(2);
        return (host, rig!, medkit!, ammo!);
    }

    [Fact]
    public void A_medkit_heals_only_a_hurt_player_and_is_then_gone()
    {
        var (host, rig, medkit, _) = Field();
        using var _h = host;
        rig.Player.Transform.Position = new Vector3(0, 0, 19.5f);
        host.Frames(2);
        Assert.True(medkit.Object.ActiveSelf); // a player at full health leaves it for later

        rig.Health.Damage(50f);
        host.Frames(2);
        Assert.False(medkit.Object.ActiveSelf);
        Assert.Equal(90f, rig.Health.HitPoints, 3);
    }

    [Fact]
    public void An_ammunition_box_adds_two_magazines_to_every_weapon_carried()
    {
        var (host, rig, _, ammo) = Field();
        using var _h = host;
        rig.Player.Transform.Position = new Vector3(19.5f, 0, 0);
        host.Frames(2);
        Assert.False(ammo.Object.ActiveSelf);
        // The pistol started with 20 in reserve, and two magazines of 10 make 40.
        Assert.Equal(40, rig.Weapons.Order[0].ReserveAmmo);
        // Had the rifle counted, it would hold 60 + 2 * 30 = 120.
        Assert.Equal(60, rig.Weapons.Order[1].ReserveAmmo); // not carried: unchanged
    }
}

using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Scenes.Mission;
using Ridgeline.Game.State;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes;

/// <summary>
/// The mission scene that all eight missions share: the battlefield with its eight mission groups, the player rig,
/// the NPC registry, the interface, the music and click sources, and the level manager, controller and kit hooks
/// wired to all of it. The level manager picks the mission from the stored choice when the scene starts.
/// </summary>
public static class MissionScene
{
    public const int Index = 1;

    [SceneBuilder(Index, "mission")]
    public static void Build(Scene scene)
    {
        int mission = scene.Host.Prefs.GetInt(SaveKeys.LevelLoad);
        var world = StandInBattlefield.Build(scene);
        KitBuilder.CreateRegistry(scene);

        var start = mission is >= 1 and <= 8 ? LevelManager.Starts[mission - 1].Position : LevelManager.Starts[0].Position;
        var rig = KitBuilder.CreatePlayer(scene, start, 0f, Weapons());
        rig.Weapons.FirstWeapon = SniperIndex;

        var managers = scene.CreateObject("GameManager");
        var level = managers.AddComponent<LevelManager>();
        level.Levels = world.Groups;
        level.Player_Object = rig.Player;
        level.Main_player_obj = rig.Look.Object;
        level.totalenemies = world.Totals;
        level.Instruction = world.Instructions;

        var game = managers.AddComponent<GameController>();
        for (int g = 0; g < GameController.GunCount; g++)
            game.GUNS[g] = ShopFirst + g < rig.Weapons.Order.Count ? rig.Weapons.Order[ShopFirst + g] : null;
        managers.AddComponent<MissionHooks>();

        var music = scene.CreateObject("bgMusic").AddComponent<AudioSource>();
        music.Clip = SoundBank.MusicLoop;
        music.Loop = true;
        game.bgMusic = music;
        game.buttonsource = scene.CreateObject("buttonsource").AddComponent<AudioSource>();
        game.ButtonPress = SoundBank.Click;
        game.winningSound = SoundBank.WonTune;
        game.FailedClip = SoundBank.FailedTune;

        string place = mission is >= 1 and <= 8 ? world.Places[mission - 1] : "";
        var hud = MissionUi.Build(scene, level, game, place, mission);
        rig.Player.AddComponent<PlayerHealthBar>().Health_img = hud.HealthBar;
        rig.GunObject.AddComponent<WeaponIconDisplay>().weapon_imgg = hud.WeaponIcon;
        foreach (var w in rig.Weapons.Order)
            w.Object.AddComponent<WeaponIcon>().weapon_img = WeaponIconArt.For(w.Kind);
        var ammo = managers.AddComponent<AmmoDisplay>();
        ammo.Weapons = rig.Weapons;
        ammo.Count = hud.Ammo;
        ammo.WeaponName = hud.WeaponName;
        foreach (var drum in scene.FindComponents<Explosive>(includeInactive: true))
            if (drum.GetComponent<ExplosionEffect>() == null) drum.Object.AddComponent<ExplosionEffect>();
    }

    /// <summary>Weapon-order index of the scoped sniper rifle held at the first start.</summary>
    public const int SniperIndex = 2;

    /// <summary>Weapon-order index of the first of the six shop guns.</summary>
    public const int ShopFirst = 3;

    /// <summary>The player's weapons in weapon order: pistol, rifle, the sniper rifle, then the six shop guns.</summary>
    private static IReadOnlyList<WeaponSpec> Weapons() =>
    [
        new() { Name = "Sidearm", Kind = WeaponKind.Pistol, Owned = true, Automatic = false, Damage = 28f, FireInterval = 0.25f, MagazineSize = 12, ReserveAmmo = 60 },
        new() { Name = "Carbine", Kind = WeaponKind.Rifle, Owned = true, Damage = 30f, MagazineSize = 30, ReserveAmmo = 150 },
        new() { Name = "Marksman rifle", Kind = WeaponKind.Sniper, Owned = true, Automatic = false, Damage = 120f, FireInterval = 1.1f, MagazineSize = 5, ReserveAmmo = 40, Scoped = true, ZoomFov = 9f },
        new() { Name = "Assault rifle", Kind = WeaponKind.Rifle, Damage = 34f, FireInterval = 0.1f, MagazineSize = 30, ReserveAmmo = 180 },
        new() { Name = "Submachine gun", Kind = WeaponKind.Smg, Damage = 22f, FireInterval = 0.07f, MagazineSize = 32, ReserveAmmo = 192 },
        new() { Name = "Combat shotgun", Kind = WeaponKind.Shotgun, Automatic = false, Damage = 18f, Pellets = 8, FireInterval = 0.8f, MagazineSize = 8, ReserveAmmo = 48, BaseSpread = 5f, Range = 60f },
        new() { Name = "Machine gun", Kind = WeaponKind.MachineGun, Damage = 32f, FireInterval = 0.09f, MagazineSize = 100, ReserveAmmo = 200, BaseSpread = 2f },
        new() { Name = "Heavy rifle", Kind = WeaponKind.HeavyRifle, Automatic = false, Damage = 180f, FireInterval = 1.6f, MagazineSize = 4, ReserveAmmo = 24, Scoped = true, ZoomFov = 12f },
        new() { Name = "Launcher", Kind = WeaponKind.Launcher, Automatic = false, Damage = 150f, FireInterval = 2f, MagazineSize = 1, ReserveAmmo = 8, BlastRadius = 6f },
    ];
}

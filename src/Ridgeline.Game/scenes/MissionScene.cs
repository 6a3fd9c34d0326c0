using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Content;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Scenes.Mission;
using Ridgeline.Game.Settings;
using Ridgeline.Game.State;
using Ridgeline.Game.Weapons;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes;

/// <summary>
/// The mission scene that all eight missions share: the battlefield built from the game's content (terrain, props,
/// the eight mission groups with their soldiers), daylight, the player rig with the content's weapon order, the
/// interface, the music and click sources, and the level manager, controller and kit hooks wired to all of it. The
/// level manager picks the mission from the stored choice when the scene starts. Broken content stops the build
/// with a <see cref="ContentException"/> that names the file and the item.
/// </summary>
public static class MissionScene
{
    public const int Index = 1;

    /// <summary>Where the content is read from; tests and tools may point it at a folder of their own (per host).</summary>
    public static string ContentDir { get => GameSession.Current.ContentDir; set => GameSession.Current.ContentDir = value; }

    /// <summary>The ambience bed of each mission's area (0 the open ridge, 1 the woods and the river, 2 the camps).</summary>
    private static readonly int[] AmbienceOf = [2, 0, 1, 2, 0, 1, 2, 2];

    [SceneBuilder(Index, "mission")]
    public static void Build(Scene scene)
    {
        var content = BattlefieldStore.Of(scene.Host).Content(GameSession.Of(scene.Host).ContentDir);
        scene.ReportBuildProgress(0.1f);
        var world = BattlefieldBuilder.Build(scene, content);
        scene.ReportBuildProgress(0.75f);
        BattlefieldViewScene.Light(scene);

        int mission = scene.Host.Prefs.GetInt(SaveKeys.LevelLoad);
        bool chosen = mission is >= 1 and <= LevelManager.MissionCount;
        // The rig stands at the chosen mission's start from the first frame; the level manager places it again
        // (the fixed start of the mission) when the scene starts.
        var start = world.Starts[chosen ? mission - 1 : 0];
        var rig = KitBuilder.CreatePlayer(scene, start.Position, start.Heading, world.Weapons);
        rig.Weapons.FirstWeapon = GameContent.SniperWeaponIndex;

        var managers = scene.CreateObject("GameManager");
        var level = managers.AddComponent<LevelManager>();
        level.Levels = world.Groups.Select(g => (SceneObject?)g.Object).ToArray();
        level.Player_Object = rig.Player;
        level.Main_player_obj = rig.Look.Object;
        level.totalenemies = content.Missions.Select(m => m.TotalEnemies).ToArray();
        level.Instruction = content.Missions.Select(m => m.Instruction).ToArray();

        // The six shop guns in shop order, as the kit holds them in its weapon order.
        var game = managers.AddComponent<GameController>();
        game.GUNS = content.ShopGuns.Select(g => (Weapon?)rig.Weapons.Order[g.WeaponIndex]).ToArray();
        managers.AddComponent<MissionHooks>();
        var edge = managers.AddComponent<BattlefieldEdge>();
        edge.Player = rig.Player;
        edge.Ground = world.TerrainCollider;
        managers.AddComponent<SettingsHooks>();

        // The music waits, switched off, for the end of the intro; each time the controller switches it back on
        // (the intro's end, a resume) it plays again.
        var music = scene.CreateObject("bgMusic").AddComponent<AudioSource>();
        music.Clip = SoundBank.MusicLoop;
        music.Loop = true;
        music.PlayOnStart = true;
        music.Enabled = false;
        game.bgMusic = music;
        game.buttonsource = scene.CreateObject("buttonsource").AddComponent<AudioSource>();
        game.ButtonPress = SoundBank.Click;
        game.winningSound = SoundBank.WonTune;
        game.FailedClip = SoundBank.FailedTune;
        // A quiet bed of the area's air under everything: the ridge's wind, the woods' birds, the camps' activity.
        var ambience = scene.CreateObject("Ambience").AddComponent<AudioSource>();
        ambience.Clip = SoundBank.Ambience(AmbienceOf[chosen ? mission - 1 : 0]);
        ambience.Loop = true;
        ambience.PlayOnStart = true;

        string place = chosen ? content.Mission(mission).Place : "";
        var hud = MissionUi.Build(scene, level, game, place, mission, chosen ? content.Mission(mission).Instruction : "");
        rig.Player.AddComponent<PlayerHealthBar>().Health_img = hud.HealthBar;
        rig.GunObject.AddComponent<WeaponIconDisplay>().weapon_imgg = hud.WeaponIcon;
        // Each weapon's silhouette comes from its content entry (the weapon order is the content's).
        for (int i = 0; i < rig.Weapons.Order.Count; i++)
        {
            var gun = content.Weapons[i];
            rig.Weapons.Order[i].Object.AddComponent<WeaponIcon>().weapon_img = WeaponIconArt.For(gun.Icon, gun.Settings.Model);
        }
        if (rig.Hud != null)
        {
            var kitHud = managers.AddComponent<KitHudInPlay>();
            kitHud.Hud = rig.Hud;
            kitHud.Play = game.Game_Play;
        }
        var ammo = managers.AddComponent<AmmoDisplay>();
        ammo.Weapons = rig.Weapons;
        ammo.Count = hud.Ammo;
        ammo.WeaponName = hud.WeaponName;
        foreach (var g in world.Groups)
            if (g.Drum is { } drum) AddExplosionEffect(scene, drum);
        AddDevices(scene, world, rig, managers, game.Game_Play, hud.Ammo.Object);
    }

    /// <summary>The sniper scope's range, the head-up display stepping aside while scoped, and each mission's scene guns.</summary>
    private static void AddDevices(Scene scene, Battlefield world, PlayerRig rig, SceneObject managers, SceneObject? play, SceneObject ammo)
    {
        SceneGuns.AddScopeRange(scene, rig, GameContent.SniperWeaponIndex, managers);
        var aside = managers.AddComponent<ScopeStepAside>();
        aside.Aiming = rig.Aiming;
        aside.Play = play;
        aside.Keep = ammo;
        aside.KitHud = rig.Hud;
        foreach (var group in world.Groups)
            SceneGuns.BuildFromContent(scene, group.Object, rig, group.Data, world.Content.SceneGuns, world.GroundHeight, ammo.Transform.Parent?.Object);
    }

    /// <summary>The smoke that keeps rising from a blown drum: inactive until the drum goes off.</summary>
    private static void AddExplosionEffect(Scene scene, Explosive drum)
    {
        var smoke = scene.CreateObject("Explosionparticle", drum.Object);
        smoke.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var emitter = smoke.AddComponent<ParticleEmitter>();
        emitter.Kind = EffectKind.Smoke;
        emitter.Rate = 4f;
        smoke.SetActive(false);
        drum.Object.AddComponent<ExplosionEffect>().Explosionparticle = smoke;
    }
}

using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Kit;

namespace Ridgeline.Game.Weapons;

/// <summary>Where a scene gun stands: the mission whose group it belongs to (it is there only in that mission), its
/// ground position (x, z) and its heading in degrees.</summary>
public readonly record struct GunPlace(int Mission, Vector2 At, float Heading);

/// <summary>
/// The battlefield's scene guns and the player's zoom bar. Where each gun stands and how the carrier's gun behaves is
/// the missions' content: in the shipped missions a mounted launcher stands on the rise east of the fuel depot
/// (mission 1), overlooking the camp, and a tracked carrier guards the north ridge outpost (mission 2), its gun facing
/// the southern approach.
/// </summary>
public static class SceneGuns
{
    private static readonly Color Brass = Color.FromHex("#C9A24A");

    /// <summary>The player's zoom bar (hidden) holding the scope's range slider, wired to the aiming and the steps that
    /// show it; the sniper rifle carries the flag that it is in hand. The slider is drawn by the scope as range marks
    /// at the lens's edge, so the bar lies outside every canvas.</summary>
    public static ScopeRange AddScopeRange(Scene scene, PlayerRig rig, int sniperIndex, SceneObject managers)
    {
        var bar = scene.CreateObject("zoombar", rig.Player);
        var sliderObject = scene.CreateObject("ZoomSlider", bar);
        var slider = sliderObject.AddComponent<UiSlider>();
        slider.Focusable = false;
        bar.SetActive(false);
        rig.Player.AddComponent<PlayerZoomBar>().zoombar = bar;
        rig.Aiming.ZoomSlider = slider;
        if (sniperIndex >= 0 && sniperIndex < rig.Weapons.Order.Count)
            rig.Weapons.Order[sniperIndex].Object.AddComponent<Sniper_ScopeRange>();
        var steps = managers.AddComponent<ScopeRange>();
        steps.Bar = rig.Player.GetComponent<PlayerZoomBar>();
        steps.Aiming = rig.Aiming;
        return steps;
    }

    /// <summary>The mounted launcher, under its mission's group, its rounds bursting as <paramref name="round"/> says.</summary>
    public static LauncherMount BuildLauncher(Scene scene, SceneObject? group, PlayerRig rig, GunPlace place, float groundY, LauncherRound round)
    {
        var root = Model.Root(scene, "Mounted Launcher", new Vector3(place.At.X, groundY, place.At.Y), group, place.Heading);
        root.Layer = KitLayers.Props;
        // Tripod and a sandbag ring the player stands behind.
        for (int i = 0; i < 3; i++)
        {
            float a = i * 120f;
            var dir = new Vector3(MathF.Sin(a * Mathx.Deg2Rad), 0f, MathF.Cos(a * Mathx.Deg2Rad));
            Model.Box(root, "Leg " + (i + 1), Palette.Gunmetal, dir * 0.32f + new Vector3(0f, 0.5f, 0f), new Vector3(0.05f, 1.05f, 0.05f), new Vector3(-dir.Z * 22f, 0f, dir.X * 22f));
        }
        Model.Cylinder(root, "Column", Palette.Gunmetal, new Vector3(0f, 0.95f, 0f), 0.06f, 0.4f);
        for (int i = 0; i < 5; i++)
        {
            float a = (i - 2) * 24f * Mathx.Deg2Rad;
            Model.Box(root, "Sandbag " + (i + 1), Palette.Sand, new Vector3(MathF.Sin(a) * 1.35f, 0.22f, MathF.Cos(a) * 1.35f), new Vector3(0.62f, 0.42f, 0.36f), new Vector3(0f, (i - 2) * 24f, 0f));
        }
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.8f, 1.1f, 0.8f);
        body.Center = new Vector3(0f, 0.55f, 0f);

        var pivot = scene.CreateObject("Pivot", root);
        pivot.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        Model.Cylinder(pivot, "Tube", Palette.Olive, new Vector3(0f, 0f, 0.25f), 0.075f, 1.5f, new Vector3(90f, 0f, 0f));
        Model.Cylinder(pivot, "Breech", Palette.OliveDark, new Vector3(0f, 0f, -0.55f), 0.095f, 0.2f, new Vector3(90f, 0f, 0f));
        Model.Cylinder(pivot, "Warhead", Palette.OliveDark, new Vector3(0f, 0f, 1.05f), 0.1f, 0.2f, new Vector3(90f, 0f, 0f));
        Model.Cone(pivot, "Tip", Palette.OliveDark, new Vector3(0f, 0f, 1.25f), 0.1f, 0.2f, new Vector3(90f, 0f, 0f));
        Model.Box(pivot, "Shield", Palette.Olive, new Vector3(0f, -0.24f, 0.35f), new Vector3(0.9f, 0.42f, 0.04f));
        Model.Box(pivot, "Handles", Palette.Gunmetal, new Vector3(0f, -0.12f, -0.5f), new Vector3(0.5f, 0.04f, 0.04f));
        var muzzle = scene.CreateObject("Muzzle", pivot);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 1.4f);
        var light = muzzle.AddComponent<Light>();
        light.Color = new Color(1f, 0.7f, 0.35f);
        light.Range = 14f;
        light.Intensity = 0f;

        var camObject = scene.CreateObject("Sight Camera", pivot);
        camObject.Transform.LocalPosition = new Vector3(0f, 0.3f, -0.6f);
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.Near = 0.05f;
        camera.Far = 1000f;
        camera.Enabled = false;

        var gun = pivot.AddComponent<RayCastShoot>();
        gun.fpsCam = camera;
        gun.lightEff = light;
        var audio = pivot.AddComponent<AudioSource>();
        audio.Clip = SoundBank.Get("shot-launcher");
        gun.firingAudio = audio;
        gun.explosion = ExplosionCopy.CreateTemplate(scene, "Launcher Round", root, radius: round.BlastRadius, damage: round.Damage, root.Transform.Position).Object;
        gun.Enabled = false;

        var mount = root.AddComponent<LauncherMount>();
        mount.Gun = gun;
        mount.Pivot = pivot.Transform;
        mount.SightCamera = camera;
        mount.Walker = rig.Walker;
        mount.Look = rig.Look;
        mount.PlayerWeapons = rig.GunObject;
        BuildSight(scene, mount);
        return mount;
    }

    /// <summary>The launcher's prompt and, while manned, its sight: a cross with range ticks below it, how to leave,
    /// and a panel with the ready or reloading line.</summary>
    private static void BuildSight(Scene scene, LauncherMount mount)
    {
        var ui = new UiBuilder(scene);
        var canvas = ui.Canvas("Launcher Canvas", 7).Object;
        string use = scene.Host.Input.Bindings.KeysOf(KitInput.Use) is { Length: > 0 } keys ? keys[0] : "F";
        var prompt = ui.Panel(canvas, "Prompt", UiPlace.At(UiAnchor.Center, 0f, 90f, 380f, 40f), Color.FromHex("#0B0E09B8"));
        prompt.BlocksPointer = false;
        ui.Text(prompt.Object, "Text", UiPlace.Fill(4f), $"{use}   TAKE THE LAUNCHER", 20f, TextAlign.Center, Brass, bold: true);
        mount.Prompt = prompt.Object;

        var sight = ui.Group(canvas, "Sight", UiPlace.Fill()).Object;
        var ink = new Color(0.05f, 0.05f, 0.04f, 0.85f);
        void Bar(string name, float x, float y, float w, float h) =>
            ui.Image(sight, name, UiPlace.At(UiAnchor.Center, x, y, w, h), ink).BlocksPointer = false;
        Bar("Horizontal Left", -70f, 0f, 100f, 2f);
        Bar("Horizontal Right", 70f, 0f, 100f, 2f);
        Bar("Vertical Top", 0f, -55f, 2f, 70f);
        Bar("Vertical Bottom", 0f, 70f, 2f, 100f);
        for (int i = 1; i <= 4; i++) Bar("Range " + i, 0f, i * 22f, 26f - i * 3f, 2f);
        // In the weapon panel's place (it is put away with the hand weapon): the launcher and whether it is ready.
        var panel = ui.Panel(sight, "Launcher Panel", UiPlace.At(UiAnchor.BottomRight, -24f, -22f, 300f, 110f), Color.FromHex("#0B0E09B8"));
        panel.BlocksPointer = false;
        mount.Status = ui.Text(panel.Object, "Status", UiPlace.At(UiAnchor.TopRight, -12f, 14f, 276f, 50f), "READY", 28f, TextAlign.Right, Brass, bold: true);
        ui.Text(panel.Object, "Name", UiPlace.At(UiAnchor.BottomLeft, 14f, -8f, 270f, 26f), "MOUNTED LAUNCHER", 18f, color: Color.FromHex("#E8E4D8B0"), bold: true);
        var hint = ui.Text(sight, "Hint", UiPlace.At(UiAnchor.Bottom, 0f, -118f, 500f, 26f), $"FIRE   ·   {use}  LEAVE", 16f, TextAlign.Center, Color.FromHex("#E8E4D8"), bold: true);
        hint.Shadow = true;
        mount.Sight = sight;
        // Both wait hidden until the launcher's mission is on and the player comes near.
        prompt.Object.SetActive(false);
        sight.SetActive(false);
    }

    /// <summary>Stands a vehicle on sloping ground: its middle at the mean height under its four corners, its hull
    /// tipped and rolled with the slope.</summary>
    private static void SitOnGround(Transform t, GunPlace place, Func<float, float, float> ground, float halfLength, float halfWidth)
    {
        float yaw = place.Heading * Mathx.Deg2Rad;
        var fwd = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var right = new Vector2(fwd.Y, -fwd.X);
        float H(Vector2 p) => ground(p.X, p.Y);
        var c = place.At;
        float front = (H(c + fwd * halfLength + right * halfWidth) + H(c + fwd * halfLength - right * halfWidth)) * 0.5f;
        float back = (H(c - fwd * halfLength + right * halfWidth) + H(c - fwd * halfLength - right * halfWidth)) * 0.5f;
        float rightSide = (H(c + fwd * halfLength + right * halfWidth) + H(c - fwd * halfLength + right * halfWidth)) * 0.5f;
        float leftSide = (H(c + fwd * halfLength - right * halfWidth) + H(c - fwd * halfLength - right * halfWidth)) * 0.5f;
        float pitch = MathF.Atan2(back - front, halfLength * 2f) * Mathx.Rad2Deg;
        float roll = MathF.Atan2(leftSide - rightSide, halfWidth * 2f) * Mathx.Rad2Deg;
        t.LocalPosition = new Vector3(c.X, (front + back) * 0.5f - 0.05f, c.Y);
        t.LocalEulerAngles = new Vector3(pitch, place.Heading, roll);
    }

    /// <summary>A mission's scene guns from its content, under its group, with the scene guns' <paramref name="rounds"/>;
    /// a launcher puts away the head-up display's <paramref name="weaponPanel"/> while manned.</summary>
    public static void BuildFromContent(Scene scene, SceneObject group, PlayerRig rig, MissionData mission, SceneGunRounds rounds, Func<float, float, float> ground, SceneObject? weaponPanel)
    {
        if (mission.Launcher is { } launcher)
        {
            var mount = BuildLauncher(scene, group, rig, new GunPlace(mission.Number, new Vector2(launcher.At.X, launcher.At.Z), launcher.Heading), ground(launcher.At.X, launcher.At.Z), rounds.Launcher);
            mount.WeaponPanel = weaponPanel;
        }
        if (mission.Carrier is { } carrier)
            BuildCarrier(scene, group, rig, mission.Number, carrier, rounds.Carrier, ground);
    }

    /// <summary>The tracked gun carrier, under its mission's group, its turret's gun aimed at the player; its round's blast
    /// reaches as far as <paramref name="round"/> says.</summary>
    public static TracksControler BuildCarrier(Scene scene, SceneObject? group, PlayerRig rig, int mission, CarrierData settings, CarrierRound round, Func<float, float, float> ground)
    {
        var place = new GunPlace(mission, new Vector2(settings.At.X, settings.At.Z), settings.Heading);
        var root = Model.Root(scene, "Tracked Carrier", Vector3.Zero, group);
        SitOnGround(root.Transform, place, ground, halfLength: 2.8f, halfWidth: 1.6f);
        root.Layer = KitLayers.Props;
        var hull = Palette.Camo;
        Model.Box(root, "Hull", hull, new Vector3(0f, 1.15f, 0f), new Vector3(2.6f, 0.9f, 5.4f));
        Model.Box(root, "Glacis", hull, new Vector3(0f, 1.05f, 2.95f), new Vector3(2.6f, 0.5f, 0.9f), new Vector3(-28f, 0f, 0f));
        Model.Box(root, "Rear Deck", Palette.OliveDark, new Vector3(0f, 1.62f, -1.9f), new Vector3(2.2f, 0.08f, 1.4f));
        Model.Box(root, "Exhaust", Palette.Gunmetal, new Vector3(0.9f, 1.3f, -2.75f), new Vector3(0.3f, 0.3f, 0.1f));
        var tracks = new MeshRenderer[2];
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -1.55f : 1.55f;
            string side = s == 0 ? "Left" : "Right";
            // Laid lengthwise along the box's own x, so the texture's horizontal runs along the track on its top and
            // its outer side alike, and the scrolled offset moves the links along it.
            var track = Model.Box(root, "Track" + side, Palette.Tread, new Vector3(x, 0.6f, 0f), new Vector3(6.0f, 1.05f, 0.62f), new Vector3(0f, 90f, 0f));
            track.Material.TextureScale = new Vector2(1.6f, 1.6f);
            tracks[s] = track;
            Model.Box(root, "Fender" + side, hull, new Vector3(x, 1.18f, 0f), new Vector3(0.72f, 0.06f, 6.1f));
            for (int w = 0; w < 5; w++)
                Model.Cylinder(root, $"Wheel {side} {w + 1}", Palette.Gunmetal, new Vector3(x + (s == 0 ? -0.33f : 0.33f), 0.45f, -2.2f + w * 1.1f), 0.34f, 0.06f, new Vector3(0f, 0f, 90f));
        }
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(3.8f, 1.7f, 6.2f);
        body.Center = new Vector3(0f, 0.85f, 0f);

        var turret = scene.CreateObject("Turret", root);
        turret.Transform.LocalPosition = new Vector3(0f, 1.95f, 0.2f);
        Model.Box(turret, "Housing", hull, new Vector3(0f, 0f, 0f), new Vector3(1.7f, 0.62f, 2.0f));
        Model.Box(turret, "Mantlet", Palette.OliveDark, new Vector3(0f, 0f, 1.1f), new Vector3(0.7f, 0.45f, 0.35f));
        Model.Cylinder(turret, "Barrel", Palette.Gunmetal, new Vector3(0f, 0.02f, 2.2f), 0.08f, 2.2f, new Vector3(90f, 0f, 0f));
        Model.Cylinder(turret, "Brake", Palette.Gunmetal, new Vector3(0f, 0.02f, 3.35f), 0.12f, 0.25f, new Vector3(90f, 0f, 0f));
        Model.Cylinder(turret, "Hatch", Palette.OliveDark, new Vector3(-0.4f, 0.34f, -0.4f), 0.3f, 0.08f);
        var gunEnd = scene.CreateObject("GunEnd", turret);
        gunEnd.Transform.LocalPosition = new Vector3(0f, 0.02f, 3.55f);
        var light = gunEnd.AddComponent<Light>();
        light.Color = new Color(1f, 0.72f, 0.4f);
        light.Range = 16f;
        light.Intensity = 0f;
        var audio = turret.AddComponent<AudioSource>();
        audio.Clip = SoundBank.Get("shot-heavyrifle");
        audio.SpatialBlend = 1f;

        // The distance is kept before the gun reads it in the same frame.
        var distance = turret.AddComponent<TargetDistance>();
        var gun = turret.AddComponent<TracksControler>();
        distance.Gun = gun;
        distance.Target = rig.Player.Transform;
        gun.trackLeft = tracks[0];
        gun.trackRight = tracks[1];
        // It aims at the player's feet: the round bursts on the ground at him, or on the cover in the way, and the
        // blast reaches him either way.
        gun.target = rig.Player.Transform;
        gun.weaponRange = settings.weaponRange;
        gun.shoot_range = settings.shoot_range;
        gun.speed = settings.speed;
        gun.Distance = float.MaxValue;
        gun.gunEnd = gunEnd.Transform;
        gun.lightEff = light;
        gun.firingAudio = audio;
        gun.explosion = ExplosionCopy.CreateTemplate(scene, "Carrier Round", root, radius: round.BlastRadius, damage: settings.damage, root.Transform.Position).Object;
        return gun;
    }
}

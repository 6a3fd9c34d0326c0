/*
 * Builds the menu scene in one pass: the cutscene stage as backdrop, a drifting camera, the gun
 * display fixed to that camera, and the panels on a single canvas. Build creates one Gamemanager
 * and hands it to the private Build methods, which store the objects they make in its fields and
 * bind buttons to its methods by name. That controller is the state they share; this class keeps
 * none of its own. Call order matters: the terrain is looked up once the stage exists, dialogs are
 * put at the front of the back-button list after the panels are added, and picture tiling is
 * switched off when the panels are complete.
 */
using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Cutscenes;
using Ridgeline.Game.Menu;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Promo;
using Ridgeline.Game.Settings;
using Ridgeline.Game.State;
using Ridgeline.Kit;

namespace Ridgeline.Game.Scenes.Menu;

/// <summary>
/// The menu scene: the battlefield seen from a camera drifting slowly over the ridge, and over it the menu's panels
/// on one canvas, wired to the menu controller. Paths read as "Canvas/MainMenu/Play", "Canvas/LevelSelection/Strip/
/// Content/Card1", "Canvas/GunSelectionPanel/Next", "Canvas/Claimpanel/ClaimButton", "Canvas/MoreGamesPanel/Promo7".
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// A compile-time constant, because the SceneBuilder attribute on Build takes it as an
    /// argument.
    /// </summary>
    public const int Index = 0;

    private static readonly Color Brass = Color.FromHex("#C9A24A");
    private static readonly Color Shade = Color.FromHex("#0B0E09C8");
    private static readonly Color Blackout = Color.FromHex("#0A0C08F2");
    private static readonly Color Green = Color.FromHex("#7FA650");
    private static readonly Material Brass3D = new(Color.FromHex("#B08A3A"), TextureKind.Metal, "brass");

    /// <summary>
    /// The order of the calls inside is part of the layout: the canvas's children are created from
    /// the shade up to the loading group, with the dialogs after the panels they have to cover.
    /// </summary>
    [SceneBuilder(Index, "menu")]
    public static void Build(Scene scene)
    {
        var contentDir = State.GameSession.Of(scene.Host).ContentDir;
        var content = BattlefieldStore.Of(scene.Host).Content(contentDir);
        var settings = GameSettings.Apply(scene.Host);

        // ---- the battlefield behind the panels: the stage the cutscenes film, built once with them ----
        var cutscenes = CutsceneRig.Build(scene, content, contentDir);
        BattlefieldViewScene.Light(scene);
        // Clearer air than in a mission, so the ridge reads from high above.
        scene.Lighting.FogStart = 140f;
        // Both fog distances are assigned after the Light call, so they stand whatever that call
        // sets.
        scene.Lighting.FogEnd = 520f;
        // Null when there is no object named Terrain or it has no MeshRenderer. The null is passed
        // on, and only the mission cards' pictures use it.
        var terrain = scene.Find("Terrain")?.GetComponent<MeshRenderer>();
        var camObject = scene.CreateObject("MainCamera");
        camObject.Tag = Camera.MainCameraTag;
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Far = 460f;
        camObject.AddComponent<MenuCameraDrift>();

        var managers = scene.CreateObject("Gamemanager");
        // The controller is created before any panel, since each builder below writes into its
        // fields and passes it to Bind.
        var menu = managers.AddComponent<Gamemanager>();
        menu.buttonsource = managers.AddComponent<AudioSource>();
        menu.ButtonPress = SoundBank.Click;
        menu.claim_sound = SoundBank.WonTune;
        menu.levelbutton_sound = SoundBank.Reload;
        var music = scene.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = SoundBank.MusicLoop;
        music.Loop = true;
        music.Volume = 0.6f;
        music.PlayOnStart = true;

        // The cutscene player's object: shown when a mission is chosen.
        menu.cut_sceneManager = cutscenes.Object;

        var ui = new UiBuilder(scene);
        var canvas = ui.Canvas("Canvas").Object;
        // First child of the canvas, so it lies under the panels created after it. It fills the
        // screen, so it must let the pointer through.
        var shade = ui.Image(canvas, "Shade", UiPlace.Fill(), Color.White, MenuArt.Shade());
        shade.BlocksPointer = false;

        // The guns are attached to the camera object, not the canvas, so this needs only the
        // camera and the controller. BuildShop later fills the matching shop data under the same
        // gun indices.
        BuildStand(scene, camObject, content, menu);
        BuildMainMenu(ui, canvas, menu);
        BuildLevelSelection(ui, canvas, menu, content, terrain);
        BuildShop(ui, canvas, menu, content);
        BuildMoreGames(ui, canvas, menu, settings);
        BuildSettings(ui, canvas, menu, music);
        BuildQuit(ui, canvas, menu);
        BuildClaim(ui, canvas, menu);

        // The loading screen lays nothing over the mission's cutscene, which plays in the view behind it: the one
        // loading sign is the cutscene's own loading text, with the load's progress, once the hand-over begins.
        var loading = ui.Group(canvas, "Loading", UiPlace.Fill()).Object;
        loading.SetActive(false);
        menu.Loading = loading;
        // The menu's shading is not laid over the cutscene.
        var hide = shade.Object.AddComponent<HideWhileShown>();
        hide.Graphic = shade;
        hide.While = loading;

        HouseAdvertOverlay.Build(ui);

        // The menu's pictures stand alone: drawn with their edges held, not repeated.
        var images = new List<UiImage>();
        // Inactive objects are included because the panels and dialogs start switched off and
        // their pictures would otherwise be missed. This has to follow the builders, as an image
        // added later would keep its tiling.
        canvas.GetComponentsInChildren(images, includeInactive: true);
        foreach (var image in images)
            if (image.Picture != null) image.Picture.Tiles = false;
        // The name plates are held in an array and are not yet set on any image, so the walk over
        // the canvas can't reach them. Slots without a gun stay null and are skipped.
        foreach (var plate in menu.vehicleNames)
            if (plate != null) plate.Tiles = false;
    }

    // ---- main menu ----

    private static void BuildMainMenu(UiBuilder ui, SceneObject canvas, Gamemanager menu)
    {
        // The sizes and offsets below are fixed canvas units, so neighbouring elements have to be
        // moved together.
        var theme = ui.Theme;
        var main = ui.Group(canvas, "MainMenu", UiPlace.Fill()).Object;
        menu.MainMenu = main;
        // The anchors run from 0 to 0.62 across and 0 to 1 down with no offsets, so the shading
        // covers the left 62 percent of the menu at any canvas size.
        var side = ui.Image(main, "SideShade", new UiPlace(Vector2.Zero, new Vector2(0.62f, 1f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f)), Color.White, MenuArt.SideShade());
        side.BlocksPointer = false;

        ui.Image(main, "Stripe", UiPlace.At(UiAnchor.TopLeft, 80f, 96f, 64f, 6f), Brass);
        var title = ui.Text(main, "Title", UiPlace.At(UiAnchor.TopLeft, 74f, 108f, 700f, 100f), "RIDGELINE", 96f, TextAlign.Left, theme.Text, bold: true);
        title.Shadow = true;
        ui.Text(main, "Tagline", UiPlace.At(UiAnchor.TopLeft, 80f, 206f, 700f, 30f), "EIGHT MISSIONS  ·  ONE BATTLEFIELD  ·  NO BACKUP", 20f, TextAlign.Left, Brass, bold: true).Shadow = true;

        (string Name, string Label, string Op)[] buttons =
        [
            ("Play", "PLAY", nameof(Gamemanager.Play)),
            ("Shop", "WEAPON SHOP", nameof(Gamemanager.Shop)),
            ("Settings", "SETTINGS", nameof(Gamemanager.sett)),
            ("MoreGames", "MORE GAMES", nameof(Gamemanager.MoreGames)),
            ("RateUs", "RATE RIDGELINE", nameof(Gamemanager.RateUs)),
            ("Exit", "QUIT", nameof(Gamemanager.Exit)),
        ];
        // Top of the next button. PLAY takes 268 to 332, then after a gap of 12 the shop button
        // takes 344 to 394, and the rest follow 62 apart, so QUIT ends at 642. The hint further
        // down relies on the shop button's place.
        float y = 268f;
        UiButton? shop = null;
        foreach (var (name, label, op) in buttons)
        {
            bool big = name == "Play";
            float h = big ? 64f : 50f;
            // Bind receives the method's name as text. The table fills it with nameof, so renaming
            // a controller method carries over or fails to compile.
            var b = ui.Button(main, name, UiPlace.At(UiAnchor.TopLeft, 80f, y, 340f, h), label, big ? 28f : 20f).Bind(menu, op);
            if (big)
            {
                // PLAY is recoloured through the button's own UiImage, which must exist, since the
                // result is used without a null check.
                var img = b.GetComponent<UiImage>()!;
                img.Color = Color.FromHex("#8C6F2A");
                img.Outline = Color.FromHex("#E8C874");
            }
            if (name == "Shop") shop = b;
            y += h + 12f;
        }

        // The first-purchase hint: a glow round the shop button and a nodding arrow with a line beside it.
        var glow = ui.Image(main, "Transparent_img", UiPlace.At(UiAnchor.TopLeft, 74f, 338f, 352f, 62f), Brass.WithAlpha(0.35f));
        glow.CornerRadius = 8f;
        glow.Outline = Brass;
        // The glow overlaps the shop button and was created after it, so it must not take the
        // button's clicks.
        glow.BlocksPointer = false;
        // Only the image is disabled here, while the arrow below is switched off as a whole
        // object. Code that shows the hint must treat the two differently.
        glow.Enabled = false;
        menu.Transparent_img = glow;
        var arrow = ui.Group(main, "arrow", UiPlace.At(UiAnchor.TopLeft, 436f, 338f, 480f, 62f)).Object;
        var pointer = ui.Image(arrow, "Pointer", UiPlace.At(UiAnchor.Left, 0f, 0f, 54f, 36f), Brass, MenuArt.Arrow());
        pointer.BlocksPointer = false;
        // The bobbing sits on the group, so the pointer and its line of text move as one.
        var bob = arrow.AddComponent<HintBob>();
        bob.Direction = new Vector2(-1f, 0f);
        ui.Text(arrow, "Line", UiPlace.At(UiAnchor.Left, 64f, 0f, 420f, 50f), "Spend your cash: buy your first gun here", 18f, TextAlign.Left, theme.Text, bold: true).Shadow = true;
        arrow.SetActive(false);
        menu.arrow = arrow;
        // The arrow points left, at the button: the right-pointing picture mirrored.
        pointer.Picture = Mirrored(pointer.Picture!);

        // Cash, top right.
        var cash = ui.Panel(main, "Cash", UiPlace.At(UiAnchor.TopRight, -40f, 40f, 220f, 56f), Shade);
        ui.Text(cash.Object, "Caption", UiPlace.At(UiAnchor.Left, 16f, 0f, 80f, 30f), "CASH", 16f, TextAlign.Left, theme.DimText, bold: true);
        var cashText = ui.Text(cash.Object, "Value", UiPlace.At(UiAnchor.Right, -16f, 0f, 120f, 40f), "0", 30f, TextAlign.Right, Brass, bold: true);
        // The label starts at "0" and is handed to CashBadge, so nothing here reads the player's
        // cash.
        cash.Object.AddComponent<CashBadge>().Text = cashText;

        BuildSensitivity(ui, main);

        ui.Text(main, "Keys", UiPlace.At(UiAnchor.BottomLeft, 80f, -28f, 900f, 24f),
            "Mouse, arrow keys and Enter, or a gamepad  ·  Backspace / B goes back  ·  Esc quits", 16f, TextAlign.Left, theme.DimText).Shadow = true;
        _ = shop;
    }

    // ---- level selection ----

    private static void BuildLevelSelection(UiBuilder ui, SceneObject canvas, Gamemanager menu, GameContent content, MeshRenderer? terrain)
    {
        var theme = ui.Theme;
        var panel = ui.Group(canvas, "LevelSelection", UiPlace.Fill()).Object;
        menu.LevelSelection = panel;
        ui.Image(panel, "Dim", UiPlace.Fill(), Color.FromHex("#0B0E0970")).BlocksPointer = false;
        ui.Image(panel, "Stripe", UiPlace.At(UiAnchor.Top, 0f, 58f, 64f, 5f), Brass);
        ui.Text(panel, "Title", UiPlace.At(UiAnchor.Top, 0f, 70f, 900f, 56f), "SELECT MISSION", 46f, TextAlign.Center, theme.Text, bold: true).Shadow = true;
        ui.Text(panel, "Line", UiPlace.At(UiAnchor.Top, 0f, 126f, 900f, 26f), "Clear a mission to open the next one.", 18f, TextAlign.Center, theme.DimText).Shadow = true;
        var back = ui.Button(panel, "Back", UiPlace.At(UiAnchor.TopLeft, 40f, 40f, 150f, 48f), "« BACK", 20f).Bind(menu, nameof(Gamemanager.BackLevel));
        // Pairs a panel with the button that leaves it, so that a general back action can find the
        // right button for the panel on show. A new panel with a way back needs its own pair.
        menu.BackButtons.Add((panel, back));

        var bar = ui.Scrollbar(panel, "Scrollbar", UiPlace.At(UiAnchor.Bottom, 0f, -86f, 720f, 14f), 0.3f);
        bar.KeyStep = 0f; // the strip steps only through the menu's own stops
        bar.Focusable = false;
        menu.levelScrollbar = bar;
        // The card's contents use fixed offsets that assume this size. The picture ends at 160,
        // the task text at 290, and the lock's cover runs from 164 for 196 units, exactly to the
        // bottom edge at 360.
        var cardSize = new Vector2(270f, 360f);
        // The strip is given the scrollbar made above, so the bar has to be created first.
        var strip = ui.ScrollStrip(panel, "Strip", UiPlace.At(UiAnchor.Center, 0f, 40f, 1060f, 390f), bar, cardSize, 22f);

        // The index i counts from 0 and the mission number is i + 1. The content must hold at
        // least MissionCount missions, or the lookup below fails.
        for (int i = 0; i < Gamemanager.MissionCount; i++)
        {
            var m = content.Missions[i];
            var card = ui.Card(strip, $"Card{i + 1}", Color.FromHex("#1C2218F0"));
            // The handler gets the index from 0, while the MissionCard below stores the number
            // from 1: the first card passes 0 and has Mission 1.
            card.Bind(menu, nameof(Gamemanager.LevelS), i);
            var c = card.Object;
            var info = c.AddComponent<MissionCard>();
            info.Mission = i + 1;
            info.Button = card;
            menu.Cards[i] = info;

            // Without a terrain the picture maker gets a null terrain and the default position, so
            // the call is made either way.
            var picture = ui.Image(c, "Picture", UiPlace.Band(8f, 152f, 8f), Color.White, CardPictures.For(ui.Scene, content, i + 1, terrain?.Mesh?.Terrain, terrain?.Transform.Position ?? default));
            picture.CornerRadius = 4f;
            var badge = ui.Image(c, "Badge", UiPlace.At(UiAnchor.TopLeft, 16f, 16f, 58f, 40f), Color.FromHex("#0B0E09D0"));
            badge.CornerRadius = 4f;
            ui.Text(badge.Object, "Number", UiPlace.Fill(), (i + 1).ToString("00", CultureInfo.InvariantCulture), 26f, TextAlign.Center, Brass, bold: true);
            ui.Text(c, "Kicker", UiPlace.At(UiAnchor.TopLeft, 16f, 170f, 240f, 20f), $"MISSION {i + 1}", 14f, TextAlign.Left, Brass, bold: true);
            var place = ui.Text(c, "Place", UiPlace.At(UiAnchor.TopLeft, 16f, 190f, 240f, 52f), m.Place.ToUpperInvariant(), 20f, TextAlign.Left, theme.Text, bold: true);
            place.VerticalAlign = VerticalAlign.Top;
            var task = ui.Text(c, "Task", UiPlace.At(UiAnchor.TopLeft, 16f, 244f, 240f, 46f), TaskLine(m), 15f, TextAlign.Left, theme.DimText);
            task.VerticalAlign = VerticalAlign.Top;
            ui.Image(c, "Rule", UiPlace.At(UiAnchor.BottomLeft, 16f, -62f, 238f, 1f), theme.PanelOutline);

            // Tick and label share one group, so MissionCard has a single object to switch. It
            // starts hidden and the best time starts empty, as no saved progress is read here.
            var cleared = ui.Group(c, "Cleared", UiPlace.At(UiAnchor.BottomLeft, 16f, -18f, 140f, 32f)).Object;
            ui.Image(cleared, "Tick", UiPlace.At(UiAnchor.Left, 0f, 0f, 28f, 28f), Green, MenuArt.Tick()).BlocksPointer = false;
            ui.Text(cleared, "Label", UiPlace.At(UiAnchor.Left, 36f, 0f, 100f, 28f), "CLEARED", 16f, TextAlign.Left, Green, bold: true);
            cleared.SetActive(false);
            info.ClearedMark = cleared;
            info.BestTimeText = ui.Text(c, "BestTime", UiPlace.At(UiAnchor.BottomRight, -16f, -18f, 110f, 28f), "", 16f, TextAlign.Right, theme.Text, bold: true);

            // The first mission has no lock, so the lock array is one place behind the cards. For
            // i = 3 the card is mission 4, its text reads "Clear mission 3 to open it", and the
            // lock is stored in LockLevels[2]. On the first card info.LockMark is never assigned.
            if (i > 0)
            {
                var lockMark = ui.Image(c, "Lock", UiPlace.Fill(), Color.FromHex("#0A0C08C0"));
                lockMark.CornerRadius = theme.Corner;
                // The lower part is covered, so the locked mission's name and task do not show through the words.
                ui.Image(lockMark.Object, "Cover", UiPlace.Band(164f, 196f), Color.FromHex("#161A12F8")).BlocksPointer = false;
                ui.Image(lockMark.Object, "Padlock", UiPlace.At(UiAnchor.Top, 0f, 50f, 64f, 64f), theme.Text, MenuArt.Padlock()).BlocksPointer = false;
                ui.Text(lockMark.Object, "Label", UiPlace.At(UiAnchor.Top, 0f, 200f, 240f, 30f), "LOCKED", 24f, TextAlign.Center, theme.Text, bold: true);
                ui.Text(lockMark.Object, "Line", UiPlace.At(UiAnchor.Top, 0f, 236f, 230f, 44f), $"Clear mission {i} to open it", 16f, TextAlign.Center, theme.DimText);
                menu.LockLevels[i - 1] = lockMark.Object;
                info.LockMark = lockMark.Object;
            }

            // Added last, so it covers the rest of the card, the lock included. Each card has its
            // own, stored under the mission's index, so the sign can appear on the chosen card
            // alone.
            var loadingCard = ui.Image(c, "Loading", UiPlace.Fill(), Color.FromHex("#0A0C08EC"));
            loadingCard.CornerRadius = theme.Corner;
            loadingCard.BlocksPointer = false;
            var ring = ui.Image(loadingCard.Object, "Ring", UiPlace.At(UiAnchor.Center, 0f, -30f, 84f, 84f), Brass, MenuArt.Ring());
            // Radial filling lets the ring be drawn as a part of a circle; LoadingRing is given
            // the image to drive.
            ring.FillMethod = FillMethod.Radial;
            ring.BlocksPointer = false;
            loadingCard.Object.AddComponent<LoadingRing>().Ring = ring;
            ui.Text(loadingCard.Object, "Label", UiPlace.At(UiAnchor.Center, 0f, 40f, 240f, 30f), "BRIEFING...", 20f, TextAlign.Center, theme.Text, bold: true);
            loadingCard.Object.SetActive(false);
            menu.Loading_bar_Level[i] = loadingCard.Object;
        }

        ui.Button(panel, "Prev", UiPlace.At(UiAnchor.Left, 24f, 40f, 56f, 120f), "«", 44f).Bind(menu, nameof(Gamemanager.Scrol_Prev_level));
        ui.Button(panel, "Next", UiPlace.At(UiAnchor.Right, -24f, 40f, 56f, 120f), "»", 44f).Bind(menu, nameof(Gamemanager.Scrol_Next_level));
        ui.Text(panel, "Keys", UiPlace.At(UiAnchor.Bottom, 0f, -40f, 900f, 24f), "Wheel or « » to scroll  ·  Enter or click to deploy", 16f, TextAlign.Center, theme.DimText).Shadow = true;
        // Switched off only after all its children are built, as with the other panels; the
        // controller keeps the reference it needs to show it.
        panel.SetActive(false);
    }

    /// <summary>A mission's task in one line, from its objective: the drum and the kills it takes.</summary>
    public static string TaskLine(MissionData m)
    {
        // The kill counts are indexed from 0 and mission numbers start at 1, so mission 1 reads
        // entry 0. A number outside 1 to the table's length throws.
        int kills = LevelManager.KillsToClear[m.Number - 1];
        return m.Drum != null ? $"Blow up the fuel drum and take out {kills} guards." : $"Take out {kills} enemy soldiers.";
    }

    // ---- weapon shop ----

    private static void BuildStand(Scene scene, SceneObject cam, GameContent content, Gamemanager menu)
    {
        // The display sits in front of the camera, a little to the left of the shop's panel, on a lit plinth.
        var display = scene.CreateObject("gunsobject", cam);
        display.Transform.LocalPosition = new Vector3(-0.27f, -0.08f, 1.3f);
        display.Transform.LocalEulerAngles = new Vector3(-14f, 0f, 0f);
        // The cylinder is placed by its centre: half its height of 0.08 is taken off, which puts
        // its top exactly at PlinthTop. The rim's centre lies 0.02 below that, so its upper edge
        // at -0.253 stays just under the top.
        Model.Cylinder(display, "Plinth", Palette.Gunmetal, new Vector3(0f, PlinthTop - 0.04f, 0f), 0.22f, 0.08f, default);
        Model.Cylinder(display, "PlinthRim", Brass3D, new Vector3(0f, PlinthTop - 0.02f, 0f), 0.225f, 0.014f, default);
        var light = scene.CreateObject("StandLight", display);
        light.Transform.LocalPosition = new Vector3(0.5f, 0.6f, -0.6f);
        var l = light.AddComponent<Light>();
        l.Kind = LightKind.Point;
        l.Color = new Color(1f, 0.92f, 0.78f);
        l.Intensity = 1.3f;
        l.Range = 4f;
        // Only the guns hang from this object. The plinth and the light are its siblings under the
        // display, so turning the stand leaves them still.
        var turn = scene.CreateObject("Stand", display);
        menu.Stand = turn;
        var guns = content.ShopGuns;
        // Bounded by both the controller's slots and the guns on sale, so a short list leaves the
        // remaining slots as they were and a long one is cut off.
        for (int g = 0; g < Gamemanager.GunCount && g < guns.Count; g++)
        {
            var holder = scene.CreateObject($"Gun{g}", turn);
            // Measured where it is built, at the world's origin, then set on the plinth: centred over it lengthwise,
            // scaled to the plinth's size and resting just above its top.
            var model = KitModels.ViewModel(scene, guns[g].Settings.Model, scene.CreateObject("Measure"), withHands: false);
            var (min, max) = ModelBounds(model);
            model.Parent!.Destroy();
            // World placement is not kept, so the local position set below is counted purely from
            // the holder.
            model.SetParent(holder, keepWorldPlacement: false);
            // The floor of 0.2 keeps the division below away from zero for a flat or tiny model.
            float length = MathF.Max(0.2f, max.Z - min.Z);
            // Aims for a length of 0.62 on the plinth. A gun 0.8 long gets 0.775. One 1.5 long
            // would get 0.413 but is held at 0.5 and so shows 0.75 long, and anything under 0.31
            // stops at double size and stays shorter than the target.
            float fit = Math.Clamp(0.62f / length, 0.5f, 2f);
            holder.Transform.LocalScale = new Vector3(fit);
            // A quarter turn about the vertical lays the gun's length, its Z axis, across the
            // view.
            holder.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            // The holder's scale also multiplies this position, so the target height is divided by
            // it first. With fit 0.775, -0.21 / 0.775 gives -0.271, which scales back to -0.21,
            // and taking off min.Y puts the gun's lowest point there, 0.03 above the plinth. The Z
            // term centres the length.
            model.Transform.LocalPosition = new Vector3(0f, (PlinthTop + 0.03f) / fit - min.Y, -(min.Z + max.Z) * 0.5f);
            holder.SetActive(false);
            menu.Guns[g] = holder;
        }
        menu.gunsobject = display;
    }

    /// <summary>Height of the display plinth's top below the turning stand.</summary>
    private const float PlinthTop = -0.24f;

    /// <summary>
    /// Joins the world boxes of all the model's renderers into one. The result is in world space,
    /// so it describes the model itself only while its parents sit at the origin without rotation
    /// or scale.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) ModelBounds(SceneObject model)
    {
        var list = new List<MeshRenderer>();
        model.GetComponentsInChildren(list, includeInactive: true);
        // Starting at the opposite extremes makes the first box replace both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in list)
        {
            var b = r.WorldBounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        // With no renderers the corners would still be at the extremes, so a plain box is returned
        // instead. Its length of 0.8 gives the stand a normal scale of 0.775.
        return list.Count == 0 ? (new Vector3(-0.1f, -0.1f, -0.4f), new Vector3(0.1f, 0.1f, 0.4f)) : (min, max);
    }

    private static void BuildShop(UiBuilder ui, SceneObject canvas, Gamemanager menu, GameContent content)
    {
        var theme = ui.Theme;
        var shop = ui.Group(canvas, "GunSelectionPanel", UiPlace.Fill()).Object;
        menu.GunSelectionPanel = shop;
        ui.Image(shop, "Stripe", UiPlace.At(UiAnchor.TopLeft, 80f, 52f, 64f, 5f), Brass);
        ui.Text(shop, "Title", UiPlace.At(UiAnchor.TopLeft, 80f, 62f, 600f, 56f), "WEAPON SHOP", 44f, TextAlign.Left, theme.Text, bold: true).Shadow = true;
        // One handler serves three buttons and tells them apart by the number: 0 from CLOSE, 2
        // from the left arrow and 3 from the right.
        var close = ui.Button(shop, "Close", UiPlace.At(UiAnchor.TopRight, -40f, 40f, 150f, 48f), "CLOSE ×", 20f).Bind(menu, nameof(Gamemanager.carSelectionOptions), 0);
        menu.BackButtons.Add((shop, close));
        ui.Button(shop, "Prev", UiPlace.At(UiAnchor.Left, 40f, 10f, 64f, 120f), "«", 48f).Bind(menu, nameof(Gamemanager.carSelectionOptions), 2);
        ui.Button(shop, "Next", UiPlace.At(UiAnchor.Center, 120f, 10f, 64f, 120f), "»", 48f).Bind(menu, nameof(Gamemanager.carSelectionOptions), 3);

        var card = ui.Panel(shop, "Card", UiPlace.At(UiAnchor.Right, -40f, 20f, 420f, 520f), Color.FromHex("#1C2218E8"));
        var c = card.Object;
        // The gun's name is shown as a picture, not as text. The image starts without one, and the
        // plates for it are stored in menu.vehicleNames below.
        menu.vehicleNameText = ui.Image(c, "vehicleNameText", UiPlace.At(UiAnchor.Top, 0f, 22f, 380f, 56f), Color.White);
        ui.Text(c, "PriceCaption", UiPlace.At(UiAnchor.TopLeft, 20f, 94f, 120f, 24f), "PRICE", 16f, TextAlign.Left, theme.DimText, bold: true);
        menu.vehiclePricePlaceHolder = ui.Text(c, "vehiclePricePlaceHolder", UiPlace.At(UiAnchor.TopLeft, 20f, 116f, 180f, 44f), "", 36f, TextAlign.Left, Brass, bold: true);
        ui.Text(c, "CashCaption", UiPlace.At(UiAnchor.TopRight, -20f, 94f, 160f, 24f), "YOUR CASH", 16f, TextAlign.Right, theme.DimText, bold: true);
        menu.cashPlaceHolder = ui.Text(c, "cashPlaceHolder", UiPlace.At(UiAnchor.TopRight, -20f, 116f, 180f, 44f), "", 36f, TextAlign.Right, theme.Text, bold: true);
        ui.Image(c, "Rule", UiPlace.At(UiAnchor.Top, 0f, 174f, 380f, 1f), theme.PanelOutline);

        (string Caption, string Name)[] bars =
        [
            ("ACCURACY", "Accuracy_bar"), ("DAMAGE", "Damage_bar"), ("RANGE", "Range_bar"), ("WEIGHT", "Wheight_bar"), ("FIRE RATE", "FireRate_bar"),
        ];
        // Holds the bars in the order of the table above, and the assignment after the loop hands
        // them to the controller by position. Reordering the table means changing that assignment
        // and the test for index 3, which gives WEIGHT its dimmer colour.
        var fills = new UiImage[bars.Length];
        for (int i = 0; i < bars.Length; i++)
        {
            // Rows are 44 apart, so the fifth starts at 368 and its caption ends at 394, clear of
            // the buy button, which begins at 430 in the card's height of 520.
            float top = 192f + i * 44f;
            ui.Text(c, bars[i].Caption, UiPlace.At(UiAnchor.TopLeft, 20f, top, 130f, 26f), bars[i].Caption, 16f, TextAlign.Left, theme.DimText, bold: true);
            var track = ui.Image(c, bars[i].Name + "Track", UiPlace.At(UiAnchor.TopLeft, 150f, top + 6f, 250f, 14f), theme.Track);
            track.CornerRadius = 3f;
            var fill = ui.Image(track.Object, bars[i].Name, UiPlace.Fill(2f), i == 3 ? theme.DimText : Brass);
            // Horizontal filling lets a bar's length follow a value while its rectangle stays the
            // size of the track.
            fill.FillMethod = FillMethod.Horizontal;
            fill.BlocksPointer = false;
            fills[i] = fill;
        }
        (menu.Accuracy_bar, menu.Damage_bar, menu.Range_bar, menu.Wheight_bar, menu.FireRate_bar) = (fills[0], fills[1], fills[2], fills[3], fills[4]);

        var guns = content.ShopGuns;
        // Each gun on sale must have its Shop data, as a missing one throws here. The whole list
        // is measured, including guns beyond the controller's slots.
        var measures = guns.Select(g => GunStats.Measure(g.Settings, g.Shop!.Weight)).ToList();
        // Scaling takes all the measures together, and its result lists are read below with the
        // same index as guns.
        var scaled = GunStats.Scale(measures);
        for (int g = 0; g < Gamemanager.GunCount && g < guns.Count; g++)
        {
            menu.vehiclePrices[g] = (guns[g].Shop?.Price ?? 0).ToString(CultureInfo.InvariantCulture);
            menu.vehicleNames[g] = StencilLetters.Plate(guns[g].Settings.Name);
            menu.Aiming[g] = scaled.Accuracy[g];
            menu.Damage[g] = scaled.Damage[g];
            menu.Range[g] = scaled.Range[g];
            menu.wheight[g] = scaled.Weight[g];
            menu.firerate[g] = scaled.FireRate[g];

            // The groups of all the guns share this one place in the card and would overlap if two
            // were active. They start hidden, so the controller can show the group of the gun on
            // display.
            var group = ui.Group(c, $"Gun{g}", UiPlace.At(UiAnchor.Bottom, 0f, -20f, 380f, 70f)).Object;
            var buy = ui.Button(group, "Buy", UiPlace.Fill(), "BUY", 28f).Bind(menu, nameof(Gamemanager.buyVehicle), g);
            var img = buy.GetComponent<UiImage>()!;
            img.Color = Color.FromHex("#8C6F2A");
            img.Outline = Color.FromHex("#E8C874");
            var owned = ui.Panel(group, "Owned", UiPlace.Fill(), Color.FromHex("#2A3622"));
            ui.Image(owned.Object, "Tick", UiPlace.At(UiAnchor.Center, -70f, 0f, 34f, 34f), Green, MenuArt.Tick()).BlocksPointer = false;
            ui.Text(owned.Object, "Label", UiPlace.At(UiAnchor.Center, 24f, 0f, 160f, 40f), "OWNED", 26f, TextAlign.Center, Green, bold: true);
            owned.Object.SetActive(false);
            // BUY and OWNED fill the same rectangle, so OwnedLabel is given both objects to switch
            // between them. BUY starts active and OWNED hidden.
            var label = group.AddComponent<OwnedLabel>();
            label.BuyButton = buy.Object;
            label.Label = owned.Object;
            group.SetActive(false);
            menu.gunsBuybutton[g] = group;
            menu.buyButton[g] = buy.Object;
        }

        var message = ui.Panel(shop, "displayMessageText", UiPlace.At(UiAnchor.Top, -210f, 132f, 520f, 60f), Color.FromHex("#3A1C14F0"));
        message.Outline = theme.Danger;
        ui.Text(message.Object, "Text", UiPlace.Fill(8f), "NOT ENOUGH CASH  ·  clear missions to earn more", 20f, TextAlign.Center, theme.Text, bold: true);
        message.Object.SetActive(false);
        menu.displayMessageText = message.Object;

        // Points at the first gun's buy button until that gun is bought; it shows with that gun's buttons.
        var buyArrow = ui.Group(menu.gunsBuybutton[0]!, "buyArrow_image", UiPlace.At(UiAnchor.Left, -270f, 0f, 260f, 44f)).Object;
        ui.Text(buyArrow, "Line", UiPlace.At(UiAnchor.Left, 0f, 0f, 190f, 40f), "Your first gun", 18f, TextAlign.Right, theme.Text, bold: true).Shadow = true;
        ui.Image(buyArrow, "Pointer", UiPlace.At(UiAnchor.Right, 0f, 0f, 54f, 36f), Brass, MenuArt.Arrow()).BlocksPointer = false;
        buyArrow.AddComponent<HintBob>();
        menu.buyArrow_image = buyArrow;
        shop.SetActive(false);
    }

    // ---- more games ----

    private static void BuildMoreGames(UiBuilder ui, SceneObject canvas, Gamemanager menu, GameSettings settings)
    {
        var theme = ui.Theme;
        var panel = ui.Image(canvas, "MoreGamesPanel", UiPlace.Fill(), Color.FromHex("#0B0E09B0")).Object;
        menu.MoreGamesPanel = panel;
        // The tiles bind to this component, while the two buttons in the top corners bind to the
        // menu controller.
        var ads = panel.AddComponent<AdManager>();
        ui.Image(panel, "Stripe", UiPlace.At(UiAnchor.Top, 0f, 34f, 64f, 5f), Brass);
        ui.Text(panel, "Title", UiPlace.At(UiAnchor.Top, 0f, 44f, 900f, 50f), "MORE GAMES", 40f, TextAlign.Center, theme.Text, bold: true).Shadow = true;
        var back = ui.Button(panel, "Back", UiPlace.At(UiAnchor.TopLeft, 40f, 40f, 150f, 48f), "« BACK", 20f).Bind(menu, nameof(Gamemanager.BackMoreGames));
        menu.BackButtons.Add((panel, back));
        ui.Button(panel, "MoreApps", UiPlace.At(UiAnchor.TopRight, -40f, 40f, 220f, 48f), "ALL OUR GAMES", 18f).Bind(menu, nameof(Gamemanager.MoreApps));

        const int columns = 6;
        const float w = 170f, h = 132f, gap = 14f;
        // Left edge of a grid centred on the panel. The width is 6 × 170 + 5 × 14 = 1090, so it
        // starts at -545, and the column centres run evenly from -460 to 460.
        float left = -(columns * w + (columns - 1) * gap) / 2f;
        for (int n = 1; n <= GameSettings.PromotionCount; n++)
        {
            // Promotions are numbered from 1 and grid cells from 0. Number 8 becomes i = 7, which
            // is column 1 of row 1, with its top at 118 + 146 = 264.
            int i = n - 1, col = i % columns, row = i / columns;
            var name = settings.PromotionName(n);
            var tile = ui.Button(panel, $"Promo{n}", UiPlace.At(UiAnchor.Top, left + col * (w + gap) + w / 2f, 118f + row * (h + gap), w, h), "", 14f);
            // The name is put together as text, so AdManager needs a matching method for each
            // number up to PromotionCount, and the compiler can't check it.
            tile.Bind(ads, "OpenStorePage" + n);
            var label = tile.Object.Find("Label")!;
            // The button's own label is moved from its usual place to a strip 30 high along the
            // bottom edge, which leaves the upper part of the tile to the picture.
            label.GetComponent<UiRect>()!.Stretch(new Vector2(0f, 1f), Vector2.One, new Vector2(6f, -34f), new Vector2(-6f, -4f));
            var text = label.GetComponent<UiText>()!;
            // A promotion without a name shows its number instead. The picture below is made from
            // this final text, so it never receives an empty name.
            text.Text = name.Length > 0 ? name : $"Game {n}";
            text.FontSize = 15f;
            var pic = ui.Image(tile.Object, "Tile", UiPlace.Band(6f, 88f, 6f), Color.White, MenuArt.Tile(text.Text));
            pic.CornerRadius = 3f;
            // A promotion with an empty entry keeps its tile, so the grid has no holes, but the
            // tile can't be pressed.
            tile.Interactable = settings.Promotion(n).Length > 0;
        }
        panel.SetActive(false);
    }

    // ---- settings, quit, reward ----

    private static void BuildSettings(UiBuilder ui, SceneObject canvas, Gamemanager menu, AudioSource music)
    {
        // The panel builder is shared code that knows nothing of the menu controller, so its BACK
        // button is bound here afterwards.
        var settings = SettingsPanel.Build(ui, canvas, music);
        settings.BackButton.Bind(menu, nameof(Gamemanager.BackSetting));
        menu.settingsPanel = settings.Object;
        menu.BackButtons.Add((settings.Object, settings.BackButton));
        // In the menu Escape leaves the settings alone (it only ever asks to quit from the main menu); the gamepad's B
        // and Backspace still press BACK.
        if (settings.Object.GetComponent<PointerPanel>() is { } pointer) pointer.IgnoresEscape = true;
        // The menu has no slider for the first start to set to 0.5: the game's sensitivity runs from 0.1 to 10 with 3
        // as the default, where 0.5 would make a new player's look six times slower. So that step is left out, and a
        // fresh install starts at the default.
    }

    /// <summary>The main menu's own look-sensitivity slider, beside the cash: it follows the settings panel's, and
    /// what it shows is stored when the game closes.</summary>
    private static void BuildSensitivity(UiBuilder ui, SceneObject main)
    {
        var box = ui.Panel(main, "Sensitivity", UiPlace.At(UiAnchor.BottomRight, -40f, -24f, 320f, 64f), Shade);
        ui.Text(box.Object, "Caption", UiPlace.At(UiAnchor.TopLeft, 16f, 6f, 200f, 22f), "LOOK SENSITIVITY", 14f, TextAlign.Left, ui.Theme.DimText, bold: true);
        var value = ui.Text(box.Object, "Value", UiPlace.At(UiAnchor.TopRight, -16f, 6f, 80f, 22f), "", 14f, TextAlign.Right, ui.Theme.Text, bold: true);
        var slider = ui.Slider(box.Object, "Slider", UiPlace.At(UiAnchor.BottomLeft, 18f, -12f, 284f, 16f), SaveKeys.SensitivityDefault, VolumeControl.SensitivityMin, VolumeControl.SensitivityMax);
        // Written once by hand because the handler below runs only on a change. Reading it back
        // from the slider shows the value the slider really holds, and the invariant culture keeps
        // a point as the decimal mark.
        value.Text = slider.Value.ToString("0.0", CultureInfo.InvariantCulture);
        slider.Changed += v => value.Text = v.ToString("0.0", CultureInfo.InvariantCulture);
        // On the canvas, which stays shown, so its closing save runs while the quit confirmation hides the main menu.
        main.Parent!.AddComponent<sensitivity>()._sensitivity = slider;
    }

    private static void BuildQuit(UiBuilder ui, SceneObject canvas, Gamemanager menu)
    {
        // What comes back is the full-screen shade, not the box on it. Children are therefore
        // placed from the screen's centre, and the first argument of each Box call has to repeat
        // the height given here.
        var panel = Dialog(ui, canvas, "quitDialog", "LEAVE RIDGELINE?", 520f, 280f);
        ui.Text(panel, "Line", Box(280f, 0f, 96f, 460f, 40f), "Your missions, cash and guns are saved.", 20f, TextAlign.Center, ui.Theme.DimText);
        // Box turns a distance from the box's top edge into one from its centre: -140 + 180 + 28 =
        // 68, so the button's middle lies 68 below the centre and its top edge 180 below the top
        // of the box.
        ui.Button(panel, "Yes", Box(280f, -110f, 180f, 200f, 56f), "QUIT", 22f).Bind(menu, nameof(Gamemanager.Quit));
        var no = ui.Button(panel, "No", Box(280f, 110f, 180f, 200f, 56f), "STAY", 22f).Bind(menu, nameof(Gamemanager.NoExit));
        menu.quitDialog = panel;
        // Put in front of the panels' pairs, so a search from the start of the list meets the
        // dialog before a panel it covers. STAY is the button that counts as going back.
        menu.BackButtons.Insert(0, (panel, no));
    }

    private static void BuildClaim(UiBuilder ui, SceneObject canvas, Gamemanager menu)
    {
        var theme = ui.Theme;
        // The height of 380 is repeated in the Box calls below and has to change with them.
        var panel = Dialog(ui, canvas, "Claimpanel", "SUPPLY DROP", 560f, 380f);
        ui.Text(panel, "Line", Box(380f, 0f, 92f, 480f, 56f), "Command has wired you a starting fund. Spend it in the weapon shop.", 20f, TextAlign.Center, theme.DimText);
        var amount = ui.Panel(panel, "Amount", Box(380f, 0f, 156f, 220f, 90f), Color.FromHex("#2A2414"));
        amount.Outline = Brass;
        // Taken from the controller's constant, so the amount shown follows that value.
        ui.Text(amount.Object, "Value", UiPlace.At(UiAnchor.Center, 0f, -8f, 200f, 60f), $"{Gamemanager.RewardCash}", 56f, TextAlign.Center, Brass, bold: true);
        ui.Text(amount.Object, "Unit", UiPlace.At(UiAnchor.Bottom, 0f, -6f, 200f, 20f), "CASH", 14f, TextAlign.Center, theme.DimText, bold: true);
        var claim = ui.Button(panel, "ClaimButton", Box(380f, 0f, 274f, 280f, 62f), "CLAIM", 28f).Bind(menu, nameof(Gamemanager.Claim));
        var img = claim.GetComponent<UiImage>()!;
        img.Color = Color.FromHex("#8C6F2A");
        img.Outline = Color.FromHex("#E8C874");
        var close = ui.Button(panel, "Close", Box(380f, 236f, 16f, 48f, 40f), "×", 20f).Bind(menu, nameof(Gamemanager.Close_claim));
        menu.Claimpanel = panel;
        menu.ClaimButton = claim.Object;
        // Inserted after the quit dialog's pair was, so this one ends up first in the list and
        // quit second.
        menu.BackButtons.Insert(0, (panel, close));
    }

    /// <summary>
    /// Makes a dialog as a shade over the whole canvas with a centred box on it. The shade carries
    /// the given name, starts hidden and is the object returned, so switching it shows or hides
    /// everything, including what callers add to it later.
    /// </summary>
    private static SceneObject Dialog(UiBuilder ui, SceneObject canvas, string name, string title, float width, float height)
    {
        // Unlike the decorative shades, this one keeps its pointer blocking at the default
        // setting.
        var shade = ui.Image(canvas, name, UiPlace.Fill(), Shade);
        var box = ui.Panel(shade.Object, "Box", UiPlace.At(UiAnchor.Center, 0f, 0f, width, height), Color.FromHex("#1C2218F4"));
        ui.Image(box.Object, "Stripe", UiPlace.Band(0f, 6f), Brass);
        // The title is 40 narrower than the box, which leaves 20 free on either side.
        ui.Text(box.Object, "Title", UiPlace.At(UiAnchor.Top, 0f, 28f, width - 40f, 50f), title, 36f, TextAlign.Center, ui.Theme.Text, bold: true);
        shade.Object.SetActive(false);
        return shade.Object;
    }

    /// <summary>A place inside a dialog's box of this height: its centre x from the box's middle, its top below the box's top edge.</summary>
    private static UiPlace Box(float boxHeight, float x, float top, float width, float height) =>
        UiPlace.At(UiAnchor.Center, x, -boxHeight / 2f + top + height / 2f, width, height);

    /// <summary>
    /// Returns a copy flipped left to right and leaves the given texture as it was. The copy's name
    /// is marked, so the two can be told apart.
    /// </summary>
    private static Texture Mirrored(Texture t)
    {
        // Only the size and the name are taken over, so any other setting of the source, such as
        // its tiling, has to be set on the copy.
        var m = new Texture(t.Width, t.Height, t.Name + " mirrored");
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                m[x, y] = t[t.Width - 1 - x, y];
        // Called once after the last pixel is written, so the change is reported for the finished
        // picture.
        m.MarkChanged();
        return m;
    }
}

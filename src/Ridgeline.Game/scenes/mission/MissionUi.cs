using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Settings;

namespace Ridgeline.Game.Scenes.Mission;

/// <summary>
/// The mission scene's interface on one canvas: the head-up display (Game_Play) and the panels (briefing, intro,
/// pause, game over, level cleared, rate prompt, loading), wired to the level manager and the controller. Paths read
/// as "Canvas/Game_Play/Pause", "Canvas/PausePanel/Resume", "Canvas/CutScenePanel/Skip".
/// </summary>
public static class MissionUi
{
    private static readonly Color HealthGreen = Color.FromHex("#7FA650");
    private static readonly Color Brass = Color.FromHex("#C9A24A");
    private static readonly Color Shade = Color.FromHex("#0B0E09B8");
    private static readonly Color Blackout = Color.FromHex("#0A0C08F2");

    /// <summary>The HUD objects the scene wires to kit components.</summary>
    public sealed class Hud
    {
        public required UiImage HealthBar { get; init; }
        public required UiImage WeaponIcon { get; init; }
        public required UiText Ammo { get; init; }
        public required UiText WeaponName { get; init; }
    }

    /// <summary>Sorting order of the mission's canvas: above the kit's display, below the advert card.</summary>
    public const int CanvasOrder = 10;

    public static Hud Build(Scene scene, LevelManager level, GameController game, string placeName, int mission, string task = "")
    {
        var ui = new UiBuilder(scene);
        // Above the kit's display (crosshair, hit marker, death fade), so the panels cover it.
        var canvas = ui.Canvas("Canvas", CanvasOrder).Object;
        var theme = ui.Theme;

        // ---- head-up display ----
        var play = ui.Group(canvas, "Game_Play", UiPlace.Fill()).Object;
        game.Game_Play = play;

        var healthBox = ui.Panel(play, "Health", UiPlace.At(UiAnchor.TopLeft, 24f, 22f, 300f, 46f), Shade);
        ui.Text(healthBox.Object, "Label", UiPlace.At(UiAnchor.Left, 12f, 0f, 80f, 30f), "HEALTH", 16f, color: theme.DimText, bold: true);
        var track = ui.Image(healthBox.Object, "Track", UiPlace.At(UiAnchor.Left, 92f, 0f, 196f, 18f), Color.FromHex("#2A2F22"));
        var health = ui.Image(track.Object, "Health_img", UiPlace.Fill(2f), HealthGreen);
        health.FillMethod = FillMethod.Horizontal;
        health.FillAmount = 1f;

        var kills = ui.Panel(play, "Kills", UiPlace.At(UiAnchor.Top, 0f, 22f, 250f, 64f), Shade);
        ui.Text(kills.Object, "Caption", UiPlace.At(UiAnchor.Top, 0f, 4f, 230f, 20f), "TARGETS DOWN", 14f, TextAlign.Center, theme.DimText, bold: true);
        level.EnemyText = ui.Text(kills.Object, "EnemyText", UiPlace.At(UiAnchor.Bottom, -62f, -6f, 90f, 36f), "0", 30f, TextAlign.Right, Brass, bold: true);
        ui.Text(kills.Object, "Of", UiPlace.At(UiAnchor.Bottom, 0f, -8f, 30f, 32f), "/", 24f, TextAlign.Center, theme.DimText);
        level.TotalEnimieetext = ui.Text(kills.Object, "TotalEnimieetext", UiPlace.At(UiAnchor.Bottom, 62f, -6f, 90f, 36f), "0", 30f, TextAlign.Left, theme.Text, bold: true);
        // Mission 1's second objective, the fuel drum, under the kill count.
        if (mission == 1)
        {
            var drum = ui.Panel(play, "Drum", UiPlace.At(UiAnchor.Top, 0f, 92f, 250f, 30f), Shade);
            var drumText = ui.Text(drum.Object, "DrumText", UiPlace.Fill(4f), DrumObjective.Intact, 15f, TextAlign.Center, theme.Text, bold: true);
            drum.Object.AddComponent<DrumObjective>().Line = drumText;
        }

        var timer = ui.Panel(play, "Timer", UiPlace.At(UiAnchor.TopRight, -92f, 22f, 130f, 46f), Shade);
        game.LevelTimerText = ui.Text(timer.Object, "Time", UiPlace.Fill(4f), "00:00", 26f, TextAlign.Center, theme.Text, bold: true);
        // A mouse target only: the d-pad in play is prone, lean and the scope's range, and gamepad A is jump, so the
        // focus never lands on it (Start, Escape and P pause).
        ui.Button(play, "Pause", UiPlace.At(UiAnchor.TopRight, -24f, 22f, 54f, 46f), "II", game, nameof(GameController.Pause)).Focusable = false;

        var weapon = ui.Panel(play, "Weapon", UiPlace.At(UiAnchor.BottomRight, -24f, -22f, 300f, 110f), Shade);
        var icon = ui.Image(weapon.Object, "weapon_imgg", UiPlace.At(UiAnchor.TopLeft, 10f, 10f, 140f, 56f), Color.White);
        var weaponName = ui.Text(weapon.Object, "Name", UiPlace.At(UiAnchor.BottomLeft, 14f, -8f, 270f, 26f), "", 18f, color: theme.DimText, bold: true);
        var ammo = ui.Text(weapon.Object, "Ammo", UiPlace.At(UiAnchor.TopRight, -12f, 14f, 130f, 50f), "", 28f, TextAlign.Right, theme.Text, bold: true);
        ammo.Wrap = false;

        // ---- briefing: part of the head-up display, so it never shows over the intro or the pause and end panels ----
        var brief = ui.Panel(play, "Instruction_Image", UiPlace.At(UiAnchor.Top, 0f, 136f, 640f, 150f), Shade);
        ui.Image(brief.Object, "Stripe", UiPlace.At(UiAnchor.Left, 0f, 0f, 6f, 150f), Brass);
        ui.Text(brief.Object, "Title", UiPlace.At(UiAnchor.TopLeft, 24f, 12f, 590f, 30f), $"MISSION {mission} · {placeName.ToUpperInvariant()}", 20f, color: Brass, bold: true);
        level.Instruction_text = ui.Text(brief.Object, "Instruction_text", UiPlace.At(UiAnchor.TopLeft, 24f, 48f, 596f, 92f), "", 22f);
        level.Instruction_Image = brief.Object;
        brief.Object.SetActive(false);

        // ---- intro: covers the mission until the player starts it ----
        var intro = ui.Image(canvas, "CutScenePanel", UiPlace.Fill(), Blackout);
        ui.Text(intro.Object, "Kicker", UiPlace.At(UiAnchor.Center, 0f, -200f, 900f, 30f), "RIDGELINE", 22f, TextAlign.Center, Brass, bold: true);
        ui.Text(intro.Object, "Mission", UiPlace.At(UiAnchor.Center, 0f, -145f, 900f, 70f), mission is >= 1 and <= 8 ? $"MISSION {mission}" : "NO MISSION CHOSEN", 60f, TextAlign.Center, bold: true).Shadow = true;
        ui.Text(intro.Object, "Place", UiPlace.At(UiAnchor.Center, 0f, -90f, 900f, 36f), placeName, 28f, TextAlign.Center, theme.DimText);
        ui.Image(intro.Object, "Rule", UiPlace.At(UiAnchor.Center, 0f, -58f, 420f, 2f), Brass);
        // The task: the mission's own briefing, so the player knows what clears it before he starts.
        ui.Text(intro.Object, "Task", UiPlace.At(UiAnchor.Center, 0f, -8f, 760f, 80f), task, 22f, TextAlign.Center, theme.Text);
        ui.Text(intro.Object, "Hint", UiPlace.At(UiAnchor.Center, 0f, 60f, 900f, 30f), "WASD move · mouse aim · left click fire · right click zoom · R reload · Esc pause", 18f, TextAlign.Center, theme.DimText);
        ui.Button(intro.Object, "Skip", UiPlace.At(UiAnchor.Center, 0f, 135f, 300f, 64f), "START MISSION", game, nameof(GameController.Skip));
        ui.Text(intro.Object, "StartHint", UiPlace.At(UiAnchor.Center, 0f, 195f, 900f, 30f), "Click, or press Enter, Space or gamepad A to start", 18f, TextAlign.Center, Brass);
        // A click anywhere on the briefing starts the mission too (the controller reads the keys).
        var anywhere = intro.Object.AddComponent<UiButton>();
        anywhere.Focusable = false;
        anywhere.HoverTint = anywhere.PressedTint = Color.White;
        anywhere.Bind(game, nameof(GameController.Skip));
        TakesPointer(intro.Object);
        game.CutScenePanel = intro.Object;
        play.SetActive(false);

        // ---- pause ----
        var pause = Dialog(ui, canvas, "PausePanel", "PAUSED", 420f, 400f);
        ui.Button(pause, "Resume", Box(400f, 0f, 100f, 280f, 56f), "Resume", game, nameof(GameController.Resume));
        ui.Button(pause, "Restart", Box(400f, 0f, 170f, 280f, 56f), "Restart", game, nameof(GameController.restart));
        ui.Button(pause, "Menu", Box(400f, 0f, 310f, 280f, 56f), "Main menu", game, nameof(GameController.Menu));
        // Settings open over the paused mission; their back returns to this panel.
        var settings = SettingsPanel.Build(ui, canvas, game.bgMusic);
        settings.ReturnTo = pause;
        settings.BackButton.Bind(settings, nameof(SettingsPanel.Close));
        ui.Button(pause, "Settings", Box(400f, 0f, 240f, 280f, 56f), "Settings", settings, nameof(SettingsPanel.Show));
        TakesPointer(pause);
        game.PausePanel = pause;

        // ---- game over ----
        var over = Dialog(ui, canvas, "Game_overDialodge", "MISSION FAILED", 520f, 330f, theme.Danger);
        ui.Text(over, "Line", Box(330f, 0f, 92f, 460f, 34f), "You were killed in action.", 24f, TextAlign.Center, theme.DimText);
        ui.Button(over, "Restart", Box(330f, -110f, 160f, 200f, 56f), "Try again", game, nameof(GameController.restart));
        ui.Button(over, "Menu", Box(330f, 110f, 160f, 200f, 56f), "Main menu", game, nameof(GameController.Menu));
        Promotions(ui, over, game, 330f, 236f);
        TakesPointer(over);
        game.Game_overDialodge = over;

        // ---- level cleared ----
        // Tall enough for the store buttons' row to keep the same margin to the edge as on the game-over panel.
        var cleared = Dialog(ui, canvas, "Level_ClearedDialodge", "MISSION COMPLETE", 560f, ClearedHeight, HealthGreen);
        Stat(ui, cleared, ClearedHeight, "Kills", "KILLS", 100f, out var killsText);
        Stat(ui, cleared, ClearedHeight, "Score", "CASH EARNED", 145f, out var scoreText);
        Stat(ui, cleared, ClearedHeight, "Time", "TIME", 190f, out var timeText);
        game.Kills_text = killsText;
        game.gameScoreDisplay = scoreText;
        game.ClearedTimeText = timeText;
        ui.Button(cleared, "next", Box(ClearedHeight, 0f, 250f, 300f, 56f), "Next mission", game, nameof(GameController.next));
        ui.Button(cleared, "Restart", Box(ClearedHeight, -130f, 318f, 220f, 48f), "Play again", game, nameof(GameController.restart));
        ui.Button(cleared, "Menu", Box(ClearedHeight, 130f, 318f, 220f, 48f), "Main menu", game, nameof(GameController.Menu));
        Promotions(ui, cleared, game, ClearedHeight, 372f);
        TakesPointer(cleared);
        game.Level_ClearedDialodge = cleared;

        // ---- rate prompt ----
        var rate = Dialog(ui, canvas, "Rateus_Panel", "ENJOYING RIDGELINE?", 520f, 280f);
        ui.Text(rate, "Line", Box(280f, 0f, 90f, 460f, 60f), "A rating in the store helps us make more missions.", 22f, TextAlign.Center, theme.DimText);
        ui.Button(rate, "RateUs", Box(280f, -110f, 180f, 200f, 56f), "Rate it", game, nameof(GameController.RateUs));
        ui.Button(rate, "NOtNow", Box(280f, 110f, 180f, 200f, 56f), "Not now", game, nameof(GameController.NOtNow));
        TakesPointer(rate);
        game.Rateus_Panel = rate;

        // ---- loading ----
        var loading = ui.Image(canvas, "loadingBG", UiPlace.Fill(), Blackout);
        ui.Text(loading.Object, "Text", UiPlace.At(UiAnchor.Center, 0f, 0f, 600f, 60f), "LOADING…", 40f, TextAlign.Center, Brass, bold: true);
        // The load's real progress: the next scene is built in the background while this one stays on screen.
        var progress = ui.ProgressBar(loading.Object, "Progress", UiPlace.At(UiAnchor.Center, 0f, 50f, 420f, 10f), 0f, Brass);
        progress.Object.AddComponent<Ridgeline.Game.Cutscenes.LoadProgress>().Bar = progress;
        loading.Object.SetActive(false);
        game.loadingBG = loading.Object;

        HouseAdvertOverlay.Build(ui);

        return new Hud { HealthBar = health, WeaponIcon = icon, Ammo = ammo, WeaponName = weaponName };
    }

    /// <summary>While the panel is shown the pointer is released for its buttons and play reads no input.</summary>
    private static void TakesPointer(SceneObject panel) => panel.AddComponent<PointerPanel>();

    private static SceneObject Dialog(UiBuilder ui, SceneObject canvas, string name, string title, float width, float height, Color? accent = null)
    {
        var shade = ui.Image(canvas, name, UiPlace.Fill(), Shade);
        var box = ui.Panel(shade.Object, "Box", UiPlace.At(UiAnchor.Center, 0f, 0f, width, height));
        ui.Image(box.Object, "Stripe", UiPlace.Band(0f, 6f), accent ?? Brass);
        ui.Text(box.Object, "Title", UiPlace.At(UiAnchor.Top, 0f, 28f, width - 40f, 50f), title, 38f, TextAlign.Center, accent ?? ui.Theme.Text, bold: true);
        // Buttons and texts sit on the shade, over the box, so their paths stay short ("Canvas/PausePanel/Resume").
        shade.Object.SetActive(false);
        return shade.Object;
    }

    /// <summary>A place inside a dialog's box of this height: its centre <paramref name="x"/> from the box's middle, its
    /// top <paramref name="top"/> below the box's top edge.</summary>
    private static UiPlace Box(float boxHeight, float x, float top, float width, float height) =>
        UiPlace.At(UiAnchor.Center, x, -boxHeight / 2f + top + height / 2f, width, height);

    private static void Stat(UiBuilder ui, SceneObject dialog, float boxHeight, string name, string caption, float top, out UiText value)
    {
        ui.Text(dialog, name + "Caption", Box(boxHeight, -100f, top, 220f, 36f), caption, 20f, TextAlign.Left, ui.Theme.DimText, bold: true);
        value = ui.Text(dialog, name + "_text", Box(boxHeight, 110f, top, 160f, 36f), "0", 28f, TextAlign.Right, ui.Theme.Text, bold: true);
    }

    private const float ClearedHeight = 470f;

    private static void Promotions(UiBuilder ui, SceneObject dialog, GameController game, float boxHeight, float top)
    {
        // The caption sits on its own line above three buttons wide enough for a two-word name on one line.
        ui.Text(dialog, "MoreGames", Box(boxHeight, 0f, top, 300f, 20f), "MORE GAMES", 13f, TextAlign.Center, ui.Theme.DimText, bold: true);
        // Each label is the name of the app its button opens, from the settings' one list of promotions.
        var settings = GameSettings.Apply(ui.Scene.Host);
        (string Name, int Promotion, string Op)[] promos =
        [
            ("PromoA", GameController.PromotionA, nameof(GameController.OpenStorePageA)),
            ("PromoB", GameController.PromotionB, nameof(GameController.OpenStorePageB)),
            ("PromoC", GameController.PromotionC, nameof(GameController.OpenStorePageC)),
        ];
        for (int i = 0; i < promos.Length; i++)
        {
            var b = ui.Button(dialog, promos[i].Name, Box(boxHeight, (i - 1) * 162f, top + 22f, 154f, 32f), settings.PromotionName(promos[i].Promotion), 14f);
            b.Bind(game, promos[i].Op);
        }
    }
}

using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Scenes;

/// <summary>What the window shows at launch until the main menu is built: the game's name, a row of mission
/// buttons (a mission opens once the one before it has been cleared), and the music.</summary>
public static class MenuPlaceholderScene
{
    [SceneBuilder(0, "menu")]
    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("MainCamera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0f, 2f, -10f);
        cam.AddComponent<Camera>();

        var ui = new UiBuilder(scene);
        var canvas = ui.Canvas().Object;
        var menu = canvas.AddComponent<MenuPlaceholder>();
        ui.Image(canvas, "Backdrop", UiPlace.Fill(), Color.FromHex("#161B13"));
        ui.Image(canvas, "Horizon", UiPlace.Band(-260f, 260f), Color.FromHex("#232B1D"));
        ui.Image(canvas, "Stripe", UiPlace.At(UiAnchor.Center, 0f, -40f, 520f, 4f), ui.Theme.Accent);
        var title = ui.Text(canvas, "Title", UiPlace.At(UiAnchor.Center, 0f, -110f, 1000f, 120f), "RIDGELINE", 104f, TextAlign.Center, ui.Theme.Text, bold: true);
        title.Shadow = true;
        ui.Text(canvas, "Line", UiPlace.At(UiAnchor.Center, 0f, 10f, 1000f, 40f),
            "Choose a mission. Press Esc to quit.", 28f, TextAlign.Center, ui.Theme.DimText);
        var row = ui.Group(canvas, "Missions", UiPlace.At(UiAnchor.Center, 0f, 90f, 8 * 130f, 56f)).Object;
        for (int m = 1; m <= LevelManager.MissionCount; m++)
        {
            var button = ui.Button(row, $"Mission{m}", UiPlace.At(UiAnchor.Left, (m - 1) * 130f + 5f, 0f, 120f, 56f), $"MISSION {m}", 18f);
            button.Bind(menu, nameof(MenuPlaceholder.StartMission), m);
            menu.Buttons[m - 1] = button;
        }
        ui.Text(canvas, "Footer", UiPlace.At(UiAnchor.Bottom, 0f, -24f, 1000f, 30f), "EIGHT MISSIONS  ·  ONE BATTLEFIELD", 18f, TextAlign.Center, ui.Theme.Accent);

        var music = canvas.AddComponent<AudioSource>();
        music.Clip = SoundBank.MusicLoop;
        music.Loop = true;
        music.Volume = 0.6f;
        music.PlayOnStart = true;

        menu.Cutscenes = Ridgeline.Game.Cutscenes.CutsceneRig.Build(scene).Object;
    }
}

/// <summary>Starts a chosen mission from the title screen, and leaves the game on the back key.</summary>
public sealed class MenuPlaceholder : Component
{
    /// <summary>One button per mission, in mission order.</summary>
    public readonly UiButton?[] Buttons = new UiButton?[LevelManager.MissionCount];

    /// <summary>The cutscene controller's object, shown when a mission is chosen.</summary>
    public SceneObject? Cutscenes;

    private bool starting;

    protected override void WhenStarted()
    {
        // A mission left after a game over may have stopped the clock; the menu always runs.
        Clock.TimeScale = 1f;
        // The missions cleared so far open the next one: with "LockLevel" = n, missions 1 to n + 1 are open.
        int open = Math.Clamp(Host.Prefs.GetInt(SaveKeys.LockLevel) + 1, 1, LevelManager.MissionCount);
        for (int i = 0; i < LevelManager.MissionCount; i++)
        {
            var button = Buttons[i];
            if (button == null) continue;
            button.Interactable = i < open;
            var label = button.Object.Find("Label")?.GetComponent<UiText>();
            if (label != null && i >= open) label.Text = $"{i + 1} · LOCKED";
        }
    }

    protected override void EveryFrame()
    {
        if (Host.Ui.BackPressed) Host.Quit();
    }

    /// <summary>Stores the chosen mission and plays its cutscene, which then loads the mission scene.</summary>
    public void StartMission(int mission)
    {
        if (starting || mission < 1 || mission > LevelManager.MissionCount) return;
        starting = true;
        Host.Prefs.SetInt(SaveKeys.LevelLoad, mission);
        foreach (var part in Object.Children) part.SetActive(false);
        Cutscenes?.SetActive(true);
        var cutscenes = Ridgeline.Game.Cutscenes.CutScene_Manager.Instance;
        if (cutscenes == null)
        {
            Host.Scenes.BeginLoad(1);
            return;
        }
        switch (mission)
        {
            case 1: cutscenes.Start_scene(); break;
            case 2: cutscenes.Level2(); break;
            case 3: cutscenes.Level3(); break;
            case 4: cutscenes.Level4(); break;
            case 5: cutscenes.Level5(); break;
            case 6: cutscenes.Level6(); break;
            case 7: cutscenes.Level7(); break;
            default: cutscenes.Level8(); break;
        }
    }
}

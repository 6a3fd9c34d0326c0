using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Scenes;

/// <summary>What the window shows at launch until the main menu is built: the game's name over the hills, a line, and the music.</summary>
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
        canvas.AddComponent<MenuPlaceholder>();
        ui.Image(canvas, "Backdrop", UiPlace.Fill(), Color.FromHex("#161B13"));
        ui.Image(canvas, "Horizon", UiPlace.Band(-260f, 260f), Color.FromHex("#232B1D"));
        ui.Image(canvas, "Stripe", UiPlace.At(UiAnchor.Center, 0f, -40f, 520f, 4f), ui.Theme.Accent);
        var title = ui.Text(canvas, "Title", UiPlace.At(UiAnchor.Center, 0f, -110f, 1000f, 120f), "RIDGELINE", 104f, TextAlign.Center, ui.Theme.Text, bold: true);
        title.Shadow = true;
        ui.Text(canvas, "Line", UiPlace.At(UiAnchor.Center, 0f, 20f, 1000f, 40f),
            "Missions are on their way. Press Esc to quit.", 28f, TextAlign.Center, ui.Theme.DimText);
        ui.Text(canvas, "Footer", UiPlace.At(UiAnchor.Bottom, 0f, -24f, 1000f, 30f), "EIGHT MISSIONS  ·  ONE BATTLEFIELD", 18f, TextAlign.Center, ui.Theme.Accent);

        var music = canvas.AddComponent<AudioSource>();
        music.Clip = SoundBank.MusicLoop;
        music.Loop = true;
        music.Volume = 0.6f;
        music.PlayOnStart = true;
    }
}

/// <summary>Leaves the game when the player presses the back key on the placeholder screen.</summary>
public sealed class MenuPlaceholder : Component
{
    protected override void EveryFrame()
    {
        if (Host.Ui.BackPressed) Host.Quit();
    }
}

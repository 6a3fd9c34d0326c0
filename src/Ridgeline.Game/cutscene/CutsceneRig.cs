using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Cutscenes;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Scenes;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Cutscenes;

/// <summary>
/// Adds the cutscene controller to the menu scene. The menu scene's builder calls
/// <code>var cutscenes = CutsceneRig.Build(scene, content);</code>
/// once, and keeps <c>cutscenes.Object</c> as the object it shows before calling
/// <c>CutScene_Manager.Instance.Start_scene()</c> (mission 1) or <c>.Level2()</c> … <c>.Level8()</c>. The object is
/// built inactive, so its manager registers itself when the menu shows it. It carries: the nine cutscenes
/// ("StartScene", "Level1Scene" … "Level8Scene"), their camera, the stage they film (the battlefield with each
/// mission's group, hidden until its cutscene shows it), and an interface canvas with the nine skip buttons
/// ("SkipButtons/Skip0" … "Skip8": Skip0 runs <c>Level1</c>, SkipN runs <c>PlayLevelN</c>), the instruction card
/// (hidden until the start cutscene shows it) and the loading text with the load's progress bar. Space or Enter presses the skip button on screen.
/// Broken cutscene files stop the build with a <see cref="ContentException"/>.
/// </summary>
public static class CutsceneRig
{
    public const string ObjectName = "CutScene_Manager";

    /// <summary>Builds the rig; <paramref name="content"/> is loaded from the session's content folder when not given.</summary>
    public static CutScene_Manager Build(Scene scene, GameContent? content = null, string? contentDir = null)
    {
        contentDir ??= GameSession.Of(scene.Host).ContentDir;
        content ??= BattlefieldStore.Of(scene.Host).Content(contentDir);
        var timelines = CutsceneContent.Load(contentDir);
        scene.ReportBuildProgress(0.2f);
        var ground = CutsceneStage.Build(scene, content);
        scene.ReportBuildProgress(0.7f);

        var root = scene.CreateObject(ObjectName);
        var manager = root.AddComponent<CutScene_Manager>();

        var camObject = scene.CreateObject("CutsceneCamera", root);
        camObject.Tag = Camera.MainCameraTag;
        var cam = camObject.AddComponent<Camera>();
        cam.Depth = 10;
        cam.Far = 480f;
        camObject.SetActive(false);

        var scenes = new Cutscene[timelines.Count];
        string[] names = ["StartScene", "Level1Scene", "Level2Scene", "Level3Scene", "Level4Scene", "Level5Scene", "Level6Scene", "Level7Scene", "Level8Scene"];
        for (int i = 0; i < timelines.Count; i++)
        {
            var c = scene.CreateObject(names[i], root).AddComponent<Cutscene>();
            c.Timeline = timelines[i];
            c.CameraObject = camObject;
            c.Ground = ground;
            scenes[i] = c;
        }
        manager.StartScene = scenes[0];
        manager.Level1Scene = scenes[1];
        manager.Level2Scene = scenes[2];
        manager.Level3Scene = scenes[3];
        manager.Level4Scene = scenes[4];
        manager.Level5Scene = scenes[5];
        manager.Level6Scene = scenes[6];
        manager.Level7Scene = scenes[7];
        manager.Level8Scene = scenes[8];

        BuildInterface(scene, root, manager);
        for (int i = 0; i < timelines.Count; i++)
            CheckTargets(scene, timelines[i], i == 0 ? CutsceneContent.StartFile : CutsceneContent.MissionFile(i));
        root.SetActive(false);
        return manager;
    }

    /// <summary>Every object a cutscene moves, shows or looks at must be in the scene.</summary>
    private static void CheckTargets(Scene scene, CutsceneTimeline t, string file)
    {
        IEnumerable<string> paths = t.Transforms.Select(x => x.Object)
            .Concat(t.Activations.Select(x => x.Object))
            .Concat(t.Camera.Where(k => k.LookAtObject != null).Select(k => k.LookAtObject!));
        foreach (var path in paths)
            if (scene.Find(path) == null) throw new ContentException($"{CutsceneContent.Folder}/{file}: there is no object \"{path}\" to film");
    }

    private static void BuildInterface(Scene scene, SceneObject root, CutScene_Manager manager)
    {
        var ui = new UiBuilder(scene);
        var canvas = ui.Canvas("CutsceneCanvas", sortingOrder: 50).Object;
        canvas.SetParent(root, keepWorldPlacement: false);
        canvas.AddComponent<CutsceneSkipKeys>().Manager = manager;

        var buttons = ui.Group(canvas, "SkipButtons", UiPlace.Fill()).Object;
        for (int i = 0; i <= 8; i++)
        {
            var b = ui.Button(buttons, $"Skip{i}", UiPlace.At(UiAnchor.BottomRight, -110f, -60f, 180f, 52f), "SKIP  >>", 20f);
            if (i == 0) b.Bind(manager, nameof(CutScene_Manager.Level1));
            else b.Bind(manager, $"PlayLevel{i}");
            b.Object.SetActive(false);
            manager.SkipButtons[i] = b.Object;
        }

        var card = ui.Panel(canvas, "Instruction_Image", UiPlace.At(UiAnchor.TopLeft, 200f, 90f, 360f, 120f), new Color(0f, 0f, 0f, 0.55f));
        ui.Text(card.Object, "Text", UiPlace.Fill(14f),
            "MOVE  W A S D\nAIM  mouse    SCOPE  right button\nFIRE  left button    RELOAD  R", 18f, TextAlign.Left, ui.Theme.Text);
        card.Object.SetActive(false);
        manager.Instruction_Image = card.Object;

        var loading = ui.Group(canvas, "Loading", UiPlace.At(UiAnchor.Top, 0f, 8f, 520f, 70f)).Object;
        var text = ui.Text(loading, "loading_text", UiPlace.At(UiAnchor.Top, 0f, 16f, 520f, 32f), "LOADING THE MISSION", 24f, TextAlign.Center, ui.Theme.Text, bold: true);
        text.Shadow = true;
        var bar = ui.ProgressBar(text.Object, "Progress", UiPlace.At(UiAnchor.Bottom, 0f, 26f, 420f, 10f), 0f, ui.Theme.Accent);
        bar.Object.AddComponent<LoadProgress>().Bar = bar;
        text.Object.SetActive(false);
        manager.loading_text = text;
    }
}

using Ridgeline.Engine;
using Ridgeline.Engine.Scripting;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>
/// The in-game console: the grave key (`) or F1 opens and closes it; the player types a console command, Enter
/// runs it and its output scrolls above the prompt; Up and Down recall earlier lines. While it is open the game
/// gets no keyboard or mouse input.
/// </summary>
internal sealed class ConsoleOverlay
{
    private const int MaxLines = 200;
    private const int FontSize = 18;

    private readonly ConsoleSession session;
    private readonly DebugLog log;
    private readonly List<string> lines = new();
    private readonly List<string> history = new();
    private readonly System.Text.StringBuilder typed = new();
    private int recall = -1;

    public ConsoleOverlay(Host host, Func<string, bool> screenshot)
    {
        session = new ConsoleSession(host);
        log = host.Log;
        session.Context.ScreenshotHandler = screenshot;
        lines.Add("console: type help for the commands, ` or F1 closes it");
    }

    public bool IsOpen { get; private set; }

    /// <summary>Reads the console's keys; true while it is open (the game should not read input this frame).</summary>
    public bool ReadKeys(InputReader reader)
    {
        session.ReleaseTaps();
        // The reader's key queue: a quick tap of the key toggles as surely as a slow one.
        bool toggle = reader.KeyPressed(RL.KeyboardKey.Grave) || reader.KeyPressed(RL.KeyboardKey.F1);
        if (toggle)
        {
            IsOpen = !IsOpen;
            // Drain the character that opened it so it does not land on the prompt.
            while (RL.Raylib.GetCharPressed() != 0) { }
            return true;
        }
        if (!IsOpen) return false;
        for (int c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
            if (c >= 32 && c != '`' && typed.Length < 200) typed.Append(char.ConvertFromUtf32(c));
        if (Pressed(reader, RL.KeyboardKey.Backspace) && typed.Length > 0) typed.Length--;
        if (reader.KeyPressed(RL.KeyboardKey.Escape)) IsOpen = false;
        if (reader.KeyPressed(RL.KeyboardKey.Up) && history.Count > 0)
        {
            recall = recall < 0 ? history.Count - 1 : Math.Max(0, recall - 1);
            typed.Clear().Append(history[recall]);
        }
        if (reader.KeyPressed(RL.KeyboardKey.Down) && recall >= 0)
        {
            recall++;
            typed.Clear();
            if (recall >= history.Count) recall = -1;
            else typed.Append(history[recall]);
        }
        if (reader.KeyPressed(RL.KeyboardKey.Enter) || reader.KeyPressed(RL.KeyboardKey.KpEnter)) Run();
        return true;
    }

    private void Run()
    {
        var line = typed.ToString();
        typed.Clear();
        recall = -1;
        if (line.Trim().Length == 0) return;
        history.Add(line);
        Add("> " + line);
        var output = session.Execute(line);
        // Typed lines and their answers go to the log too, so a player's report (or a check) can quote them.
        log.Write($"console: {line} -> {output.Replace("\n", " | ")}");
        foreach (var l in output.Split('\n'))
            if (l.Length > 0) Add(l);
    }

    private void Add(string line)
    {
        lines.Add(line);
        if (lines.Count > MaxLines) lines.RemoveAt(0);
    }

    public void Draw(int width, int height)
    {
        if (!IsOpen) return;
        int panel = Math.Max(FontSize * 6, height * 2 / 5);
        RL.Raylib.DrawRectangle(0, 0, width, panel, new RL.Color(16, 18, 14, 215));
        RL.Raylib.DrawRectangle(0, panel, width, 2, new RL.Color(150, 140, 90, 255));
        int y = panel - FontSize * 2 - 6;
        for (int i = lines.Count - 1; i >= 0 && y > 0; i--, y -= FontSize + 2)
            RL.Raylib.DrawText(lines[i], 10, y, FontSize, new RL.Color(205, 200, 170, 255));
        bool caret = (int)(RL.Raylib.GetTime() * 2) % 2 == 0;
        RL.Raylib.DrawText("] " + typed + (caret ? "_" : ""), 10, panel - FontSize - 4, FontSize, new RL.Color(240, 225, 150, 255));
    }

    private static bool Pressed(InputReader reader, RL.KeyboardKey key) => reader.KeyPressed(key) || RL.Raylib.IsKeyPressedRepeat(key);
}

using Raylib_cs;

namespace Quarrivel.Desktop.Window;

/// <summary>
/// A small window that says one thing and goes when the player closes it, presses a key or clicks
/// (or after a minute): for a game started from a desktop menu, where nobody reads its terminal.
/// Shown only when a display answers; otherwise the message on standard error is all there is.
/// </summary>
public static class MessageWindow
{
    public const int Width = 720, Height = 200;

    public static void Show(string message)
    {
        if (WindowHost.NoDisplay(Environment.GetEnvironmentVariable)) return;
        string? problem = null;
        using (var probe = OperatingSystem.IsLinux() ? DisplayProbe.Connect(Environment.GetEnvironmentVariable("DISPLAY"), out problem) : null)
        {
            if (problem != null) return;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, WindowHost.Title);
        }
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(char.ToUpperInvariant(message[0]) + message[1..] + ".", 60);
            for (int frame = 0; frame < 30 * 60 && !Raylib.WindowShouldClose(); frame++)
            {
                if (frame > 15 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 24, 28, 255));
                for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 24, 28 + i * 26, 20, new Color(235, 230, 220, 255));
                Raylib.DrawText("Press any key to close.", 24, Height - 36, 16, new Color(150, 150, 150, 255));
                Raylib.EndDrawing();
            }
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="width"/> characters.</summary>
    internal static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = ""; }
            line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}

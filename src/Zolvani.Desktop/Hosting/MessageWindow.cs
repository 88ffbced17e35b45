using Raylib_cs;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// A small window with a message and an OK button, for the exits a player started from a launcher would
/// otherwise never see (the terminal line is written as well). It needs a display; without one, or when the
/// window cannot open, nothing is shown. It closes on OK, Enter, Escape or the window's close button.
/// </summary>
public static class MessageWindow
{
    public const int Width = 520, Height = 220, Margin = 20, FontSize = 20;

    /// <summary>Whether a window can be shown here: a desktop session on Linux, always elsewhere.</summary>
    public static bool DisplayAvailable(Func<string, string?> environment)
        => !OperatingSystem.IsLinux()
           || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>Shows <paramref name="message"/> until the player closes it; <paramref name="closeAfterFrames"/> closes it by itself (for a check).</summary>
    public static void Show(string title, string message, int? closeAfterFrames = null)
    {
        if (!DisplayAvailable(Environment.GetEnvironmentVariable)) return;
        try
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
            Raylib.InitWindow(Width, Height, title);
            if (!Raylib.IsWindowReady()) return;
            DesktopHost.SetIcon();
            Raylib.SetTargetFPS(30);
            Raylib.SetExitKey(KeyboardKey.Null);
            var lines = Wrap(message, Width - 2 * Margin, text => Raylib.MeasureText(text, FontSize));
            var button = new Rectangle(Width - Margin - 100, Height - Margin - 40, 100, 40);
            for (int frame = 0; !Raylib.WindowShouldClose() && frame != closeAfterFrames; frame++)
            {
                var mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, button);
                if ((over && Raylib.IsMouseButtonReleased(MouseButton.Left))
                    || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(34, 20, 48, 255));
                for (int i = 0; i < lines.Count; i++)
                    Raylib.DrawText(lines[i], Margin, Margin + i * (FontSize + 6), FontSize, Color.RayWhite);
                Raylib.DrawRectangleRounded(button, 0.3f, 6, over ? new Color(255, 214, 92, 255) : new Color(235, 180, 50, 255));
                Raylib.DrawText("OK", (int)(button.X + (button.Width - Raylib.MeasureText("OK", FontSize)) / 2), (int)(button.Y + 10), FontSize, new Color(40, 24, 8, 255));
                Raylib.EndDrawing();
            }
            Raylib.CloseWindow();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No window library here: the terminal line has said it.
        }
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> by words; a word longer than a line is cut.</summary>
    public static List<string> Wrap(string text, int width, Func<string, int> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var rest = word;
                while (measure(rest) > width)
                {
                    if (line.Length > 0) { lines.Add(line); line = ""; }
                    int fit = 1;
                    while (fit < rest.Length && measure(rest[..(fit + 1)]) <= width) fit++;
                    lines.Add(rest[..fit]);
                    rest = rest[fit..];
                }
                if (rest.Length == 0) continue;
                var candidate = line.Length == 0 ? rest : line + " " + rest;
                if (measure(candidate) <= width) line = candidate;
                else { lines.Add(line); line = rest; }
            }
            lines.Add(line);
        }
        return lines;
    }
}

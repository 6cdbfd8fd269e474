using System.Diagnostics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// What the player sees when the game can't go on: a scene that failed to load, or a game that
/// could not start. The window shows the message and the file at fault until it is closed; a
/// headless run prints them and exits with <see cref="ExitCode"/>.
/// </summary>
public static class ErrorScreen
{
    /// <summary>The exit code of a run stopped by content that failed to load.</summary>
    public const int ExitCode = 3;

    const int Margin = 28;
    const int TitleSize = 34;
    const int TextSize = 20;

    /// <summary>The heading of the screen for a failure.</summary>
    public static string Title(SceneLoadFailure f) => $"The scene \"{f.Scene}\" could not be loaded";

    /// <summary>The lines the screen and the console show under the heading: what is wrong, then the file.</summary>
    public static IReadOnlyList<string> Details(SceneLoadFailure f, string contentDir)
    {
        var lines = new List<string> { f.Message };
        if (f.File != null) lines.Add("File: " + Path.Combine(contentDir, f.File));
        return lines;
    }

    /// <summary>Prints the failure for a run without a window; returns the exit code to end with.</summary>
    public static int Report(SceneLoadFailure f, string contentDir)
    {
        Console.Error.WriteLine($"HeelRace: {Title(f)}.");
        foreach (var line in Details(f, contentDir)) Console.Error.WriteLine("  " + line);
        return ExitCode;
    }

    /// <summary>How long the note that progress can't be saved stays on screen after the start.</summary>
    public const float NoticeSeconds = 12f;

    static float s_noticeShown;

    /// <summary>
    /// Draws what the player must know over the frame (call after the UI, before the swap): a
    /// failed scene over everything, else for the first seconds a note that progress can't be saved.
    /// </summary>
    public static void DrawOver(GameBridge bridge, int width, int height, float seconds)
    {
        if (bridge.Failure is { } failure)
        {
            Draw(failure, bridge.ContentDir, width, height);
            return;
        }
        if (bridge.SaveProblem is not { } problem || s_noticeShown >= NoticeSeconds) return;
        s_noticeShown += seconds;
        DrawNotice("Progress can't be saved: " + problem + ".", width, height);
    }

    static void DrawNotice(string text, int width, int height)
    {
        int textWidth = Math.Max(120, width - 2 * Margin);
        var lines = Wrap(text, TextSize, textWidth);
        int boxHeight = lines.Count * (TextSize + 6) + 24;
        int top = height - boxHeight - Margin;
        Raylib.DrawRectangle(Margin / 2, top, width - Margin, boxHeight, new Color(120, 28, 36, 230));
        int y = top + 12;
        foreach (var line in lines)
        {
            Raylib.DrawText(line, Margin, y, TextSize, new Color(255, 255, 255, 255));
            y += TextSize + 6;
        }
    }

    /// <summary>Draws the failure over whatever the frame holds (call between the frame's begin and its swap).</summary>
    public static void Draw(SceneLoadFailure f, string contentDir, int width, int height)
        => Draw(Title(f), Details(f, contentDir), width, height);

    /// <summary>
    /// Shows a message in the open window until it is closed, or for <paramref name="frames"/>
    /// frames, saving <paramref name="screenshot"/> on the last one when given (for checking the
    /// screen without a person).
    /// </summary>
    public static void Show(string title, IReadOnlyList<string> details, int? frames, string? screenshot)
    {
        long frameTicks = Stopwatch.Frequency / 30;
        for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            long start = Stopwatch.GetTimestamp();
            bool last = frames is int n && frame >= n;
            Raylib.BeginDrawing();
            Draw(title, details, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (last && screenshot != null) WindowHost.SaveScreen(screenshot);
            Raylib.EndDrawing();
            if (last) break;
            long left = start + frameTicks - Stopwatch.GetTimestamp();
            if (left > 0) Raylib.WaitTime(left / (double)Stopwatch.Frequency);
        }
    }

    static void Draw(string title, IReadOnlyList<string> details, int width, int height)
    {
        // A dark panel over the whole window: nothing behind it is playable.
        Raylib.DrawRectangle(0, 0, width, height, new Color(24, 20, 32, 235));
        int textWidth = Math.Max(120, width - 2 * Margin);
        int y = Math.Max(Margin, height / 5);
        Raylib.DrawRectangle(Margin, y - 18, 64, 6, new Color(235, 87, 87, 255));
        foreach (var line in Wrap(title, TitleSize, textWidth))
        {
            Raylib.DrawText(line, Margin, y, TitleSize, new Color(255, 255, 255, 255));
            y += TitleSize + 8;
        }
        y += 16;
        foreach (var paragraph in details)
        {
            foreach (var line in Wrap(paragraph, TextSize, textWidth))
            {
                Raylib.DrawText(line, Margin, y, TextSize, new Color(226, 222, 236, 255));
                y += TextSize + 6;
            }
            y += 12;
        }
        y += 12;
        foreach (var line in Wrap("Fix the file and start the game again. Escape quits.", TextSize, textWidth))
        {
            Raylib.DrawText(line, Margin, y, TextSize, new Color(160, 154, 178, 255));
            y += TextSize + 6;
        }
    }

    /// <summary>Breaks text into lines that fit <paramref name="width"/> pixels; a word longer than a line (a path) is cut.</summary>
    static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureText(next, size) <= width) { line = next; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && Raylib.MeasureText(line, size) > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && Raylib.MeasureText(line[..fit], size) > width) fit--;
                lines.Add(line[..fit]);
                line = line[fit..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}

using System.Globalization;
using System.Text.Json;

namespace Rimbo.Engine.Platform;

/// <summary>A rectangle of the desktop in pixels, y down from the top-left of the whole desktop.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;
}

/// <summary>One monitor as the window system reports it: its whole area and the part windows may use (without panels and docks).</summary>
public sealed record MonitorArea(string Name, DesktopRect Bounds, DesktopRect WorkArea, float DpiScale);

/// <summary>
/// Where the window stood when the game last ended: the content's position and size, whether
/// it was full screen, and on which monitor. Kept in the data folder as <c>window.json</c>; a
/// file that cannot be read counts as none.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen, string Monitor)
{
    public const string FileName = "window.json";

    /// <summary>Room kept for the window manager's title bar above the content, and for the frame round it, at 96 dpi.</summary>
    public const int TitleBar = 40, Frame = 12;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(),
                r.GetProperty("fullscreen").GetBoolean(), r.GetProperty("monitor").GetString() ?? "");
            return p.Width >= 16 && p.Height >= 16 && p.Width <= 16384 && p.Height <= 16384 ? p : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warning($"the window placement {path} could not be read ({ex.Message}); the window opens at its first-start place");
            return null;
        }
    }

    /// <summary>Writes the placement whole (a new file moved over the old one).</summary>
    public void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            using (var s = File.Create(tmp))
            using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("x", X); w.WriteNumber("y", Y);
                w.WriteNumber("width", Width); w.WriteNumber("height", Height);
                w.WriteBoolean("fullscreen", Fullscreen);
                w.WriteString("monitor", Monitor);
                w.WriteEndObject();
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the window placement could not be kept in {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// The first-start window on <paramref name="monitor"/>: the largest portrait 9:16 content that
    /// fits its work area with room for the title bar and frame (scaled by the monitor's DPI),
    /// centred, with the title bar inside the work area. <paramref name="size"/> (the launcher's
    /// --size) wins over the fitted size; it is then only placed.
    /// </summary>
    public static WindowPlacement FirstStart(MonitorArea monitor, (int Width, int Height)? size = null)
    {
        var work = monitor.WorkArea;
        float scale = Math.Clamp(monitor.DpiScale, 1f, 4f);
        int title = (int)MathF.Ceiling(TitleBar * scale), frame = (int)MathF.Ceiling(Frame * scale);
        int availW = Math.Max(16, work.Width - 2 * frame), availH = Math.Max(16, work.Height - title - 2 * frame);
        int w, h;
        if (size is { } s) (w, h) = s;
        else
        {
            h = Math.Min(availH, availW * 16 / 9);
            w = h * 9 / 16;
            h = w * 16 / 9;
        }
        int x = work.X + Math.Max(frame, (work.Width - w) / 2);
        int y = work.Y + title + Math.Max(0, (availH - h) / 2);
        return new WindowPlacement(x, y, w, h, false, monitor.Name);
    }

    /// <summary>
    /// Where the window opens: the remembered place when its monitor is still there and the
    /// title bar would still be on it, else the first-start place on the monitor under the pointer.
    /// </summary>
    public static WindowPlacement Choose(WindowPlacement? remembered, IReadOnlyList<MonitorArea> monitors, (int X, int Y) pointer, (int Width, int Height)? size)
    {
        if (monitors.Count == 0) return new WindowPlacement(0, 0, size?.Width ?? 540, size?.Height ?? 960, false, "");
        if (remembered is not null && monitors.FirstOrDefault(m => m.Name == remembered.Monitor) is { } same)
        {
            var p = size is { } s ? remembered with { Width = s.Width, Height = s.Height } : remembered;
            var work = same.WorkArea;
            float scale = Math.Clamp(same.DpiScale, 1f, 4f);
            int title = (int)MathF.Ceiling(TitleBar * scale), frame = (int)MathF.Ceiling(Frame * scale);
            bool titleOnScreen = p.Y - title >= work.Y && p.Y < work.Bottom && p.X + p.Width > work.X + 32 && p.X < work.Right - 32;
            bool fits = p.Width + 2 * frame <= work.Width && p.Height + title + frame <= work.Height;
            if (titleOnScreen && fits)
            {
                // A window that reaches past the bottom or a side (the work area shrank, a panel
                // came) is moved in, as the window manager would, keeping its size.
                int x = Math.Clamp(p.X, work.X + frame, work.Right - frame - p.Width);
                int y = Math.Clamp(p.Y, work.Y + title, work.Bottom - frame - p.Height);
                return p with { X = x, Y = y };
            }
            if (p.Fullscreen) return FirstStart(same, size) with { Fullscreen = true };
        }
        var under = monitors.FirstOrDefault(m => m.Bounds.Contains(pointer.X, pointer.Y)) ?? monitors[0];
        return FirstStart(under, size);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y} on \"{Monitor}\"{(Fullscreen ? ", full screen" : "")}");
}

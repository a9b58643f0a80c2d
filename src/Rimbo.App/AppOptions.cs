using System.Globalization;

namespace Rimbo.App;

/// <summary>Command-line options of the launcher.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    public bool Fast { get; init; }
    public float Seconds { get; init; } = 10f;
    public string? CaptureDir { get; init; }
    public string? SceneName { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public int? Frames { get; init; }
    /// <summary>A PNG of the window's last frame is written here (with --frames: the frame before exit).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frame rate cap of the window (0: uncapped); 30 by default.</summary>
    public int Fps { get; init; } = 30;
    /// <summary>Frame statistics for benchmarks are written here when the window closes.</summary>
    public string? FrameStatsPath { get; init; }
    public bool Help { get; init; }
    /// <summary>--dev: a development run, with the debug panel on F12.</summary>
    public bool Dev { get; init; }

    /// <summary>A Debug build, or any build started with --dev: only these have the debug panel.</summary>
    public bool DevelopmentBuild => Dev || IsDebugBuild;

#if DEBUG
    public const bool IsDebugBuild = true;
#else
    public const bool IsDebugBuild = false;
#endif
    /// <summary>The terminal shows every log line, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>The app's icon is written here at every theme size (the installer's use), and nothing runs.</summary>
    public string? IconDir { get; init; }
    public string? Error { get; init; }

    public const string Usage =
        "usage: rimbo [--verbose] [--headless [--seconds S] [--fast]] [--capture DIR [--scene NAME]] [--size WxH] [--frames N] [--screenshot FILE] [--fps N] [--frame-stats FILE] [--dev]";

    /// <summary>What --help prints: every option, the keys and the folders.</summary>
    public const string HelpText = """
        Rimbo: a calm 3D aquarium for the desktop.

        usage: rimbo [options]

        Options:
          -h, --help            show this help and exit
          -v, --verbose         show every log line in the terminal (by default only warnings
                                and errors; the log file always keeps everything)
          --size WxH            open the window at this size (each side 16 to 16384), e.g. 540x960;
                                it wins over the size kept from the last run
          --fps N               frame rate cap of the window (default 30; 0: uncapped)
          --frames N            stop after N frames
          --screenshot FILE     with --frames: write the last frame as a PNG
          --scene NAME          show a test scene instead of the game: test-scene, test-scene-nopost,
                                input-probe (prints every press and release), aquarium
          --capture DIR         render pictures of the named views into DIR (with --scene NAME or
                                'prefix*', and --size) in a hidden window, then exit
          --headless            run the game without a window (no picture, no sound)
          --seconds S           with --headless: run for S seconds (default 10)
          --fast                with --headless: step frames as fast as the machine can
          --frame-stats FILE    write frame statistics to FILE when the window closes
          --dev                 a development run: the debug panel on F12
          --write-icons DIR     write the app's icon into DIR (SIZE.png for 16 to 512, rimbo.svg)
                                and exit; ./install uses it

        Keys:
          mouse                 the finger: click or drag on the water, the buttons and the lists
          Esc                   back: closes what is open; on the main screen asks to quit
          Tab, Shift+Tab        move the focus through the buttons of the open screen
          Enter, Space          press the focused button, or the popup's default (OK)
          arrows, Page Up/Down  scroll the shown list
          F11, Alt+Enter        full screen on and off (kept for the next start)
          C                     clean the tank
          F                     feed at the centre of the tank
          K                     clock mode on and off
          S                     take the picture to share
          O                     options
          B                     shop

        Folders:
          data      $RIMBO_DATA_DIR, else $XDG_DATA_HOME/Rimbo, else ~/.local/share/Rimbo
                    (the save, painted fish, the window's place; one running game per folder)
          cache     $RIMBO_CACHE_DIR, else $XDG_CACHE_HOME/Rimbo, else ~/.cache/Rimbo
                    (generated pictures and sounds; always safe to delete)
          logs      $RIMBO_STATE_DIR, else the data folder's logs/ when $RIMBO_DATA_DIR is set,
                    else $XDG_STATE_HOME/Rimbo, else ~/.local/state/Rimbo (this run and the last)
          pictures  shared pictures go to the Pictures folder (xdg-user-dir PICTURES, else ~/Pictures)

        A second start while the game runs brings its window to the front and exits.
        Exit codes: 0 done, 1 failed, 2 bad arguments, 3 the data folder is in use by a headless run.
        """;

    /// <summary>
    /// The sides a window or a capture may have: below 16 nothing of the game can be read, and
    /// above 16384 no graphics device makes the picture (the native side aborts the process on
    /// some sizes, so they are refused here, before any window opens).
    /// </summary>
    public const int MinSide = 16, MaxSide = 16384;

    /// <summary>The longest headless run: a year; longer would overflow the frame count.</summary>
    public const float MaxSeconds = 31_536_000f;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--fast": o = o with { Fast = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--verbose" or "-v": o = o with { Verbose = true }; break;
                case "--write-icons":
                    var icons = Next();
                    if (string.IsNullOrEmpty(icons)) return o with { Error = "--write-icons takes a folder" };
                    o = o with { IconDir = icons }; break;
                case "--seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
                        || !float.IsFinite(s) || s < 0 || s > MaxSeconds)
                        return o with { Error = $"--seconds takes a number of seconds from 0 to {MaxSeconds}" };
                    o = o with { Seconds = s }; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0)
                        return o with { Error = "--frames takes a whole number" };
                    o = o with { Frames = f }; break;
                case "--capture":
                    var dir = Next();
                    if (string.IsNullOrEmpty(dir)) return o with { Error = "--capture takes a folder" };
                    o = o with { CaptureDir = dir }; break;
                case "--screenshot":
                    var shot = Next();
                    if (string.IsNullOrEmpty(shot)) return o with { Error = "--screenshot takes a file name" };
                    o = o with { ScreenshotPath = shot }; break;
                case "--fps":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps < 0)
                        return o with { Error = "--fps takes a whole number (0: uncapped)" };
                    o = o with { Fps = fps }; break;
                case "--frame-stats":
                    var stats = Next();
                    if (string.IsNullOrEmpty(stats)) return o with { Error = "--frame-stats takes a file name" };
                    o = o with { FrameStatsPath = stats }; break;
                case "--scene":
                    var name = Next();
                    if (string.IsNullOrEmpty(name)) return o with { Error = "--scene takes a name" };
                    o = o with { SceneName = name }; break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h)
                        || w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
                        return o with { Error = $"--size takes WxH with each side from {MinSide} to {MaxSide}, e.g. 540x960" };
                    o = o with { Width = w, Height = h }; break;
                default:
                    return o with { Error = $"unknown argument: {a}" };
            }
        }
        return o;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Audio;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.SceneSetup;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Bench;

/// <summary>
/// The options screen. Music: peak RSS with one track played through, then peak RSS while the
/// music row is clicked through all ten tracks and off twice, each track played through (audio
/// rendered as fast as the mixer goes), with the tracks streamed as the game plays them and, side
/// by side, with every track held in memory. Frames: in a real window on a virtual X server, the
/// longest frame while the language row is clicked through the four languages twice with the list
/// open, and the longest frame of opening the list with 3 fish and with ten full tanks.
/// Arguments: [language-rounds=2].
/// </summary>
public static partial class OptionsBenchmark
{
    public const string Name = "options";

    public static void Run(string[] args)
    {
        if (args.Length == 4 && args[0] == MusicChild)
        {
            MusicRun(args[1], streamed: args[2] == "streamed", cycle: args[3] == "cycle");
            return;
        }
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2;
        var tmp = Directory.CreateTempSubdirectory("rimbo-bench-options-").FullName;
        try
        {
            // Each music figure is the peak RSS of a process of its own on a warm cache.
            ChildPeakKb(tmp, "in-memory", "one"); // makes every track into the cache
            foreach (var mode in new[] { "streamed", "in-memory" })
            {
                long one = ChildPeakKb(tmp, mode, "one"), cycle = ChildPeakKb(tmp, mode, "cycle");
                Report.Line($"{Name}-music-{mode}",
                    ("one_track_peak_rss_mb", one / 1024.0),
                    ("cycle_peak_rss_mb", cycle / 1024.0),
                    ("growth_mb", (cycle - one) / 1024.0),
                    ("target_growth_mb", 15));
            }
            AppPaths.Override(Path.Combine(tmp, "data"), Path.Combine(tmp, "cache"));
            Log.WriteToStandardError = false;
            Rimbo.Assets.AssetResourceProvider.Register();
            using (var x = VirtualX.Start(141))
            {
                // The window library reads the process's own environment, not .NET's copy of it.
                Environment.SetEnvironmentVariable("DISPLAY", x.Display);
                _ = setenv("DISPLAY", x.Display, 1);
                Frames(tmp, rounds, fish: 3, tanks: 1);
                Frames(tmp, rounds, fish: 30, tanks: 10);
            }
        }
        finally
        {
            GameStatics.ResetAll();
            AppPaths.Override(null);
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    // ------------------------------------------------------------ music

    private static long RssKb(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>Starts a new peak: the kernel forgets the highest RSS so far.</summary>
    private const string MusicChild = "--music-child";

    /// <summary>Runs one music measurement in a process of its own and returns its peak RSS in kB.</summary>
    private static long ChildPeakKb(string tmp, string mode, string what)
    {
        var psi = BenchChild.Dotnet(Path.Combine(AppContext.BaseDirectory, "Rimbo.Bench.dll"), Name, MusicChild, tmp, mode, what);
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("peak_kb=", StringComparison.Ordinal)) return long.Parse(line[8..].Trim(), CultureInfo.InvariantCulture);
        throw new InvalidOperationException("the music measurement gave no figure: " + output);
    }

    /// <summary>
    /// The game's scene without a window, the options screen, a software mixer that is pulled as
    /// fast as it goes: one track played through, or the music row clicked through the ten tracks
    /// and off twice with each track played through. Prints the process's peak RSS.
    /// </summary>
    private static void MusicRun(string tmp, bool streamed, bool cycle)
    {
        AppPaths.Override(Path.Combine(tmp, "music-data-" + Environment.ProcessId), Path.Combine(tmp, "cache"));
        Log.WriteToStandardError = false;
        Rimbo.Assets.AssetResourceProvider.Register();
        var device = new MixerAudioDevice(44100);
        Services.Audio = device;
        var host = new HeadlessHost();
        var scene = host.CreateScene(3);
        GameSceneBuilder.Build(scene);
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.waterSound = false;
        DataManager.BGM = 0;
        var options = scene.CreateNode("options").AddComponent(new Options());
        host.Step();
        if (!streamed)
            for (int t = 1; t <= 10; t++)
            {
                // As before streaming: read into memory when first played, and kept.
                var name = ((SoundType)t).ToString();
                var c = SoundManager.LoadAudioClip(name)!;
                var file = c.StreamFile!;
                SoundManager.audioClipList[name] = new AudioClip(name, c.SampleCount, () => PcmFile.ReadAll(file), c.SampleRate, c.Channels);
            }
        var buffer = new float[2 * 4096];
        void PlayThrough()
        {
            int frames = (int)(MusicComposerSeconds * 44100) + 4096;
            for (int done = 0; done < frames; done += 4096) device.Mixer.Render(buffer);
        }
        options.OnClickBGM(); // track 1
        PlayThrough();
        if (cycle)
            for (int k = 0; k < 21; k++) // on through the ten tracks and off, twice
            {
                options.OnClickBGM();
                PlayThrough();
            }
        Console.WriteLine("peak_kb=" + RssKb("VmHWM").ToString(CultureInfo.InvariantCulture));
        SoundManager.StopAll();
        GameStatics.ResetAll();
        Services.Reset();
        AppPaths.Override(null);
    }

    private const double MusicComposerSeconds = 75;

    // ------------------------------------------------------------ frames

    // Frame times are the wall time between the starts of two frames (the frame's work and its
    // drawing), frames run back to back with no cap; "steady" is the aquarium alone around them.
    private static void Frames(string tmp, int rounds, int fish, int tanks)
    {
        var data = Path.Combine(tmp, $"data-{fish}-{tanks}");
        AppPaths.Override(data, Path.Combine(tmp, "cache"));
        GameStatics.ResetAll();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.whatsNewVersion = typeof(UIManager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        DataManager.language = "en";
        for (int t = 1; t < tanks; t++) DataManager.AddTank(t * 3, 0);
        for (int i = 0; i < fish; i++)
            DataManager.AddPlayerFish("f" + (1 + i % 4) + "_0" + (10 + i).ToString(CultureInfo.InvariantCulture), DateTime.Now.Date.AddDays(-i), 1f + 0.02f * i, i / 3);
        DataManager.SavePlayerFishList();
        DataManager.cleanup_date = DateTime.Now;
        DataManager.satiety_rate = 100;
        GameStatics.ResetAll();
        Settings.Set("NtpServers", "127.0.0.1:9");
        Settings.Set("DaytimeServer", "127.0.0.1:9");

        using var host = new RaylibHost(new WindowOptions { Width = 540, Height = 960, FixedSteps = true, ScriptedInput = true, Audio = false });
        var scene = new Rimbo.Engine.SceneGraph.Scene(host.Time, 11);
        host.Attach(scene);
        var frameMs = new List<double>();
        var clock = Stopwatch.StartNew();
        double last = 0;
        string phase = "start";
        var longest = new Dictionary<string, double>();
        var all = new Dictionary<string, List<double>>();
        double Median(string p) { var a = all.GetValueOrDefault(p)?.OrderBy(v => v).ToArray() ?? Array.Empty<double>(); return a.Length == 0 ? 0 : a[a.Length / 2]; }
        int frame = 0;
        var steps = Script().GetEnumerator();
        int wait = 0;
        scene.BeforeUpdate += () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            double ms = now - last;
            last = now;
            if (frame++ > 0)
            {
                longest[phase] = Math.Max(longest.GetValueOrDefault(phase), ms);
                if (!all.TryGetValue(phase, out var l)) all[phase] = l = new List<double>();
                l.Add(ms);
            }
            if (wait-- > 0) return;
            if (!steps.MoveNext()) { scene.Quit(); return; }
            wait = steps.Current;
        };
        IEnumerable<int> Script()
        {
            yield return 150; // start-up, the fish restored, the cover faded
            while (!UIManager.IsInited()) yield return 10;
            phase = "settle";
            yield return 60;
            phase = "open-first";
            UIManager.instance!.OnClickOptions(true);
            yield return 30;
            phase = "settle";
            UIManager.instance.OnClickOptionsClose(true);
            yield return 30;
            phase = "open";
            UIManager.instance.OnClickOptions(true);
            yield return 30;
            for (int r = 0; r < rounds * 4; r++)
            {
                phase = "language";
                Options.instance!.OnClickLanguage();
                yield return 10;
            }
            phase = "end";
        }
        GameSceneBuilder.Build(scene, mainScreen: true);
        TimeServer.RequestTimeoutMs = 100;
        TimeServer.DaytimeTimeoutMs = 50;
        host.Run(30 * 120);
        Settings.Set("NtpServers", null);
        Settings.Set("DaytimeServer", null);
        Report.Line($"{Name}-frames-{fish}fish-{tanks}tanks",
            ("open_first_longest_ms", longest.GetValueOrDefault("open-first")),
            ("open_longest_ms", longest.GetValueOrDefault("open")),
            ("language_longest_ms", longest.GetValueOrDefault("language")),
            ("language_median_ms", Median("language")),
            ("steady_longest_ms", longest.GetValueOrDefault("settle")),
            ("steady_median_ms", Median("settle")),
            ("target_ms", 50),
            ("language_switches", rounds * 4));
        GameStatics.ResetAll();
    }
}

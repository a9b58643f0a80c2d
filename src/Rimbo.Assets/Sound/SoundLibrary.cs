using Rimbo.Engine.Audio;

namespace Rimbo.Assets.Sound;

/// <summary>
/// The clips of the folder "sound", named like the sound keys: "WATER", "bgm1" to "bgm10",
/// "fin1" to "fin8", "CLICK", "FEED", "COIN". A clip is synthesized the first time it is asked
/// for (music takes a moment, so <see cref="Prewarm"/> can make one ahead on a worker thread),
/// kept on disk in the cache and in memory afterwards.
/// </summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Task<AudioClip?>> Pending = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Names { get; } = BuildNames();

    private static string[] BuildNames()
    {
        var n = new List<string> { "WATER", "CLICK", "FEED", "COIN" };
        for (int i = 1; i <= 10; i++) n.Add("bgm" + i);
        for (int i = 1; i <= 8; i++) n.Add("fin" + i);
        n.Sort(StringComparer.Ordinal);
        return n.ToArray();
    }

    public static bool Exists(string name) => Array.IndexOf((string[])Names, name) >= 0;

    /// <summary>The clip named <paramref name="name"/>, or null for a name that is not a sound.</summary>
    public static AudioClip? Get(string name)
    {
        if (!Exists(name)) return null;
        Task<AudioClip?>? pending;
        lock (Clips)
        {
            if (Clips.TryGetValue(name, out var c)) return c;
            Pending.TryGetValue(name, out pending);
        }
        if (pending is not null)
        {
            var made = pending.GetAwaiter().GetResult();
            if (made is not null) return made;
            lock (Clips) if (Clips.TryGetValue(name, out var c2)) return c2;
        }
        var clip = Make(name);
        lock (Clips) Clips[name] = clip;
        return clip;
    }

    /// <summary>Starts making a clip on a worker thread, so that its first use does not wait.</summary>
    public static Task<AudioClip?> Prewarm(string name)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue(name, out var c)) return Task.FromResult<AudioClip?>(c);
            if (Pending.TryGetValue(name, out var p)) return p;
            var task = Task.Run(() =>
            {
                var made = Exists(name) ? Make(name) : null;
                if (made is { StreamFile: null }) _ = made.Samples; // read now, not at the first play
                lock (Clips)
                {
                    if (made is not null) Clips[name] = made;
                    Pending.Remove(name);
                }
                return made;
            });
            Pending[name] = task;
            return task;
        }
    }

    private static Thread? _filler;

    /// <summary>
    /// Makes every clip's cache file that is missing on a low-priority background thread (the music
    /// takes about a second a track the very first time), keeping nothing in memory and reading no
    /// file that is already there; a clip asked for meanwhile
    /// waits for its own file or is made at once. Later calls do nothing.
    /// </summary>
    public static void FillCacheInBackground()
    {
        lock (Clips)
        {
            if (_filler is not null || !AssetCache.Enabled) return;
            _filler = new Thread(() =>
            {
                int made = 0;
                // The sounds of the first minute first: water, clicks, the first track.
                foreach (var name in new[] { "WATER", "CLICK", "COIN", "bgm1" }.Concat(Names).Distinct())
                {
                    TaskCompletionSource<AudioClip?> done;
                    if (AssetCache.HasSamples("sound", name)) continue;
                    made++;
                    lock (Clips)
                    {
                        if (Clips.ContainsKey(name) || Pending.ContainsKey(name)) continue;
                        done = new TaskCompletionSource<AudioClip?>();
                        Pending[name] = done.Task;
                    }
                    try { MakeSamples(name); }
                    catch (Exception e) { Rimbo.Engine.Platform.Log.Warning($"sound {name} not made: {e.Message}"); }
                    finally
                    {
                        lock (Clips) Pending.Remove(name);
                        done.SetResult(null); // the file is on disk now; whoever waited reads it
                    }
                }
                if (made > 0) ReturnMadeMemory();
            })
            { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "sound cache" };
            _filler.Start();
        }
    }

    /// <summary>
    /// Making the music leaves some hundred megabytes of large arrays behind per start with an empty
    /// cache. A screen that afterwards allocates next to nothing would not collect them for hours,
    /// so they are collected at once and the memory given back to the system. One short pause, on
    /// the first start only.
    /// </summary>
    private static void ReturnMadeMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    internal static void Reset()
    {
        lock (Clips) { Clips.Clear(); }
    }

    private static int RateOf(string name) => MusicComposer.Find(name) is not null ? MusicComposer.SampleRate : SoundEffects.SampleRate;

    // A clip whose file is in the cache is read when it is first played: the music and the water
    // are megabytes each, and nothing is read while the sound is off. A track of music is
    // streamed from its cache file instead, so that switching tracks all day keeps at most the
    // playing one in memory.
    private static AudioClip Make(string name)
    {
        var make = Generator(name);
        if (MusicComposer.Find(name) is not null && AssetCache.Enabled)
        {
            if (!AssetCache.HasSamples("sound", name)) MakeSamples(name);
            var path = AssetCache.SamplesPath("sound", name);
            if (AssetCache.HasSamples("sound", name))
                return AudioClip.Streamed(name, path, (int)Math.Min(new FileInfo(path).Length / 2, Array.MaxLength), RateOf(name));
        }
        if (AssetCache.LazySamples("sound", name, make) is { } lazy)
            return new AudioClip(name, lazy.Count, lazy.Read, RateOf(name));
        return new AudioClip(name, AssetCache.GetSamples("sound", name, make), RateOf(name));
    }

    private static float[] MakeSamples(string name) => AssetCache.GetSamples("sound", name, Generator(name));

    private static Func<float[]> Generator(string name)
    {
        var track = MusicComposer.Find(name);
        if (track is not null) return () => MusicComposer.Render(track);
        return name switch
        {
            "WATER" => SoundEffects.Water,
            "CLICK" => SoundEffects.Click,
            "COIN" => SoundEffects.Coin,
            "FEED" => SoundEffects.Feed,
            _ => () => SoundEffects.Fin(int.Parse(name.AsSpan(3), System.Globalization.CultureInfo.InvariantCulture)),
        };
    }
}

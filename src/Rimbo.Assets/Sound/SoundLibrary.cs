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
        if (pending is not null) return pending.GetAwaiter().GetResult();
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

    internal static void Reset()
    {
        lock (Clips) { Clips.Clear(); }
    }

    private static AudioClip Make(string name)
    {
        var track = MusicComposer.Find(name);
        if (track is not null)
            return new AudioClip(name, AssetCache.GetSamples("sound", name, () => MusicComposer.Render(track)), MusicComposer.SampleRate);
        Func<float[]> make = name switch
        {
            "WATER" => SoundEffects.Water,
            "CLICK" => SoundEffects.Click,
            "COIN" => SoundEffects.Coin,
            "FEED" => SoundEffects.Feed,
            _ => () => SoundEffects.Fin(int.Parse(name.AsSpan(3), System.Globalization.CultureInfo.InvariantCulture)),
        };
        return new AudioClip(name, AssetCache.GetSamples("sound", name, make), SoundEffects.SampleRate);
    }
}

using Rimbo.Engine.Audio;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Core;

/// <summary>
/// Plays every sound of the app. Effects overlap on their channel; an exclusive sound (the water
/// sound, the music) plays at most once at a time on its own channel. Clips come from the
/// resource folder "sound" and are cached, a missing one as no clip. Main thread only.
/// </summary>
public static class SoundManager
{
    /// <summary>Channel key to its audio source.</summary>
    public static readonly Dictionary<string, SoundChannel> source_objects = new(StringComparer.Ordinal);

    /// <summary>Clip name to its clip (null: no such resource).</summary>
    public static readonly Dictionary<string, AudioClip?> audioClipList = new(StringComparer.Ordinal);

    private static string Key(SoundType type, bool exclusive) => "se" + type + (exclusive ? "exclusive" : "");

    private static SoundChannel? Channel(string key, bool create)
    {
        if (source_objects.TryGetValue(key, out var ch) && ch != null) return ch;
        if (!create || Scene.Current is not { } scene) return null;
        var node = scene.CreateNode("AudioSource_" + key);
        ch = node.AddComponent<SoundChannel>();
        source_objects[key] = ch;
        return ch;
    }

    /// <summary>
    /// Plays <paramref name="type"/>. Not exclusive: once, over whatever its channel plays;
    /// returns 0. Exclusive: unless its channel is already playing (then 0), starts the clip
    /// with <paramref name="loop"/> from <paramref name="time"/> seconds and returns its length.
    /// </summary>
    public static float Play(SoundType type, bool exclusive = false, float volume = 1f, bool loop = false, float time = 0f)
    {
        if (type == SoundType.NULL) return 0f;
        var ch = Channel(Key(type, exclusive), true);
        if (ch is null) return 0f;
        ch.volume = volume;
        if (!exclusive)
        {
            ch.PlayOneShot(LoadAudioClip(type.ToString()));
            return 0f;
        }
        if (ch.isPlaying) return 0f;
        var clip = LoadAudioClip(type.ToString());
        ch.clip = clip;
        ch.loop = loop;
        ch.time = time;
        ch.Play();
        return clip?.Length ?? 0f;
    }

    /// <summary>Stops the exclusive channel of <paramref name="type"/>, if it exists.</summary>
    public static void Stop(SoundType type) => Channel(Key(type, true), false)?.Stop();

    /// <summary>Stops every exclusive channel (the water sound and the music); effects play on.</summary>
    public static void StopAll()
    {
        foreach (var t in Enum.GetValues<SoundType>()) Stop(t);
    }

    /// <summary>The clip "sound/<paramref name="name"/>", loaded once and cached (also when missing).</summary>
    public static AudioClip? LoadAudioClip(string name)
    {
        if (audioClipList.TryGetValue(name, out var c)) return c;
        c = Resources.Load<AudioClip>("sound/" + name);
        audioClipList[name] = c;
        return c;
    }

    /// <summary>Forgets channels and clips (a new scene).</summary>
    public static void Reset()
    {
        source_objects.Clear();
        audioClipList.Clear();
    }
}

/*
 * Tests SoundManager against a recording audio device and a resource provider held in memory, so
 * no sound hardware or file is needed. The constructor puts both into the static Services and
 * Resources; SoundManager.Play then gets its clip from Clips and its voice from RecordingDevice,
 * and the tests read the recorded voices back. A Voice plays until Stop is called, since time does
 * not pass for it. Dispose clears both registrations before it disposes the world.
 */
using Rimbo.Engine.Audio;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Core;

/// <summary>
/// Services, Resources and SoundManager are used through static members, so these tests sit in a
/// shared collection, whose tests xUnit does not run in parallel with each other.
/// </summary>
[Collection("statics")]
public sealed class SoundManagerTests : IDisposable
{
    private sealed class Voice(string clip, bool loop, float start) : IVoice
    {
        public readonly string Clip = clip;
        public readonly bool Loop = loop;
        public readonly float Start = start;
        public bool IsPlaying { get; private set; } = true;
        public float Volume { get; set; }
        public float Time => 0;
        public void Stop() => IsPlaying = false;
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<Voice> Voices = new();
        public float MasterVolume { get; set; } = 1;
        public IVoice Play(AudioClip clip, float volume, bool loop, float startTime)
        {
            var v = new Voice(clip.Name, loop, startTime) { Volume = volume };
            Voices.Add(v);
            return v;
        }
        public void Update() { }
        public int Playing(string clip) => Voices.Count(v => v.Clip == clip && v.IsPlaying);
    }

    private sealed class Clips : IResourceProvider
    {
        public int Loads;
        public IReadOnlyList<string> List(string folder) => folder == "sound" ? new[] { "WATER", "CLICK", "bgm3" } : Array.Empty<string>();
        public object? Load(string folder, string name, Type type)
        {
            // COIN is not in the list, so a request for it ends here with null and is not counted;
            // Loads counts the clips handed out.
            if (folder != "sound" || !List(folder).Contains(name)) return null;
            Loads++;
            return new AudioClip(name, new float[44100 * 2], 44100, 1); // two seconds
        }
    }

    private readonly CoreWorld _w = new();
    private readonly RecordingDevice _device = new();
    private readonly Clips _clips = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when its audio device
    /// is replaced.
    /// </summary>
    public SoundManagerTests()
    {
        Services.Audio = _device;
        Resources.AddProvider(_clips);
    }

    public void Dispose()
    {
        Services.Reset();
        Resources.ClearProviders();
        _w.Dispose();
    }

    [Fact]
    public void An_exclusive_sound_plays_once_at_a_time()
    {
        // Play returns the clip's length, 88200 samples at 44100 per second = 2 s, when it starts
        // an exclusive sound, and 0 when that sound is already playing.
        Assert.Equal(2f, SoundManager.Play(SoundType.WATER, true, 1f, true, 0.5f));
        Assert.Equal(0f, SoundManager.Play(SoundType.WATER, true, 0.3f, true, 0f));

        var water = Assert.Single(_device.Voices);
        Assert.True(water.Loop);
        Assert.Equal(0.5f, water.Start);
        Assert.Equal(0.3f, water.Volume); // the second call still sets the channel's volume
        Assert.NotNull(_w.Scene.Find("AudioSource_seWATERexclusive"));

        SoundManager.Stop(SoundType.WATER);
        Assert.Equal(2f, SoundManager.Play(SoundType.WATER, true, 1f, true, 0f));
        // Two voices have been recorded by now, but the first was stopped, so one counts as
        // playing.
        Assert.Equal(1, _device.Playing("WATER"));
    }

    [Fact]
    public void Effects_overlap_and_StopAll_stops_only_the_exclusive_channels()
    {
        SoundManager.Play(SoundType.WATER, true, 1f, true, 0f);
        SoundManager.Play(SoundType.bgm3, true, 1f, true, 0f);
        Assert.Equal(0f, SoundManager.Play(SoundType.CLICK, false, 1f, false, 0f));
        Assert.Equal(0f, SoundManager.Play(SoundType.CLICK, false, 1f, true, 1f)); // loop and time do not apply
        Assert.Equal(2, _device.Playing("CLICK"));
        Assert.All(_device.Voices.Where(v => v.Clip == "CLICK"), v => Assert.False(v.Loop));
        Assert.NotNull(_w.Scene.Find("AudioSource_seCLICK"));
        Assert.NotNull(_w.Scene.Find("AudioSource_sebgm3exclusive"));

        SoundManager.StopAll();

        Assert.Equal(0, _device.Playing("WATER"));
        Assert.Equal(0, _device.Playing("bgm3"));
        Assert.Equal(2, _device.Playing("CLICK"));
    }

    [Fact]
    public void Clips_load_once_and_a_missing_clip_plays_silently()
    {
        for (int i = 0; i < 3; i++) SoundManager.Play(SoundType.CLICK);
        Assert.Equal(1, _clips.Loads);

        // A missing clip gives 0 and is remembered as a null entry in audioClipList, so the
        // presence of the key, not its value, tells that the lookup was made.
        Assert.Equal(0f, SoundManager.Play(SoundType.COIN, true, 1f, false, 0f));
        SoundManager.Play(SoundType.COIN);
        Assert.DoesNotContain(_device.Voices, v => v.Clip == "COIN");
        Assert.True(SoundManager.audioClipList.ContainsKey("COIN"));
        Assert.Null(SoundManager.audioClipList["COIN"]);
    }
}

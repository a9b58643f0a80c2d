namespace Rimbo.Engine.Audio;

/// <summary>
/// Sound as interleaved float samples in [-1, 1]: in memory from the start, read the first time
/// something asks for the samples (a clip that is never heard costs no memory), or streamed from
/// a file of 16-bit little-endian PCM while it plays (<see cref="Streamed"/>: music, which is
/// megabytes a track, costs memory only while it is heard).
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _load;
    private readonly int _sampleCount;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        _samples = samples;
        _sampleCount = samples.Length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="load"/> reads when they are first needed.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> load, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        _load = load;
        _sampleCount = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>
    /// A clip played straight from <paramref name="pcmFile"/> (16-bit little-endian samples):
    /// each voice maps the file while it plays and unmaps it when it stops, so nothing of the
    /// clip stays in memory once it is silent.
    /// </summary>
    public static AudioClip Streamed(string name, string pcmFile, int sampleCount, int sampleRate = 44100, int channels = 1) =>
        new(name, sampleCount, () => PcmFile.ReadAll(pcmFile), sampleRate, channels) { StreamFile = pcmFile };

    /// <summary>The PCM file a streamed clip plays from; null for a clip in memory.</summary>
    public string? StreamFile { get; private init; }

    /// <summary>The number of samples (all channels), known without reading them.</summary>
    public int SampleCount => _samples?.Length ?? _sampleCount;

    public string Name { get; }

    /// <summary>The samples; a clip read on demand reads them now (once, from any thread).</summary>
    public float[] Samples
    {
        get
        {
            if (_samples is { } s) return s;
            lock (this)
            {
                if (_samples is null)
                {
                    _samples = _load!();
                    _load = null;
                }
                return _samples;
            }
        }
    }

    /// <summary>Whether the samples are in memory.</summary>
    public bool IsLoaded => _samples is not null;

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (_samples?.Length ?? _sampleCount) / (float)(SampleRate * Channels);

    /// <summary>The backend's device copy.</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>One playing sound, as the audio device reports it.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    /// <summary>Playback position in seconds.</summary>
    float Time { get; }
    void Stop();
}

/// <summary>What plays sound: the window backend's real device, or a silent one.</summary>
public interface IAudioDevice
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="startTime"/> seconds; loops until stopped when asked.</summary>
    IVoice Play(AudioClip clip, float volume, bool loop, float startTime);

    /// <summary>Volume of everything, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Called once per frame to keep streams fed.</summary>
    void Update();
}

/// <summary>The device that plays nothing; voices end after their clip's length of real time has passed.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public float MasterVolume { get; set; } = 1f;

    public IVoice Play(AudioClip clip, float volume, bool loop, float startTime) => new SilentVoice(volume);

    public void Update() { }

    private sealed class SilentVoice(float volume) : IVoice
    {
        public bool IsPlaying { get; private set; } = true;
        public float Volume { get; set; } = volume;
        public float Time => 0f;
        public void Stop() => IsPlaying = false;
    }
}

namespace Rimbo.Engine.Audio;

/// <summary>Sound in memory: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);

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

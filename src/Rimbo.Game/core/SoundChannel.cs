using Rimbo.Engine.Audio;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Core;

/// <summary>
/// One audio source of the sound manager: a looping or one-shot voice on the audio device, and
/// any number of overlapping one-shots.
/// </summary>
public sealed class SoundChannel : Component
{
    private readonly List<IVoice> _oneShots = new();
    private IVoice? _voice;

    private float _volume = 1f;

    /// <summary>The channel's volume; a change applies at once to what the channel is playing.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (_voice is { IsPlaying: true }) _voice.Volume = value;
            foreach (var v in _oneShots) if (v.IsPlaying) v.Volume = value;
        }
    }
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float time { get; set; }

    /// <summary>The channel's own voice (not a one-shot) is playing.</summary>
    public bool isPlaying => _voice is { IsPlaying: true };

    /// <summary>Starts <see cref="clip"/> from <see cref="time"/>, replacing what the channel played.</summary>
    public void Play()
    {
        _voice?.Stop();
        _voice = clip is null ? null : Services.Audio.Play(clip, volume, loop, time);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the channel is playing.</summary>
    public void PlayOneShot(AudioClip? oneShot)
    {
        _oneShots.RemoveAll(v => !v.IsPlaying);
        if (oneShot is not null) _oneShots.Add(Services.Audio.Play(oneShot, volume, false, 0f));
    }

    /// <summary>Stops the channel's own voice; one-shots play on.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }
}

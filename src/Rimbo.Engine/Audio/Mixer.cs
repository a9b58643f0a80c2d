namespace Rimbo.Engine.Audio;

/// <summary>
/// Mixes playing clips into interleaved stereo float frames: overlapping voices, loops from a
/// start position, per-voice and master volume, linear resampling of clips at other rates.
/// Thread-safe: the game plays and stops voices on the main thread while the audio thread renders.
/// </summary>
public sealed class Mixer
{
    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();

    public Mixer(int sampleRate = 44100) { SampleRate = sampleRate; }

    public int SampleRate { get; }

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices still playing.</summary>
    public int ActiveVoices { get { lock (_gate) return _voices.Count; } }

    /// <summary>
    /// Starts <paramref name="clip"/> at <paramref name="startTime"/> seconds (wrapped into the clip
    /// when looping). A null or empty clip plays nothing: the voice returned has already stopped.
    /// </summary>
    public IVoice Play(AudioClip? clip, float volume, bool loop, float startTime)
    {
        if (clip is null || clip.Channels is < 1 or > 2) return Voice.Stopped;
        // A streamed clip is mapped for this voice alone and unmapped when the voice ends.
        PcmFile? pcm = null;
        float[]? samples = null;
        long count;
        if (clip.StreamFile is { } file)
        {
            pcm = PcmFile.Open(file);
            if (pcm is null) return Voice.Stopped;
            count = pcm.Count;
        }
        else
        {
            samples = clip.Samples;
            count = samples.Length;
        }
        long frames = count / clip.Channels;
        double start = Math.Max(0, startTime) * clip.SampleRate;
        if (loop && frames > 0) start %= frames;
        if (frames == 0 || (!loop && start >= frames)) { pcm?.Dispose(); return Voice.Stopped; }
        var v = new Voice(this, clip, samples, pcm, frames, volume, loop, start);
        lock (_gate) _voices.Add(v);
        return v;
    }

    /// <summary>Adds every playing voice into <paramref name="output"/> (interleaved stereo, cleared first).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (_gate)
        {
            float master = Math.Clamp(MasterVolume, 0f, 1f);
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (!v.Mix(output, frames, master)) { v.Finished(); _voices.RemoveAt(i); }
            }
        }
    }

    internal void Remove(Voice v)
    {
        lock (_gate) _voices.Remove(v);
    }

    internal sealed class Voice : IVoice
    {
        public static readonly Voice Stopped = new();

        private readonly Mixer? _mixer;
        private readonly AudioClip? _clip;
        private readonly float[]? _samples;
        private PcmFile? _pcm;
        private readonly long _frames;
        private readonly bool _loop;
        private readonly double _step;
        private double _position;
        private volatile bool _playing;

        private Voice() { Volume = 0; }

        public Voice(Mixer mixer, AudioClip clip, float[]? samples, PcmFile? pcm, long frames, float volume, bool loop, double start)
        {
            _mixer = mixer; _clip = clip; _samples = samples; _pcm = pcm; _frames = frames; _loop = loop; _position = start;
            _step = clip.SampleRate / (double)mixer.SampleRate;
            Volume = volume;
            _playing = true;
        }

        public bool IsPlaying => _playing;
        public float Volume { get; set; }
        public float Time => _clip is null ? 0f : (float)(_position / _clip.SampleRate);

        public void Stop()
        {
            if (!_playing) return;
            _playing = false;
            _mixer?.Remove(this); // once removed, the audio thread no longer reads this voice
            Release();
        }

        internal void Finished()
        {
            _playing = false;
            Release();
        }

        /// <summary>Unmaps a streamed clip's file.</summary>
        private void Release() => Interlocked.Exchange(ref _pcm, null)?.Dispose();

        private float Sample(long i) => _samples is { } s ? s[i] : _pcm is { } p ? p[i] : 0f;

        /// <summary>Adds this voice into <paramref name="output"/>; false when it has ended.</summary>
        public bool Mix(Span<float> output, int frames, float master)
        {
            if (!_playing || _clip is null) return false;
            int ch = _clip.Channels;
            float gain = Math.Clamp(Volume, 0f, 1f) * master;
            for (int f = 0; f < frames; f++)
            {
                if (_position >= _frames)
                {
                    if (!_loop) return false;
                    _position -= _frames;
                }
                long i0 = (long)_position;
                long i1 = i0 + 1 < _frames ? i0 + 1 : _loop ? 0 : i0;
                float t = (float)(_position - i0);
                float l, r;
                if (ch == 1)
                {
                    float a = Sample(i0);
                    l = r = a + (Sample(i1) - a) * t;
                }
                else
                {
                    float al = Sample(i0 * 2), ar = Sample(i0 * 2 + 1);
                    l = al + (Sample(i1 * 2) - al) * t;
                    r = ar + (Sample(i1 * 2 + 1) - ar) * t;
                }
                output[f * 2] += l * gain;
                output[f * 2 + 1] += r * gain;
                _position += _step;
            }
            return true;
        }
    }
}

/// <summary>An audio device that mixes in software; a backend pulls frames with <see cref="Mixer.Render"/>.</summary>
public class MixerAudioDevice : IAudioDevice
{
    public MixerAudioDevice(int sampleRate = 44100) { Mixer = new Mixer(sampleRate); }

    public Mixer Mixer { get; }

    public float MasterVolume { get => Mixer.MasterVolume; set => Mixer.MasterVolume = value; }

    public IVoice Play(AudioClip clip, float volume, bool loop, float startTime) => Mixer.Play(clip, volume, loop, startTime);

    public virtual void Update() { }
}

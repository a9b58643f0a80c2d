using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rimbo.Engine.Audio;
using Rimbo.Engine.Platform;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Sound through raylib's audio device: one stereo float stream whose callback (on the audio
/// thread) pulls frames from our mixer, so frame hitches of the game do not break the sound.
/// Without a sound card the caller keeps the silent device.
/// </summary>
internal sealed class RaylibAudioDevice : MixerAudioDevice, IDisposable
{
    private static RaylibAudioDevice? _active;
    private RC.AudioStream _stream;
    private bool _open;

    private RaylibAudioDevice() : base(44100) { }

    public static RaylibAudioDevice? TryOpen()
    {
        if (!SoundOutputPresent())
        {
            Log.Info("no sound card or sound server; sound is off");
            return null;
        }
        // The desktop's volume mixer lists us by these (the sound server's client properties,
        // which the PulseAudio and PipeWire client libraries read from the environment), not
        // as the runtime's program name.
        NativeEnvironment.SetDefault("PULSE_PROP_application.name", "Rimbo");
        NativeEnvironment.SetDefault("PULSE_PROP_application.icon_name", "rimbo");
        NativeEnvironment.SetDefault("PULSE_PROP_media.role", "game");
        NativeEnvironment.SetDefault("PIPEWIRE_PROPS", "{ application.name = Rimbo application.icon-name = rimbo media.role = Game }");
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Info("no audio device; sound is off");
            return null;
        }
        var d = new RaylibAudioDevice();
        RL.SetAudioStreamBufferSizeDefault(2048);
        d._stream = RL.LoadAudioStream(44100, 32, 2);
        _active = d;
        unsafe { RL.SetAudioStreamCallback(d._stream, &Fill); }
        RL.PlayAudioStream(d._stream);
        d._open = true;
        return d;
    }

    /// <summary>
    /// Whether there is anything to play to: a sound server socket or a sound card's playback
    /// device. Asking the audio library without one only fills the terminal with its complaints.
    /// </summary>
    private static bool SoundOutputPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*p").Any();
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var d = _active;
        var span = new Span<float>(buffer, (int)frames * 2);
        if (d is null) { span.Clear(); return; }
        d.Mixer.Render(span);
    }

    /// <summary>Whether the stream is held (the game is paused): the mixer stands still and goes on where it stopped.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (!_open || value == _paused) return;
            _paused = value;
            if (value) RL.PauseAudioStream(_stream); else RL.ResumeAudioStream(_stream);
        }
    }

    private bool _paused;

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        _active = null;
        RL.CloseAudioDevice();
    }
}

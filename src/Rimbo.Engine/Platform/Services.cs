using Rimbo.Engine.Audio;

namespace Rimbo.Engine.Platform;

/// <summary>
/// The platform services the host provides (audio device, device information, OS services).
/// The headless host leaves the silent defaults; the window host installs the real ones.
/// </summary>
public static class Services
{
    public static IAudioDevice Audio { get; set; } = new SilentAudioDevice();

    /// <summary>Back to the silent defaults (between tests).</summary>
    public static void Reset()
    {
        Audio = new SilentAudioDevice();
    }
}

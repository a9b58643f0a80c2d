/*
 * Tests the software mixer by rendering short clips into a buffer and comparing single samples.
 * Mixers run at 1000 Hz, so one frame is one millisecond, and ramp clips make each sample value
 * reveal the clip position it came from. Play adds a voice, and only Render moves it forward.
 */
using Rimbo.Engine.Audio;

namespace Rimbo.Engine.Tests.Backend;

public sealed class MixerTests
{
    /// <summary>A mono clip whose sample i is i / 1000, at the mixer's rate.</summary>
    private static AudioClip Ramp(int frames, int rate = 1000) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => i / 1000f).ToArray(), rate, 1);

    private static float[] Render(Mixer m, int frames)
    {
        // Output is interleaved stereo: frame f has its left sample at 2f and its right at 2f + 1.
        var buf = new float[frames * 2];
        m.Render(buf);
        return buf;
    }

    [Fact]
    public void Overlapping_voices_add_up_and_end_with_their_clip()
    {
        var m = new Mixer(1000);
        var clip = Ramp(10);
        var first = m.Play(clip, 1f, false, 0f);
        var second = m.Play(clip, 0.5f, false, 0f);
        var out1 = Render(m, 4);
        // Both voices read 0.003 at frame 3, so the sum is 0.003 * (1 + 0.5) = 0.0045.
        Assert.Equal(0.003f * 1.5f, out1[6], 5);        // frame 3, left
        Assert.Equal(out1[6], out1[7]);                 // mono goes to both sides
        // Fourteen frames have now been asked for from ten-frame clips, so both voices have run
        // out and must leave the active count.
        Render(m, 10);
        Assert.False(first.IsPlaying);
        Assert.False(second.IsPlaying);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Looping_voice_starts_at_its_position_and_wraps()
    {
        var m = new Mixer(1000);
        var v = m.Play(Ramp(10), 1f, true, 0.007f);     // starts at frame 7
        var o = Render(m, 6);
        Assert.Equal(new[] { 0.007f, 0.008f, 0.009f, 0f, 0.001f, 0.002f }, Enumerable.Range(0, 6).Select(i => MathF.Round(o[i * 2], 5)));
        Assert.True(v.IsPlaying);
        // Six frames from 7 read 7, 8, 9, 0, 1, 2, so the next position is frame 3, or 0.003 s.
        Assert.Equal(0.003f, v.Time, 4);
        v.Stop();
        Assert.All(Render(m, 4), s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(2f, 1f, 1f)]       // volumes are clamped to 1
    [InlineData(1f, 0f, 0f)]
    public void Voice_and_master_volume_multiply(float voice, float master, float gain)
    {
        var m = new Mixer(1000) { MasterVolume = master };
        // A constant clip makes the first sample depend on gain alone: voice 1 and master 0.25
        // give 0.125.
        m.Play(new AudioClip("dc", new[] { 0.5f, 0.5f }, 1000), voice, false, 0f);
        Assert.Equal(0.5f * gain, Render(m, 1)[0], 5);
    }

    [Fact]
    public void Missing_or_finished_clips_play_nothing()
    {
        var m = new Mixer(1000);
        Assert.False(m.Play(null, 1f, false, 0f).IsPlaying);
        // Looping must not keep an empty clip alive, as it has no frame to wrap to.
        Assert.False(m.Play(new AudioClip("empty", Array.Empty<float>()), 1f, true, 0f).IsPlaying);
        Assert.False(m.Play(Ramp(10), 1f, false, 5f).IsPlaying);   // start beyond the end
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Clips_at_another_rate_are_resampled()
    {
        var m = new Mixer(1000);
        m.Play(Ramp(10, rate: 500), 1f, false, 0f);     // half the rate: every sample lasts two frames
        var o = Render(m, 4);
        // The read position moves half a sample per frame and blends neighbours: position 1.5 lies
        // between 0.001 and 0.002, giving 0.0015.
        Assert.Equal(new[] { 0f, 0.0005f, 0.001f, 0.0015f }, Enumerable.Range(0, 4).Select(i => MathF.Round(o[i * 2], 5)));
    }
}

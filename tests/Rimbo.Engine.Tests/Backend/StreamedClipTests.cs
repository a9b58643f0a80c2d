/*
 * Checks that a clip read from a PCM file mixes to exactly the same floats as one built from an
 * array, and that the file stays memory-mapped just as long as a voice plays it. The tests write
 * small files with PcmFileOf, play them through a Mixer, then compare rendered buffers or search
 * this process's memory map for the path. That map comes from /proc, so the mapping test needs
 * Linux.
 */
using Rimbo.Engine.Audio;

namespace Rimbo.Engine.Tests.Backend;

/// <summary>Clips played straight from a PCM file: the same sound as in memory, and mapped only while heard.</summary>
public sealed class StreamedClipTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-stream-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A 16-bit file of <paramref name="values"/> (as the cache writes them).</summary>
    private string PcmFileOf(string name, short[] values)
    {
        var path = Path.Combine(_dir, name + ".pcm");
        var bytes = new byte[values.Length * 2];
        // Each sample is stored low byte first: -15000 is 0xC568 and becomes 0x68, 0xC5.
        for (int i = 0; i < values.Length; i++) { bytes[i * 2] = (byte)values[i]; bytes[i * 2 + 1] = (byte)(values[i] >> 8); }
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static bool Mapped(string path) => File.ReadAllText("/proc/self/maps").Contains(path, StringComparison.Ordinal);

    [Theory]
    [InlineData(1, false, 0f)]
    [InlineData(1, true, 0.004f)]
    [InlineData(2, true, 0.001f)]
    public void A_streamed_clip_sounds_like_the_same_clip_in_memory(int channels, bool loop, float start)
    {
        // The values stay between -15000 and 14999 and jump, as from 12310 at i = 10 to -14959 at
        // i = 11, so a sample read from the wrong place shows up.
        var values = Enumerable.Range(0, 24).Select(i => (short)((i * 2731) % 30000 - 15000)).ToArray();
        var path = PcmFileOf("track", values);
        var streamed = AudioClip.Streamed("track", path, values.Length, 1000, channels);
        var inMemory = new AudioClip("track", values.Select(v => v / 32767f).ToArray(), 1000, channels);
        Assert.Equal(inMemory.Length, streamed.Length);
        var a = new Mixer(1500);
        var b = new Mixer(1500); // another rate: the resampling reads between samples too
        a.Play(streamed, 0.8f, loop, start);
        b.Play(inMemory, 0.8f, loop, start);
        // Forty stereo frames at 1500 Hz last about 26.7 ms, longer than the 24 ms mono clip or
        // the 12 ms stereo one, so the clip's end or loop point is crossed as well.
        var oa = new float[80];
        var ob = new float[80];
        a.Render(oa);
        b.Render(ob);
        Assert.Equal(ob, oa);
        Assert.False(streamed.IsLoaded, "playing a streamed clip reads no samples into memory");
    }

    [Fact]
    public void The_file_is_mapped_only_while_a_voice_plays_it()
    {
        var path = PcmFileOf("bgm", new short[4000]);
        var clip = AudioClip.Streamed("bgm", path, 4000, 1000);
        var m = new Mixer(1000);
        var looping = m.Play(clip, 1f, true, 0f);
        Assert.True(Mapped(path));
        looping.Stop();
        Assert.False(Mapped(path), "a stopped voice unmaps its file");

        var once = m.Play(clip, 1f, false, 0f);
        Assert.True(Mapped(path));
        // 4100 frames at the clip's own rate run 100 past its 4000 samples.
        m.Render(new float[2 * 4100]); // the clip ends on its own
        Assert.False(once.IsPlaying);
        Assert.False(Mapped(path), "a voice that ran out unmaps its file");
    }

    [Fact]
    public void A_missing_or_broken_file_plays_nothing()
    {
        var m = new Mixer(1000);
        Assert.False(m.Play(AudioClip.Streamed("gone", Path.Combine(_dir, "gone.pcm"), 10, 1000), 1f, true, 0f).IsPlaying);
        var odd = Path.Combine(_dir, "odd.pcm");
        // Three bytes cannot be a whole number of 16-bit samples, although they would cover the
        // one sample asked for.
        File.WriteAllBytes(odd, new byte[3]);
        Assert.False(m.Play(AudioClip.Streamed("odd", odd, 1, 1000), 1f, true, 0f).IsPlaying);
        Assert.Equal(0, m.ActiveVoices);
    }
}

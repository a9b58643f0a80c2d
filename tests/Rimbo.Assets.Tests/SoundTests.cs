/*
 * Measures the synthesised music and effects as raw sample arrays, then checks the library that
 * caches them on disk and hands them out as clips. The music tests share one lazily rendered set
 * of tracks, and small helpers turn a clip into a number (seam jump, typical step, level, pitch
 * profile) that is held against a tolerance. Tests of the library first redirect the cache with
 * TempCache and then reset SoundLibrary, because it keeps clips in static state. That process-wide
 * state is also why the class sits in the "statics" collection.
 */
using System.Collections.Concurrent;
using Rimbo.Assets.Sound;
using Rimbo.Engine.Audio;
using Rimbo.Engine.Platform;
using Xunit;

namespace Rimbo.Assets.Tests;

[Collection("statics")]
public sealed class SoundTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so only a static field lets them
    /// share this costly rendering. The arrays are shared too: a test that wrote to one would
    /// change the input of the others.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, float[]>> Music = new(() =>
    {
        var d = new ConcurrentDictionary<string, float[]>();
        // Tracks are rendered on several threads at once, hence the concurrent dictionary; Render
        // must not lean on mutable state shared between tracks.
        Parallel.ForEach(MusicComposer.Tracks, t => d[t.Name] = MusicComposer.Render(t));
        return d;
    });

    /// <summary>
    /// When a clip loops, its last sample is followed by its first, so this difference is the step
    /// heard at the seam.
    /// </summary>
    private static float SeamJump(float[] s) => MathF.Abs(s[^1] - s[0]);

    /// <summary>The root-mean-square difference between neighbouring samples: the clip's own "step size".</summary>
    private static float TypicalStep(float[] s)
    {
        // The sum is kept in double because a minute of audio adds up a great many tiny squares,
        // which a float total would start to swallow.
        double sum = 0;
        for (int i = 1; i < s.Length; i++) { double d = s[i] - s[i - 1]; sum += d * d; }
        return (float)Math.Sqrt(sum / (s.Length - 1));
    }

    [Fact]
    public void Water_and_every_music_track_loop_without_a_click()
    {
        var loops = Music.Value.Append(new KeyValuePair<string, float[]>("WATER", SoundEffects.Water()));
        // The allowance scales with the clip's own roughness: a typical step of 0.01 permits a
        // seam of 0.042. The constant 0.002 keeps a very smooth clip from failing over an
        // inaudible difference.
        foreach (var (name, s) in loops)
            Assert.True(SeamJump(s) <= 4 * TypicalStep(s) + 0.002f, $"{name}: seam {SeamJump(s)} vs step {TypicalStep(s)}");
    }

    [Fact]
    public void Music_tracks_last_a_minute_and_stay_quiet_under_the_water()
    {
        foreach (var (name, s) in Music.Value)
        {
            Assert.True(s.Length / (float)MusicComposer.SampleRate >= 60f, name);
            Assert.InRange(s.Max(MathF.Abs), 0.1f, 0.35f);
        }
    }

    private static float RmsDb(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        // Ten times the log of the mean square equals twenty times the log of the RMS, so no
        // square root is needed. A constant 0.1 has a mean square of 0.01 and gives -20 dB; pure
        // silence gives negative infinity.
        return 10f * MathF.Log10((float)(sum / s.Length));
    }

    [Fact]
    public void Each_pass_of_a_track_is_new_music_that_joins_the_next_without_a_click_at_an_even_level()
    {
        foreach (var (name, s) in Music.Value)
        {
            var style = MusicComposer.Find(name)!;
            int pass = MusicComposer.PassSamples(style);
            // A track must be a whole number of equal passes; the slices below rely on this to
            // stay inside the array.
            Assert.Equal(s.Length, pass * MusicComposer.Passes);
            float step = TypicalStep(s);
            var levels = new List<float>();
            for (int p = 0; p < MusicComposer.Passes; p++)
            {
                var a = s.AsSpan(p * pass, pass);
                // The modulo pairs the last pass with the first, which is what follows it when the
                // track loops.
                var b = s.AsSpan((p + 1) % MusicComposer.Passes * pass, pass);
                double diff = 0, energy = 0;
                for (int i = 0; i < pass; i++) { double d = a[i] - b[i]; diff += d * d; energy += a[i] * a[i]; }
                // Identical passes give a difference of 0, while unrelated passes of equal energy
                // give about twice the energy, so half the energy separates a near copy from new
                // music.
                Assert.True(diff > 0.5 * energy, $"{name}: pass {p + 1} is nearly the same as the next one");
                // For the last pass this wraps to 0, and adding s.Length before subtracting 1
                // makes the neighbour the final sample instead of index -1. The loop seam is
                // thereby checked along with the inner joins.
                int join = (p + 1) * pass % s.Length;
                float jump = MathF.Abs(s[join] - s[(join + s.Length - 1) % s.Length]);
                Assert.True(jump <= 4 * step + 0.002f, $"{name}: step {jump} at the start of pass {(p + 1) % MusicComposer.Passes + 1}");
                levels.Add(RmsDb(a));
            }
            Assert.True(levels.Max() - levels.Min() <= 2f, $"{name}: pass levels {string.Join(", ", levels)}");
        }
        // Levels inside a track may spread by 2 dB, but whole tracks must each lie within 1 dB of
        // the average of all tracks' decibel values, so changing track doesn't change the
        // loudness.
        var trackLevels = Music.Value.ToDictionary(kv => kv.Key, kv => RmsDb(kv.Value));
        float mean = trackLevels.Values.Average();
        foreach (var (name, level) in trackLevels)
            Assert.True(MathF.Abs(level - mean) <= 1f, $"{name} at {level:0.0} dB, the tracks' mean {mean:0.0} dB");
    }

    [Fact]
    public void A_wav_file_holds_the_samples_as_16_bit_mono_at_the_given_rate()
    {
        string path = Path.Combine(Path.GetTempPath(), "rimbo-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            WavFile.Write(path, new[] { 0f, 0.5f, -1f, 2f }, 32000);
            var b = File.ReadAllBytes(path);
            // The header takes 44 bytes, and four samples of two bytes each follow.
            Assert.Equal(44 + 8, b.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            // The RIFF size leaves out the first eight bytes: 52 - 8 = 44 here.
            Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
            // The fixed offsets are those of the plain WAV header: channels at 22, sample rate at
            // 24, bits per sample at 34 and the byte count of the data at 40.
            Assert.Equal(1, BitConverter.ToInt16(b, 22));
            Assert.Equal(32000, BitConverter.ToInt32(b, 24));
            Assert.Equal(16, BitConverter.ToInt16(b, 34));
            Assert.Equal(8, BitConverter.ToInt32(b, 40));
            // Samples are scaled by 32767, so 0.5 becomes 16383.5 and rounds to 16384, and -1
            // becomes -32767, not -32768. The input of 2 lies outside the range and must clamp to
            // 32767 instead of wrapping round.
            Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)));
        }
        finally { File.Delete(path); }
    }

    /// <summary>How much energy each of the 12 pitch classes holds, over a spread of moments of the track.</summary>
    private static double[] Chroma(float[] s, int rate)
    {
        var chroma = new double[12];
        const int win = 4096;
        for (int w = 0; w < 24; w++)
        {
            // The windows start at even distances, the last at 23/24 of the usable length, so none
            // runs past the end. The clip must hold at least 4096 samples, or the offsets turn
            // negative.
            int off = (int)((long)w * (s.Length - win) / 24);
            // These 48 notes are four whole octaves, so each pitch class collects from exactly
            // four notes and none is favoured.
            for (int midi = 40; midi < 88; midi++)
            {
                double f = 440 * Math.Pow(2, (midi - 69) / 12.0), re = 0, im = 0;
                double step = 2 * Math.PI * f / rate;
                // Every second sample halves the work; the phase still uses the true index, so the
                // pitch being probed is unchanged.
                for (int i = 0; i < win; i += 2)
                {
                    // The Hann window fades both ends to zero, so a note that doesn't fit a whole
                    // number of cycles spills less into its neighbours.
                    double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / win);
                    re += s[off + i] * hann * Math.Cos(step * i);
                    im += s[off + i] * hann * Math.Sin(step * i);
                }
                chroma[midi % 12] += Math.Sqrt(re * re + im * im);
            }
        }
        // Scaling to unit length removes loudness from the comparison and makes a plain dot
        // product the cosine similarity. A silent track would divide by zero, and the resulting
        // NaN fails the similarity check.
        double norm = Math.Sqrt(chroma.Sum(x => x * x));
        return chroma.Select(x => x / norm).ToArray();
    }

    [Fact]
    public void Each_music_track_is_distinct_in_its_pitch_spectrum()
    {
        var chroma = Music.Value.ToDictionary(kv => kv.Key, kv => Chroma(kv.Value, MusicComposer.SampleRate));
        var names = chroma.Keys.Order().ToArray();
        // The ordinal comparison lets each pair through once and never pairs a track with itself.
        foreach (var a in names)
            foreach (var b in names.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                double cos = chroma[a].Zip(chroma[b], (x, y) => x * y).Sum();
                Assert.True(cos < 0.97, $"{a} and {b} sound alike (similarity {cos:0.000})");
            }
    }

    [Fact]
    public void The_same_sound_name_gives_the_same_samples()
    {
        // Assert.Equal compares the arrays sample by sample, so any noise in a sound has to come
        // from a repeatable source.
        Assert.Equal(SoundEffects.Water(), SoundEffects.Water());
        Assert.Equal(SoundEffects.Fin(3), SoundEffects.Fin(3));
        Assert.Equal(MusicComposer.Render(MusicComposer.Find("bgm4")!), Music.Value["bgm4"]);
    }

    [Fact]
    public void Effects_are_short_start_and_end_in_silence_and_the_fin_splashes_vary()
    {
        var effects = new Dictionary<string, float[]>
        {
            ["CLICK"] = SoundEffects.Click(), ["COIN"] = SoundEffects.Coin(), ["FEED"] = SoundEffects.Feed(),
        };
        for (int i = 1; i <= 8; i++) effects["fin" + i] = SoundEffects.Fin(i);
        foreach (var (name, s) in effects)
        {
            Assert.InRange(s.Length / (float)SoundEffects.SampleRate, 0.05f, 1.5f);
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, name);
            Assert.InRange(s.Max(MathF.Abs), 0.3f, 0.8f);
        }
        var fins = Enumerable.Range(1, 8).Select(i => effects["fin" + i]).ToArray();
        // Equal length is tested first, so the samples are compared only where two splashes could
        // be identical.
        for (int a = 0; a < 8; a++)
            for (int b = a + 1; b < 8; b++)
                Assert.False(fins[a].Length == fins[b].Length && fins[a].SequenceEqual(fins[b]));
    }

    [Fact]
    public void A_music_track_plays_from_its_cache_file_and_keeps_no_samples_in_memory()
    {
        // The cache folder must be redirected before the library is reset and asked for a clip, or
        // the track would be written to the normal cache.
        using var cache = new TempCache();
        SoundLibrary.Reset();
        var clip = SoundLibrary.Get("bgm4")!;
        Assert.NotNull(clip.StreamFile);
        Assert.True(File.Exists(clip.StreamFile));
        var expected = Music.Value["bgm4"];
        Assert.Equal(expected.Length, clip.SampleCount);
        // The mixer runs at the music's own rate, so output frame i corresponds to sample i. Its
        // output is interleaved stereo: 2000 floats are 1000 frames, and o[i * 2] is the first
        // channel.
        var m = new Mixer(MusicComposer.SampleRate);
        m.Play(clip, 1f, true, 0f);
        var o = new float[2000];
        m.Render(o);
        // The expected sample is first rounded to the steps of a 16-bit value, since the full
        // float precision doesn't survive the cache file.
        for (int i = 0; i < 1000; i++)
            Assert.Equal(MathF.Round(expected[i] * 32767f) / 32767f, o[i * 2], 4);
        Assert.False(clip.IsLoaded);
        // Drops the clip that points into the temporary folder before the folder itself is removed
        // at the end of the scope.
        SoundLibrary.Reset();
    }

    [Fact]
    public void The_sound_folder_serves_every_key_once_made_and_nothing_else()
    {
        using var cache = new TempCache();
        SoundLibrary.Reset();
        Resources.ClearProviders();
        Resources.AddProvider(new AssetResourceProvider());
        try
        {
            var names = Resources.List("sound");
            Assert.Equal(22, names.Count); // every sound key but NULL
            Assert.Contains("WATER", names); Assert.Contains("bgm10", names); Assert.Contains("fin8", names);
            Assert.DoesNotContain("NULL", names);
            Assert.Null(Resources.Load<AudioClip>("sound/NULL"));
            Assert.Null(Resources.Load<AudioClip>("sound/fin9"));

            var click = Resources.Load<AudioClip>("sound/CLICK")!;
            Assert.Same(click, Resources.Load<AudioClip>("sound/CLICK"));
            // Reset forgets the clip objects but leaves the files, so the next load has to build a
            // new clip from the cache.
            SoundLibrary.Reset();
            var fromDisk = Resources.Load<AudioClip>("sound/CLICK")!;
            Assert.NotSame(click, fromDisk);
            // A clip in the cache is read when first needed; its length is known before.
            Assert.False(fromDisk.IsLoaded);
            Assert.Equal(click.Length, fromDisk.Length);
            // Reading Samples is what triggers the load, so the checks of IsLoaded and Length have
            // to come before this one.
            Assert.Equal(click.Samples, fromDisk.Samples);
            Assert.True(fromDisk.IsLoaded);
            Assert.Equal(SoundEffects.SampleRate, fromDisk.SampleRate);
            // A cache file gone between the clip and its first play: the samples are made again.
            SoundLibrary.Reset();
            var late = Resources.Load<AudioClip>("sound/CLICK")!;
            File.Delete(Path.Combine(Rimbo.Assets.AssetCache.Root, "sound", "CLICK.pcm"));
            Assert.Equal(click.Samples, late.Samples);
        }
        finally { Resources.ClearProviders(); }
    }
}

using Rimbo.Assets.Procedural;

namespace Rimbo.Assets.Sound;

/// <summary>One music track's character: key, mode, tempo, metre, chords and instruments.</summary>
public sealed record TrackStyle(
    string Name, int Root, int[] Scale, float Bpm, int BeatsPerBar, int[] Progression,
    Instrument Lead, Instrument Arp, Instrument Pad, bool Bass, float LeadDensity, float Reverb, int LeadOctave = 5);

/// <summary>
/// Composes and renders the ten calm music tracks. Each loop holds <see cref="Passes"/> passes of
/// whole chord cycles, each pass at least <see cref="MinSeconds"/> long: the same key, chords and
/// instruments, with an arpeggio figure and melodies of its own drawn from the track's seed, so a
/// desk clock can play one for hours without hearing the same minute twice in a row. Every note
/// is written round one circular buffer and the reverb runs round it twice, so each pass flows
/// into the next, and the last into the first, without a seam.
/// </summary>
public static class MusicComposer
{
    public const int SampleRate = 32000;
    public const float MinSeconds = 60f;

    /// <summary>Passes in one loop: three give loops of three to four and a half minutes.</summary>
    public const int Passes = 3;

    /// <summary>The loudness every track is brought to (RMS, dB below full scale).</summary>
    public const float TargetRmsDb = -25.5f;

    /// <summary>The loudest a sample may be, so the music sits under the water sound.</summary>
    public const float PeakLimit = 0.345f;

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    private static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };
    private static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };

    /// <summary>
    /// The ten tracks, bgm1 to bgm10: each a different key, tempo and set of instruments. bgm6 is
    /// in A mixolydian: in G it shared every note with bgm2, and over a loop of several passes the
    /// two came out alike in pitch.
    /// </summary>
    public static readonly TrackStyle[] Tracks =
    {
        new("bgm1", 60, Major, 72, 4, new[] { 0, 5, 3, 4 }, Instrument.Kalimba, Instrument.Harp, Instrument.Pad, true, 0.55f, 0.35f),
        new("bgm2", 57, Minor, 62, 4, new[] { 0, 5, 2, 6 }, Instrument.EPiano, Instrument.Marimba, Instrument.Strings, true, 0.4f, 0.45f),
        new("bgm3", 65, Lydian, 80, 4, new[] { 0, 1, 0, 4 }, Instrument.Marimba, Instrument.Kalimba, Instrument.Choir, true, 0.6f, 0.3f),
        new("bgm4", 62, Dorian, 68, 4, new[] { 0, 3, 0, 6 }, Instrument.Flute, Instrument.Harp, Instrument.Pad, true, 0.35f, 0.4f),
        new("bgm5", 63, Major, 60, 3, new[] { 0, 3, 4, 0, 5, 3, 4, 4 }, Instrument.MusicBox, Instrument.Harp, Instrument.Pad, false, 0.5f, 0.45f, 6),
        new("bgm6", 57, Mixolydian, 76, 4, new[] { 0, 6, 3, 0 }, Instrument.Vibes, Instrument.Marimba, Instrument.Strings, true, 0.45f, 0.35f),
        new("bgm7", 58, Major, 84, 4, new[] { 0, 4, 5, 3 }, Instrument.Glass, Instrument.Kalimba, Instrument.Pad, true, 0.4f, 0.4f, 6),
        new("bgm8", 64, Minor, 56, 4, new[] { 0, 3, 5, 4 }, Instrument.Koto, Instrument.Koto, Instrument.Choir, false, 0.35f, 0.5f),
        new("bgm9", 56, Major, 66, 4, new[] { 0, 2, 3, 4, 0, 5, 3, 4 }, Instrument.Flute, Instrument.EPiano, Instrument.Strings, true, 0.4f, 0.4f),
        new("bgm10", 61, Dorian, 70, 3, new[] { 0, 6, 5, 6 }, Instrument.Harp, Instrument.Marimba, Instrument.Pad, true, 0.5f, 0.4f),
    };

    public static TrackStyle? Find(string name) => Array.Find(Tracks, t => t.Name == name);

    /// <summary>The length of one loop in seconds: <see cref="Passes"/> passes.</summary>
    public static float LengthSeconds(TrackStyle s) => PassSeconds(s) * Passes;

    /// <summary>The samples of one pass; a loop is exactly <see cref="Passes"/> of them.</summary>
    public static int PassSamples(TrackStyle s) => (int)MathF.Round(PassSeconds(s) * SampleRate);

    /// <summary>The length of one pass in seconds: whole chord cycles, at least a minute.</summary>
    public static float PassSeconds(TrackStyle s)
    {
        float bar = s.BeatsPerBar * 60f / s.Bpm;
        int cycles = (int)MathF.Ceiling(MinSeconds / (bar * s.Progression.Length));
        return cycles * s.Progression.Length * bar;
    }

    public static float[] Render(TrackStyle s)
    {
        var rng = new DetRandom(s.Name, 11);
        int rate = SampleRate;
        float beat = 60f / s.Bpm;
        float barSec = beat * s.BeatsPerBar;
        int bars = (int)MathF.Round(LengthSeconds(s) / barSec);
        int passBars = bars / Passes;
        var buf = new float[PassSamples(s) * Passes];
        long At(float sec) => (long)MathF.Round(sec * rate);

        int Pitch(int degree, int octave)
        {
            int n = s.Scale.Length;
            int o = (int)Math.Floor(degree / (double)n);
            int d = degree - o * n;
            return s.Root + (octave - 4) * 12 + o * 12 + s.Scale[d];
        }

        // Pads and bass: the chord of each bar.
        var padBuf = new float[buf.Length];
        for (int bar = 0; bar < bars; bar++)
        {
            int deg = s.Progression[bar % s.Progression.Length];
            float t0 = bar * barSec;
            foreach (int step in new[] { 0, 2, 4 })
                Voices.Note(padBuf, rate, s.Pad, At(t0 - 0.15f), barSec + 0.3f, Pitch(deg + step, 4), 0.16f, rng);
            if (s.Bass)
            {
                Voices.Note(buf, rate, Instrument.Bass, At(t0), beat * 1.6f, Pitch(deg, 2), 0.3f, rng);
                if (s.BeatsPerBar == 4 && rng.Chance(0.6f))
                    Voices.Note(buf, rate, Instrument.Bass, At(t0 + 2 * beat), beat * 1.2f, Pitch(deg + (rng.Chance(0.5f) ? 4 : 0), 2), 0.22f, rng);
            }
        }
        Synth.LowPass(padBuf, 2200f, rate, circular: true);
        for (int i = 0; i < buf.Length; i++) buf[i] += padBuf[i];

        // Arpeggios: broken chords in eighth notes, thinned out at random; each pass its own figure.
        int[][] shapes = { new[] { 0, 2, 4, 7, 4, 2 }, new[] { 0, 4, 2, 7, 2, 4 }, new[] { 0, 4, 7, 9, 7, 4 }, new[] { 7, 4, 2, 0, 2, 4 } };
        int first = rng.Range(0, shapes.Length);
        int[] shape = shapes[first];
        int arpStep = 0;
        for (int bar = 0; bar < bars; bar++)
        {
            if (bar % passBars == 0 && bar > 0) shape = shapes[(first + bar / passBars) % shapes.Length];
            int deg = s.Progression[bar % s.Progression.Length];
            for (int e = 0; e < s.BeatsPerBar * 2; e++)
            {
                if (!rng.Chance(0.72f)) { arpStep++; continue; }
                float t = bar * barSec + e * beat * 0.5f + (rng.Next() - 0.5f) * 0.012f;
                float vel = (e % 2 == 0 ? 0.2f : 0.14f) * (0.85f + 0.3f * rng.Next());
                Voices.Note(buf, rate, s.Arp, At(t), beat * 0.45f, Pitch(deg + shape[arpStep++ % shape.Length], 4), vel, rng);
            }
        }

        // Melody: two-bar phrases; the first phrase of each pass comes back, varied, later on, and
        // every pass has a motif of its own.
        var motif = Phrase(s, rng);
        int phrases = bars / 2;
        for (int p = 0; p < phrases; p++)
        {
            if (p > 0 && p * 2 % passBars == 0) motif = Phrase(s, rng);
            bool rest = p % 4 == 3 && rng.Chance(0.5f);
            if (rest) continue;
            var notes = p % 2 == 0 ? motif : Phrase(s, rng);
            int bar0 = p * 2;
            foreach (var (beatPos, len, degOffset) in notes)
            {
                int chordDeg = s.Progression[(bar0 + (int)(beatPos / s.BeatsPerBar)) % s.Progression.Length];
                float t = bar0 * barSec + beatPos * beat + (rng.Next() - 0.5f) * 0.015f;
                Voices.Note(buf, rate, s.Lead, At(t), len * beat, Pitch(chordDeg + degOffset, s.LeadOctave), 0.3f * (0.85f + 0.3f * rng.Next()), rng);
            }
        }

        Synth.HighPass(buf, 35f, rate, circular: true);
        Synth.Reverb(buf, rate, s.Reverb);
        Synth.LowPass(buf, 9000f, rate, circular: true);
        Level(buf);
        return buf;
    }

    /// <summary>
    /// Brings a track to <see cref="TargetRmsDb"/>, so that the tracks sound equally loud one
    /// after another, unless that would lift a peak above <see cref="PeakLimit"/>.
    /// </summary>
    private static void Level(float[] buf)
    {
        double sum = 0;
        float peak = 0f;
        foreach (float x in buf) { sum += x * x; peak = MathF.Max(peak, MathF.Abs(x)); }
        if (sum <= 0 || peak <= 0) return;
        float rms = (float)Math.Sqrt(sum / buf.Length);
        float gain = MathF.Min(MathF.Pow(10f, TargetRmsDb / 20f) / rms, PeakLimit / peak);
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    /// <summary>A two-bar phrase: (beat position, length in beats, scale step from the chord root).</summary>
    private static List<(float Beat, float Length, int Degree)> Phrase(TrackStyle s, DetRandom rng)
    {
        var notes = new List<(float, float, int)>();
        float pos = 0, end = s.BeatsPerBar * 2;
        int deg = new[] { 0, 2, 4 }[rng.Range(0, 3)];
        while (pos < end - 0.25f)
        {
            float len = rng.Chance(0.5f) ? 1f : (rng.Chance(0.5f) ? 0.5f : 2f);
            if (pos + len > end) len = end - pos;
            if (rng.Chance(s.LeadDensity))
            {
                notes.Add((pos, len, deg));
                // Mostly steps, sometimes a leap to a chord tone, staying within about an octave.
                int move = rng.Chance(0.7f) ? (rng.Chance(0.5f) ? 1 : -1) : (rng.Chance(0.5f) ? 2 : -2);
                deg = Math.Clamp(deg + move, -2, 7);
                if (Math.Abs(pos % s.BeatsPerBar) < 0.01f && deg % 2 != 0) deg += rng.Chance(0.5f) ? 1 : -1;
            }
            pos += len;
        }
        return notes;
    }
}

/*
 * Builds each sound as a new sample array from sines and filtered noise, with Bubble as the layer
 * that Water, Fin and Feed share. Random parts draw from a DetRandom seeded with a fixed name, so
 * a repeated call gives the same samples. The one-shot effects normalize their finished mix and
 * then fade its ends. Water is a loop instead: it wraps its bubbles, filters in circular mode and
 * has no end fade, which would leave a dip at the seam.
 */
using Rimbo.Assets.Procedural;

namespace Rimbo.Assets.Sound;

/// <summary>The short effects and the water loop, synthesized.</summary>
public static class SoundEffects
{
    public const int SampleRate = 44100;
    public const float WaterSeconds = 12f;

    /// <summary>A bubble: a sine whose pitch rises as it closes, with a quick decay.</summary>
    private static void Bubble(float[] buf, long start, float hz, float decay, float amp, bool wrap)
    {
        int n = (int)(decay * 6f * SampleRate);
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch glides from hz to nearly 2.8 times hz over the bubble's length of six
            // decays.
            float f = hz * (1f + 1.8f * t / (decay * 6f));
            // Because f changes, phase is summed step by step; computing it as f * t would apply
            // the current pitch to all the time already passed.
            phase += Synth.Tau * f / SampleRate;
            float env = Synth.Env(t, 0.0015f, decay);
            Synth.Mix(buf, start + i, MathF.Sin(phase) * env * amp, wrap);
        }
    }

    /// <summary>Soft bubbling water, seamless: a low wash of filtered noise and scattered bubbles.</summary>
    public static float[] Water()
    {
        var rng = new DetRandom("WATER");
        int n = (int)(WaterSeconds * SampleRate);
        var wash = new float[n];
        for (int i = 0; i < n; i++) wash[i] = rng.Next() * 2f - 1f;
        Synth.LowPass(wash, 500f, SampleRate, circular: true);
        Synth.LowPass(wash, 900f, SampleRate, circular: true);
        Synth.HighPass(wash, 60f, SampleRate, circular: true);
        // A slow swell of the wash, whole cycles in the loop so the ends meet.
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // The gain stays between 0.15 and 0.95, so the wash never falls silent or flips sign.
            wash[i] *= 0.55f + 0.25f * MathF.Sin(Synth.Tau * 3 * t) + 0.15f * MathF.Sin(Synth.Tau * 7 * t + 1f);
        }
        Synth.Normalize(wash, 0.22f);
        var bubbles = new float[n];
        // This makes 84 bubbles, before the trains add theirs.
        int count = (int)(WaterSeconds * 7f);
        for (int b = 0; b < count; b++)
        {
            long at = (long)(rng.Next() * n);
            float size = rng.Next();
            // Squaring size favours low pitches: 0.5 gives 675 Hz, not the middle value of 1000.
            // Small sizes also get the longer decay below, so low bubbles ring longer.
            float hz = 350f + 1300f * size * size;
            Bubble(bubbles, at, hz, 0.012f + 0.02f * (1 - size), 0.1f + 0.25f * rng.Next(), wrap: true);
            // Bubbles often come in little trains.
            if (rng.Chance(0.35f))
                for (int k = 1; k <= rng.Range(1, 4); k++)
                    Bubble(bubbles, at + (long)(k * (0.03f + 0.05f * rng.Next()) * SampleRate), hz * (0.9f + 0.3f * rng.Next()), 0.012f, 0.08f + 0.1f * rng.Next(), wrap: true);
        }
        Synth.LowPass(bubbles, 3500f, SampleRate, circular: true);
        var mix = new float[n];
        for (int i = 0; i < n; i++) mix[i] = wash[i] + bubbles[i];
        // Reverb changes the level, so the final normalizing has to come after it.
        Synth.Reverb(mix, SampleRate, 0.25f, 0.7f, 0.5f);
        Synth.Normalize(mix, 0.5f);
        return mix;
    }

    /// <summary>One of eight small fin splashes (1 to 8): a brush of filtered noise and a bubble or two.</summary>
    public static float[] Fin(int index)
    {
        var rng = new DetRandom("fin" + index);
        // The remainders of index vary length, attack, decay and bubble count on different cycles,
        // while the cutoff climbs steadily from 1160 Hz at index 1 to 2980 Hz at 8.
        float len = 0.22f + 0.05f * (index % 4);
        int n = (int)(len * SampleRate);
        var buf = new float[n];
        float cutoff = 900f + 260f * index;
        float lp = 0, lp2 = 0;
        // One-pole filter coefficient for the cutoff: 1160 Hz gives about 0.15.
        float a = 1f - MathF.Exp(-Synth.Tau * cutoff / SampleRate);
        float attack = 0.01f + 0.006f * (index % 3);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float x = rng.Next() * 2f - 1f;
            lp += (x - lp) * a; lp2 += (lp - lp2) * a;
            // A second, weaker brush begins at 0.05 seconds. Max keeps its time from going
            // negative, and the last factor mutes it until then.
            float env = Synth.Env(t, attack, 0.035f + 0.01f * (index % 2)) + 0.25f * Synth.Env(MathF.Max(0, t - 0.05f), 0.02f, 0.05f) * (t > 0.05f ? 1 : 0);
            buf[i] = (lp2 - lp * 0.3f) * env;
        }
        // Index 3 gets one bubble, 4 two and 5 three. Wrap is off because a one-shot's tail must
        // not land on its start.
        for (int k = 0; k < 1 + index % 3; k++)
            Bubble(buf, (long)((0.02f + 0.06f * rng.Next()) * SampleRate), 500f + 600f * rng.Next(), 0.01f, 0.12f, wrap: false);
        Synth.HighPass(buf, 150f, SampleRate, circular: false);
        Synth.Normalize(buf, 0.55f);
        Synth.FadeEnds(buf, SampleRate);
        return buf;
    }

    /// <summary>The button click: a soft round "tock".</summary>
    public static float[] Click()
    {
        int n = (int)(0.09f * SampleRate);
        var buf = new float[n];
        float phase = 0;
        var rng = new DetRandom("CLICK");
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch drops from 2150 Hz towards 650 within a few hundredths of a second, which
            // makes the knock.
            float f = 1500f * MathF.Exp(-t / 0.02f) + 650f;
            phase += Synth.Tau * f / SampleRate;
            // The noise, at most 0.1 either way with a 2 ms decay, only colours the first instant.
            buf[i] = MathF.Sin(phase) * Synth.Env(t, 0.0008f, 0.018f) + (rng.Next() - 0.5f) * 0.2f * Synth.Env(t, 0.0003f, 0.002f);
        }
        Synth.Normalize(buf, 0.6f);
        Synth.FadeEnds(buf, SampleRate, 0.0005f, 0.01f);
        return buf;
    }

    /// <summary>The coin: two bright bell notes rising, with a shimmer.</summary>
    public static float[] Coin()
    {
        int n = (int)(1.1f * SampleRate);
        var buf = new float[n];
        void Bell(float start, float hz, float amp)
        {
            long s0 = (long)(start * SampleRate);
            for (long i = s0; i < n; i++)
            {
                // Time counts from the bell's own start, so its phase begins at zero; the += lets
                // later bells ring over earlier ones.
                float t = (i - s0) / (float)SampleRate;
                float w = Synth.Tau * hz * t;
                float idx = 1.4f * MathF.Exp(-t / 0.12f);
                buf[i] += amp * (MathF.Sin(w + idx * MathF.Sin(w * 2.76f)) * Synth.Env(t, 0.001f, 0.32f)
                    + 0.35f * MathF.Sin(w * 2.01f) * Synth.Env(t, 0.001f, 0.15f));
            }
        }
        Bell(0f, Synth.MidiToHz(83), 0.5f);   // B5
        Bell(0.085f, Synth.MidiToHz(88), 0.6f); // E6
        Bell(0.17f, Synth.MidiToHz(95), 0.2f);  // B6 sparkle
        // The coin does not loop, so its echoes must not run round into the opening.
        Synth.Reverb(buf, SampleRate, 0.2f, 0.6f, 0.4f, circular: false);
        Synth.Normalize(buf, 0.6f);
        Synth.FadeEnds(buf, SampleRate, 0.0005f, 0.08f);
        return buf;
    }

    /// <summary>A pellet dropping into the water: a plop and a few small bubbles.</summary>
    public static float[] Feed()
    {
        int n = (int)(0.4f * SampleRate);
        var buf = new float[n];
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The plop rises from 300 to 1200 Hz in 0.06 seconds, then holds its pitch while it
            // dies away.
            float f = 300f + 900f * MathF.Min(1f, t / 0.06f);
            phase += Synth.Tau * f / SampleRate;
            buf[i] = MathF.Sin(phase) * Synth.Env(t, 0.002f, 0.03f);
        }
        var rng = new DetRandom("FEED");
        // Starts lie 0.08 seconds apart with under 0.03 of jitter, so the bubbles keep their
        // order; the last ends by about 0.33 seconds, inside the 0.4 second buffer.
        for (int k = 0; k < 3; k++) Bubble(buf, (long)((0.08f + 0.08f * k + 0.03f * rng.Next()) * SampleRate), 900f + 500f * rng.Next(), 0.01f, 0.2f, wrap: false);
        Synth.Normalize(buf, 0.55f);
        Synth.FadeEnds(buf, SampleRate, 0.001f, 0.03f);
        return buf;
    }
}

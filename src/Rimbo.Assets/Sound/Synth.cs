namespace Rimbo.Assets.Sound;

/// <summary>
/// Small synthesis helpers working on a circular buffer: a sound written past the end wraps to
/// the start, and filters and reverb run round the buffer twice, so loops join without a seam.
/// </summary>
public static class Synth
{
    public const float Tau = MathF.PI * 2f;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Adds <paramref name="value"/> at <paramref name="index"/>, wrapping round the buffer when <paramref name="wrap"/>.</summary>
    public static void Mix(float[] buf, long index, float value, bool wrap)
    {
        if (wrap) { long i = index % buf.Length; if (i < 0) i += buf.Length; buf[i] += value; }
        else if (index >= 0 && index < buf.Length) buf[index] += value;
    }

    /// <summary>Attack-decay envelope: linear rise over <paramref name="attack"/>, then exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float Env(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>A smooth fade in and out over a note of <paramref name="length"/> seconds (for pads and held notes).</summary>
    public static float Swell(float t, float length, float fade)
    {
        if (t < 0 || t > length) return 0;
        float a = MathF.Min(1f, t / fade), b = MathF.Min(1f, (length - t) / fade);
        float x = MathF.Min(a, b);
        return x * x * (3 - 2 * x);
    }

    /// <summary>One-pole low-pass over the buffer, run round it twice when circular.</summary>
    public static void LowPass(float[] buf, float cutoffHz, int rate, bool circular)
    {
        float a = 1f - MathF.Exp(-Tau * cutoffHz / rate);
        float y = 0;
        if (circular) for (int i = 0; i < buf.Length; i++) y += (buf[i] - y) * a;
        for (int i = 0; i < buf.Length; i++) { y += (buf[i] - y) * a; buf[i] = y; }
    }

    /// <summary>One-pole high-pass (removes rumble and offset).</summary>
    public static void HighPass(float[] buf, float cutoffHz, int rate, bool circular)
    {
        float a = 1f - MathF.Exp(-Tau * cutoffHz / rate);
        float low = 0;
        if (circular) for (int i = 0; i < buf.Length; i++) low += (buf[i] - low) * a;
        for (int i = 0; i < buf.Length; i++) { low += (buf[i] - low) * a; buf[i] -= low; }
    }

    /// <summary>
    /// A soft hall: parallel feedback combs with damping, then all-pass diffusers, mixed in by
    /// <paramref name="wet"/>. Circular buffers are run twice so the tail wraps into the start.
    /// </summary>
    public static void Reverb(float[] buf, int rate, float wet, float size = 0.84f, float damp = 0.3f, bool circular = true)
    {
        int[] combMs = { 29, 37, 41, 44, 31, 47 };
        int[] apMs = { 5, 2 };
        var combs = combMs.Select(ms => new float[Math.Max(1, ms * rate / 1000)]).ToArray();
        var combIdx = new int[combs.Length];
        var combLow = new float[combs.Length];
        var aps = apMs.Select(ms => new float[Math.Max(1, ms * rate / 1000)]).ToArray();
        var apIdx = new int[aps.Length];
        var output = new float[buf.Length];
        int passes = circular ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < buf.Length; i++)
            {
                float x = buf[i] * 0.2f, sum = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var line = combs[c];
                    float y = line[combIdx[c]];
                    combLow[c] = y * (1 - damp) + combLow[c] * damp;
                    line[combIdx[c]] = x + combLow[c] * size;
                    if (++combIdx[c] >= line.Length) combIdx[c] = 0;
                    sum += y;
                }
                for (int a = 0; a < aps.Length; a++)
                {
                    var line = aps[a];
                    float d = line[apIdx[a]];
                    float y = -sum * 0.5f + d;
                    line[apIdx[a]] = sum + d * 0.5f;
                    if (++apIdx[a] >= line.Length) apIdx[a] = 0;
                    sum = y;
                }
                if (pass == passes - 1) output[i] = sum;
            }
        }
        for (int i = 0; i < buf.Length; i++) buf[i] = buf[i] * (1 - wet * 0.5f) + output[i] * wet;
    }

    /// <summary>Scales the buffer so that its peak is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 1e-9f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Short fades at both ends of a one-shot sound, so it starts and ends at silence.</summary>
    public static void FadeEnds(float[] buf, int rate, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        int a = Math.Min(buf.Length, (int)(fadeIn * rate)), b = Math.Min(buf.Length, (int)(fadeOut * rate));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }
}

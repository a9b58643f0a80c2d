/*
 * Turns a pitch, velocity and hold time into samples mixed into the caller's buffer. Note hands
 * Harp and Koto to Plucked, which models a string with a delay line, and builds the rest sample by
 * sample from sines under Synth envelopes. Both paths end in Synth.Mix. They also advance the
 * caller's DetRandom by a count that depends on the instrument and sometimes the pitch, so
 * altering one note changes the random choices that follow it.
 */
using Rimbo.Assets.Procedural;

namespace Rimbo.Assets.Sound;

/// <summary>The synthesized instruments of the music.</summary>
public enum Instrument { Kalimba, EPiano, Marimba, Harp, Flute, MusicBox, Vibes, Glass, Koto, Pad, Strings, Bass, Choir }

/// <summary>Renders one note of an instrument into a (circular) buffer.</summary>
public static class Voices
{
    /// <summary>Adds a note starting at sample <paramref name="start"/>, held <paramref name="hold"/> seconds.</summary>
    public static void Note(float[] buf, int rate, Instrument inst, long start, float hold, float midi, float velocity, DetRandom rng, bool wrap = true)
    {
        float f = Synth.MidiToHz(midi);
        switch (inst)
        {
            // Hold is ignored here: these strings ring for a fixed time. Koto's higher feedback
            // loses less on each pass, and its lower brightness starts from a duller burst.
            case Instrument.Harp: Plucked(buf, rate, start, f, velocity, 0.996f, 0.5f, 2.5f, rng, wrap); return;
            case Instrument.Koto: Plucked(buf, rate, start, f, velocity, 0.9975f, 0.2f, 2.2f, rng, wrap); return;
        }
        // Struck instruments last a fixed time whatever the hold; the others add a tail to it.
        // Flute, Pad, Strings and Choir take the last arm, so a hold of 2 seconds gives 3.2.
        float len = inst switch
        {
            Instrument.Kalimba => 1.6f,
            Instrument.Marimba => 1.2f,
            Instrument.MusicBox => 2.4f,
            Instrument.Vibes => 3.2f,
            Instrument.Glass => 3.5f,
            Instrument.EPiano => hold + 1.4f,
            Instrument.Bass => hold + 0.4f,
            _ => hold + 1.2f,
        };
        int n = (int)(len * rate);
        // Nine slots let the harmonic number 1 to 8 serve as the index; slot 0 is not read.
        Span<float> formants = stackalloc float[9];
        for (int h = 1; h <= 8; h++)
        {
            float hf = f * h;
            // Two bumps at 700 and 1150 Hz stay put while the pitch moves, which gives the Choir
            // its vowel. With f = 350 the second harmonic sits on 700 and weighs about 1 + 0.06 +
            // 0.15 = 1.21.
            formants[h] = MathF.Exp(-MathF.Pow((hf - 700f) / 250f, 2)) + 0.6f * MathF.Exp(-MathF.Pow((hf - 1150f) / 300f, 2)) + 0.3f / h;
        }
        float phase2 = rng.Next() * Synth.Tau;
        // Tiny detune per note keeps repeated notes from sounding mechanical.
        float det = 1f + (rng.Next() - 0.5f) * 0.002f;
        // The factor stays within 0.999 to 1.001, so 440 Hz shifts by at most 0.44 Hz.
        f *= det;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float w = Synth.Tau * f * t;
            float s;
            switch (inst)
            {
                case Instrument.Kalimba:
                    s = MathF.Sin(w) * Synth.Env(t, 0.002f, 0.55f) + 0.25f * MathF.Sin(w * 5.43f) * Synth.Env(t, 0.001f, 0.07f)
                        + 0.1f * MathF.Sin(w * 2f) * Synth.Env(t, 0.002f, 0.3f);
                    break;
                case Instrument.Marimba:
                    s = MathF.Sin(w) * Synth.Env(t, 0.002f, 0.4f) + 0.3f * MathF.Sin(w * 3.93f) * Synth.Env(t, 0.001f, 0.06f)
                        + 0.08f * MathF.Sin(w * 9.2f) * Synth.Env(t, 0.001f, 0.02f);
                    break;
                case Instrument.MusicBox:
                    {
                        // Modulation depth falls from 2.2 towards 0, so a bright strike mellows
                        // into a nearly pure tone.
                        float idx = 2.2f * MathF.Exp(-t / 0.25f);
                        s = MathF.Sin(w + idx * MathF.Sin(w * 3.5f)) * Synth.Env(t, 0.002f, 0.8f) + 0.2f * MathF.Sin(w * 2f) * Synth.Env(t, 0.002f, 0.4f);
                        break;
                    }
                case Instrument.Vibes:
                    // The last factor is a 4.8 Hz tremolo moving the level between 0.75 and 1.
                    s = (MathF.Sin(w) + 0.2f * MathF.Sin(w * 4f) * Synth.Env(t, 0.001f, 0.1f)) * Synth.Env(t, 0.003f, 1.2f)
                        * (1f - 0.25f * (0.5f + 0.5f * MathF.Sin(Synth.Tau * 4.8f * t + phase2)));
                    break;
                case Instrument.Glass:
                    {
                        float idx = 0.8f * MathF.Exp(-t / 0.6f);
                        s = MathF.Sin(w + idx * MathF.Sin(w * 1.41f)) * Synth.Env(t, 0.02f, 1.3f);
                        break;
                    }
                case Instrument.EPiano:
                    {
                        float idx = 1.6f * MathF.Exp(-t / 0.35f) + 0.2f;
                        // The release factor is 1 at t = hold, so it joins without a jump; after
                        // the 1.4 second tail it is down to exp(-5.6), about 0.004.
                        float env = Synth.Env(t, 0.003f, 1.6f) * (t > hold ? MathF.Exp(-(t - hold) / 0.25f) : 1f);
                        s = MathF.Sin(w + idx * MathF.Sin(w + phase2 * 0.1f)) * env;
                        break;
                    }
                case Instrument.Flute:
                    {
                        // Vibrato fades in over the first 0.4 seconds, leaving the attack steady.
                        float vib = 1f + 0.004f * MathF.Sin(Synth.Tau * 5f * t) * MathF.Min(1f, t / 0.4f);
                        float ww = w * vib;
                        // The breath noise takes one random draw per sample, so a flute note's
                        // length decides how far it advances rng.
                        s = (MathF.Sin(ww) + 0.18f * MathF.Sin(ww * 2f) + 0.06f * MathF.Sin(ww * 3f) + 0.04f * (rng.Next() - 0.5f))
                            * Synth.Swell(t, hold + 0.25f, 0.09f);
                        break;
                    }
                case Instrument.Bass:
                    s = (MathF.Sin(w) + 0.15f * MathF.Sin(w * 2f)) * Synth.Env(t, 0.01f, 1.4f) * (t > hold ? MathF.Exp(-(t - hold) / 0.12f) : 1f);
                    break;
                case Instrument.Choir:
                    {
                        float vib = 1f + 0.003f * MathF.Sin(Synth.Tau * 4.5f * t + phase2);
                        s = 0;
                        // Adding h * phase2 spreads the harmonics' starting phases so that they
                        // don't all peak together.
                        for (int h = 1; h <= 8; h++) s += formants[h] * MathF.Sin(w * h * vib + h * phase2);
                        s *= 0.35f * Synth.Swell(t, len, 0.6f);
                        break;
                    }
                case Instrument.Strings:
                    {
                        float vib = 1f + 0.0035f * MathF.Sin(Synth.Tau * 5.2f * t + phase2);
                        s = 0;
                        for (int h = 1; h <= 7; h++) s += MathF.Sin(w * h * vib + h) / (h * 1.3f);
                        s *= 0.45f * Synth.Swell(t, len, 0.5f);
                        break;
                    }
                default: // Pad: soft detuned voices
                    {
                        s = 0;
                        for (int h = 1; h <= 4; h++)
                        {
                            float wh = w * h;
                            // The two voices lie 0.6% apart and beat slowly: at 200 Hz, 1.2 times
                            // a second.
                            s += (MathF.Sin(wh * 1.003f) + MathF.Sin(wh * 0.997f + phase2)) / (h * h);
                        }
                        s *= 0.35f * Synth.Swell(t, len, MathF.Min(0.9f, len * 0.3f));
                        break;
                    }
            }
            // The position may be negative: MusicComposer starts its pads 0.15 seconds before the
            // bar, so the first bar's pads rely on wrap.
            Synth.Mix(buf, start + i, s * velocity, wrap);
        }
    }

    /// <summary>A plucked string (a delay line fed with a noise burst and smoothed each pass).</summary>
    private static void Plucked(float[] buf, int rate, long start, float f, float velocity, float feedback, float brightness, float seconds, DetRandom rng, bool wrap)
    {
        // The delay length sets the pitch in whole samples: 440 Hz at a rate of 32000 gives 72.7,
        // rounded to 73, which sounds at about 438 Hz. The minimum of 2 keeps a cell and its
        // neighbour distinct.
        int period = Math.Max(2, (int)MathF.Round(rate / f));
        var line = new float[period];
        float lp = 0;
        for (int i = 0; i < period; i++)
        {
            float x = rng.Next() * 2f - 1f;
            lp += (x - lp) * (0.3f + brightness * 0.6f);
            line[i] = lp;
        }
        int n = (int)(seconds * rate);
        int idx = 0;
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float cur = line[idx];
            // Averaging neighbours wears down high partials first, and feedback below 1 makes the
            // rest decay. The last cell's neighbour is cell 0, already rewritten on this pass.
            float next = (cur + line[idx + 1 == period ? 0 : idx + 1]) * 0.5f * feedback;
            line[idx] = next;
            if (++idx == period) idx = 0;
            // The noise can start far from zero, so a 64-sample ramp softens the onset.
            float fade = i < 64 ? i / 64f : 1f;
            float s = (cur * 0.7f + prev * 0.3f) * fade;
            prev = cur;
            Synth.Mix(buf, start + i, s * velocity * 1.4f, wrap);
        }
    }
}

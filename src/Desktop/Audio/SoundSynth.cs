/*
 * Builds each sound effect as 16-bit mono samples by adding simple layers together. Generate sizes
 * a WaveWriter to the effect's duration, and the effect's branch then calls Sweep, Tone, Bell,
 * Noise or Whoosh, which add into one shared float buffer at their own start times. Because layers
 * are summed, they may overlap, and whatever runs past the buffer's end is dropped. ToSamples
 * comes last, since only what has been mixed by then reaches the result.
 */
using BeadBench.Engine;

namespace BeadBench.Desktop.Audio;

/// <summary>
/// Makes the game's sound effects in code: short bells, pops, zips and swishes built from sines,
/// soft square waves and seeded noise under smooth envelopes (no clicks at the start or the end).
/// The same effect always comes out the same, sample for sample.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static short[] Generate(SoundEffect effect, int sampleRate = SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        // The duration decides where layers are cut, so it has to grow with them. BeadRight's
        // second bell starts at 0.05 s and lasts 0.17 s, which exactly fills its 0.22 s.
        var w = new WaveWriter(sampleRate, effect switch
        {
            SoundEffect.BeadPick => 0.07f,
            SoundEffect.BeadRight => 0.22f,
            SoundEffect.BeadWrong => 0.24f,
            SoundEffect.CordTighten => 0.42f,
            SoundEffect.Confetti => 0.75f,
            SoundEffect.Spin => 0.6f,
            SoundEffect.Star => 0.55f,
            SoundEffect.Coin => 0.16f,
            SoundEffect.CustomerHappy => 0.55f,
            SoundEffect.CustomerAngry => 0.6f,
            SoundEffect.TrayOpen => 0.3f,
            _ => 0.05f,
        });
        switch (effect)
        {
            case SoundEffect.BeadPick:
                w.Sweep(0f, 0.07f, 700f, 1300f, 0.45f, decay: 9f);
                break;
            case SoundEffect.BeadRight:
                // C6, then E6 while the first still rings: a rising major third.
                w.Bell(0f, 0.2f, 1046.5f, 0.32f);
                w.Bell(0.05f, 0.17f, 1318.5f, 0.28f);
                break;
            case SoundEffect.BeadWrong:
                w.Sweep(0f, 0.24f, 240f, 150f, 0.45f, decay: 5f, square: 0.35f);
                break;
            case SoundEffect.CordTighten:
                w.Sweep(0f, 0.4f, 260f, 1100f, 0.22f, decay: 1.5f, square: 0.2f);
                w.Noise(0f, 0.4f, 0.12f, decay: 2f, seed: 3);
                // Starts at 0.33 s, over the end of the glide, and rings for the last 0.09 s of
                // the 0.42 s buffer.
                w.Bell(0.33f, 0.09f, 1568f, 0.2f);
                break;
            case SoundEffect.Confetti:
                w.Noise(0f, 0.09f, 0.5f, decay: 30f, seed: 7);
                // The fixed seed makes the pitches repeatable; each bell takes one draw, so adding
                // a draw would change the later ones.
                var random = new Random(11);
                for (int i = 0; i < 9; i++)
                {
                    // Starts run from 0.05 s to 0.57 s. The ninth bell would ring until 0.77 s, so
                    // the 0.75 s buffer ends it and the closing fade in ToSamples smooths the cut.
                    float start = 0.05f + (i * 0.065f);
                    w.Bell(start, 0.2f, 1600f + (random.NextSingle() * 1800f), 0.13f);
                }

                break;
            case SoundEffect.Spin:
                w.Whoosh(0f, 0.6f, 0.4f, seed: 5);
                break;
            case SoundEffect.Star:
                w.Bell(0f, 0.55f, 880f, 0.32f);
                w.Bell(0f, 0.5f, 1318.5f, 0.16f);
                w.Bell(0.04f, 0.4f, 1760f, 0.1f);
                break;
            case SoundEffect.Coin:
                w.Tone(0f, 0.06f, 987.8f, 0.22f, square: 0.5f);
                // Begins 10 ms before the first tone ends, so no gap separates the two notes.
                w.Tone(0.05f, 0.11f, 1318.5f, 0.22f, square: 0.5f, decay: 6f);
                break;
            case SoundEffect.CustomerHappy:
                // C5, E5 and G5 climb a major chord; the last note is held longest.
                w.Bell(0f, 0.2f, 523.3f, 0.3f);
                w.Bell(0.11f, 0.2f, 659.3f, 0.3f);
                w.Bell(0.22f, 0.33f, 784f, 0.34f);
                break;
            case SoundEffect.CustomerAngry:
                w.Sweep(0f, 0.26f, 392f, 370f, 0.3f, decay: 2f, square: 0.3f, vibrato: 7f);
                // Overlaps the first growl by 10 ms and falls much further, from 330 to 262 Hz.
                w.Sweep(0.25f, 0.35f, 330f, 262f, 0.3f, decay: 3f, square: 0.3f, vibrato: 7f);
                break;
            case SoundEffect.TrayOpen:
                w.Whoosh(0f, 0.28f, 0.28f, seed: 9);
                w.Sweep(0f, 0.12f, 160f, 90f, 0.3f, decay: 12f);
                break;
            default:
                // Values without a case get this short falling tick, matching the 0.05 s default
                // duration.
                w.Sweep(0f, 0.05f, 1700f, 1200f, 0.7f, decay: 8f);
                break;
        }

        return w.ToSamples();
    }

    /// <summary>Accumulates layers in floats, then fades the ends and converts to 16-bit.</summary>
    internal sealed class WaveWriter(int sampleRate, float seconds)
    {
        /// <summary>
        /// At least one sample, so ToSamples never returns an empty array however short the
        /// duration.
        /// </summary>
        private readonly float[] mix = new float[Math.Max(1, (int)(sampleRate * seconds))];

        public int SampleRate => sampleRate;

        /// <summary>
        /// The live buffer, not a copy: writes to it end up in the sound.
        /// </summary>
        public float[] Mix => mix;

        /// <summary>A tone with a short attack and an exponential decay; <paramref name="square"/> blends in a soft square.</summary>
        public void Tone(float start, float length, float frequency, float amplitude, float square = 0f, float decay = 3f)
            => Sweep(start, length, frequency, frequency, amplitude, decay, square);

        /// <summary>A tone gliding from one frequency to another (phase kept continuous).</summary>
        public void Sweep(float start, float length, float from, float to, float amplitude, float decay = 3f, float square = 0f, float vibrato = 0f)
        {
            int first = (int)(start * sampleRate);
            int count = (int)(length * sampleRate);
            double phase = 0;
            for (int i = 0; i < count && first + i < mix.Length; i++)
            {
                float t = i / (float)count;
                float frequency = from + ((to - from) * t);
                if (vibrato > 0f)
                {
                    // Vibrato is a rate in Hz; the depth is fixed at 2 percent, about 8 Hz either
                    // way on a 392 Hz tone.
                    frequency *= 1f + (0.02f * MathF.Sin(2f * MathF.PI * vibrato * i / sampleRate));
                }

                // Phase counts cycles and is summed step by step. Multiplying the current
                // frequency by the elapsed time instead would overshoot: a glide from 700 to 1300
                // Hz would end sounding at 1900 Hz.
                phase += frequency / sampleRate;
                float s = MathF.Sin((float)(2 * Math.PI * phase));
                // A square softened by a tanh curve: warmer than a sine, never harsh.
                float sq = MathF.Tanh(4f * s);
                // The two weights add up to one, so blending in the square changes the timbre
                // without pushing the peak above the amplitude.
                float wave = (s * (1f - square)) + (sq * square);
                mix[first + i] += wave * amplitude * Envelope(i, count, decay);
            }
        }

        /// <summary>A bell: a sine with a quieter inharmonic partial, ringing out.</summary>
        public void Bell(float start, float length, float frequency, float amplitude)
        {
            int first = (int)(start * sampleRate);
            int count = (int)(length * sampleRate);
            for (int i = 0; i < count && first + i < mix.Length; i++)
            {
                float t = i / (float)sampleRate;
                // The partial has its own faster decay, down to about 17 percent after 0.1 s, so
                // the strike sounds metallic and the tail nearly pure.
                float wave = MathF.Sin(2f * MathF.PI * frequency * t) + (0.3f * MathF.Sin(2f * MathF.PI * frequency * 2.76f * t) * MathF.Exp(-18f * t));
                mix[first + i] += wave * amplitude * Envelope(i, count, 4f);
            }
        }

        /// <summary>Seeded white noise, smoothed a little so it hisses rather than crackles.</summary>
        public void Noise(float start, float length, float amplitude, float decay, int seed)
        {
            // A generator per layer keeps its noise independent of the other layers and their
            // order.
            var random = new Random(seed);
            int first = (int)(start * sampleRate);
            int count = (int)(length * sampleRate);
            float last = 0f;
            for (int i = 0; i < count && first + i < mix.Length; i++)
            {
                // Moves halfway towards each new random value: from 0, a draw of 0.8 gives 0.4,
                // and a following draw of -0.4 gives 0.
                last += ((random.NextSingle() * 2f) - 1f - last) * 0.5f;
                mix[first + i] += last * amplitude * Envelope(i, count, decay);
            }
        }

        /// <summary>Noise through a low-pass that opens and closes: air rushing past.</summary>
        public void Whoosh(float start, float length, float amplitude, int seed)
        {
            var random = new Random(seed);
            int first = (int)(start * sampleRate);
            int count = (int)(length * sampleRate);
            float low = 0f;
            for (int i = 0; i < count && first + i < mix.Length; i++)
            {
                float t = i / (float)count;
                float swell = MathF.Sin(MathF.PI * t);
                // The smoothing factor goes from 0.02 up to 0.2 mid-layer and back; a larger
                // factor lets more high frequencies through.
                float cutoff = 0.02f + (0.18f * swell);
                low += (((random.NextSingle() * 2f) - 1f) - low) * cutoff;
                // The squared swell is zero at the start and nearly so at the end, so no Envelope
                // is needed. The 2.5 lifts the level that heavy smoothing takes away.
                mix[first + i] += low * amplitude * 2.5f * swell * swell;
            }
        }

        public short[] ToSamples()
        {
            var samples = new short[mix.Length];
            // 5 ms at each end, 220 samples at 44100 Hz, capped at a quarter of the buffer so the
            // two fades never meet. Below four samples it is 0 and neither dividing branch runs.
            int fade = Math.Min(mix.Length / 4, sampleRate / 200);
            for (int i = 0; i < mix.Length; i++)
            {
                float edge = 1f;
                if (i < fade)
                {
                    edge = i / (float)fade;
                }
                else if (i >= mix.Length - fade)
                {
                    // Reaches exactly zero on the last sample, as the opening fade does on the
                    // first.
                    edge = (mix.Length - 1 - i) / (float)fade;
                }

                // A gentle limiter keeps stacked layers from clipping.
                float v = MathF.Tanh(mix[i] * 1.1f) * edge;
                // A mix value of 1.0 becomes tanh(1.1), about 0.80, or roughly 26,230 before any
                // edge fade.
                samples[i] = (short)Math.Clamp(v * short.MaxValue, short.MinValue, short.MaxValue);
            }

            return samples;
        }

        /// <summary>A 3 ms attack, then an exponential decay shaped by <paramref name="decay"/> over the layer.</summary>
        private float Envelope(int i, int count, float decay)
        {
            float attack = MathF.Min(1f, i / (sampleRate * 0.003f));
            // Decay is relative to the layer's length, not per second: 1.5 leaves about 22 percent
            // at the end and 9 almost nothing, however long the layer is.
            return attack * MathF.Exp(-decay * i / (float)count);
        }
    }
}

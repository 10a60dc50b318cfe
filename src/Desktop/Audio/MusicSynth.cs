namespace BeadBench.Desktop.Audio;

/// <summary>
/// Composes the game's music in code: a gentle loop in C major (C, A minor, F, G, two bars each at
/// 90 beats a minute) of a soft pad, a plucked arpeggio in eighths, a round bass on the first and
/// third beats and a faint shaker on the off-beats. Every note is written modulo the loop's length,
/// so the ringing tail of the last bar lands at the start and the loop has no seam.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 22050;
    public const float BeatsPerMinute = 90f;
    public const int BeatsPerChord = 8;

    // Chord roots and their third and fifth, as MIDI notes (C4 = 60).
    private static readonly int[][] chords =
    [
        [48, 52, 55],
        [45, 48, 52],
        [41, 45, 48],
        [43, 47, 50],
    ];

    private static readonly int[] arpeggio = [0, 1, 2, 3, 2, 1, 2, 1];

    public static float SecondsPerBeat => 60f / BeatsPerMinute;

    /// <summary>Length of one pass of the loop in seconds.</summary>
    public static float LoopSeconds => chords.Length * BeatsPerChord * SecondsPerBeat;

    public static short[] Generate(int sampleRate = SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        int length = (int)(LoopSeconds * sampleRate);
        var mix = new float[length];
        float beat = SecondsPerBeat;
        var random = new Random(17);
        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            float chordStart = c * BeatsPerChord * beat;
            float chordLength = BeatsPerChord * beat;
            foreach (int note in chord)
            {
                Pad(mix, sampleRate, chordStart, chordLength, Frequency(note + 12), 0.045f);
            }

            for (int b = 0; b < BeatsPerChord; b += 2)
            {
                Pluck(mix, sampleRate, chordStart + (b * beat), beat * 1.6f, Frequency(chord[0] - 12), 0.2f, brightness: 0.2f, decay: 3f);
            }

            for (int e = 0; e < BeatsPerChord * 2; e++)
            {
                int step = arpeggio[e % arpeggio.Length];
                int note = step == 3 ? chord[0] + 12 : chord[step];
                float accent = e % 4 == 0 ? 1f : 0.75f;
                Pluck(mix, sampleRate, chordStart + (e * beat / 2f), beat * 1.2f, Frequency(note + 24), 0.085f * accent, brightness: 0.5f, decay: 5f);
            }

            for (int b = 0; b < BeatsPerChord; b++)
            {
                Shaker(mix, sampleRate, chordStart + ((b + 0.5f) * beat), 0.06f, 0.025f, random);
            }
        }

        var samples = new short[length];
        for (int i = 0; i < length; i++)
        {
            samples[i] = (short)Math.Clamp(MathF.Tanh(mix[i]) * short.MaxValue, short.MinValue, short.MaxValue);
        }

        return samples;
    }

    /// <summary>The samples as a 16-bit mono WAV file in memory.</summary>
    public static byte[] ToWav(short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var bytes = new byte[44 + (samples.Length * 2)];
        using var writer = new BinaryWriter(new MemoryStream(bytes));
        writer.Write("RIFF"u8);
        writer.Write(36 + (samples.Length * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (short s in samples)
        {
            writer.Write(s);
        }

        return bytes;
    }

    private static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>A warm sustained tone with a slow swell in and out and a little chorus.</summary>
    private static void Pad(float[] mix, int rate, float start, float length, float frequency, float amplitude)
    {
        int first = (int)(start * rate);
        int count = (int)(length * rate);
        float fade = 0.4f * rate;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, MathF.Min(i / fade, (count - i) / fade));
            float wave = MathF.Sin(2f * MathF.PI * frequency * t) + (0.5f * MathF.Sin(2f * MathF.PI * frequency * 1.003f * t)) + (0.15f * MathF.Sin(4f * MathF.PI * frequency * t));
            mix[(first + i) % mix.Length] += wave * amplitude * env;
        }
    }

    /// <summary>A plucked note: bright at the attack, mellowing as it rings out.</summary>
    private static void Pluck(float[] mix, int rate, float start, float length, float frequency, float amplitude, float brightness, float decay)
    {
        int first = (int)(start * rate);
        int count = (int)(length * rate);
        float attack = 0.004f * rate;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1f, i / attack) * MathF.Exp(-decay * t) * (1f - (i / (float)count));
            float overtone = brightness * MathF.Exp(-8f * t) * MathF.Sin(4f * MathF.PI * frequency * t);
            mix[(first + i) % mix.Length] += (MathF.Sin(2f * MathF.PI * frequency * t) + overtone) * amplitude * env;
        }
    }

    /// <summary>A short, soft burst of high noise.</summary>
    private static void Shaker(float[] mix, int rate, float start, float length, float amplitude, Random random)
    {
        int first = (int)(start * rate);
        int count = (int)(length * rate);
        float last = 0f;
        for (int i = 0; i < count; i++)
        {
            float n = (random.NextSingle() * 2f) - 1f;
            float high = n - last;
            last = n;
            float env = MathF.Sin(MathF.PI * i / count);
            mix[(first + i) % mix.Length] += high * amplitude * env * env;
        }
    }
}

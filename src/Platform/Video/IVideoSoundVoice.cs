namespace BeadBench.Platform.Video;

/// <summary>
/// One video's sound on the audio device: it asks for fixed-size chunks of samples and plays
/// them in order. All calls come from the main thread.
/// </summary>
public interface IVideoSoundVoice : IDisposable
{
    /// <summary>Frames (one sample per channel) in each chunk the voice takes.</summary>
    int ChunkFrames { get; }

    /// <summary>The voice has room for another chunk.</summary>
    bool NeedsChunk { get; }

    /// <summary>The next <see cref="ChunkFrames"/> frames of interleaved samples.</summary>
    void Submit(ReadOnlySpan<short> samples);

    void Play();

    void Pause();

    /// <summary>Drops what is queued and has not been heard; the next chunks start afresh.</summary>
    void Flush();
}

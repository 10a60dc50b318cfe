namespace BeadBench.Platform.Video;

/// <summary>Where videos' sound is played: the window's audio device, or a recorder in tests.</summary>
public interface IVideoSoundOutput
{
    /// <summary>A new voice for one video's sound (16-bit interleaved samples); null when sound cannot be played.</summary>
    IVideoSoundVoice? Open(int sampleRate, int channels);
}

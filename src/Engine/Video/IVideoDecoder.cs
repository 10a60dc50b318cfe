namespace BeadBench.Engine;

/// <summary>Opens videos by address for <see cref="VideoPlayer"/>s. Opening may finish later; the player polls the stream's status.</summary>
public interface IVideoDecoder
{
    IVideoStream Open(string address, VideoOpenRequest request);
}

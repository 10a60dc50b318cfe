namespace BeadBench.Desktop.Rendering;

/// <summary>What the last frame cost the GPU side.</summary>
internal struct FrameStats
{
    public int DrawCalls;
    public int ShadowDrawCalls;
    public int Instances;
    public int Particles;
    public long Triangles;
    public long ShadowTriangles;
    public int Cameras;

    public readonly int TotalDrawCalls => DrawCalls + ShadowDrawCalls;
}

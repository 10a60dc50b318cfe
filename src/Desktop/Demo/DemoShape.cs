using BeadBench.Desktop.Rendering;
using BeadBench.Engine;

namespace BeadBench.Desktop.Demo;

/// <summary>A drawable piece of the demo scene: which test mesh, how it is shaded, its colour.</summary>
internal sealed class DemoShape : Component
{
    public int MeshIndex;
    public Surface Surface;
    public Engine.Color Color = Engine.Color.White;
}

using BeadBench.Desktop.Rendering;

namespace BeadBench.Desktop.Tests;

public sealed class AntiAliasingChoiceTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", AntiAliasing.EdgePass)]
    [InlineData("softpipe", AntiAliasing.EdgePass)]
    [InlineData("Mesa X11 (swrast)", AntiAliasing.EdgePass)]
    [InlineData("LLVMPIPE", AntiAliasing.EdgePass)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0)", AntiAliasing.Multisample)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", AntiAliasing.Multisample)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", AntiAliasing.Multisample)]
    [InlineData("", AntiAliasing.Multisample)]
    [InlineData(null, AntiAliasing.Multisample)]
    public void AutomaticChoiceFollowsTheRenderer(string? renderer, AntiAliasing expected)
    {
        Assert.Equal(expected, AntiAliasingChoice.Resolve(AntiAliasing.Auto, renderer));
    }

    [Theory]
    [InlineData(AntiAliasing.Multisample)]
    [InlineData(AntiAliasing.EdgePass)]
    [InlineData(AntiAliasing.Off)]
    public void AnExplicitChoiceHoldsOnEveryRenderer(AntiAliasing requested)
    {
        Assert.Equal(requested, AntiAliasingChoice.Resolve(requested, "llvmpipe (LLVM 15.0.6, 256 bits)"));
        Assert.Equal(requested, AntiAliasingChoice.Resolve(requested, "NVIDIA GeForce RTX 3060/PCIe/SSE2"));
    }
}

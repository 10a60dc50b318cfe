using System.Numerics;
using EngineColor = BeadBench.Engine.Color;

namespace BeadBench.Desktop.Rendering;

/// <summary>One directional light, hemispheric ambient, the shadow range and shadow-map size, in engine space.</summary>
internal readonly record struct Lighting(
    Vector3 Direction,
    EngineColor LightColor,
    float Intensity,
    EngineColor AmbientSky,
    EngineColor AmbientEquator,
    EngineColor AmbientGround,
    float ShadowStrength,
    float ShadowDistance,
    int ShadowMapSize);

using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>Keeps an icon turned to the main camera (or to a camera looking along +z when there is none).</summary>
public sealed class FaceCamera : Behaviour
{
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        var away = camera is null ? Vector3.UnitZ : Transform.Position - camera.Transform.Position;
        Transform.Rotation = MathUtil.LookRotation(away, Vector3.UnitY);
    }
}

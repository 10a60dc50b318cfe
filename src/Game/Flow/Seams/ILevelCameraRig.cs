using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Flow.Seams;

/// <summary>The camera rig as the level flow uses it; the camera rig singleton implements it.</summary>
public interface ILevelCameraRig
{
    GameObject GameObject { get; }

    /// <summary>The default blend time of the virtual-camera brain, in seconds.</summary>
    float DefaultBlendTime { get; }

    /// <summary>Screen point of a world point as seen by the main camera.</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPoint);

    void ActivateEndGameCam();
}

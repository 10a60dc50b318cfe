using System.Numerics;
using BeadBench.Game.Flow.Seams;

namespace BeadBench.Game.Tests.Fixtures;

/// <summary>A camera rig with a given blend time; counts end-game camera requests.</summary>
internal sealed class CameraRigProbe : SingletonBehaviour<CameraRigProbe>, ILevelCameraRig
{
    public float blendTime = 1.3f;

    public int EndGameCams { get; private set; }

    public float DefaultBlendTime => blendTime;

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => worldPoint;

    public void ActivateEndGameCam() => EndGameCams++;

    protected override void Awake() => RegisterInstance(duplicateIsError: false);
}

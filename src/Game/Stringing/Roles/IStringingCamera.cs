namespace BeadBench.Game.Stringing.Roles;

/// <summary>The camera rig as the tightened pet uses it; the camera rig singleton implements it.</summary>
public interface IStringingCamera
{
    /// <summary>Switches to the camera that spins round the finished piece.</summary>
    void ActivateSpinCam();
}

namespace BeadBench.Game.Stringing;

/// <summary>Which part of the figure a slot belongs to; arm and hand beads keep their authored spacing.</summary>
public enum BodyPart
{
    None = 0,
    LeftArm = 1,
    RightArm = 2,
    LeftHand = 3,
    RightHand = 4,
}

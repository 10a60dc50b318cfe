namespace BeadBench.Game.Customers;

/// <summary>The joints of a customer's body, in the order the rig stores them.</summary>
public enum CustomerBone
{
    Hips = 0,
    Chest = 1,
    Head = 2,
    UpperArmLeft = 3,
    ForearmLeft = 4,
    UpperArmRight = 5,
    ForearmRight = 6,
    ThighLeft = 7,
    ShinLeft = 8,
    ThighRight = 9,
    ShinRight = 10,
}

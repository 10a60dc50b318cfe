namespace BeadBench.Game.Customers;

/// <summary>The hair shapes customers can wear; a look names one or none.</summary>
public enum HairStyle
{
    None = 0,
    Short = 1,
    Bob = 2,
    Long = 3,
    Ponytail = 4,
    Bun = 5,
    Spiky = 6,
    Curly = 7,
    Pigtails = 8,
    Cap = 9,
}

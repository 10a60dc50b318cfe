using BeadBench.Engine;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Content;

/// <summary>The values of one look file before materials and hair are made for it.</summary>
public sealed record CustomerLook
{
    public string Name { get; init; } = "Customer";
    public HairStyle Hair { get; init; } = HairStyle.Short;
    public Color HairColor { get; init; } = new(0.36f, 0.22f, 0.13f);
    public Color Skin { get; init; } = new(0.96f, 0.78f, 0.64f);
    public Color Shirt { get; init; } = new(0.35f, 0.6f, 0.9f);
    public bool ShortSleeves { get; init; }
    public Color Pants { get; init; } = new(0.25f, 0.3f, 0.45f);
    public bool Shorts { get; init; }
    public Color Shoes { get; init; } = new(0.95f, 0.95f, 0.95f);
}

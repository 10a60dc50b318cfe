using BeadBench.Engine;
using BeadBench.Game.Flow.Seams;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Tests.Fixtures;

/// <summary>A bead pet as the flow sees it, with a settable row count; records accessories and silhouettes.</summary>
internal sealed class PetProbe : Behaviour, ILevelPet
{
    public int rows = 5;
    public int? nextTarget;

    public int BeadRowCount => rows;

    public int BeadIndexOn => 0;

    /// <summary>The pet's own colours, three of them.</summary>
    public static readonly BeadColor[] Colors = [new(new Color(0.9f, 0.2f, 0.2f)), new(new Color(0.2f, 0.8f, 0.3f)), new(new Color(0.2f, 0.3f, 0.9f))];

    public object BeadColorOptions => Colors;

    public int AccessoryLocation => 2;

    public List<object> Accessories { get; } = [];

    public int SilhouetteCalls { get; private set; }

    public event Action<bool>? OnWasBeadPlaced;

    public event Action? OnCompleted;

    public int? PeekTargetMaterialIndex(int numOut, int rowOffset) => nextTarget;

    public void AddAccessory(object accessoryDetails, bool spawnConfetti) => Accessories.Add(accessoryDetails);

    public void SetBlackedImage() => SilhouetteCalls++;

    public void PlaceBead(bool correct) => OnWasBeadPlaced?.Invoke(correct);

    public void Complete() => OnCompleted?.Invoke();
}

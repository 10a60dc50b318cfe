using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Tests.Fixtures;

/// <summary>A game manager in an empty scene with a number of bare pet templates (rows of two beads) named "Pet 0", "Pet 1", ...</summary>
internal sealed class FlowRig
{
    public FlowRig(EngineHost host, int pets = 3, int rows = 5, Action<GameManager>? setUp = null)
    {
        SceneFixture.OpenEmptyScene(host);
        for (int i = 0; i < pets; i++)
        {
            var template = PetTemplates.Grid(rows, 2).GameObject;
            template.Name = $"Pet {i}";
            Templates.Add(template);
        }

        Manager = SceneFixture.Create<GameManager>("Game Manager", gm =>
        {
            gm.allBeadPets = [.. Templates];
            setUp?.Invoke(gm);
        });
        Manager.OnGameStateChanged += s => Events.Add(s);
    }

    public List<GameObject> Templates { get; } = [];

    public GameManager Manager { get; }

    public List<GameManager.GameState> Events { get; } = [];

    /// <summary>The pet of the level being played.</summary>
    public BeadPet? Pet => BeadPet.Instance;
}

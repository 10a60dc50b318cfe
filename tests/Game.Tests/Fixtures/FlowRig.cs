using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Tests.Fixtures;

/// <summary>A game manager in an empty scene with a number of pet templates named "Pet 0", "Pet 1", ...</summary>
internal sealed class FlowRig
{
    public FlowRig(EngineHost host, int pets = 3, int rows = 5, Action<GameManager>? setUp = null)
    {
        SceneFixture.OpenEmptyScene(host);
        for (int i = 0; i < pets; i++)
        {
            var template = GameObject.CreateTemplate($"Pet {i}");
            template.AddComponent<PetProbe>().rows = rows;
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

    public PetProbe? Pet => Manager.CurrentBeadPet as PetProbe;
}

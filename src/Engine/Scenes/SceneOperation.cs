namespace BeadBench.Engine;

/// <summary>One pending scene load or unload, advanced by the scene registry every frame.</summary>
internal sealed class SceneOperation : AsyncOperation
{
    public required SceneRegistry.SceneEntry Entry { get; init; }

    public bool IsUnload { get; init; }

    public LoadSceneMode Mode { get; init; }

    public Scene? Target { get; set; }
}

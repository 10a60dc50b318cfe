using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Game.Scenes;

/// <summary>The screens scene: the coin balance and the overlays that follow the game state.</summary>
internal static class UIScene
{
    public const string Name = SceneLoadManager.UISceneName;

    public static void Build(Scene scene)
    {
        new GameObject("Currency Manager").AddComponent<CurrencyManager>();
    }
}

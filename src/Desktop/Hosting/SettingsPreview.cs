/*
 * Create waits for the default environment scene to load and adds the component there; Update then
 * polls each frame until loading is over and a settings card exists.
 */
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Settings;

namespace BeadBench.Desktop.Hosting;

/// <summary>Developer aid behind --show-settings: opens the settings card once the loading screen has gone.</summary>
internal sealed class SettingsPreview : Behaviour
{
    public static void Create()
    {
        // Declared before it is assigned so the lambda can unsubscribe itself.
        Action<Scene, LoadSceneMode>? onLoaded = null;
        onLoaded = (scene, _) =>
        {
            if (scene.Name != SceneLoadManager.DefaultEnvironmentScene)
            {
                return;
            }

            // Without this, loading the scene again would add another preview.
            SceneManager.SceneLoaded -= onLoaded;
            var go = new GameObject("Settings Preview");
            SceneManager.MoveGameObjectToScene(go, scene);
            go.AddComponent<SettingsPreview>();
        };
        SceneManager.SceneLoaded += onLoaded;
    }

    protected internal override void Update()
    {
        if (!LoadScreenControl.GameLoaded || SettingsCardControl.Instance is not { } card)
        {
            return;
        }

        card.Open();
        // Removes the component, or the card would be opened again every frame.
        Destroy(this);
    }
}

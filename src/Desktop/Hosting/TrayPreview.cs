using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// Developer aid behind --show-tray: once the game has loaded it starts the level as the play
/// button does, waits for the colour tray to open (or, on the first level, for stringing to
/// start) and then switches the tray camera to the tray asked for. Used to look at a tray
/// without playing up to it.
/// </summary>
internal sealed class TrayPreview : Behaviour
{
    public TrayCameraControl.TrayStates tray = TrayCameraControl.TrayStates.Bead;

    private bool levelStarted;

    /// <summary>Adds the aid to the desk scene (where the trays live) as soon as the loader has loaded it.</summary>
    public static void Create(TrayCameraControl.TrayStates tray)
    {
        Action<Scene, LoadSceneMode>? onLoaded = null;
        onLoaded = (scene, _) =>
        {
            if (scene.Name != SceneLoadManager.DefaultEnvironmentScene)
            {
                return;
            }

            SceneManager.SceneLoaded -= onLoaded;
            var go = new GameObject("Tray Preview");
            SceneManager.MoveGameObjectToScene(go, scene);
            go.AddComponent<TrayPreview>().tray = tray;
        };
        SceneManager.SceneLoaded += onLoaded;
    }

    protected internal override void Update()
    {
        var manager = GameManager.Instance;
        var trays = TrayCameraControl.Instance;
        // Wait for the loading screen to finish, as a player waits to press play.
        if (manager is null || trays is null || !LoadScreenControl.GameLoaded)
        {
            return;
        }

        if (!levelStarted)
        {
            if (manager.CurrentGameState == GameManager.GameState.PreGame)
            {
                manager.SetGameState(GameManager.GameState.SelectBeadColor);
                levelStarted = true;
            }

            return;
        }

        // From the second level on the colour tray opens by itself; the first level goes straight
        // to stringing, and the tray is opened over it.
        bool beadTrayOpen = trays.BeadSelectionTray is { Active: true };
        if (!beadTrayOpen && manager.CurrentGameState != GameManager.GameState.InGame)
        {
            return;
        }

        if (tray != TrayCameraControl.TrayStates.Bead || !beadTrayOpen)
        {
            trays.SetTrayState(tray);
        }

        // In play the accessory and material trays open only once the pattern is finished and the
        // strip of next beads has left; opened over stringing, the strip would sit behind the
        // tray's title, so it leaves as it does at the end of a pattern.
        if (tray is TrayCameraControl.TrayStates.Accessory or TrayCameraControl.TrayStates.Material
            && GameObject.Find(BeadTargetUIControl.ObjectName)?.GetComponent<BeadTargetUIControl>() is { } strip)
        {
            strip.SetToEndState();
        }

        Destroy(this);
    }
}

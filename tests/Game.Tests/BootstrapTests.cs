using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Customers;
using BeadBench.Game.Flow;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;

namespace BeadBench.Game.Tests;

public sealed class BootstrapTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheGameStartsAtTheLoaderAndEndsUpInPreGameOverTheDesk()
    {
        ReturningPlayer.AcceptedPrivacyNotice();
        GameBootstrap.Start(host);
        host.Step();
        Assert.Equal(GameBootstrap.LoaderSceneName, SceneManager.GetSceneByBuildIndex(0)?.Name);

        var loadingText = GameObject.Find("Loading Text")!.GetComponent<Text>()!;
        var bar = GameObject.Find("Loading Bar")!.GetComponent<Slider>()!;
        Assert.True(host.RunUntil(() => bar.Value > 0.3f, 60));
        Assert.Equal($"Loading...{(int)MathF.Floor(bar.Value * 100f)}%", loadingText.Value);
        Assert.True(host.RunUntil(() => LoadScreenControl.GameLoaded && SceneManager.GetSceneByBuildIndex(0) is null, 300));
        Assert.True(bar.IsDestroyed);
        // The bar needs at least half a second however fast the scenes load.
        Assert.True(Time.TimeSinceStart >= 0.5);

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.NotNull(SceneManager.GetSceneByName("UI"));
        Assert.Equal("With Desk", SceneManager.GetActiveScene()!.Name);
        var manager = GameManager.Instance!;
        Assert.Equal(GameManager.GameState.PreGame, manager.CurrentGameState);
        Assert.Equal(3, manager.characterTransformPositions.Length);
        Assert.NotNull(manager.midPointTransform);
        // The shipped pets, then the two of the pet pack the game ships (read on a worker thread,
        // which may still be at it when the loading bar is full).
        var pack = GameObject.Find("Pet Pack")!.GetComponent<PetPackControl>()!;
        Assert.True(host.RunUntilInRealTime(() => pack.IsSettled), pack.Status);
        Assert.Equal(Directory.GetFiles(BeadPetLoader.DefaultFolder, "*" + BeadPetLoader.FileExtension).Length + 2, manager.allBeadPets.Count);
        Assert.NotNull(GameObject.Find("Hook Spawn Point"));
        Assert.NotNull(CurrencyManager.Instance);
        Assert.NotNull(GameObject.Find("Workbench"));
        Assert.NotNull(GameObject.Find("Shop Counter"));
        Assert.NotNull(Light.Main);
        Assert.NotNull(Camera.Main);
        host.Console.AssertNoErrors();

        // The player presses the big play button of the title screen.
        var states = new List<GameManager.GameState>();
        manager.OnGameStateChanged += states.Add;
        var play = GameObject.Find("Play Button")!.GetComponent<RectTransform>()!;
        host.Pointer.Tap(play.ScreenRect.Center);
        host.Step();
        Assert.Equal([GameManager.GameState.SelectBeadColor], states);
        // The first level skips the colour tray and goes on to stringing by itself once the camera has moved to the bench.
        host.RunSeconds(CameraControl.Instance!.DefaultBlendTime + 0.05f);
        Assert.Equal([GameManager.GameState.SelectBeadColor, GameManager.GameState.InGame], states);
        Assert.Equal(1, Haptics.Recorder!.Count(HapticType.Selection));
        var pet = BeadPet.Instance!;
        Assert.Equal("With Desk", pet.GameObject.Scene!.Name);
        Assert.Equal(manager.allBeadPets[0].Name, pet.Name);
        Assert.Equal(StringingBench.RestingPosition(manager.allBeadPets[0].GetComponent<BeadPet>()!), pet.Transform.Position);
    }
}

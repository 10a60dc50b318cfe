/*
 * Puts the built UI scene beside a game manager and checks which screen objects and animator flags
 * are on after state changes, taps and calls from a pet. BuildScreens fills the active scene, so
 * each test first opens one, either through FlowRig or with SceneFixture.OpenEmptyScene. Frames
 * then run so that the screen manager can find the game manager before a test relies on state
 * changes. The tests share one host field, which Dispose shuts down.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Scenes;
using BeadBench.Game.Tests.Fixtures;
using static BeadBench.Game.Flow.GameManager;

namespace BeadBench.Game.Tests.Customers;

/// <summary>The real "UI" scene content beside a game manager: which screen each state shows.</summary>
public sealed class ScreenTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The end panel belongs to FinalView: in EndGame, as in SelectBeadColor, all three screens are
    /// expected to be off.
    /// </summary>
    [Theory]
    [InlineData(GameState.PreGame, true, false, false)]
    [InlineData(GameState.SelectBeadColor, false, false, false)]
    [InlineData(GameState.InGame, false, true, false)]
    [InlineData(GameState.EndGame, false, false, false)]
    [InlineData(GameState.FinalView, false, false, true)]
    public void EachStateShowsItsOwnScreenOnly(GameState state, bool preGame, bool inGame, bool endGame)
    {
        var rig = new FlowRig(host);
        var screens = BuildScreens();
        // These frames let the screens find the game manager; a state set before that could pass
        // unheard.
        host.RunFrames(2);

        // The initial state raises no event, so go through another state to hear PreGame.
        rig.Manager.SetGameState(state == GameState.PreGame ? GameState.InGame : GameState.PreGame);
        rig.Manager.SetGameState(state);

        Assert.Equal(preGame, screens.PreGameUI!.GameObject.ActiveSelf);
        Assert.Equal(inGame, screens.InGameUIControl!.GameObject.ActiveSelf);
        Assert.Equal(endGame, screens.EndGameUI!.GameObject.ActiveSelf);
        // The flag is checked as well as the object, since a screen could be active while its
        // animator still holds the old value.
        Assert.Equal(preGame, screens.PreGameUI.anim!.GetBool(PreGameCanvasControl.ActiveParameter));
        Assert.Equal(inGame, screens.InGameUIControl.anim!.GetBool(InGameUIControl.ActiveParameter));

        // The coin counter and the tutorial overlay are not the state's business.
        Assert.True(screens.ConstantCanvasControl!.GameObject.ActiveSelf);
        Assert.False(screens.TutorialCanvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheManagerWaitsForAGameManagerThenShowsTheTitleScreen()
    {
        SceneFixture.OpenEmptyScene(host);
        var screens = BuildScreens();
        // Switched on by hand so there is something to lose: it must survive ten frames without a
        // game manager, then go off once the title screen takes over.
        screens.InGameUIControl!.SetActivationStatus(true);
        host.RunFrames(10);
        Assert.True(screens.InGameUIControl.GameObject.ActiveSelf);

        // The manager asks for the first silhouette at once; the screens ask again once they find it.
        var pet = PetTemplates.Grid(rows: 2, perRow: 2);
        // A fresh sprite lets the identity check below prove that the image came from this pet.
        pet.displaySpriteBlack = Sprite.FromTexture(new Texture2D(4, 4));
        var manager = SceneFixture.Create<Flow.GameManager>("Game Manager", gm => gm.allBeadPets = [pet.GameObject]);
        host.RunFrames(2);

        Assert.True(screens.PreGameUI!.GameObject.ActiveSelf);
        Assert.False(screens.InGameUIControl.GameObject.ActiveSelf);
        Assert.False(screens.EndGameUI!.GameObject.ActiveSelf);
        Assert.Same(pet.displaySpriteBlack, screens.PreGameUI.blackedOutBeadPetImage!.Sprite);

        // A later change must get through too, which shows that the screens listen to the manager
        // and did not just read its state once.
        manager.SetGameState(GameState.InGame);
        Assert.True(screens.InGameUIControl.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASecondScreenManagerLogsAndRemovesItselfWhileTheFirstKeepsSwitching()
    {
        var rig = new FlowRig(host);
        var screens = BuildScreens();
        host.Step();

        var second = new GameObject("Second Screens").AddComponent<UICanvasManager>();
        // Both managers now hold the same title screen, so a duplicate that kept working would act
        // on the first one's object.
        second.PreGameUI = screens.PreGameUI;
        host.RunFrames(2);

        Assert.True(host.Console.Contains(ConsoleSeverity.Warning, "Tried to create a second instance of this singleton!"));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(screens, UICanvasManager.Instance);
        // The change is made only after the duplicate is gone, to show that its removal left the
        // first manager's link to the game intact.
        rig.Manager.SetGameState(GameState.InGame);
        Assert.False(screens.PreGameUI!.GameObject.ActiveSelf);
        Assert.True(screens.InGameUIControl!.GameObject.ActiveSelf);
    }

    [Fact]
    public void PlayOnTheTitleScreenStartsTheColourChoiceAndHidesTheScreen()
    {
        var rig = new FlowRig(host);
        var screens = BuildScreens();
        host.RunFrames(3);
        // Single also fails the test if the title screen has no button or more than one.
        var play = screens.PreGameUI!.GetComponentsInChildren<Button>().Single();
        host.RunSeconds(0.6f);

        // The centre is read after the wait, so the tap goes to where the button is now.
        host.Pointer.Tap(play.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.Step();

        // FlowRig logs state changes in order, so index 0 shows that the tap led straight to the
        // colour choice with no other state before it.
        Assert.Equal(GameState.SelectBeadColor, rig.Events[0]);
        Assert.False(screens.PreGameUI.GameObject.ActiveSelf);
        Assert.Equal(1, Haptics.Recorder!.Count(HapticType.Selection));
    }

    [Fact]
    public void ThePetReachesTheTitleScreenAndTheStringingPromptsThroughTheManager()
    {
        SceneFixture.OpenEmptyScene(host);
        var screens = BuildScreens();
        host.Step();

        // A pet template shows its silhouette on the title screen; a live pet drives the stringing prompts.
        var template = PetTemplates.Grid(rows: 2, perRow: 2);
        template.displaySpriteBlack = Sprite.FromTexture(new Texture2D(4, 4));
        // There is no game manager in this scene, so the silhouette can reach the title screen
        // only through the screen manager.
        template.SetBlackedImage();
        Assert.Same(template.displaySpriteBlack, screens.PreGameUI!.blackedOutBeadPetImage!.Sprite);
        Assert.True(screens.PreGameUI.blackedOutBeadPetImage.Enabled);

        var pet = EngineObject.Instantiate(template.GameObject).GetComponent<Game.Stringing.BeadPet>()!;
        pet.SetCanExpandStatus(true);
        pet.SetCanTighten(true);
        Assert.True(screens.InGameUIControl!.anim!.GetBool(InGameUIControl.StringActiveParameter));
        Assert.True(screens.InGameUIControl.anim.GetBool(InGameUIControl.TightenActiveParameter));
        pet.SetCanExpandStatus(false);
        Assert.False(screens.InGameUIControl.anim.GetBool(InGameUIControl.StringActiveParameter));
    }

    /// <summary>
    /// Needs an open active scene. Instance is read right after the build, so the manager has to
    /// register during it; the null-forgiving mark would let a missing one through to the caller.
    /// </summary>
    private static UICanvasManager BuildScreens()
    {
        UIScene.Build(SceneManager.GetActiveScene()!);
        return UICanvasManager.Instance!;
    }
}

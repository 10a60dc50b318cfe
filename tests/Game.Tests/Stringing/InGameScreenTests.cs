/*
 * Checks that the stringing screen's animator flags decide what the player sees. The tests build
 * the screen through InGameScreenBuilder, flip a status setter, let the engine host run and then
 * read prompt alphas, animator bools or the root object's active state. Fades take engine time, so
 * alphas are read after 0.6 seconds of running, while activation is read straight after the call.
 */
using BeadBench.Engine;
using BeadBench.Game.Customers;
using BeadBench.Game.Scenes;

namespace BeadBench.Game.Tests.Stringing;

public sealed class InGameScreenTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void StringAndTightenPromptsComeAndGoWithTheirFlags()
    {
        var screen = InGameScreenBuilder.Build(sortingOrder: 6);
        var stringPrompt = Prompt(screen, "String Prompt");
        var tightenPrompt = Prompt(screen, "Tighten Prompt");
        host.RunFrames(5);
        Assert.Equal(0f, stringPrompt.Alpha);
        Assert.Equal(0f, tightenPrompt.Alpha);

        screen.SetStringActivationStatus(true);
        host.RunSeconds(0.6f);
        Assert.True(screen.anim!.GetBool(InGameUIControl.StringActiveParameter));
        Assert.Equal(1f, stringPrompt.Alpha);
        Assert.Equal(0f, tightenPrompt.Alpha);

        // Both flags change with no frame between them, so one wait covers the string prompt
        // fading out while the tighten prompt fades in.
        screen.SetStringActivationStatus(false);
        screen.SetTightenActivationStatus(true);
        host.RunSeconds(0.6f);
        Assert.Equal(0f, stringPrompt.Alpha);
        Assert.Equal(1f, tightenPrompt.Alpha);

        screen.SetTightenActivationStatus(false);
        host.RunSeconds(0.6f);
        Assert.Equal(0f, tightenPrompt.Alpha);
    }

    [Fact]
    public void ActivationShowsAndHidesTheWholeScreen()
    {
        var screen = InGameScreenBuilder.Build(sortingOrder: 6);
        screen.SetActivationStatus(false);
        Assert.False(screen.GameObject.ActiveSelf);

        screen.SetActivationStatus(true);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.True(screen.anim!.GetBool(InGameUIControl.ActiveParameter));
    }

    /// <summary>
    /// Single throws when the name is missing or used twice.
    /// </summary>
    private static CanvasGroup Prompt(InGameUIControl screen, string name)
        => screen.GetComponentsInChildren<CanvasGroup>(includeInactive: true).Single(g => g.GameObject.Name == name);
}

using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Qa;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BeadBench.Game.Tests.Fixtures;
using BeadBench.Platform.Privacy;

namespace BeadBench.Game.Tests.Qa;

public sealed class AutoplayBotTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The whole game from its loader scene: the bot presses play, picks on the colour tray, strings
    /// two levels through pointer taps on the bins, lets the cord run and tightens it, collects the
    /// payout, and prints one line per level.
    /// </summary>
    [Fact]
    public void TheBotPlaysTwoLevelsOfTheRealGameThroughThePointer()
    {
        GameBootstrap.Start(host);
        var output = new StringWriter();
        var bot = new AutoplayBot(host, 2, output);
        int placed = 0;
        int right = 0;
        bool subscribed = false;
        for (int i = 0; i < 20_000 && !bot.IsFinished; i++)
        {
            bot.BeforeFrame();
            host.Step();
            // Count every bead the pet takes, so the printed accuracy can be checked against it.
            if (!subscribed && GameManager.Instance is { } gm)
            {
                subscribed = true;
                gm.OnGameStateChanged += state =>
                {
                    if (state == GameManager.GameState.InGame)
                    {
                        BeadPet.Instance!.OnWasBeadPlaced += ok =>
                        {
                            placed++;
                            right += ok ? 1 : 0;
                        };
                    }
                };
            }
        }

        Assert.True(bot.IsFinished);
        Assert.False(bot.HasFailed, output.ToString());
        var manager = GameManager.Instance!;
        Assert.Equal(2, StoredSettings.GetInt(StoredKeys.Level, 0));
        Assert.Equal(GameManager.GameState.PreGame, manager.CurrentGameState);

        var results = bot.Results;
        Assert.Equal([0, 1], results.Select(r => r.Level));
        for (int level = 0; level < 2; level++)
        {
            var template = manager.allBeadPets[level].GetComponent<BeadPet>()!;
            Assert.Equal(template.petName, results[level].PetName);
            Assert.Equal(BeadPet.StarsFor(results[level].Accuracy), results[level].Stars);
            Assert.InRange(results[level].Frames, template.beadRows.Sum(r => r.beadSlots.Count) * 2, 20_000);
        }

        // Each line reports the balance after that level's coins have landed.
        Assert.True(results[0].Coins > 0);
        Assert.True(results[1].Coins > results[0].Coins);
        Assert.Equal(StoredSettings.GetInt(StoredKeys.Coins, 0), results[1].Coins);

        // The bot follows the tutorial hand on the first level; both levels come out perfect.
        Assert.All(results, r => Assert.Equal((1f, 3), (r.Accuracy, r.Stars)));
        int slots = manager.allBeadPets.Take(2).Sum(p => p.GetComponent<BeadPet>()!.beadRows.Sum(r => r.beadSlots.Count));
        Assert.Equal(slots, placed);
        Assert.Equal(right, (int)Math.Round(results.Sum(r => r.Accuracy * manager.allBeadPets[r.Level].GetComponent<BeadPet>()!.beadRows.Sum(row => row.beadSlots.Count))));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(results.Select(r => r.ToString()), lines);
        // The first level never shows an interstitial, and has no tray with a locked item.
        Assert.Matches(@"^autoplay level 0: pet Mushroom, accuracy 100\.0%, stars 3, frames \d+, coins \d+, interstitial no, video unlocked nothing$", lines[0]);
        Assert.Matches(@"^autoplay level 1: pet \S.*, accuracy 100\.0%, stars 3, frames \d+, coins \d+, interstitial (yes|no), video unlocked nothing$", lines[1]);
        host.Console.AssertNoErrors();
        // Every step of a perfect level is heard: picks and right placements, the cord, confetti,
        // the spin, each star (a step higher each time), the coins, a happy customer, the tray and buttons.
        var sounds = Audio.Recorder!;
        Assert.Equal(0, sounds.Count(SoundEffect.BeadWrong) + sounds.Count(SoundEffect.CustomerAngry));
        Assert.Equal(slots, sounds.Count(SoundEffect.BeadPick));
        Assert.Equal(slots, sounds.Count(SoundEffect.BeadRight));
        Assert.All(new[] { SoundEffect.CordTighten, SoundEffect.Confetti, SoundEffect.Spin, SoundEffect.CustomerHappy }, e => Assert.Equal(2, sounds.Count(e)));
        Assert.Equal([1f, 1.125f, 1.25f, 1f, 1.125f, 1.25f], sounds.Events.Where(e => e.Effect == SoundEffect.Star).Select(e => e.Pitch));
        Assert.True(sounds.Count(SoundEffect.Coin) >= 2);
        Assert.True(sounds.Count(SoundEffect.TrayOpen) >= 1);
        Assert.True(sounds.Count(SoundEffect.Button) >= 4);
        // Hook, camera rig and payout are all in the scene: nothing was moved on without its own input.
        Assert.DoesNotContain(host.Console.Entries, e => e.Message.StartsWith("Autoplay:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The keyboard path end to end, from a fresh data folder: Enter for the privacy notice, PLAY and
    /// Collect, the number key of each wanted bin (the tutorial's too), the trays by number key and
    /// arrows with Enter, Up/Down and Space on the drag-mode cupcake, Space for the cord. Four
    /// perfect levels, and the pointer is never pressed.
    /// </summary>
    [Fact]
    public void TheBotPlaysFourLevelsThroughTheKeysAloneWithoutThePointer()
    {
        GameBootstrap.Start(host);
        var output = new StringWriter();
        var bot = new AutoplayBot(host, 4, output, useKeys: true);
        int pointerFrames = 0;
        int keyFrames = 0;
        for (int i = 0; i < 30_000 && !bot.IsFinished; i++)
        {
            bot.BeforeFrame();
            host.Step();
            pointerFrames += Input.PointerHeld || Input.PointerReleased ? 1 : 0;
            keyFrames += Input.KeyboardInUse ? 1 : 0;
        }

        Assert.True(bot.IsFinished);
        Assert.False(bot.HasFailed, output.ToString());
        Assert.Equal(0, pointerFrames);
        Assert.True(keyFrames > 0);
        Assert.Equal([0, 1, 2, 3], bot.Results.Select(r => r.Level));
        Assert.Contains(bot.Results, r => r.PetName == "Cupcake");
        Assert.All(bot.Results, r => Assert.Equal((1f, 3), (r.Accuracy, r.Stars)));
        Assert.True(bot.Results[3].Coins > bot.Results[2].Coins);
        Assert.Equal(4, StoredSettings.GetInt(StoredKeys.Level, 0));
        Assert.Equal(1, PrivacyPopup.TimesShown);
        Assert.False(PrivacyPopup.IsShowing);
        host.Console.AssertNoErrors();
        Assert.DoesNotContain(host.Console.Entries, e => e.Message.StartsWith("Autoplay:", StringComparison.Ordinal));
    }

    /// <summary>Only a stuck bot is a failed run; one ended early by its caller is not.</summary>
    [Theory]
    [InlineData(60, 0, ", then the run ended.")]
    [InlineData(AutoplayBot.StuckFrames + 2, 1, ", stopped: the bot got stuck.")]
    public void TheExitCodeSaysWhetherTheBotGotStuck(int frames, int expectedCode, string ending)
    {
        // No game at all: the bot waits for a game manager that never comes.
        var output = new StringWriter();
        var bot = new AutoplayBot(host, 1, output);
        for (int i = 0; i < frames; i++)
        {
            bot.BeforeFrame();
            host.Step();
        }

        Assert.Equal(expectedCode, bot.Report(output));
        Assert.EndsWith("autoplay: 0 of 1 levels played" + ending, output.ToString().TrimEnd());
    }

    /// <summary>
    /// A drag-mode pet in the real game: the bot drags every handed bead to a row that wants its
    /// colour, through pointer presses, moves and releases alone, and reports the level like any other.
    /// </summary>
    [Fact]
    public void TheBotDragsEveryBeadOfADragModePetIntoARowThatWantsIt()
    {
        GameBootstrap.Start(host);
        int level = -1;
        var output = new StringWriter();
        var bot = new AutoplayBot(host, 1, output);
        int placed = 0;
        int pointerHeldFrames = 0;
        int stripIconFrames = 0;
        float fullestBar = 0f;
        for (int i = 0; i < 20_000 && !bot.IsFinished; i++)
        {
            if (level < 0 && GameManager.Instance is { } gm)
            {
                // Start at the first drag-mode pet of the list.
                level = gm.allBeadPets.FindIndex(p => p.GetComponent<BeadPet>()!.gameplayType == BeadPet.GameplayType.SingleDrop);
                Assert.True(level > 0);
                StoredSettings.SetInt(StoredKeys.Level, level);
                gm.OnGameStateChanged += state =>
                {
                    if (state == GameManager.GameState.InGame)
                    {
                        BeadPet.Instance!.OnWasBeadPlaced += _ => placed++;
                    }
                };
            }

            bot.BeforeFrame();
            host.Step();
            pointerHeldFrames += host.Pointer.IsDown && AlternativeGameplayController.Instance?.IsDragging == true ? 1 : 0;
            // The bar of beads placed fills with the drops, though no slot is handed out in order.
            if (GameObject.Find("Hud Canvas")?.GetComponent<BeadBench.Game.Customers.LevelBadgeControl>()?.progressBar is { } bar && BeadPet.Instance is { IsDone: false } current)
            {
                Assert.Equal(current.BeadsPlaced / (float)current.SlotCount, bar.Value, 3);
                fullestBar = MathF.Max(fullestBar, bar.Value);
            }

            // The row is the player's choice here, so the strip of next slots has nothing to show.
            if (GameManager.Instance?.CurrentGameState == GameManager.GameState.InGame
                && GameObject.Find("Bead Target Strip")?.GetComponent<BeadTargetUIControl>() is { } strip
                && strip.beadPositionTransforms.Any(p => p.uIBead is not null))
            {
                stripIconFrames++;
            }
        }

        Assert.False(bot.HasFailed, output.ToString());
        var result = Assert.Single(bot.Results);
        var template = GameManager.Instance!.allBeadPets[level].GetComponent<BeadPet>()!;
        Assert.Equal(level, result.Level);
        Assert.Equal(template.petName, result.PetName);
        Assert.Equal(1f, result.Accuracy);
        Assert.Equal(3, result.Stars);
        int slots = template.beadRows.Sum(r => r.beadSlots.Count);
        Assert.Equal(slots, placed);
        // Every bead was carried by a held pointer over several frames, not dropped by a tap.
        Assert.True(pointerHeldFrames >= slots * 3, $"the pointer was held for {pointerHeldFrames} frames over {slots} drops");
        Assert.Equal(level + 1, StoredSettings.GetInt(StoredKeys.Level, 0));
        Assert.False(AlternativeGameplayController.HintPending);
        Assert.Equal(0, stripIconFrames);
        Assert.True(fullestBar > 0.9f, $"the bar of beads placed reached only {fullestBar}");
        Assert.Equal(result.ToString(), output.ToString().Trim());
        host.Console.AssertNoErrors();
    }
}

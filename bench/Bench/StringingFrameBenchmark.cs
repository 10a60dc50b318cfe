using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Qa;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BenchmarkDotNet.Attributes;
using Orvella.Privacy;

namespace BeadBench.Bench;

/// <summary>
/// One frame of the real game in the middle of stringing: the desk and screens loaded, the
/// 12-row, 5-colour pet of the level list on the bench, 5 bins of 12 physical beads, and 10 beads
/// in flight to their slots. The autoplay bot presses play (and picks a tray slot where there is a
/// colour tray); the 10 beads are then sent the way a tap sends them. A bead that lands is put
/// back over its bin and sent again before the frame, so every measured frame has 10 in flight.
/// Expected allocation: 0 bytes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StringingFrameBenchmark
{
    public const int Rows = 12;
    public const int Bins = 5;
    public const int BeadsInFlight = 10;
    private const float FrameTime = 1f / 60f;

    private readonly Bead[] flying = new Bead[BeadsInFlight];
    private readonly Vector3[] launchPoints = new Vector3[BeadsInFlight];
    private EngineHost host = null!;

    public BeadPet Pet { get; private set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();

        // A returning player: the privacy notice was accepted on an earlier run, so no popup holds the start.
        foreach (var type in new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld })
        {
            StoredSettings.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(type), (int)ConsentStatus.Granted);
        }

        GameBootstrap.Start(host);
        if (!host.RunUntil(() => GameManager.Instance is { CurrentGameState: GameManager.GameState.PreGame } && SceneManager.GetSceneByName(GameBootstrap.LoaderSceneName) is null, 1200, FrameTime))
        {
            throw new InvalidOperationException("The game did not finish loading.");
        }

        var manager = GameManager.Instance!;
        int level = manager.allBeadPets.FindIndex(p => p.GetComponent<BeadPet>() is { beadRows.Count: Rows, beadColorOptions.Length: Bins });
        if (level < 0)
        {
            throw new InvalidOperationException($"No shipped pet has {Rows} rows in {Bins} colours.");
        }

        StoredSettings.SetInt(StoredKeys.Level, level);
        var bot = new AutoplayBot(host, 1, TextWriter.Null);
        for (int i = 0; i < 1200 && manager.CurrentGameState != GameManager.GameState.InGame; i++)
        {
            bot.BeforeFrame();
            host.Step(FrameTime);
        }

        if (host.Pointer.IsDown)
        {
            host.Pointer.Release();
        }

        var row = BinLayoutControl.Instance!;
        if (!host.RunUntil(() => row.beadBinControls.Count == Bins && row.beadBinControls.TrueForAll(b => b.Transform.LocalPosition.Z == 0f), 600, FrameTime))
        {
            throw new InvalidOperationException("The bins did not slide in.");
        }

        Pet = BeadPet.Instance!;
        for (int i = 0; i < BeadsInFlight; i++)
        {
            var slot = Pet.PopNextBeadSlot()!;
            var bin = row.ReturnBin(slot.targetMaterialIndex)!;
            launchPoints[i] = bin.Transform.Position + (0.1f * Vector3.UnitY);
            var bead = bin.ReturnBead()!;
            Pet.TryTargetBead(bead, slot);
            flying[i] = bead;
        }

        // Replacement beads drop into the piles and lists reach their size before measuring.
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    /// <summary>How many of the sent beads are in the air right now.</summary>
    public int InFlight
    {
        get
        {
            int n = 0;
            foreach (var bead in flying)
            {
                n += bead.IsFlying ? 1 : 0;
            }

            return n;
        }
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < flying.Length; i++)
        {
            var bead = flying[i];
            if (!bead.IsFlying)
            {
                bead.Transform.Position = launchPoints[i];
                bead.SetBeadSlot(bead.slot!);
            }
        }

        host.Step(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

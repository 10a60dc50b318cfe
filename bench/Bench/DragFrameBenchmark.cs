using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Qa;
using BeadBench.Game.Scenes;
using BeadBench.Game.Stringing;
using BenchmarkDotNet.Attributes;

namespace BeadBench.Bench;

/// <summary>
/// One frame of the real game while a bead is dragged on a drag-to-row pet: the desk and screens
/// loaded, the first drag-mode pet of the level list on the bench with its ghosts, a handed bead,
/// and the pointer held down and swept up and down over the rows, so every frame casts the drag
/// ray, moves the bead, retargets a row now and then and eases the ghosts' lift and glow.
/// Expected allocation: 0 bytes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DragFrameBenchmark
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Frames for one sweep from the lowest row to the highest and back.</summary>
    private const int SweepFrames = 90;

    private EngineHost host = null!;
    private AlternativeGameplayController drag = null!;
    private Vector2 low;
    private Vector2 high;
    private int frame;

    public BeadPet Pet { get; private set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        GameBootstrap.Start(host);
        if (!host.RunUntil(() => GameManager.Instance is { CurrentGameState: GameManager.GameState.PreGame } && SceneManager.GetSceneByName(GameBootstrap.LoaderSceneName) is null, 1200, FrameTime))
        {
            throw new InvalidOperationException("The game did not finish loading.");
        }

        var manager = GameManager.Instance!;
        int level = manager.allBeadPets.FindIndex(p => p.GetComponent<BeadPet>()!.gameplayType == BeadPet.GameplayType.SingleDrop);
        if (level < 0)
        {
            throw new InvalidOperationException("No shipped pet is a drag-mode pet.");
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

        drag = AlternativeGameplayController.Instance!;
        if (!host.RunUntil(() => drag.currentBead is not null, 600, FrameTime))
        {
            throw new InvalidOperationException("No bead was handed out.");
        }

        Pet = BeadPet.Instance!;
        var cam = Camera.Main!;
        var start = drag.beadPositionTransformStart!.Position;
        low = ScreenPoint(cam, new Vector3(start.X, Pet.RowHeight(Pet.beadRows[^1]), start.Z));
        high = ScreenPoint(cam, new Vector3(start.X, Pet.RowHeight(Pet.beadRows[0]), start.Z));
        host.Pointer.Press(low);

        // Lists and property blocks reach their size before measuring.
        for (int i = 0; i < 3 * SweepFrames; i++)
        {
            Frame();
        }
    }

    /// <summary>The row being aimed at, for a check that the sweep really aims.</summary>
    public BeadRow? Aimed => drag.targetRow;

    [Benchmark]
    public void Frame()
    {
        float t = (frame++ % SweepFrames) / (float)SweepFrames;
        float u = t < 0.5f ? 2f * t : 2f - (2f * t);
        host.Pointer.MoveTo(Vector2.Lerp(low, high, u));
        host.Step(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private static Vector2 ScreenPoint(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}

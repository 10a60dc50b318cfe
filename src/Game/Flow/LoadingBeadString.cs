using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Flow;

/// <summary>
/// The string of beads over the loading screen's title: each bead bobs on a wave that runs along
/// the string, so the screen is alive while the scenes load. Runs on real time, since loading may
/// happen with the game frozen.
/// </summary>
public sealed class LoadingBeadString : Behaviour
{
    private const float BobHeight = 14f;
    private const float BobSpeed = 4f;
    private const float PhaseStep = 0.55f;

    /// <summary>The beads in string order; their starting positions are their resting places.</summary>
    public RectTransform[] beads = [];

    [NonSerialized] private Vector2[] restPositions = [];

    protected override void Start()
    {
        restPositions = new Vector2[beads.Length];
        for (int i = 0; i < beads.Length; i++)
        {
            restPositions[i] = beads[i].AnchoredPosition;
        }
    }

    protected override void Update()
    {
        float t = (float)Time.UnscaledTime * BobSpeed;
        for (int i = 0; i < beads.Length && i < restPositions.Length; i++)
        {
            float lift = MathF.Sin(t - (i * PhaseStep)) * BobHeight;
            beads[i].AnchoredPosition = restPositions[i] + new Vector2(0f, lift);
        }
    }
}

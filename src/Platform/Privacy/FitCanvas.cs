using BeadBench.Engine;

namespace BeadBench.Platform.Privacy;

/// <summary>
/// Keeps a portrait card inside the window whatever its shape: the canvas scales by width in a
/// window narrower than 9:16 and by height in a wider one (landscape included).
/// </summary>
public sealed class FitCanvas : Behaviour
{
    private Canvas? canvas;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        canvas ??= GameObject.GetComponent<Canvas>();
        if (canvas is null)
        {
            return;
        }

        var reference = canvas.ReferenceResolution;
        float match = Screen.Width * reference.Y < Screen.Height * reference.X ? 0f : 1f;
        if (canvas.MatchWidthOrHeight != match)
        {
            canvas.MatchWidthOrHeight = match;
        }
    }
}

namespace BeadBench.Engine;

/// <summary>
/// Fades and gates a whole part of a canvas: <see cref="Alpha"/> multiplies the alpha of every
/// graphic below it, <see cref="BlocksRaycasts"/> false lets the pointer pass through them, and
/// <see cref="Interactable"/> false makes the buttons below ignore presses.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    private bool blocksRaycasts = true;
    private bool interactable = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }
}

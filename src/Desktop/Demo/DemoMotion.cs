/*
 * Moves its object along a sine wave around the position it had at Start, and optionally turns it
 * about the world's vertical axis.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Desktop.Demo;

/// <summary>Bobs and spins a demo object so the picture moves and the shadows follow.</summary>
internal sealed class DemoMotion : Behaviour
{
    public float Phase;
    public float Height = 0.05f;
    public float Speed = 1.5f;
    public float SpinDegreesPerSecond;
    private Vector3 origin;

    protected internal override void Start() => origin = Transform.Position;

    protected internal override void Update()
    {
        float t = (float)Time.TimeSinceStart;
        // Computed afresh from the stored origin, so no error builds up, but position changes made
        // elsewhere after Start are overwritten.
        Transform.Position = origin + new Vector3(0f, MathF.Sin(t * Speed + Phase) * Height, 0f);
        if (SpinDegreesPerSecond != 0f)
        {
            Transform.Rotate(new Vector3(0f, SpinDegreesPerSecond * Time.DeltaTime, 0f), worldSpace: true);
        }
    }
}

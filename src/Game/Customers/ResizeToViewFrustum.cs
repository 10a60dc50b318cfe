using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>
/// Scales a background object so it fills a camera's view at the object's distance from this
/// component, whatever the lens and the window shape. The object is expected to be a unit quad
/// facing the camera.
/// </summary>
public sealed class ResizeToViewFrustum : Behaviour
{
    private const float DegreesToRadians = 0.017453292f;

    public Camera? cam;

    public GameObject? backgroundObjectScaleable;

    /// <summary>Square scale from the width instead of stretching to the view's height.</summary>
    public bool maintainAspectRatio;

    protected override void Update()
    {
        if (backgroundObjectScaleable is null || backgroundObjectScaleable.IsDestroyed)
        {
            return;
        }

        backgroundObjectScaleable.Transform.LocalScale = ReturnSizeAtPosition(backgroundObjectScaleable.Transform.Position);
    }

    /// <summary>The scale that fills the view at <paramref name="position"/>: (width, height, 1), or (width, width, 1).</summary>
    public Vector3 ReturnSizeAtPosition(Vector3 position)
    {
        if (cam is null)
        {
            return Vector3.One;
        }

        float d = Vector3.Distance(Transform.Position, position);
        float h = 2f * d * MathF.Tan(cam.FieldOfView * DegreesToRadians / 2f);
        float w = h * cam.Aspect;
        return maintainAspectRatio ? new Vector3(w, w, 1f) : new Vector3(w, h, 1f);
    }
}

using System.Numerics;

namespace BeadBench.Engine;

/// <summary>Drives the pointer from tests and bots: press, move, release, and whole taps.</summary>
public sealed class PointerDriver
{
    private readonly EngineHost host;
    private Vector2 position;
    private bool down;

    internal PointerDriver(EngineHost host) => this.host = host;

    public Vector2 Position => position;

    public bool IsDown => down;

    public void MoveTo(Vector2 screenPoint)
    {
        position = screenPoint;
        Input.Feed(position, down);
    }

    public void Press(Vector2 screenPoint)
    {
        position = screenPoint;
        down = true;
        Input.Feed(position, true);
    }

    public void Release()
    {
        down = false;
        Input.Feed(position, false);
    }

    /// <summary>Presses for one frame and releases on the next.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Press(screenPoint);
        host.Step();
        Release();
        host.Step();
    }

    /// <summary>Holds the pointer down for the given number of frames, then releases.</summary>
    public void Hold(Vector2 screenPoint, int frames)
    {
        Press(screenPoint);
        for (int i = 0; i < Math.Max(1, frames); i++)
        {
            host.Step();
        }

        Release();
        host.Step();
    }
}

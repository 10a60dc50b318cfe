namespace BeadBench.Engine;

/// <summary>
/// Drives the keyboard from tests, bots and the desktop window: keys go down and come up, and whole
/// taps and holds step the host in between.
/// </summary>
public sealed class KeyboardDriver
{
    private readonly EngineHost host;
    private readonly bool[] down = new bool[Enum.GetValues<Key>().Length];

    internal KeyboardDriver(EngineHost host) => this.host = host;

    public bool IsDown(Key key) => key > Key.None && (int)key < down.Length && down[(int)key];

    /// <summary>Sets a key's state; only a change reaches the engine.</summary>
    public void Set(Key key, bool isDown)
    {
        if (key <= Key.None || (int)key >= down.Length || down[(int)key] == isDown)
        {
            return;
        }

        down[(int)key] = isDown;
        Input.FeedKey(key, isDown);
    }

    public void Press(Key key) => Set(key, true);

    public void Release(Key key) => Set(key, false);

    /// <summary>Lets go of every key held.</summary>
    public void ReleaseAll()
    {
        for (int k = 1; k < down.Length; k++)
        {
            Set((Key)k, false);
        }
    }

    /// <summary>Presses for one frame and releases on the next.</summary>
    public void Tap(Key key)
    {
        Press(key);
        host.Step();
        Release(key);
        host.Step();
    }

    /// <summary>Holds the key down for the given number of frames, then releases.</summary>
    public void Hold(Key key, int frames)
    {
        Press(key);
        for (int i = 0; i < Math.Max(1, frames); i++)
        {
            host.Step();
        }

        Release(key);
        host.Step();
    }
}

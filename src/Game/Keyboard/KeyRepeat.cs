using BeadBench.Engine;

namespace BeadBench.Game.Keyboard;

/// <summary>
/// A held key that acts again and again, the way a finger held on a bin does: once when the key
/// goes down and again each time it has been held longer than the interval since the last time.
/// Only a press the caller took arms it, so a key pressed while the game could not take it never
/// repeats later.
/// </summary>
public struct KeyRepeat
{
    private Key key;
    private float held;

    /// <summary>The key being held, or <see cref="Key.None"/>.</summary>
    public readonly Key Key => key;

    /// <summary>Starts repeating <paramref name="pressed"/>, counting this frame as held.</summary>
    public void Start(Key pressed, float deltaTime)
    {
        key = pressed;
        held = deltaTime;
    }

    /// <summary>
    /// Called each following frame: true when the held key should act again now. Letting go, or
    /// another key taking over, stops it.
    /// </summary>
    public bool Tick(float interval, float deltaTime)
    {
        if (key == Key.None)
        {
            return false;
        }

        if (!Input.GetKey(key))
        {
            Stop();
            return false;
        }

        held += deltaTime;
        if (held > interval)
        {
            held = 0f;
            return true;
        }

        return false;
    }

    public void Stop()
    {
        key = Key.None;
        held = 0f;
    }
}

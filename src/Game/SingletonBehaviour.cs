using BeadBench.Engine;

namespace BeadBench.Game;

/// <summary>
/// A component of which one instance lives at a time. The subclass calls
/// <see cref="RegisterInstance"/> at its place in creation; a second instance logs
/// <see cref="DuplicateMessage"/> (as an error or a warning) and destroys its own scene object.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour
    where T : SingletonBehaviour<T>
{
    public const string DuplicateMessage = "Tried to create a second instance of this singleton!";

    private static T? instance;

    /// <summary>The registered instance; null before one registers and after it is destroyed.</summary>
    public static T? Instance => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>
    /// Makes this the instance. When another live instance exists, logs the duplicate message
    /// (error or warning), destroys this object and returns false: the caller stops its creation.
    /// </summary>
    protected bool RegisterInstance(bool duplicateIsError)
    {
        if (instance is not null && instance != this && instance.IsAlive)
        {
            if (duplicateIsError)
            {
                EngineConsole.Error(DuplicateMessage, this);
            }
            else
            {
                EngineConsole.Warning(DuplicateMessage, this);
            }

            Destroy(GameObject);
            return false;
        }

        instance = (T)this;
        return true;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}

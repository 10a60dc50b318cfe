namespace Orvella;

/// <summary>
/// Reports misuse. Raising is the default; a build whose diagnostics configuration turns it off
/// logs the error instead and lets the caller continue.
/// </summary>
public static class Exceptions
{
    private static bool throwExceptions = true;

    /// <summary>Set from the framework's diagnostics configuration at start.</summary>
    public static bool ThrowExceptions
    {
        get => Volatile.Read(ref throwExceptions);
        set => Volatile.Write(ref throwExceptions, value);
    }

    public static void Throw(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (ThrowExceptions)
        {
            throw error;
        }

        Log.Error("Exception has not been thrown! " + error);
    }
}

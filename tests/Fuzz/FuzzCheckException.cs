namespace BeadBench.Fuzz;

/// <summary>A parser survived an input but broke one of its promises (lost values, read outside its folder).</summary>
public sealed class FuzzCheckException(string message) : Exception(message)
{
    public static void That(bool condition, string message)
    {
        if (!condition)
        {
            throw new FuzzCheckException(message);
        }
    }
}

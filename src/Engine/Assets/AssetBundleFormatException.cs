namespace BeadBench.Engine;

/// <summary>A bundle file that breaks the bundle format; the message says what is wrong with it.</summary>
public sealed class AssetBundleFormatException : Exception
{
    public AssetBundleFormatException(string message)
        : base(message)
    {
    }

    public AssetBundleFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

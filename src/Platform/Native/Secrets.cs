namespace BeadBench.Platform.Native;

/// <summary>How developer keys and application keys appear in logs and on screen: only their last four characters.</summary>
public static class Secrets
{
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return "(none)";
        }

        return secret.Length <= 4 ? new string('*', secret.Length) : "****" + secret[^4..];
    }
}

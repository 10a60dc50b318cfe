namespace BeadBench.Engine;

/// <summary>
/// The rule for names inside a bundle: relative paths with '/' between plain segments. Anything
/// that could point outside the bundle if someone ever unpacked it (a rooted path, a drive letter,
/// a backslash, a "." or ".." segment) is refused, as are control characters and overlong names.
/// </summary>
public static class AssetBundlePath
{
    public const int MaxLength = 200;

    /// <summary>Null when <paramref name="path"/> is an acceptable name, else why it is not.</summary>
    public static string? Check(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "the path is empty";
        }

        if (path.Length > MaxLength)
        {
            return $"the path is longer than {MaxLength} characters";
        }

        if (path[0] == '/')
        {
            return "the path is rooted";
        }

        foreach (char c in path)
        {
            if (c == '\\')
            {
                return "the path uses a backslash";
            }

            if (c == ':')
            {
                return "the path names a drive or stream";
            }

            if (char.IsControl(c))
            {
                return "the path holds a control character";
            }
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "the path has an empty segment";
            }

            if (segment is "." or "..")
            {
                return "the path steps outside the bundle";
            }
        }

        return null;
    }
}

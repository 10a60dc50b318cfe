using System.Text;

namespace Orvella.Utility;

public static class CryptographyUtility
{
    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits; used for cache keys, never for security.</summary>
    public static string MD5(string input) => MD5(Encoding.UTF8.GetBytes(input ?? string.Empty));

    public static string MD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
    }
}

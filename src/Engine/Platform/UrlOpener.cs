using System.Diagnostics;

namespace BeadBench.Engine;

/// <summary>
/// Hands an address to the desktop's opener. Only web links and store links get through: an
/// address comes from ad feeds and remote configuration, and a file or script link opened on the
/// player's machine would run whatever the feed chose.
/// </summary>
internal static class UrlOpener
{
    public const string DefaultStoreWebAddress = "https://play.example/store/apps/";

    private const int MaxLoggedLength = 200;
    private const string MarketScheme = "market:";

    private static string storeWebAddress = DefaultStoreWebAddress;

    /// <summary>Starts the opener process; tests replace it to see what would have been run.</summary>
    public static Action<ProcessStartInfo> ProcessStarter { get; set; } = StartProcess;

    /// <summary>Web address that a "market://" path and query are appended to.</summary>
    public static string StoreWebAddress
    {
        get => storeWebAddress;
        set
        {
            if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && IsWeb(uri))
            {
                storeWebAddress = uri.AbsoluteUri;
            }
            else
            {
                EngineConsole.Error($"The store web address must be an http or https address; \"{Shorten(value)}\" ignored.");
            }
        }
    }

    public static bool Open(string? url)
    {
        if (!TryResolve(url, out var address, out var reason))
        {
            EngineConsole.Error($"OpenURL refused \"{Shorten(url)}\": {reason}");
            return false;
        }

        var start = BuildStartInfo(address, Application.Platform);
        if (start is null)
        {
            EngineConsole.Error($"OpenURL: this platform ({Application.Platform}) has no way to open \"{Shorten(address)}\".");
            return false;
        }

        try
        {
            ProcessStarter(start);
            return true;
        }
        catch (Exception e)
        {
            EngineConsole.Error($"OpenURL could not start \"{start.FileName}\" for \"{Shorten(address)}\": {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The address to open for <paramref name="url"/>: an http or https address as given (escaped),
    /// or a "market:" link turned into the store's web page. Anything else is refused with a reason.
    /// </summary>
    public static bool TryResolve(string? url, out string address, out string reason)
    {
        address = string.Empty;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the address is empty.";
            return false;
        }

        foreach (var c in url)
        {
            if (char.IsControl(c))
            {
                reason = "the address contains control characters.";
                return false;
            }
        }

        var text = url.Trim();
        if (text.StartsWith(MarketScheme, StringComparison.OrdinalIgnoreCase))
        {
            var rest = text[MarketScheme.Length..].TrimStart('/');
            if (rest.Length == 0)
            {
                reason = "the store link names no page.";
                return false;
            }

            text = storeWebAddress.TrimEnd('/') + "/" + rest;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            reason = "only http, https and market links can be opened.";
            return false;
        }

        address = uri.AbsoluteUri;
        reason = string.Empty;
        return true;
    }

    /// <summary>
    /// The process that opens <paramref name="address"/>. The address is always one argument of
    /// its own, never part of a command line a shell would split or interpret.
    /// </summary>
    public static ProcessStartInfo? BuildStartInfo(string address, RuntimePlatform platform)
    {
        switch (platform)
        {
            case RuntimePlatform.WindowsPlayer:
                // Shell execute treats the file name as one document to open, not as a command line.
                return new ProcessStartInfo(address) { UseShellExecute = true };
            case RuntimePlatform.OSXPlayer:
                return WithSingleArgument("open", address);
            case RuntimePlatform.LinuxPlayer:
            case RuntimePlatform.Unknown:
                return WithSingleArgument("xdg-open", address);
            default:
                return null;
        }
    }

    internal static void Reset()
    {
        storeWebAddress = DefaultStoreWebAddress;
        ProcessStarter = StartProcess;
    }

    private static ProcessStartInfo WithSingleArgument(string program, string address)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        return start;
    }

    private static bool IsWeb(Uri uri) =>
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private static string Shorten(string? text) =>
        text is null ? "(null)" : text.Length <= MaxLoggedLength ? text : text[..MaxLoggedLength] + "...";

    private static void StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
    }
}

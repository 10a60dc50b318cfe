using BeadBench.Engine;

namespace BeadBench.Platform.Privacy;

/// <summary>
/// Opens the policy and terms documents in the system browser. Only http and https addresses are
/// ever opened: the addresses come from configuration, and anything else (a file, a script, an
/// app link) could run something on the player's machine.
/// </summary>
public static class WebLink
{
    private static Func<string, bool> opener = Application.OpenURL;

    /// <summary>Hands a checked address to the system; tests put a recorder here.</summary>
    public static Func<string, bool> Opener
    {
        get => opener;
        set => opener = value ?? Application.OpenURL;
    }

    public static bool IsWebAddress(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>Opens the address when it is an http or https one; otherwise refuses it with a log line.</summary>
    public static bool Open(string? address, string what)
    {
        if (!IsWebAddress(address))
        {
            EngineConsole.Error($"The {what} address \"{Shorten(address)}\" is not an http or https address; it is not opened.");
            return false;
        }

        return opener(address!.Trim());
    }

    private static string Shorten(string? text) =>
        text is null ? "(none)" : text.Length <= 120 ? text : text[..120] + "...";
}

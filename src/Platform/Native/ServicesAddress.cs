namespace BeadBench.Platform.Native;

/// <summary>
/// Where the desktop plug-ins find their services: the development server (an http or https
/// address) or a folder of answer files (a file address). Each plug-in names its endpoint path and
/// its file name; see <see cref="Resolve"/>.
/// </summary>
public sealed class ServicesAddress
{
    private ServicesAddress(Uri baseAddress) => BaseAddress = baseAddress;

    /// <summary>Always ends with a slash, so relative paths land below it.</summary>
    public Uri BaseAddress { get; }

    public bool IsFolder => BaseAddress.IsFile;

    /// <summary>Reads an address from the command line or the stored setting; false with a readable reason when it is not one.</summary>
    public static bool TryParse(string? text, out ServicesAddress? address, out string? error)
    {
        address = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the services address is empty";
            return false;
        }

        text = text.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            // A plain folder path is taken as a folder of answer files.
            if (Path.IsPathFullyQualified(text) && Uri.TryCreate(Path.GetFullPath(text), UriKind.Absolute, out var folder))
            {
                uri = folder;
            }
            else
            {
                error = $"'{text}' is not an absolute http, https or file address";
                return false;
            }
        }

        if (uri.Scheme is not ("http" or "https" or "file"))
        {
            error = $"'{text}' uses '{uri.Scheme}'; the services address must be http, https or file";
            return false;
        }

        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            error = "the services address must not carry a user name or password";
            return false;
        }

        var withSlash = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        address = new ServicesAddress(withSlash);
        return true;
    }

    /// <summary>
    /// The address of one service: <paramref name="endpointPath"/> below a server,
    /// <paramref name="fileName"/> inside a folder.
    /// </summary>
    public Uri Resolve(string endpointPath, string fileName) =>
        new(BaseAddress, IsFolder ? Uri.EscapeDataString(fileName) : endpointPath.TrimStart('/'));

    public override string ToString() => BaseAddress.ToString();
}

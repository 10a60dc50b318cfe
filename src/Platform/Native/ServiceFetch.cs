/*
 * Fetches one text answer for a caller, from a web server or a local file, under one deadline and
 * one byte limit. GetTextAsync links the caller's token with the timeout, picks the HTTP or file
 * reader by the address, and decodes the bytes as strict UTF-8. Both readers hand their open
 * stream to ReadLimitedAsync, which enforces the byte limit. Failures raised on the way down are
 * reworded as ServiceFetchException in GetTextAsync, while a cancellation by the caller passes
 * through as OperationCanceledException.
 */
using System.Net;
using System.Text;

namespace BeadBench.Platform.Native;

/// <summary>
/// Reads one answer of a desktop plug-in's service, over http, https or from a file, with a time
/// limit and a size limit. Every failure becomes a <see cref="ServiceFetchException"/> whose message
/// says what went wrong in words a developer can act on; nothing else escapes.
/// </summary>
public static class ServiceFetch
{
    public const int DefaultMaxBytes = 1 << 20;

    // One client for the whole process: sockets are pooled, redirects are not followed (a plug-in
    // talks to its own service, and a redirect elsewhere is a misconfiguration to report).
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    {
        // The client's own timeout is off so that it cannot cut a call short; the linked token in
        // GetTextAsync sets the limit for each call.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Throwing on invalid bytes is what leads to the "not UTF-8 text" failure; the default decoder
    /// would silently put replacement characters in the text.
    /// </summary>
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static async Task<string> GetTextAsync(Uri address, TimeSpan timeout, CancellationToken cancellation, int maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(address);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        // The clock starts here and runs through connecting, headers and body together, so a
        // server that trickles its answer still runs out of time.
        limit.CancelAfter(timeout);
        try
        {
            var bytes = address.IsFile
                ? await ReadFileAsync(address.LocalPath, maxBytes, limit.Token).ConfigureAwait(false)
                : await ReadHttpAsync(address, maxBytes, limit.Token).ConfigureAwait(false);
            return strictUtf8.GetString(bytes);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // Reached only while the caller's own token is not cancelled, which tells a time-out
            // from a shutdown. A limit of 1.5 seconds reads "1.5 s", one of 8 seconds "8 s".
            throw new ServiceFetchException($"no answer from {Describe(address)} within {timeout.TotalSeconds:0.#} s");
        }
        catch (DecoderFallbackException)
        {
            throw new ServiceFetchException($"the answer from {Describe(address)} is not UTF-8 text");
        }
        catch (HttpRequestException e)
        {
            throw new ServiceFetchException($"{Describe(address)} could not be reached or closed the connection ({e.Message})");
        }
        catch (IOException e)
        {
            throw new ServiceFetchException($"{Describe(address)} could not be read to the end ({e.Message})");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ServiceFetchException($"{Describe(address)} may not be read ({e.Message})");
        }
    }

    /// <summary>The address without its query, which may carry install ids.</summary>
    public static string Describe(Uri address) => address.IsFile ? address.LocalPath : address.GetLeftPart(UriPartial.Path);

    private static async Task<byte[]> ReadHttpAsync(Uri address, int maxBytes, CancellationToken cancellation)
    {
        // Returns once the headers are in, so status and declared length are checked before the
        // body is read into memory.
        using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        // Only 200 passes. Redirects are not followed, so a 302 ends here as a failure too.
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new ServiceFetchException($"{Describe(address)} answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }

        // Refuses early on the declared length; an answer without one, such as a chunked one, is
        // still counted in ReadLimitedAsync.
        if (response.Content.Headers.ContentLength is > 0 and var length && length > maxBytes)
        {
            throw new ServiceFetchException($"the answer from {Describe(address)} is {length} bytes, more than the {maxBytes} allowed");
        }

        await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        return await ReadLimitedAsync(stream, address, maxBytes, cancellation).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadFileAsync(string path, int maxBytes, CancellationToken cancellation)
    {
        try
        {
            // The sharing flags let another process write, replace or delete the file while it is
            // being read.
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, useAsync: true);
            return await ReadLimitedAsync(stream, new Uri(path), maxBytes, cancellation).ConfigureAwait(false);
        }
        catch (FileNotFoundException)
        {
            // Caught here because the exception is also an IOException, which GetTextAsync would
            // report as a file not read to the end.
            throw new ServiceFetchException($"{path} does not exist");
        }
        catch (DirectoryNotFoundException)
        {
            throw new ServiceFetchException($"{path} does not exist");
        }
    }

    private static async Task<byte[]> ReadLimitedAsync(Stream stream, Uri address, int maxBytes, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never exceeds maxBytes. With the default of
            // 1048576, an answer of exactly that size passes and one byte more throws.
            if (buffer.Length + read > maxBytes)
            {
                throw new ServiceFetchException($"the answer from {Describe(address)} is more than the {maxBytes} bytes allowed");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}

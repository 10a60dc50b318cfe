using System.Net.Http.Headers;
using System.Text;

namespace BeadBench.Engine;

/// <summary>
/// One HTTP request made on a worker and waited for from a timed sequence: yield the request
/// itself and the sequence resumes on the main thread in the first frame after it completed. The
/// answer is read into memory (up to <see cref="MaxResponseBytes"/>); redirects are not followed.
/// A request that has no answer within its time limit ends as a connection error. Disposing a
/// request that is still running cancels it.
/// </summary>
public sealed class WebRequest : IWaitCondition, IDisposable
{
    public const int MaxResponseBytes = 256 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    // One client for the process: sockets are pooled and reused across requests.
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static readonly UTF8Encoding lenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly CancellationTokenSource cancellation = new();
    private volatile bool isDone;
    private volatile bool disposed;

    private WebRequest(Uri url) => Url = url;

    /// <summary>How a finished request ended.</summary>
    public enum Outcome
    {
        InProgress,

        /// <summary>An answer arrived; its code may still be anything (see <see cref="ResponseCode"/>).</summary>
        Success,

        /// <summary>No answer: refused, reset, cut short or timed out.</summary>
        ConnectionError,

        /// <summary>The server answered with a code of 400 or more.</summary>
        ProtocolError,
    }

    public Uri Url { get; }

    /// <summary>True once the request has an answer or has failed. Safe to read from the main thread every frame.</summary>
    public bool IsDone => isDone;

    bool IWaitCondition.IsComplete => isDone;

    /// <summary>Valid once <see cref="IsDone"/>.</summary>
    public Outcome Result { get; private set; }

    /// <summary>The answer's status code; 0 when there was no answer.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The answer's body as text (invalid UTF-8 replaced); empty when there was none.</summary>
    public string ResponseText { get; private set; } = string.Empty;

    /// <summary>What went wrong, in words for the log; null after an answer below 400.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts a POST of <paramref name="body"/> with the given content type.</summary>
    public static WebRequest Post(Uri url, byte[] body, string contentType, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        var request = new WebRequest(url);
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        request.cancellation.CancelAfter(timeout ?? DefaultTimeout);
        _ = Task.Run(() => request.SendAsync(message, timeout ?? DefaultTimeout));
        return request;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;

        // Cancelling a finished request is harmless; disposing also stops its time-limit timer.
        cancellation.Cancel();
        cancellation.Dispose();
    }

    private async Task SendAsync(HttpRequestMessage message, TimeSpan timeout)
    {
        var token = cancellation.Token;
        try
        {
            using (message)
            using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                ResponseCode = (int)response.StatusCode;
                ResponseText = await ReadLimitedAsync(response, token).ConfigureAwait(false);
                if (ResponseCode >= 400)
                {
                    Result = Outcome.ProtocolError;
                    Error = $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}";
                }
                else
                {
                    Result = Outcome.Success;
                }
            }
        }
        catch (OperationCanceledException)
        {
            Fail(disposed ? "the request was cancelled" : $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            Fail($"the connection failed ({e.Message})");
        }
        catch (IOException e)
        {
            Fail($"the answer was cut short ({e.Message})");
        }
        catch (InvalidDataException e)
        {
            Fail(e.Message);
        }
        catch (ObjectDisposedException)
        {
            Fail("the request was cancelled");
        }
        finally
        {
            isDone = true;
        }
    }

    private void Fail(string error)
    {
        Result = Outcome.ConnectionError;
        ResponseCode = 0;
        ResponseText = string.Empty;
        Error = error;
    }

    private static async Task<string> ReadLimitedAsync(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
            {
                throw new InvalidDataException($"the answer is longer than the {MaxResponseBytes} bytes allowed");
            }

            buffer.Write(chunk, 0, read);
        }

        return lenientUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

/*
 * Serves canned HTTP answers over loopback sockets. A test registers a route with Respond,
 * Redirect, Stall or Drop and takes the address to call from Url. The constructor starts an accept
 * loop that hands each socket to its own ServeAsync task, which reads the request head, records
 * the path, and runs the delegate stored for it or answers 404. DisposeAsync cancels the token
 * shared by the loop, the reads and the routes, then waits for the loop to end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvella.Tests.Fixtures;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a port the system picks. Each route writes raw bytes,
/// so a test can send a short body, stall, or drop the connection halfway.
/// </summary>
public sealed class TestHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keyed by the exact request target, query string included, as it stands in the request line.
    /// Registering a path again replaces its answer.
    /// </summary>
    private readonly Dictionary<string, Func<NetworkStream, Socket, CancellationToken, Task>> routes = [];
    private readonly Task loop;
    /// <summary>
    /// Guarded by a lock on the list itself, because connections are served concurrently.
    /// </summary>
    private readonly List<string> paths = [];

    public TestHttpServer()
    {
        listener.Start();
        // The listener has to be started first: accepting on a stopped one throws, and the port is
        // not bound until then.
        loop = AcceptAsync();
    }

    /// <summary>
    /// A field, so Interlocked.Increment can take it by reference. It counts complete request
    /// heads, including those answered with 404.
    /// </summary>
    public int RequestCount;

    /// <summary>Set when a stalling route has sent what it will send.</summary>
    public TaskCompletionSource Stalled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public void Respond(string path, int status, byte[] body, string contentType = "application/octet-stream") =>
        routes[path] = async (stream, _, token) =>
        {
            await stream.WriteAsync(Head(status, body.Length, contentType), token);
            await stream.WriteAsync(body, token);
        };

    /// <summary>Answers with a status and, when given, a Location header and no body.</summary>
    public void Redirect(string path, int status, string? location) =>
        routes[path] = async (stream, _, token) =>
        {
            var head = $"HTTP/1.1 {status} {(HttpStatusCode)status}\r\n{(location is null ? string.Empty : "Location: " + location + "\r\n")}Content-Length: 0\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        };

    /// <summary>How many requests asked for <paramref name="path"/>.</summary>
    public int RequestsFor(string path)
    {
        lock (paths)
        {
            return paths.Count(p => p == path);
        }
    }

    /// <summary>Sends the headers and part of the body, then waits until the server stops.</summary>
    public void Stall(string path, int declaredLength, int sent) =>
        routes[path] = async (stream, _, token) =>
        {
            await stream.WriteAsync(Head(200, declaredLength, "application/octet-stream"), token);
            await stream.WriteAsync(new byte[sent], token);
            await stream.FlushAsync(token);
            // Set after the flush, so a test that awaits it knows the partial body was written.
            // The Try form tolerates a second stalled request.
            Stalled.TrySetResult();
            // Ends only through cancellation, which ServeAsync catches before its stream closes
            // the socket.
            await Task.Delay(System.Threading.Timeout.Infinite, token);
        };

    /// <summary>Sends part of the declared body and resets the connection.</summary>
    public void Drop(string path, int declaredLength, int sent) =>
        routes[path] = async (stream, socket, token) =>
        {
            await stream.WriteAsync(Head(200, declaredLength, "application/octet-stream"), token);
            await stream.WriteAsync(new byte[sent], token);
            await stream.FlushAsync(token);
            // Linger with a zero timeout makes Close send a reset instead of an orderly end of
            // stream.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        };

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            await loop;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// The length is passed in rather than measured, so Stall and Drop can declare more than they
    /// send.
    /// </summary>
    private static byte[] Head(int status, int length, string contentType) => Encoding.ASCII.GetBytes(
        $"HTTP/1.1 {status} {(HttpStatusCode)status}\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nX-Bead: yes\r\nConnection: close\r\n\r\n");

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            var socket = await listener.AcceptSocketAsync(stop.Token);
            // Not awaited, so a stalled connection does not hold up the next one.
            _ = ServeAsync(socket);
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            var request = new StringBuilder();
            var buffer = new byte[1024];
            // The head may arrive in several reads, so text is gathered until the blank line that
            // ends it.
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var read = await stream.ReadAsync(buffer, stop.Token);
                // Zero bytes means the client closed before finishing its head; nothing is counted
                // or recorded.
                if (read == 0)
                {
                    return;
                }

                request.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }

            Interlocked.Increment(ref RequestCount);
            // "GET /a HTTP/1.1" splits on spaces into the method, "/a" and the version.
            var path = request.ToString().Split(' ')[1];
            lock (paths)
            {
                paths.Add(path);
            }

            if (routes.TryGetValue(path, out var route))
            {
                await route(stream, socket, stop.Token);
            }
            else
            {
                await stream.WriteAsync(Head(404, 0, "text/plain"), stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }
}

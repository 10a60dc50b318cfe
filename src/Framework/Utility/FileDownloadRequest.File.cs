/*
 * Carries out the file-address branch of StartDownload, which has already checked the address and
 * destination and runs this on a background task. Copying, progress, the claim on the outcome and
 * the final events use the same helpers as the HTTP branch. Each exit only sets a local status and
 * error; the finally block cleans up and hands them to Finish.
 */
namespace Orvella.Utility;

/// <summary>
/// File addresses ("file:///..."): the file is copied as a download would be, through a
/// temporary file, with progress, the time-out and cancelling; the response headers carry the
/// file's length and the content type its extension stands for, as a file server would send them.
/// </summary>
public sealed partial class FileDownloadRequest
{
    /// <summary>
    /// The extension is lower-cased first, so "photo.JPG" gives image/jpeg; a name without an
    /// extension gets the general binary type.
    /// </summary>
    private static string ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        ".mp4" => "video/mp4",
        ".html" or ".htm" => "text/html",
        ".json" => "application/json",
        ".txt" => "text/plain",
        ".zip" or ".bundle" => "application/zip",
        _ => "application/octet-stream",
    };

    private async Task RunFileAsync(Uri uri, string destination)
    {
        // With a Timeout of 0 or less this source never fires. It stays separate from the cancel
        // source so that the catch filters can tell which one stopped the copy.
        using var timeoutSource = Timeout > 0
            ? new CancellationTokenSource(TimeSpan.FromMilliseconds(Timeout), timeProvider)
            : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation.Token, timeoutSource.Token);
        var token = linked.Token;
        // Lies in the destination's own folder, and the random ending keeps two requests for one
        // destination from sharing a temporary file.
        var temporary = destination + TemporarySuffix + Guid.NewGuid().ToString("N")[..8];
        // Starts as a failure, so an exit that sets no status is not taken for success.
        var status = FileDownloaderStatusCode.UnknownError;
        var error = string.Empty;
        var source = uri.LocalPath;
        try
        {
            if (!File.Exists(source))
            {
                ResponseCode = 404;
                status = FileDownloaderStatusCode.BadWebRequest;
                error = $"File '{Path.GetFileName(source)}' does not exist.";
                return;
            }

            ResponseCode = 200;
            var length = new FileInfo(source).Length;
            responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Type"] = ContentTypeOf(source),
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            // Done only once the source is known to exist, so a missing source creates no folders.
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            await using (var body = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true))
            {
                if (!await CopyToTemporaryAsync(body, temporary, length, token).ConfigureAwait(false))
                {
                    // False means the writing side failed, and SaveFailed has left the reason in
                    // these fields; a failed read raises instead and ends in the catch blocks.
                    status = saveStatus;
                    error = saveError;
                    return;
                }
            }

            // Last point at which the time-out can stop the request; once the claim below
            // succeeds, the move goes ahead.
            token.ThrowIfCancellationRequested();
            BeforeMove?.Invoke();
            if (!ClaimForMove())
            {
                // Cancelled after the last byte: the cancel has already finished the request.
                status = FileDownloaderStatusCode.WebRequestCanceled;
                error = "Download cancelled.";
                return;
            }

            try
            {
                // StartDownload checked for an existing file, but one may have appeared during the
                // copy; the filter below then reports FileAlreadyExist instead of a general error.
                File.Move(temporary, destination, OverwriteIfExists);
            }
            catch (IOException) when (!OverwriteIfExists && File.Exists(destination))
            {
                status = FileDownloaderStatusCode.FileAlreadyExist;
                error = $"File '{destination}' already exists.";
                return;
            }

            status = FileDownloaderStatusCode.Success;
            // Must come before Finish, since Report does nothing once the request is completed.
            // For an empty file this is the only progress reported.
            Report(1f);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // Tested before the time-out, so a cancel wins when both have fired.
            status = FileDownloaderStatusCode.WebRequestCanceled;
            error = "Download cancelled.";
        }
        catch (OperationCanceledException) when (timeoutSource.IsCancellationRequested)
        {
            status = FileDownloaderStatusCode.Timeout;
            error = $"Copy timed out after {Timeout} ms.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status = FileDownloaderStatusCode.UnknownError;
            error = e.Message;
        }
        finally
        {
            if (status != FileDownloaderStatusCode.Success)
            {
                TryDelete(temporary);
            }

            // A true claimedForMove tells Finish that this run already owns the outcome. Otherwise
            // Finish must claim it, and drops this result if CancelDownload came first.
            Finish(status, error, claimedForMove);
        }
    }
}

/*
 * Gives asset downloads and loads one shared set of integer outcomes, kept free of state.
 * Downloader results pass through AnalyzeFileDownloaderStatusCode, which loses detail: a timeout
 * becomes UnknownError and an already existing file becomes ResourceSaveFailed. GetMessage then
 * turns a code into text, so a new constant needs its own arm there or it yields null.
 */
using Orvella.Utility;

namespace Orvella.Assets;

/// <summary>Outcome codes of asset requests, with the text each stands for.</summary>
public static class AssetsRequestStatusCode
{
    /// <summary>
    /// Also the default of an int, so a request still running reads as Success; check IsDone and
    /// IsSuccessful first.
    /// </summary>
    public const int Success = 0;
    public const int UnknownError = 1;
    /// <summary>
    /// Finalize also picks this when the transfer reported Success but the meta file or the move
    /// failed.
    /// </summary>
    public const int ResourceSaveFailed = 100;
    public const int NoSpaceOnDisk = 101;
    public const int ResourceLoadFailed = 200;
    public const int BadWebRequest = 400;
    /// <summary>
    /// Translated from the downloader's own cancel code, whereas 499 is set directly by the asset
    /// code.
    /// </summary>
    public const int WebRequestCanceled = 401;
    public const int AlreadyDownloading = 402;
    /// <summary>
    /// Set on cancelling a request, and at shutdown for bundle loads whose code is still 0.
    /// </summary>
    public const int ClientClosedRequest = 499;
    public const int ServerError = 500;

    /// <summary>The text for <paramref name="statusCode"/>; null for a code outside the table.</summary>
    public static string? GetMessage(int statusCode) => statusCode switch
    {
        Success => "Loading the resource has loaded successfully.",
        UnknownError => "Unknown assets request error.",
        ResourceSaveFailed => "Unknown error while saving the resource on disk.",
        NoSpaceOnDisk => "Not enough space on disk to save the resource.",
        ResourceLoadFailed => "Unknown error while loading the resource to memory.",
        BadWebRequest => "Invalid web request. Check settings of the resource variant in the config.",
        WebRequestCanceled => "Web request has been cancelled.",
        AlreadyDownloading => "Already downloading the assets resource by another request.",
        ClientClosedRequest => "Client closed the request.",
        ServerError => "Unknown server error.",
        _ => null,
    };

    /// <summary>Translates a code of the framework's file downloader into this table.</summary>
    public static int AnalyzeFileDownloaderStatusCode(int code) => code switch
    {
        FileDownloaderStatusCode.Success => Success,
        FileDownloaderStatusCode.UnknownError => UnknownError,
        FileDownloaderStatusCode.Timeout => UnknownError,
        FileDownloaderStatusCode.FileSaveFailed => ResourceSaveFailed,
        FileDownloaderStatusCode.NoSpaceOnDisk => NoSpaceOnDisk,
        FileDownloaderStatusCode.FileAlreadyExist => ResourceSaveFailed,
        FileDownloaderStatusCode.BadWebRequest => BadWebRequest,
        FileDownloaderStatusCode.WebRequestCanceled => WebRequestCanceled,
        FileDownloaderStatusCode.ServerError => ServerError,
        _ => UnknownError,
    };
}

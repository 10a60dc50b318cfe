namespace BeadBench.DevServer;

/// <summary>
/// One line per request on standard output: method, path and status (or what a fault did to the
/// connection). The query is left out: the game puts install ids there.
/// </summary>
internal sealed class RequestLog(RequestDelegate next, TextWriter output)
{
    public async Task InvokeAsync(HttpContext context)
    {
        string method = context.Request.Method;
        string path = context.Request.Path.HasValue ? context.Request.Path.Value! : "/";
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            context.Items[FaultMiddleware.OutcomeItem] ??= "client gave up";
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"DevServer: {method} {path} failed: {e}");
            if (!context.Response.HasStarted)
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }

        string status = context.Items.TryGetValue(FaultMiddleware.OutcomeItem, out var outcome) && outcome is string text
            ? text
            : context.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        output.WriteLine($"{method} {path} {status}");
    }
}

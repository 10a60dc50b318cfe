/*
 * Lets a request through to its endpoint or stages a failure in its place. InvokeAsync takes the
 * group name from the routed endpoint's metadata, RuleFor picks the rule from the query or the
 * shared FaultRegistry, and the switch acts on it. Modes such as reset and cut short leave a text
 * in HttpContext.Items, which RequestLog prints in place of the status code once control returns
 * to it.
 */
using System.Globalization;

namespace BeadBench.DevServer;

/// <summary>
/// Applies the fault mode of the endpoint group a request was routed to. Runs after routing, so it
/// knows the group; endpoints outside a group (the index, the control endpoints) never misbehave.
/// </summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultRegistry faults, IHostApplicationLifetime lifetime)
{
    public const string OutcomeItem = "devserver.outcome";

    public async Task InvokeAsync(HttpContext context)
    {
        var group = context.GetEndpoint()?.Metadata.GetMetadata<EndpointGroupMetadata>();
        if (group is null)
        {
            await next(context);
            return;
        }

        var rule = RuleFor(context, group.Name);
        switch (rule.Mode)
        {
            case FaultMode.None:
                await next(context);
                break;
            case FaultMode.Slow:
                // The wait ends early when the client leaves. The cancellation then goes up to
                // RequestLog, which notes "client gave up", and the endpoint does not run.
                await Task.Delay(rule.Delay, context.RequestAborted);
                await next(context);
                break;
            case FaultMode.Error500:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync($"fault mode 500 on '{group.Name}'\n", context.RequestAborted);
                break;
            case FaultMode.CutShort:
                await CutShortAsync(context);
                break;
            case FaultMode.NoAnswer:
                context.Items[OutcomeItem] = "no answer";
                // Two tokens end the endless wait: the client leaving or the server stopping.
                // Without the second, a held request would keep shutdown waiting until its time
                // limit.
                using (var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping))
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, either.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }

                context.Abort();
                break;
            case FaultMode.Reset:
                context.Items[OutcomeItem] = "reset";
                context.Abort();
                break;
            case FaultMode.NotOk:
                context.Items[OutcomeItem] = "200 not-ok";
                // The status stays at its default of 200, so only a client that reads the body
                // sees the failure.
                await context.Response.WriteAsJsonAsync(new { status = "error", message = $"fault mode not-ok on '{group.Name}'" }, context.RequestAborted);
                break;
            case FaultMode.Unreadable:
                context.Items[OutcomeItem] = "200 unreadable";
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync($"<html>fault mode unreadable on '{group.Name}'", context.RequestAborted);
                break;
        }
    }

    private FaultRule RuleFor(HttpContext context, string group)
    {
        if (!context.Request.Query.TryGetValue("fault", out var requested))
        {
            return faults.For(group);
        }

        // An unknown word falls back to the group's own rule, while "none" turns that rule off for
        // this request.
        if (!FaultRule.TryParseMode(requested, out var mode))
        {
            return faults.For(group);
        }

        var delay = FaultRule.DefaultDelay;
        // Only 0 to 3600 seconds are accepted: "seconds=3" waits 3 s, while "seconds=4000" or text
        // keeps the default of 5 s.
        if (context.Request.Query.TryGetValue("seconds", out var seconds)
            && double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s is >= 0 and <= 3600)
        {
            delay = TimeSpan.FromSeconds(s);
        }

        return new FaultRule(mode, delay);
    }

    // The endpoint answers into a buffer; the client is promised the whole length, gets the first
    // half and then loses the connection, as with a proxy that dies mid-transfer.
    private async Task CutShortAsync(HttpContext context)
    {
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try
        {
            await next(context);
        }
        finally
        {
            // Put back even when the endpoint throws, so that later writes reach the client's
            // stream and not the disposed buffer.
            context.Response.Body = original;
        }

        var bytes = buffer.ToArray();
        // The promised length must exceed what is sent, even for tiny bodies: 5 bytes promise 5
        // and send 2, while 0 or 1 byte promises 2 and sends none.
        context.Response.ContentLength = Math.Max(2, bytes.Length);
        await original.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), context.RequestAborted);
        // Pushes the first half out before the abort, which could otherwise discard it.
        await original.FlushAsync(context.RequestAborted);
        context.Items[OutcomeItem] = "cut short";
        context.Abort();
    }
}

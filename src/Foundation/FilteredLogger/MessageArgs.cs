using System.Globalization;

namespace Orvella.FilteredLogger;

/// <summary>
/// A format and its arguments kept apart until an output accepts the message, so a filtered-out
/// call never builds its text.
/// </summary>
public readonly struct MessageArgs
{
    /// <summary>Marks that the arguments are in <see cref="parameters"/>.</summary>
    public const short ParametersCount = 32767;

    public readonly string format;
    public readonly object? arg1;
    public readonly object? arg2;
    public readonly object? arg3;
    public readonly short argsCount;
    public readonly object?[]? parameters;

    public MessageArgs(string format)
    {
        this.format = format;
        arg1 = arg2 = arg3 = null;
        parameters = null;
        argsCount = 0;
    }

    public MessageArgs(string format, object? arg1)
    {
        this.format = format;
        this.arg1 = arg1;
        arg2 = arg3 = null;
        parameters = null;
        argsCount = 1;
    }

    public MessageArgs(string format, object? arg1, object? arg2)
    {
        this.format = format;
        this.arg1 = arg1;
        this.arg2 = arg2;
        arg3 = null;
        parameters = null;
        argsCount = 2;
    }

    public MessageArgs(string format, object? arg1, object? arg2, object? arg3)
    {
        this.format = format;
        this.arg1 = arg1;
        this.arg2 = arg2;
        this.arg3 = arg3;
        parameters = null;
        argsCount = 3;
    }

    public MessageArgs(string format, object?[]? parameters)
    {
        this.format = format;
        arg1 = arg2 = arg3 = null;
        this.parameters = parameters;
        argsCount = ParametersCount;
    }

    /// <summary>
    /// Four or more arguments given as a span, which the caller's compiler builds on the stack: a
    /// call filtered out before this is made allocates nothing, and one that is shown copies them.
    /// </summary>
    public MessageArgs(string format, ReadOnlySpan<object?> parameters)
        : this(format, parameters.ToArray())
    {
    }

    public string GetMessage()
    {
        var text = format ?? string.Empty;
        if (argsCount == 0)
        {
            return text;
        }

        var culture = CultureInfo.CurrentCulture;
        try
        {
            return argsCount switch
            {
                1 => string.Format(culture, text, arg1),
                2 => string.Format(culture, text, arg1, arg2),
                3 => string.Format(culture, text, arg1, arg2, arg3),
                _ => string.Format(culture, text, parameters ?? []),
            };
        }
        catch (FormatException)
        {
            // A broken format must not turn a log line into a crash; the raw format still says where it came from.
            return text + " [invalid log format]";
        }
    }

    public override string ToString() => GetMessage();
}

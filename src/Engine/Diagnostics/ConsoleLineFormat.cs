using System.Globalization;
using System.Text;

namespace BeadBench.Engine;

/// <summary>Turns a console entry into exactly one line of text for the text sinks.</summary>
internal static class ConsoleLineFormat
{
    public static string SeverityName(ConsoleSeverity severity) => severity switch
    {
        ConsoleSeverity.Info => "Info",
        ConsoleSeverity.Warning => "Warning",
        ConsoleSeverity.Error => "Error",
        _ => severity.ToString(),
    };

    /// <summary>
    /// The message with line breaks written as "\n", so that one entry stays one line and a
    /// multi-line message (a stack trace) cannot pass itself off as separate entries; addresses
    /// lose their query and the home folder reads "~" (<see cref="LogRedaction"/>).
    /// </summary>
    public static string Message(in ConsoleEntry entry) => LogRedaction.Redact(Unredacted(entry));

    private static string Unredacted(in ConsoleEntry entry)
    {
        var message = entry.Message;
        if (entry.Context is { } context)
        {
            string? name;
            try
            {
                name = context.ToString();
            }
            catch (Exception)
            {
                name = context.GetType().Name;
            }

            message = $"{message} (context: {name})";
        }

        if (message.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            return message;
        }

        var builder = new StringBuilder(message.Length + 8);
        for (var i = 0; i < message.Length; i++)
        {
            var c = message[i];
            if (c == '\r')
            {
                builder.Append("\\n");
                if (i + 1 < message.Length && message[i + 1] == '\n')
                {
                    i++;
                }
            }
            else if (c == '\n')
            {
                builder.Append("\\n");
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    public static string RealTime(in ConsoleEntry entry) => entry.RealTime.ToString("F3", CultureInfo.InvariantCulture);
}

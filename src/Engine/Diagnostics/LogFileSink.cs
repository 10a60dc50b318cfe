using System.Globalization;
using System.Text;

namespace BeadBench.Engine;

/// <summary>
/// Writes console entries to "beadbench.log" in a log folder. The previous run's file becomes
/// "beadbench.log.1" when the sink opens. Lines are buffered and flushed at once on an error, and
/// otherwise at most <see cref="FlushInterval"/> after they were written, so a killed run keeps all
/// but its last moment without a disk write per line. A file that cannot be opened or written leaves
/// the sink without a file: one line goes to standard error and the game carries on.
/// </summary>
public sealed class LogFileSink : IConsoleSink, IDisposable
{
    public const string FileName = "beadbench.log";

    /// <summary>Longest time a written line waits in the buffer.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(100);

    private readonly object gate = new();
    private readonly TextWriter errorOutput;
    private readonly ITimer? flushTimer;
    private StreamWriter? writer;
    private bool unflushed;

    /// <summary>Opens the log in <paramref name="folder"/>, or in <see cref="DataFolders.LogFolder"/> when null.</summary>
    public LogFileSink(string? folder = null)
        : this(folder, Console.Error)
    {
    }

    /// <summary>As above, reporting its own failures to <paramref name="errorOutput"/>.</summary>
    public LogFileSink(string? folder, TextWriter errorOutput)
        : this(folder, errorOutput, TimeProvider.System)
    {
    }

    /// <summary>As above, with the flush timer on <paramref name="clock"/>.</summary>
    public LogFileSink(string? folder, TextWriter errorOutput, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(errorOutput);
        this.errorOutput = errorOutput;
        string? path = null;
        try
        {
            folder ??= DataFolders.LogFolder;
            Directory.CreateDirectory(folder);
            path = Path.GetFullPath(Path.Combine(folder, FileName));
            var mode = FileMode.Create;
            if (File.Exists(path))
            {
                try
                {
                    File.Move(path, path + ".1", overwrite: true);
                }
                catch (Exception)
                {
                    // Keep the previous run's lines rather than truncate them.
                    mode = FileMode.Append;
                }
            }

            var stream = new FileStream(path, mode, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            writer.WriteLine($"# BeadBench log opened {DateTimeOffset.Now.ToString("O", CultureInfo.InvariantCulture)}");
            writer.Flush();
            FilePath = path;
            flushTimer = clock.CreateTimer(static sink => ((LogFileSink)sink!).FlushPending(), this, FlushInterval, FlushInterval);
        }
        catch (Exception e)
        {
            writer = null;
            ReportOwnFailure($"cannot open the log file \"{path ?? folder}\" ({e.Message}); logging to standard error only.");
        }
    }

    /// <summary>Full path of the log file, or null when no file could be opened.</summary>
    public string? FilePath { get; }

    /// <summary>True while entries are reaching the file.</summary>
    public bool IsOpen
    {
        get
        {
            lock (gate)
            {
                return writer is not null;
            }
        }
    }

    public void Write(in ConsoleEntry entry)
    {
        lock (gate)
        {
            if (writer is null)
            {
                return;
            }

            try
            {
                writer.Write(ConsoleLineFormat.RealTime(entry));
                writer.Write(' ');
                writer.Write(ConsoleLineFormat.SeverityName(entry.Severity));
                writer.Write(": ");
                writer.WriteLine(ConsoleLineFormat.Message(entry));
                if (entry.Severity == ConsoleSeverity.Error)
                {
                    writer.Flush();
                    unflushed = false;
                }
                else
                {
                    unflushed = true;
                }
            }
            catch (Exception e)
            {
                Close();
                ReportOwnFailure($"writing the log file \"{FilePath}\" failed ({e.Message}); the file is closed.");
            }
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            try
            {
                unflushed = false;
                writer?.Flush();
            }
            catch (Exception e)
            {
                Close();
                ReportOwnFailure($"flushing the log file \"{FilePath}\" failed ({e.Message}); the file is closed.");
            }
        }
    }

    public void Dispose()
    {
        flushTimer?.Dispose();
        Flush();
        lock (gate)
        {
            Close();
        }
    }

    /// <summary>The timer's tick: one write of whatever came in since the last one, nothing when idle.</summary>
    private void FlushPending()
    {
        lock (gate)
        {
            if (unflushed)
            {
                Flush();
            }
        }
    }

    private void Close()
    {
        var closing = writer;
        writer = null;
        try
        {
            closing?.Dispose();
        }
        catch (Exception)
        {
            // The file is already unusable; nothing more to report.
        }
    }

    private void ReportOwnFailure(string text)
    {
        try
        {
            errorOutput.WriteLine($"Error: log file sink: {text}");
        }
        catch (Exception)
        {
            // Standard error itself is gone; there is nowhere left to say it.
        }
    }
}

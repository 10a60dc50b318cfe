using System.Diagnostics;

namespace BeadBench.Platform.Video;

/// <summary>
/// One run of ffmpeg or ffprobe: arguments passed as a list (no shell, so a file name cannot add
/// options or commands), raw output read from its standard output, and the last lines it wrote
/// on standard error kept to explain a failure.
/// </summary>
internal sealed class FfmpegProcess : IDisposable
{
    private const int KeptErrorLines = 4;

    private readonly Process process;
    private readonly Queue<string> errorLines = new(KeptErrorLines);
    private int disposed;

    private FfmpegProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>The program's standard output, read as raw bytes.</summary>
    public Stream Output => process.StandardOutput.BaseStream;

    /// <summary>The last lines of standard error, joined; empty when it said nothing.</summary>
    public string ErrorText
    {
        get
        {
            lock (errorLines)
            {
                return string.Join(" / ", errorLines);
            }
        }
    }

    public static FfmpegProcess Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = new Process { StartInfo = info };
        var run = new FfmpegProcess(process);
        process.ErrorDataReceived += run.OnErrorLine;
        process.Start();
        process.StandardInput.Close();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits for the program to end; false when it did not within <paramref name="timeout"/> (it is then killed).</summary>
    public bool WaitForExit(TimeSpan timeout, out int exitCode)
    {
        exitCode = -1;
        try
        {
            if (!process.WaitForExit(timeout))
            {
                Kill();
                return false;
            }

            // The parameterless wait also drains the standard error reader.
            process.WaitForExit();
            exitCode = process.ExitCode;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Ends the program; a read blocked on its output then returns.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // It ended on its own meanwhile.
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        Kill();
        try
        {
            process.WaitForExit(1000);
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    private void OnErrorLine(object sender, DataReceivedEventArgs e)
    {
        if (string.IsNullOrWhiteSpace(e.Data))
        {
            return;
        }

        lock (errorLines)
        {
            if (errorLines.Count == KeptErrorLines)
            {
                errorLines.Dequeue();
            }

            errorLines.Enqueue(e.Data.Trim());
        }
    }
}

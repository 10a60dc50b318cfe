using System.Globalization;

namespace BeadBench.DevServer;

/// <summary>The development server's command line: the port on 127.0.0.1 and the folder of its editable files.</summary>
public sealed record DevServerOptions
{
    public const int DefaultPort = 5080;
    public const string DefaultDataFolder = "devserver-data";
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: BeadBench.DevServer [--port N] [--data DIR]

          --port N     port on 127.0.0.1 (default 5080; 0 lets the system pick one)
          --data DIR   folder of the editable files the server answers from (default ./devserver-data);
                       missing files are created with their defaults at start
          --help       show this text and exit
        """;

    public int Port { get; init; } = DefaultPort;

    public string DataFolder { get; init; } = DefaultDataFolder;

    public bool ShowHelp { get; init; }

    public static bool TryParse(IReadOnlyList<string> args, out DevServerOptions options, out string? error)
    {
        options = new DevServerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h")
            {
                options = options with { ShowHelp = true };
                continue;
            }

            if (name is not ("--port" or "--data"))
            {
                error = $"unknown option '{name}'. Try --help.";
                return false;
            }

            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} needs a value. Try --help.";
                return false;
            }

            string value = args[++i];
            if (name == "--port")
            {
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                {
                    error = $"--port needs a whole number from 0 to 65535, not '{value}'.";
                    return false;
                }

                options = options with { Port = port };
            }
            else
            {
                if (string.IsNullOrWhiteSpace(value) || value.Contains('\0'))
                {
                    error = $"--data needs a folder path, not '{value}'.";
                    return false;
                }

                options = options with { DataFolder = value };
            }
        }

        return true;
    }
}

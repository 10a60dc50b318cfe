using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace BeadBench.DevServer.Tests;

/// <summary>
/// A PostgreSQL server for the store tests: the one named by BEADBENCH_TEST_PG (a connection string
/// of a role that may create databases; .ci/run starts Debian's server and sets it), else a private
/// server this process starts from the installed server programs in a temporary folder, on
/// 127.0.0.1 with a free port, stopped when the process ends. When neither is possible the
/// PostgreSQL cases are skipped and say why.
/// </summary>
internal static class TestPostgres
{
    public const string EnvironmentVariable = "BEADBENCH_TEST_PG";

    /// <summary>A private server's folder: this prefix, the test process's id, a dash and random letters.</summary>
    private const string FolderPrefix = "beadbench-pg-";

    private static readonly Lazy<(string? Admin, string? WhyNot)> server = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string? AdminConnection => server.Value.Admin;

    public static string? WhyNot => server.Value.WhyNot;

    /// <summary>A new empty database; its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = AdminConnection ?? throw new InvalidOperationException(WhyNot);
        var name = "beadbench_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ToString();
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(AdminConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    private static (string?, string?) Find()
    {
        var given = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            // Named on purpose: a server that does not answer fails the tests instead of skipping them.
            return (given, null);
        }

        try
        {
            return (StartPrivateServer(), null);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            return (null, $"PostgreSQL cases skipped: {EnvironmentVariable} names no server and none could be started here ({e.Message}). "
                + $"Install Debian's postgresql (apt-get install postgresql), or set {EnvironmentVariable} to a connection string.");
        }
    }

    private static string StartPrivateServer()
    {
        var bin = FindServerPrograms() ?? throw new InvalidOperationException("no initdb and pg_ctl found on PATH or in /usr/lib/postgresql/*/bin");
        RemoveStoppedServers();
        var folder = Directory.CreateTempSubdirectory($"{FolderPrefix}{Environment.ProcessId}-").FullName;
        var data = Path.Combine(folder, "data");
        bool root = Environment.UserName == "root";
        if (root)
        {
            // The server refuses to run as root; Debian's package brings the "postgres" user for it.
            Run("chown", ["postgres", folder], asUser: null);
        }

        int port = FreePort();
        string? user = root ? "postgres" : null;
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", "beadbench", "-E", "UTF8", "--no-sync"], user);
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start"], user);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "stop"], user);
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
            }
        };
        return $"Host=127.0.0.1;Port={port};Username=beadbench;Database=postgres";
    }

    // A test process that was killed leaves its folder behind; one without a running server goes.
    // A folder whose process still runs stays: that test run may be setting its server up this
    // moment (before the server writes its pid file), or have it running.
    private static void RemoveStoppedServers()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            if (!File.Exists(Path.Combine(old, "data", "postmaster.pid")) && !OwnerRuns(Path.GetFileName(old)))
            {
                try
                {
                    Directory.Delete(old, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    /// <summary>Whether the process whose id the folder's name carries (after the prefix) is running.</summary>
    private static bool OwnerRuns(string folderName)
    {
        var rest = folderName[FolderPrefix.Length..];
        var dash = rest.IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0 || !int.TryParse(rest[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }

        try
        {
            using var owner = Process.GetProcessById(id);
            return !owner.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string? FindServerPrograms()
    {
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d, StringComparer.Ordinal).Select(d => Path.Combine(d, "bin")));
        }

        return candidates.FirstOrDefault(dir => File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")));
    }

    private static void Run(string program, string[] arguments, string? asUser)
    {
        var start = asUser is null ? new ProcessStartInfo(program) : new ProcessStartInfo("runuser", ["-u", asUser, "--", program]);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {error.Result.Trim()} {output.Result.Trim()}".Trim());
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A test that needs PostgreSQL; skipped, with the reason, when <see cref="TestPostgres"/> has no server.</summary>
internal sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.AdminConnection is null)
        {
            Skip = TestPostgres.WhyNot;
        }
    }
}

/*
 * Checks how the server takes in impression records, drops repeats, lists them and sums them up on
 * its page. Records are posted to the send-data paths and read back from impressions, in most
 * tests over HTTP against a server from DevServerFixture. Whether a record was accepted is told by
 * the status member of the JSON answer, not by the HTTP status, which is 200 for refused records
 * too. Further tests cover the database and fault options, faults set at the start, and two server
 * processes that share one PostgreSQL database.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;

namespace BeadBench.DevServer.Tests;

public sealed class ImpressionEndpointsTests
{
    [Fact]
    public async Task AcceptsRecordsOnBothPathsDropsResendsAndListsThemInArrivalOrder()
    {
        await using var server = await DevServerFixture.StartAsync();

        Assert.Equal("ok", await PostStatus(server.Client, "send-data/v1", """{"impression_id": "1", "appsflyer_id": "dev-a", "publisher_revenue": 0.25}"""));
        // The two paths name the revenue field differently, and here it may be a string or a
        // number: "0.5" and the 1 below both count.
        Assert.Equal("ok", await PostStatus(server.Client, "send-data/ironsource/v1", """{"impression_id": "2", "appsflyer_id": "dev-a", "revenue": "0.5"}"""));
        // Same record as the first. The sender gets "ok" again, so it cannot tell a dropped resend
        // from a stored record.
        Assert.Equal("ok", await PostStatus(server.Client, "send-data/v1", """{"impression_id": "1", "appsflyer_id": "dev-a", "publisher_revenue": 0.25}"""));
        Assert.Equal("ok", await PostStatus(server.Client, "send-data/ironsource/v1", """{"impression_id": "3", "appsflyer_id": "dev-b", "revenue": 1}"""));

        using var stored = JsonDocument.Parse(await server.Client.GetStringAsync("impressions"));
        Assert.Equal(["1", "2", "3"], stored.RootElement.EnumerateArray().Select(r => r.GetProperty("impression_id").GetString()));

        // The page: per network, and each install's lifetime revenue (0.25 + 0.5 for dev-a).
        using var page = new HttpRequestMessage(HttpMethod.Get, "/");
        page.Headers.Accept.ParseAdd("text/html");
        var html = await (await server.Client.SendAsync(page)).Content.ReadAsStringAsync();
        // The resend adds nothing to the sums: counted twice, this row would show 2 records and
        // 0.5.
        Assert.Contains("<tr><td>MoPub</td><td>1</td><td>0.25</td><td>1</td></tr>", html, StringComparison.Ordinal);
        // Two records from two installs, 0.5 + 1 = 1.5.
        Assert.Contains("<tr><td>IronSource</td><td>2</td><td>1.5</td><td>2</td></tr>", html, StringComparison.Ordinal);
        Assert.Contains("<tr><td>dev-a</td><td>2</td><td>0.75</td>", html, StringComparison.Ordinal);
        Assert.True(server.Logged("POST /send-data/v1 200 (resend of an impression already held, dropped)"), string.Join("\n", server.RequestLines()));
    }

    [Theory]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("{ broken", "not JSON")]
    [InlineData("\"\\ud800\"", "not an object")]
    [InlineData("{\"impression_id\": \"\\udc00\"}", "not valid")]
    public async Task ARecordItCanNeverTakeIsAnsweredWithAnErrorStatusSoTheDeviceStopsSendingIt(string body, string message)
    {
        await using var server = await DevServerFixture.StartAsync();

        var response = await server.Client.PostAsync("send-data/v1", new StringContent(body, Encoding.UTF8, "application/json"));
        // The refusal is in the body alone; the HTTP status is the same as for an accepted record.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("error", answer.RootElement.GetProperty("status").GetString());
        Assert.Contains(message, answer.RootElement.GetProperty("message").GetString(), StringComparison.Ordinal);
        // This is the empty list exactly as the server writes it, so the refused record was not
        // stored.
        Assert.Equal("[\n]\n", await server.Client.GetStringAsync("impressions"));
    }

    /// <summary>
    /// The first answer is readable JSON that says error, the second is not JSON at all. Both come
    /// with HTTP status 200.
    /// </summary>
    [Theory]
    [InlineData("not-ok", "{\"status\":\"error\",\"message\":\"fault mode not-ok on 'send-data'\"}")]
    [InlineData("unreadable", "<html>fault mode unreadable on 'send-data'")]
    public async Task TheTwoOkAnswersThatAreNotAcceptanceStoreNothing(string mode, string expected)
    {
        await using var server = await DevServerFixture.StartAsync();
        // A mode name that does not parse becomes None; the server would then answer normally and
        // the comparison with the expected text would fail.
        server.Server.Faults.Set("send-data", FaultRule.TryParseMode(mode, out var parsed) ? parsed : FaultMode.None);

        var response = await server.Client.PostAsync("send-data/v1", new StringContent("""{"impression_id": "x"}"""));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
        Assert.Equal("[\n]\n", await server.Client.GetStringAsync("impressions"));
    }

    /// <summary>
    /// Only the first row is accepted, and the values checked below are its own. It gives --fault
    /// twice, and both rules have to be kept. The others lack a mode, name an unknown one, have a
    /// negative delay or an empty database text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--db", "Host=127.0.0.1;Database=x", "--fault", "send-data=slow:2.5", "--fault", "assets=500" }, true)]
    [InlineData(new[] { "--fault", "send-data" }, false)]
    [InlineData(new[] { "--fault", "send-data=sometimes" }, false)]
    [InlineData(new[] { "--fault", "send-data=slow:-3" }, false)]
    [InlineData(new[] { "--db", "" }, false)]
    public void DatabaseAndFaultOptions(string[] args, bool ok)
    {
        Assert.Equal(ok, DevServerOptions.TryParse(args, out var options, out var error));
        if (ok)
        {
            Assert.Equal("Host=127.0.0.1;Database=x", options.Database);
            // Mode and delay are compared together: "slow:2.5" means 2.5 seconds.
            Assert.Equal(new FaultRule(FaultMode.Slow, TimeSpan.FromSeconds(2.5)), options.Faults["send-data"]);
            Assert.Equal(FaultMode.Error500, options.Faults["assets"].Mode);
        }
        else
        {
            Assert.NotNull(error);
        }
    }

    [Fact]
    public async Task AFaultNamedAtStartIsInForceFromTheFirstRequest()
    {
        var folder = Directory.CreateTempSubdirectory("devserver-tests-").FullName;
        try
        {
            // Started directly because the fixture sets only the port and the data folder and has
            // no way to pass faults.
            var options = new DevServerOptions { Port = 0, DataFolder = folder, Faults = new Dictionary<string, FaultRule> { ["send-data"] = new(FaultMode.Error500, TimeSpan.Zero) } };
            await using var server = await DevServerApp.StartAsync(options, TextWriter.Null);
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            Assert.Equal(HttpStatusCode.InternalServerError, (await client.PostAsync("send-data/v1", new StringContent("{}"))).StatusCode);

            // An unknown group name stops the start with an exception, even though the rule given
            // for it is None.
            await Assert.ThrowsAsync<ArgumentException>(() => DevServerApp.StartAsync(options with { Faults = new Dictionary<string, FaultRule> { ["nothing"] = FaultRule.None } }, TextWriter.Null));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Two real server processes on one database get the same records at the same moment (each
    // record to both, twice): every impression is stored exactly once, and both list the same.
    [PostgresFact]
    public async Task TwoServerProcessesOnOneDatabaseKeepEachImpressionOnce()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        // Both lists are filled as soon as a folder or process exists, so that the finally block
        // can clean up after the first server if the second fails to start.
        var folders = new List<string>();
        var processes = new List<Process>();
        try
        {
            var addresses = new List<Uri>();
            // The processes share only the database: each has its own data folder and, through
            // port 0, its own port.
            for (int i = 0; i < 2; i++)
            {
                var folder = Directory.CreateTempSubdirectory("devserver-pg-").FullName;
                folders.Add(folder);
                var (process, address) = StartServerProcess(folder, database);
                processes.Add(process);
                addresses.Add(address);
            }

            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var ids = Enumerable.Range(0, 60).Select(i => "imp-" + i).ToList();
            // 60 ids with 4 copies each make 240 posts. Copies 0 and 2 go to the first server, 1
            // and 3 to the second, so each server gets every record twice while the other gets it
            // too.
            var posts = ids.SelectMany(id => Enumerable.Range(0, 4).Select(copy => Task.Run(async () =>
                (await client.PostAsync(new Uri(addresses[copy % 2], "send-data/v1"), new StringContent($$"""{"impression_id": "{{id}}", "appsflyer_id": "dev"}"""))).EnsureSuccessStatusCode())));
            // The lists are read only after every post has been answered; a failed HTTP status
            // throws here.
            await Task.WhenAll(posts);

            foreach (var address in addresses)
            {
                using var stored = JsonDocument.Parse(await client.GetStringAsync(new Uri(address, "impressions")));
                var got = stored.RootElement.EnumerateArray().Select(r => r.GetProperty("impression_id").GetString()).ToList();
                Assert.Equal(ids.Count, got.Count);
                // Sorted on both sides, because the order in which parallel posts arrive is not
                // fixed. With the count of 60, a repeated id would show as well as a missing one.
                Assert.Equal(ids.Order(StringComparer.Ordinal), got.Order(StringComparer.Ordinal));
            }
        }
        finally
        {
            // The servers are stopped first, since a running one may still use its folder and its
            // database connections.
            foreach (var process in processes)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                process.Dispose();
            }

            foreach (var folder in folders)
            {
                Directory.Delete(folder, recursive: true);
            }

            await TestPostgres.DropDatabaseAsync(database);
        }
    }

    /// <summary>
    /// Starts the built server through the dotnet command and learns its address from the first
    /// line it prints. The caller owns the process and has to end it.
    /// </summary>
    private static (Process Process, Uri Address) StartServerProcess(string folder, string database)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])[typeof(DevServerApp).Assembly.Location, "--port", "0", "--data", folder, "--db", database])
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            // A null marks the end of the stream and is not a line of text.
            if (e.Data is not null)
            {
                Console.Error.WriteLine("devserver: " + e.Data);
            }
        };
        process.BeginErrorReadLine();
        // Waits up to 60 seconds for the line. If the process ends without printing one, the
        // result is null and becomes an empty string, so the assertion below reports it.
        var first = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult() ?? string.Empty;
        var at = first.IndexOf("http://", StringComparison.Ordinal);
        Assert.True(at >= 0, "the server printed no address: " + first);
        // Keep reading its request lines, so a full pipe never stalls it.
        _ = process.StandardOutput.ReadToEndAsync();
        return (process, new Uri(first[at..first.IndexOf(' ', at)]));
    }

    /// <summary>
    /// Posts one record and returns the status member of the JSON answer, having checked that the
    /// HTTP status is 200. That lets a caller compare the server's own verdict directly.
    /// </summary>
    private static async Task<string?> PostStatus(HttpClient client, string path, string body)
    {
        var response = await client.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return answer.RootElement.GetProperty("status").GetString();
    }
}

/*
 * Covers the server's common behaviour: serving editable files from its data folder, logging
 * requests, fault modes and the command line. Most tests talk over HTTP to a server of their own
 * from DevServerFixture; the test of an existing folder starts DevServerApp itself, and the
 * command line is parsed without a server. Faults are set either through the _dev/faults endpoints
 * or directly on server.Server.Faults, and they stay in force until replaced or cleared. A fault
 * given in a request's query lasts for that request only.
 */
using System.Net;
using System.Text.Json;

namespace BeadBench.DevServer.Tests;

public sealed class DevServerTests
{
    [Fact]
    public async Task ServesTheEditableFilesAsTheyStandAndLogsOneLinePerRequest()
    {
        await using var server = await DevServerFixture.StartAsync();

        Assert.Equal(IPAddress.Loopback.ToString(), server.Server.BaseAddress.Host);
        // The fixture asks for port 0, which lets the system choose, so the address has to carry
        // the port really bound and not the default.
        Assert.NotEqual(DevServerOptions.DefaultPort, server.Server.BaseAddress.Port);
        using var defaults = JsonDocument.Parse(await server.Client.GetStringAsync("remote-config"));
        Assert.Equal("MP", defaults.RootElement.GetProperty("ads_mediation").GetString());
        using var organic = JsonDocument.Parse(await server.Client.GetStringAsync("attribution/conversion?app_id=x&device_id=y"));
        Assert.Equal("Organic", organic.RootElement.GetProperty("af_status").GetString());

        // An edit applies to the next request, broken content included: the file is not checked.
        File.WriteAllText(Path.Combine(server.Folder, RemoteConfigEndpoints.FileName), "{ not json");
        Assert.Equal("{ not json", await server.Client.GetStringAsync("remote-config"));
        File.Delete(Path.Combine(server.Folder, AttributionEndpoints.FileName));
        // A deleted file is simply missing: the running server does not put its default content
        // back.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("attribution/conversion")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("no-such-thing")).StatusCode);

        // The second request had a query, but its line shows the path alone. The list is compared
        // whole, so an extra or missing line fails the test. Asking for 5 lines waits for the last
        // one, which may be written after its answer has arrived.
        Assert.Equal(
            ["GET /remote-config 200", "GET /attribution/conversion 200", "GET /remote-config 200", "GET /attribution/conversion 404", "GET /no-such-thing 404"],
            server.RequestLines(5));
    }

    [Fact]
    public async Task AnEditedFileIsNeverOverwrittenAtStart()
    {
        // The fixture makes a new folder name for each server, so this test starts the server
        // itself to have an edited file in place beforehand.
        var folder = Path.Combine(Path.GetTempPath(), "devserver-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, RemoteConfigEndpoints.FileName), """{"ads_mediation": "IS"}""");
        try
        {
            // Declared inside the try block, so the server is stopped before the finally block
            // deletes its folder.
            await using var server = await DevServerApp.StartAsync(new DevServerOptions { Port = 0, DataFolder = folder }, TextWriter.Null);
            using var client = new HttpClient { BaseAddress = server.BaseAddress };

            Assert.Equal("""{"ads_mediation": "IS"}""", await client.GetStringAsync("remote-config"));
            // The missing file is still created beside the edited one, so what is kept is decided
            // file by file and not for the folder as a whole.
            Assert.True(File.Exists(Path.Combine(folder, AttributionEndpoints.FileName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each mode as the query spells it, then the words that the request log uses for it.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "500", "500" },
        { "cut-short", "cut short" },
        { "reset", "reset" },
        { "no-answer", "no answer" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AFaultModeSetOnAGroupBreaksOnlyThatGroup(string mode, string logged)
    {
        await using var server = await DevServerFixture.StartAsync();
        var set = await server.Client.PutAsync($"_dev/faults/remote-config?mode={mode}", null);
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        // With no-answer nothing ever arrives, so only the timeout ends the request, as a
        // TaskCanceledException. One second keeps that case short; the fixture's own client would
        // wait ten.
        using var impatient = new HttpClient { BaseAddress = server.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(1) };
        Exception? failure = null;
        HttpStatusCode? status = null;
        try
        {
            var response = await impatient.GetAsync("remote-config");
            status = response.StatusCode;
            await response.Content.ReadAsByteArrayAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            failure = e;
        }

        // A 500 is a complete answer, and GetAsync does not throw for it, so the status tells. The
        // other three modes break the exchange and have to end in an exception.
        if (mode == "500")
        {
            Assert.Equal(HttpStatusCode.InternalServerError, status);
        }
        else
        {
            Assert.NotNull(failure);
        }

        // The other group still answers, and the control endpoints never misbehave.
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("attribution/conversion")).StatusCode);
        // A DELETE that names no group lifts the fault, and the group that was broken answers
        // again.
        await server.Client.DeleteAsync("_dev/faults");
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("remote-config")).StatusCode);
        Assert.True(server.Logged($"GET /remote-config {logged}"), string.Join("\n", server.RequestLines()));
    }

    [Fact]
    public async Task SlowAnswersAfterTheDelayAndAOneRequestFaultLastsForThatRequest()
    {
        await using var server = await DevServerFixture.StartAsync();
        // The delay is far longer than the 500 ms that the client below waits, so the timeout
        // comes first even on a slow machine.
        server.Server.Faults.Set("attribution", FaultMode.Slow, TimeSpan.FromSeconds(30));

        using var impatient = new HttpClient { BaseAddress = server.Server.BaseAddress, Timeout = TimeSpan.FromMilliseconds(500) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync("attribution/conversion"));

        // A new delay replaces the old one: the answer comes after 200 ms, well inside the usual
        // client's patience (not the impatient one's, which a loaded machine can use up).
        server.Server.Faults.Set("attribution", FaultMode.Slow, TimeSpan.FromMilliseconds(200));
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("attribution/conversion")).StatusCode);

        // This fault comes with the query and is not stored: the same path without it answers
        // normally right after.
        Assert.Equal(HttpStatusCode.InternalServerError, (await server.Client.GetAsync("remote-config?fault=500")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("remote-config")).StatusCode);
    }

    /// <summary>
    /// An unknown group is a 404, while an unknown mode or a negative delay for a known group is a
    /// 400.
    /// </summary>
    [Theory]
    [InlineData("/_dev/faults/nothing?mode=500", HttpStatusCode.NotFound)]
    [InlineData("/_dev/faults/remote-config?mode=sometimes", HttpStatusCode.BadRequest)]
    [InlineData("/_dev/faults/remote-config?mode=slow&seconds=-1", HttpStatusCode.BadRequest)]
    public async Task BadFaultRequestsAreRefused(string path, HttpStatusCode expected)
    {
        await using var server = await DevServerFixture.StartAsync();

        Assert.Equal(expected, (await server.Client.PutAsync(path, null)).StatusCode);
        // A refused request must not leave a rule behind, not even in part.
        Assert.Empty(server.Server.Faults.Snapshot());
    }

    /// <summary>
    /// 70000 lies above 65535, the highest port number, and -1 below 0, which is allowed and means
    /// a port of the system's choice. The last two rows are an option without its value and an
    /// unknown option. For refused rows the port and folder columns are not looked at.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "0", "--data", "d" }, true, 0, "d")]
    [InlineData(new string[0], true, DevServerOptions.DefaultPort, DevServerOptions.DefaultDataFolder)]
    [InlineData(new[] { "--port", "70000" }, false, 0, "")]
    [InlineData(new[] { "--port", "-1" }, false, 0, "")]
    [InlineData(new[] { "--port" }, false, 0, "")]
    [InlineData(new[] { "--verbose" }, false, 0, "")]
    public void CommandLine(string[] args, bool ok, int port, string folder)
    {
        Assert.Equal(ok, DevServerOptions.TryParse(args, out var options, out var error));
        if (ok)
        {
            Assert.Equal(port, options.Port);
            Assert.Equal(folder, options.DataFolder);
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(error));
        }
    }
}

/*
 * Checks which addresses Application.OpenURL accepts and what it would launch for them. The
 * constructor swaps UrlOpener.ProcessStarter for a list, so nothing is really started and each
 * test can inspect the ProcessStartInfo it would have used. Refusals and failures must return
 * false and write an error, which ConsoleScope captures. The starter and the Application settings
 * are static, so the class runs in the non-parallel Engine collection and resets Application after
 * each test.
 */
using System.Diagnostics;

namespace BeadBench.Engine.Tests;

[Collection("Engine")]
public sealed class OpenUrlTests : IDisposable
{
    private readonly ConsoleScope console = new();
    private readonly List<ProcessStartInfo> started = [];

    public OpenUrlTests()
    {
        UrlOpener.ProcessStarter = started.Add;
    }

    public void Dispose()
    {
        Application.Reset();
        console.Dispose();
    }

    /// <summary>
    /// Covers other schemes, a bare path, mixed case in the scheme, a line break inside a valid
    /// address, schemes with nothing after them, and blank or null input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript://%0aalert(1)")]
    [InlineData("ftp://files.example/x")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("https://example.com/a\nb")]
    [InlineData("http://")]
    [InlineData("market:")]
    [InlineData("   ")]
    [InlineData(null)]
    public void AnythingButWebAndStoreLinksIsRefusedWithAnError(string? url)
    {
        Assert.False(Application.OpenURL(url!));

        Assert.Empty(started);
        Assert.True(console.Capture.Contains(ConsoleSeverity.Error, "OpenURL refused"));
    }

    /// <summary>
    /// Spaces, double quotes and backticks become %20, %22 and %60, while characters such as ; $ (
    /// ) stay as they are. The market scheme is matched without regard to case and rewritten to the
    /// store's web address, keeping its query.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b\"c'd;rm -rf ~", "https://example.com/a%20b%22c'd;rm%20-rf%20~")]
    [InlineData("http://example.com/$(reboot)?q=1&r=`x`", "http://example.com/$(reboot)?q=1&r=%60x%60")]
    [InlineData("market://details?id=com.example.pets&referrer=a b", "https://play.example/store/apps/details?id=com.example.pets&referrer=a%20b")]
    [InlineData("MARKET://details?id=x", "https://play.example/store/apps/details?id=x")]
    public void TheAddressReachesTheOpenerAsOneArgument(string url, string expected)
    {
        Assert.True(Application.OpenURL(url));

        var start = Assert.Single(started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(Application.Platform == RuntimePlatform.OSXPlayer ? "open" : "xdg-open", start.FileName);
        // One list entry per address means no shell splits it; Arguments has to stay empty because
        // a ProcessStartInfo can't use both.
        Assert.Equal([expected], start.ArgumentList);
        Assert.Equal(string.Empty, start.Arguments);
    }

    [Fact]
    public void StoreLinksFollowTheConfiguredStoreAddress()
    {
        Application.StoreWebAddress = "https://store.example/apps";
        // This value is rejected with an error and the earlier one stays in force, as the resolved
        // address below shows.
        Application.StoreWebAddress = "javascript:alert(1)";

        Assert.True(UrlOpener.TryResolve("market://details?id=x", out var address, out _));
        Assert.Equal("https://store.example/apps/details?id=x", address);
        Assert.True(console.Capture.Contains(ConsoleSeverity.Error, "store web address"));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "xdg-open", false)]
    [InlineData(RuntimePlatform.OSXPlayer, "open", false)]
    [InlineData(RuntimePlatform.WindowsPlayer, "https://example.com/?a=\"b c\"", true)]
    public void EachDesktopHasItsOpener(RuntimePlatform platform, string program, bool shellExecute)
    {
        // Must stay equal to the Windows row's program string above, since that row expects the
        // address back unchanged.
        const string address = "https://example.com/?a=\"b c\"";
        var start = UrlOpener.BuildStartInfo(address, platform)!;

        Assert.Equal(program, start.FileName);
        Assert.Equal(shellExecute, start.UseShellExecute);
        Assert.Equal(shellExecute ? [] : [address], start.ArgumentList);
        Assert.Equal(string.Empty, start.Arguments);
    }

    [Fact]
    public void AnOpenerThatCannotStartIsAnErrorNotACrash()
    {
        // The starter's exception must not reach the caller: OpenURL returns false and the message
        // goes to the console.
        UrlOpener.ProcessStarter = _ => throw new System.ComponentModel.Win32Exception("No such file or directory");

        Assert.False(Application.OpenURL("https://example.com"));
        Assert.True(console.Capture.Contains(ConsoleSeverity.Error, "No such file or directory"));
    }
}

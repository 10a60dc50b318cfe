/*
 * Checks how the plist configuration is loaded and read as text, how malformed input is refused,
 * and how parameter values are masked for display. Parse returns either a configuration with an
 * empty error or null with a reason, and the tests check both halves of that result. Masking is
 * decided from the key's name alone, never from the value.
 */
using System.Text;

namespace BeadBench.Sdk.Tests;

public sealed class LocalConfigurationTests
{
    /// <summary>
    /// Starts the valid document and most of the broken ones, so that those fail for their own
    /// content and not for a missing header.
    /// </summary>
    private const string Head = """<?xml version="1.0" encoding="UTF-8"?><!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">""";

    [Fact]
    public void TheShippedConfigurationHasEveryKeyTheStartUpReadsWithObviouslyFakeIdentifiers()
    {
        var shipped = LocalConfiguration.Load(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Android", "AndroidConfiguration.plist"));

        Assert.NotNull(shipped);
        // Names keys read at start-up and then spreads in the required ones, so a key newly added
        // to RequiredKeys is checked without changing this test.
        string[] read = ["initialize_after_remote_config", "wait_for_deeplink", "deepling_wait_time", "manual_interstitial_caching", "ads_mediation", "ZTSDK_SHOW_IDFA_POPUP", "appId", "FORCE_HMS", .. LocalConfiguration.RequiredKeys];
        // The key is passed as the assertion message, so a failure names the missing entry.
        Assert.All(read, key => Assert.False(string.IsNullOrEmpty(shipped.GetText(key)), key));
        Assert.Contains("fake", shipped.GetText("AppsFlyer_devKey"), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("fake", shipped.GetText("IronSource_id"), StringComparison.OrdinalIgnoreCase);
        Assert.All(["MoPub_rewarded", "MoPub_interstitial", "MoPub_banner"], key => Assert.StartsWith("test-", shipped.GetText(key)));
    }

    [Fact]
    public void ValuesAreReadAsTheirTextForms()
    {
        var configuration = LocalConfiguration.Parse(Encoding.UTF8.GetBytes(Head + """
            <plist version="1.0"><dict>
              <key>flag</key><string>TRUE</string>
              <key>wait</key><real>2.5</real>
              <key>count</key><integer>3</integer>
              <key>on</key><true/>
            </dict></plist>
            """), out var error);

        Assert.NotNull(configuration);
        Assert.Equal("", error);
        // Numbers keep the text they have in the file, while the true element becomes True with a
        // capital T, which differs from the string TRUE above it.
        Assert.Equal(("TRUE", "2.5", "3", "True"), (configuration.GetText("flag"), configuration.GetText("wait"), configuration.GetText("count"), configuration.GetText("on")));
        // Key lookup is case-sensitive, and an absent key gives null.
        Assert.Null(configuration.GetText("FLAG"));
    }

    /// <summary>
    /// Each row pairs a text with part of its expected reason. The two lone-key rows differ in
    /// kind: the first never closes its plist element and is not XML, while the second is sound XML
    /// whose key has no value. Forty nested arrays go past the allowed depth.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { Head + "<plist><array><string>a</string></array></plist>", "not a dictionary" },
        { Head + "<plist><string>a</string></plist>", "not a dictionary" },
        { "", "not an XML property list" },
        { "{\"ads_mediation\": \"MP\"}", "not an XML property list" },
        { "<?xml version=\"1.0\"?><config><dict/></config>", "not <plist>" },
        { Head + "<plist><dict><key>a</key></dict>", "not an XML property list" },
        { Head + "<plist><dict><key>a</key></dict></plist>", "not a valid property list" },
        { Head + "<plist>" + string.Concat(Enumerable.Repeat("<array>", 40)) + string.Concat(Enumerable.Repeat("</array>", 40)) + "</plist>", "nests deeper" },
        { "bplist00\u00d1\u0001\u0002", "not an XML property list" },
    };

    [Fact]
    public void BytesThatAreNotTextInTheXmlDeclarationAreRefusedWithAReason()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, so a run of them is never valid text. Placed
        // inside the XML declaration, they must still end in a reason and not in an exception.
        byte[] bytes = [.. "<?xml version=\"1.0"u8, .. Enumerable.Repeat((byte)0xC3, 3000), .. "\"?><plist/>"u8];

        var configuration = LocalConfiguration.Parse(bytes, out var error);

        Assert.Null(configuration);
        Assert.Contains("not an XML property list", error);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void AFileThatIsNotAnXmlDictionaryGivesNoConfigurationAndSaysWhy(string text, string reason)
    {
        var configuration = LocalConfiguration.Parse(Encoding.UTF8.GetBytes(text), out var error);

        Assert.Null(configuration);
        Assert.Contains(reason, error);
    }
}

public sealed class ParameterDisplayTests
{
    /// <summary>
    /// The fragments that mark a secret appear in different casings and positions, while ordinary
    /// switches that also contain underscores stay readable.
    /// </summary>
    [Theory]
    [InlineData("AppsFlyer_devKey", true)]
    [InlineData("IronSource_id", true)]
    [InlineData("Fyber_AppId", true)]
    [InlineData("Tapjoy_sdk_key", true)]
    [InlineData("ChartBoost_signature", true)]
    [InlineData("adColony_allZoneIds", true)]
    [InlineData("MoPub_banner", true)]
    [InlineData("ZTSDK_SHOW_IDFA_POPUP", false)]
    [InlineData("ads_mediation", false)]
    [InlineData("deepling_wait_time", false)]
    public void KeysAndIdentifiersAreShownByTheirLastFourCharactersOnly(string key, bool secret)
    {
        Assert.Equal(secret, ParameterDisplay.IsSecret(key));
        // Twelve characters never appear for a secret: 12345678 shows as four asterisks and 5678,
        // and other keys show the value unchanged.
        Assert.Equal(secret ? "****5678" : "12345678", ParameterDisplay.Show(key, "12345678"));
    }
}

/*
 * Covers the loading and merging of configuration files, file access below a fixed root, finding
 * types by name and turning exceptions into log lines. The tests set up real files in a temporary
 * folder where they need them, call the helper and check both its result and the lines caught by
 * the ConsoleScope. Bad files and paths are expected to be reported as error lines, not as
 * exceptions. Application means Orvella.Application here, because the enclosing namespace is
 * searched before the using directives.
 */
using BeadBench.Engine;
using Orvella.Tests.Fixtures;
using Orvella.Utility;

namespace Orvella.Tests.Framework;

public sealed class CoreConfigAndFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ConsoleScope console = new();

    public void Dispose()
    {
        console.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void NodesReadByFieldNameWithDefaultsAndOverridesMerged()
    {
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, CoreConfig.FileName), """
            { "test": { "count": 7, "label": "shipped" }, "other": { "x": 1 } }
            """);
        // Only label is set here, so a count of 7 proves that nodes are merged property by
        // property. The comment and the trailing commas must not count as errors.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, CoreConfig.FileName), """
            // player override
            { "test": { "label": "override", }, }
            """);

        var config = CoreConfig.Load();
        var node = config.GetDeserializedPropertyTree<TestConfigNode>("test")!;

        Assert.Equal(7, node.count);
        Assert.Equal("override", node.label);
        // names is in neither file and keeps the default from TestConfigNode, while a node that is
        // absent altogether gives null without a log line.
        Assert.Equal(["a"], node.names);
        Assert.Null(config.GetDeserializedPropertyTree<TestConfigNode>("absent"));
        Assert.Empty(console.Entries);
    }

    /// <summary>
    /// A repeated key makes the file invalid at either depth, rather than the last value winning.
    /// Half a surrogate pair is reported with a reason of its own.
    /// </summary>
    [Theory]
    [InlineData("cut short", "{\n  \"test\": { \"count\": 9 \n}", "is not valid JSON at line 3, position")]
    [InlineData("a key twice", "{ \"test\": { \"count\": 9 }, \"test\": { \"count\": 10 } }", "is not valid JSON at line 1, position")]
    [InlineData("a nested key twice", "{ \"test\": { \"count\": 9, \"count\": 10 } }", "is not valid JSON at line 1, position")]
    [InlineData("half a surrogate pair in a name", "{ \"te\\ud800st\": { \"count\": 9 } }", "holds a name or text that is not valid Unicode")]
    [InlineData("half a surrogate pair in a value", "{ \"test\": { \"count\": 9, \"label\": \"\\udc00\" } }", "holds a name or text that is not valid Unicode")]
    public void MalformedFileIsReportedAndLeftOut(string what, string overrideText, string reason)
    {
        var shipped = Path.Combine(Application.StreamingAssetsPath, CoreConfig.FileName);
        var broken = Path.Combine(Application.PersistentDataPath, CoreConfig.FileName);
        File.WriteAllText(shipped, """{ "test": { "count": 7 } }""");
        File.WriteAllText(broken, overrideText);

        var config = CoreConfig.Load();

        Assert.Equal(7, config.GetDeserializedPropertyTree<TestConfigNode>("test")!.count);
        // The shipped node must be unchanged, with no trace of the readable part of the broken
        // file, such as its count of 9.
        Assert.Equal("""{"count":7}""", config.GetNodeJson("test"));
        var error = Assert.Single(console.Messages(ConsoleSeverity.Error));
        Assert.True(error.StartsWith($"Configuration file '{broken}' {reason}", StringComparison.Ordinal), $"{what}: {error}");
    }

    [Fact]
    public void NodeOfTheWrongShapeGivesItsDefaults()
    {
        var config = CoreConfig.FromJson("""{ "test": { "count": "many" } }""");

        var node = config.GetDeserializedPropertyTree<TestConfigNode>("test")!;

        // Unlike an absent node, one that cannot be read still yields an object: count falls back
        // to 3.
        Assert.Equal(3, node.count);
        Assert.Contains("Configuration node 'test' could not be read", Assert.Single(console.Messages(ConsoleSeverity.Error)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second path goes into a and then up twice, ending one level above the root. On Unix a
    /// drive letter and backslashes are ordinary name characters, yet those rows have to be refused
    /// there too.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("\\\\server\\share")]
    public void PathsLeavingTheRootAreRefused(string path)
    {
        Assert.Null(FileUtility.GetGlobalPathToFile(path, TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.WriteTextFile(path, "x", TargetDirectory.PersistentDataPath));
        Assert.Null(FileUtility.ReadTextFile(path, TargetDirectory.Cache));
        Assert.False(File.Exists(Path.Combine(folder.Path, "escape.txt")));
        Assert.All(console.Messages(ConsoleSeverity.Error), m => Assert.Contains(path, m, StringComparison.Ordinal));
    }

    [Fact]
    public void FileOperationsStayBelowTheirRoot()
    {
        Assert.True(FileUtility.WriteTextFile("a/b/one.txt", "bead", TargetDirectory.PersistentDataPath));
        Assert.Equal("bead", FileUtility.ReadTextFile("a/b/one.txt", TargetDirectory.PersistentDataPath));
        Assert.Equal("bead"u8.ToArray(), FileUtility.ReadBinaryFile("a/./b/one.txt", TargetDirectory.PersistentDataPath));
        // Nothing has created c before this, so the move has to make the target's folder itself.
        Assert.True(FileUtility.MoveFile("a/b/one.txt", "c/two.txt", TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.FileExists("a/b/one.txt", TargetDirectory.PersistentDataPath));
        // Results are relative to the root, not to the folder searched, and use forward slashes.
        Assert.Equal(["c/two.txt"], FileUtility.GetFiles("c", "*.txt", TargetDirectory.PersistentDataPath));
        Assert.True(FileUtility.DeleteFile("c/two.txt", TargetDirectory.PersistentDataPath));
        // The folder a still holds the empty b, so the delete has to be recursive.
        Assert.True(FileUtility.DeleteDirectory("a", TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.DirectoryExists("a", TargetDirectory.PersistentDataPath));
        // The dot names the root itself, which must survive.
        Assert.False(FileUtility.DeleteDirectory(".", TargetDirectory.PersistentDataPath));
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.Equal("a/b/c.txt", FileUtility.CombinePath("a/", "/b", "", "c.txt"));

        var global = Path.Combine(folder.Path, "global.txt");
        Assert.True(FileUtility.WriteTextFile(global, "g", TargetDirectory.Global));
        Assert.Equal("g", File.ReadAllText(global));
    }

    [Fact]
    public void StreamingAssetsAreReadOnly()
    {
        // Written directly, since FileUtility refuses to write to this root.
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "shipped.txt"), "s");

        Assert.Equal("s", FileUtility.ReadTextFile("shipped.txt", TargetDirectory.StreamingAssets));
        Assert.False(FileUtility.WriteTextFile("shipped.txt", "x", TargetDirectory.StreamingAssets));
        Assert.False(FileUtility.DeleteFile("shipped.txt", TargetDirectory.StreamingAssets));
        Assert.Equal("s", File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, "shipped.txt")));
    }

    [Fact]
    public void ReflectionFindsTypesByFullAndFormerNames()
    {
        Assert.IsType<AlphaService>(ReflectionUtility.CreateInstance(typeof(AlphaService).FullName!));
        Assert.Null(ReflectionUtility.CreateInstance("No.Such.Type"));
        // The type part is a real one; a malformed or unknown assembly name still has to end in
        // null, not in an exception.
        Assert.Null(ReflectionUtility.CreateInstance("Orvella.Data.DataService, 9<size=9>, x"));
        Assert.Null(ReflectionUtility.CreateInstance("Orvella.Data.DataService, No.Such.Assembly"));
        Assert.Equal(typeof(BetaService), ReflectionUtility.GetTypeIncludingFormerNames("Old.Names.BetaService"));

        var services = ReflectionUtility.GetInheritingTypes(typeof(CoreService), includeAbstract: false, includeInterfaces: false);
        Assert.Contains(typeof(AlphaService), services);
        Assert.DoesNotContain(typeof(CoreService), services);
        // Interfaces count as abstract in reflection, so the two flags have to work independently:
        // ICoreService appears with includeAbstract false and stays away with it true.
        Assert.Contains(typeof(ICoreService), ReflectionUtility.GetInheritingTypes(typeof(ICoreServiceBase), false, includeInterfaces: true));
        Assert.DoesNotContain(typeof(ICoreService), ReflectionUtility.GetInheritingTypes(typeof(ICoreServiceBase), true, includeInterfaces: false));
    }

    [Fact]
    public void ExceptionsCanBeTurnedIntoLogLines()
    {
        Assert.Throws<InvalidOperationException>(() => Exceptions.Throw(new InvalidOperationException("misuse")));
        Exceptions.ThrowExceptions = false;
        try
        {
            Exceptions.Throw(new InvalidOperationException("misuse"));
        }
        finally
        {
            // The switch is static; left off, it would turn later exceptions into log lines in
            // other tests.
            Exceptions.ThrowExceptions = true;
        }

        Assert.StartsWith("Exception has not been thrown! System.InvalidOperationException: misuse", Assert.Single(console.Messages(ConsoleSeverity.Error)), StringComparison.Ordinal);
    }
}

/*
 * Verifies that FileUtility, DataService and FileDownloadRequest stay inside the persistent data
 * folder when a path leads out through symbolic links, search patterns or special spellings. The
 * constructor builds the links on the real file system, so running these tests takes the right to
 * create them. Depending on the test, a refusal shows in the return value, in the contents of the
 * folders afterwards and in the error lines of the console.
 */
using BeadBench.Engine;
using Orvella.Data;
using Orvella.Tests.Fixtures;
using Orvella.Utility;

namespace Orvella.Tests.Framework;

/// <summary>
/// The persistent data folder holds a link to a folder outside it ("linked") and a relative link
/// upwards ("up" to ".."); next to the data folder lies "outside/bait.txt". Nothing may reach it.
/// </summary>
public sealed class FileConfinementTests : IDisposable
{
    private const TargetDirectory Root = TargetDirectory.PersistentDataPath;

    private readonly TempFolder folder = new();
    private readonly ConsoleScope console = new();
    private readonly string outside;
    private readonly string bait;

    public FileConfinementTests()
    {
        outside = Directory.CreateDirectory(Path.Combine(folder.Path, "outside")).FullName;
        bait = Path.Combine(outside, "bait.txt");
        File.WriteAllText(bait, "bait");
        Directory.CreateSymbolicLink(folder.Persistent("linked"), outside);
        // A relative link is resolved from the folder that holds it, so up leads to folder.Path.
        Directory.CreateSymbolicLink(folder.Persistent("up"), "..");
        File.WriteAllText(folder.Persistent("inside.txt"), "inside");
    }

    public void Dispose()
    {
        console.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Existing and new files both occur, and in the last row the folder sub does not exist, so the
    /// link has to be noticed further up the path than the direct parent.
    /// </summary>
    public static TheoryData<string> EscapingPaths => ["linked/bait.txt", "up/outside/bait.txt", "linked/new.txt", "up/new.txt", "linked/sub/new.txt"];

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void NoOperationReachesOutsideThroughALinkInsideTheRoot(string path)
    {
        Assert.Null(FileUtility.GetGlobalPathToFile(path, Root));
        Assert.Null(FileUtility.ReadTextFile(path, Root));
        Assert.Null(FileUtility.ReadBinaryFile(path, Root));
        Assert.False(FileUtility.FileExists(path, Root));
        Assert.False(FileUtility.WriteTextFile(path, "written", Root));
        Assert.False(FileUtility.CreateDirectory(path + "/made", Root));
        // Overwriting is allowed so that an existing bait.txt cannot be the reason for the
        // refusal.
        Assert.False(FileUtility.MoveFile("inside.txt", path, Root, overwrite: true));
        Assert.False(FileUtility.MoveFile(path, "moved.txt", Root));
        Assert.False(FileUtility.DeleteFile(path, Root));
        // In three of the rows the parent is the link itself; deleting through it would empty the
        // folder it points to.
        Assert.False(FileUtility.DeleteDirectory(Path.GetDirectoryName(path)!, Root));
        Assert.Empty(FileUtility.GetFiles(Path.GetDirectoryName(path)!, "*", Root));

        Assert.Equal(["bait.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("bait", File.ReadAllText(bait));
        // Anything written through up would show as an extra name beside these five folders. The
        // names are sorted because a listing has no fixed order.
        Assert.Equal(["cache", "data", "outside", "persistent", "streaming"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(folder.Persistent("inside.txt")));
        Assert.Contains(console.Messages(ConsoleSeverity.Error), m => m.Contains("through a link", StringComparison.Ordinal));
    }

    [Fact]
    public void LinksThatStayInsideTheRootStillWork()
    {
        Directory.CreateDirectory(folder.Persistent("real"));
        Directory.CreateSymbolicLink(folder.Persistent("alias"), "real");

        Assert.True(FileUtility.WriteTextFile("alias/saved.txt", "kept", Root));
        Assert.Equal("kept", FileUtility.ReadTextFile("real/saved.txt", Root));
        Assert.Empty(console.Messages(ConsoleSeverity.Error));
    }

    /// <summary>
    /// Patterns in .NET may contain folder parts, so checking the folder argument alone would let a
    /// search leave the root.
    /// </summary>
    [Theory]
    [InlineData("../outside/*")]
    [InlineData("..")]
    [InlineData("linked/*")]
    public void ASearchPatternCannotListAnotherFolder(string pattern)
    {
        Assert.Empty(FileUtility.GetFiles(".", pattern, Root));
        Assert.Single(console.Messages(ConsoleSeverity.Error));
    }

    [Fact]
    public void ARecursiveListingDoesNotFollowLinksOut()
    {
        // Following linked would add bait.txt, and following up would lead back into this same
        // folder over and over.
        Assert.Equal(["inside.txt"], FileUtility.GetFiles(".", "*", Root));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("sub/..")]
    public void AFileOperationOnTheRootItselfWritesNothingBesideIt(string path)
    {
        Assert.False(FileUtility.WriteTextFile(path, "x", Root));
        Assert.Null(FileUtility.ReadTextFile(path, Root));
        Assert.False(FileUtility.DeleteFile(path, Root));
        Assert.False(FileUtility.MoveFile("inside.txt", path, Root));

        // A temporary file made next to its target would land here if the target were the root
        // itself.
        Assert.Empty(Directory.GetFiles(folder.Path));
        Assert.True(File.Exists(folder.Persistent("inside.txt")));
    }

    [Fact]
    public void ANulInAPathIsOneErrorLineAndARefusal()
    {
        const string path = "a\0b.txt";

        Assert.Null(FileUtility.GetGlobalPathToFile(path, Root));
        Assert.Null(FileUtility.GetGlobalPathToFile(path, TargetDirectory.Global));
        Assert.Null(FileUtility.ReadTextFile(path, Root));
        Assert.False(FileUtility.WriteTextFile(path, "x", Root));
        Assert.False(FileUtility.DeleteFile(path, Root));
        Assert.False(FileUtility.FileExists(path, Root));
        Assert.Empty(FileUtility.GetFiles(".", "a\0*", Root));

        // One line for each of the seven calls; FileExists and the Global root make no exception.
        Assert.Equal(7, console.Messages(ConsoleSeverity.Error).Count());
    }

    [Fact]
    public void APathLongerThanTheSystemTakesIsRefusedWithoutWalkingIt()
    {
        // Each repeat adds two characters, so the path is twice as long as the limit.
        var path = string.Concat(Enumerable.Repeat("a/", FileUtility.MaxPathLength));

        Assert.Null(FileUtility.GetGlobalPathToFile(path, Root));
        Assert.False(FileUtility.WriteTextFile(path, "x", Root));
        Assert.Equal(2, console.Messages(ConsoleSeverity.Error).Count(m => m.Contains("characters long", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADataContainerFolderBehindALinkIsNotWritten()
    {
        Core.Config = CoreConfig.FromJson("""{ "core.data": { "folder": "linked" } }""");
        try
        {
            var data = new DataService();
            data.Initialize();

            Assert.False(data.SetProperty("local", "Level", 3));
            Assert.Equal(["bait.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        }
        finally
        {
            // Core.Config is static and this class does not reset Core, so the link setting must
            // not outlive the test.
            Core.Config = CoreConfig.Empty;
        }
    }

    [Fact]
    public void ADownloadTargetBehindALinkFailsBeforeAnyRequest()
    {
        var request = new FileDownloadRequest("http://127.0.0.1:1/file", "linked/file.bin", Root, 1000);

        request.StartDownload();

        // Read without awaiting anything: the refusal is complete when StartDownload returns. The
        // status names saving as the cause, so the target was checked before the address was
        // contacted.
        Assert.True(request.Completed);
        Assert.Equal(FileDownloaderStatusCode.FileSaveFailed, request.StatusCode);
        Assert.Equal(["bait.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
    }
}

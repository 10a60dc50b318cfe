/*
 * Exercises SettingsStore against real files in a fresh temporary folder: round trips, typed
 * reads, damaged files, failed writes and delayed saving. Most checks write through one store and
 * then open a second on the same path, which proves the value reached the disk and not just
 * memory. Loading happens in the constructor, so a damaged file must be in place before the store
 * is created. Logged errors are read from the captured console.
 */
using System.Text;

namespace BeadBench.Engine.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the StoredSettings facade used below is static state.
/// </summary>
[Collection("Engine")]
public sealed class SettingsStoreTests : IDisposable
{
    private readonly TestFolder folder = new();
    private readonly ConsoleScope console = new();

    private string SettingsPath => folder.File(SettingsStore.FileName);

    public void Dispose()
    {
        console.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void ValuesSurviveANewStoreOnTheSameFile()
    {
        var exact = BitConverter.Int32BitsToSingle(0x3DCCCCCD) + 1e-7f; // not representable in few digits
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 42);
        // Differs from the key above only in case; both must come back with their own value, so
        // keys are case-sensitive.
        store.SetInt("level", -7);
        store.SetInt("Min", int.MinValue);
        store.SetFloat("Volume", exact);
        store.SetFloat("Tiny", float.Epsilon);
        // JSON has no number literal for NaN or the infinities, so these two values need a form of
        // their own in the file.
        store.SetFloat("Nan", float.NaN);
        store.SetFloat("Inf", float.NegativeInfinity);
        // Quote, backslash and newline need escaping in JSON, and the emoji takes a surrogate pair
        // in UTF-16.
        store.SetString("Name", "Bé\"ad\\\n 🐝 ✓");
        store.SetString("Ключ ✓", "значение");
        store.SetString("Empty", "");
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        var reopened = new SettingsStore(SettingsPath);
        Assert.Equal(42, reopened.GetInt("Level"));
        Assert.Equal(-7, reopened.GetInt("level"));
        Assert.Equal(int.MinValue, reopened.GetInt("Min"));
        // Comparing bits instead of values with a tolerance catches a loss of even the last binary
        // digit.
        Assert.Equal(BitConverter.SingleToInt32Bits(exact), BitConverter.SingleToInt32Bits(reopened.GetFloat("Volume")));
        Assert.Equal(float.Epsilon, reopened.GetFloat("Tiny"));
        Assert.True(float.IsNaN(reopened.GetFloat("Nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("Inf"));
        Assert.Equal("Bé\"ad\\\n 🐝 ✓", reopened.GetString("Name"));
        Assert.Equal("значение", reopened.GetString("Ключ ✓"));
        // An empty string is a stored value, so the key must still exist; GetString alone could
        // not tell it from a missing key.
        Assert.True(reopened.HasKey("Empty"));
        Assert.False(reopened.HasKey("Gone"));
        Assert.Equal(0, console.Capture.Count(ConsoleSeverity.Error));
    }

    [Fact]
    public void EachKeyHoldsOneTypedValueAndOtherTypesReadAsTheDefault()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Coins", 5);
        // A stored int is not converted: asking for a float gives the caller's -1, not 5.
        Assert.Equal(-1f, store.GetFloat("Coins", -1f));
        Assert.Equal("none", store.GetString("Coins", "none"));
        Assert.Equal(9, store.GetInt("coins", 9));

        // Setting another type replaces the entry under the same key, so the int 5 is gone
        // afterwards and GetInt falls back to 3.
        store.SetString("Coins", "five");
        Assert.Equal(3, store.GetInt("Coins", 3));
        Assert.Equal("five", store.GetString("Coins"));
        Assert.Equal(8, store.GetInt("Missing", 8));
    }

    /// <summary>
    /// The cases cover JSON cut off inside an entry, text that is not JSON, a file of zero bytes,
    /// and valid JSON whose root is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("truncated", "{\"version\":1,\"values\":{\"Level\":{\"type\":\"int\",\"val")]
    [InlineData("garbage", "\u0001\u00ffnot json at all")]
    [InlineData("empty", "")]
    [InlineData("wrong shape", "[1,2,3]")]
    public void ADamagedFileIsMovedAsideLoggedAndPlayGoesOnWithDefaults(string what, string content)
    {
        var damaged = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SettingsPath, damaged);

        var store = new SettingsStore(SettingsPath);

        Assert.Equal(0, store.GetInt("Level"));
        var aside = SettingsPath + ".corrupt-1";
        Assert.True(File.Exists(aside), what);
        // The file is set aside byte for byte, so whatever it held can still be recovered by hand.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.False(File.Exists(SettingsPath));
        Assert.True(console.Capture.Contains(ConsoleSeverity.Error, SettingsPath), what);

        // The store stays usable after the damage: the next save creates a new file at the usual
        // path, and a new store reads it.
        store.SetInt("Level", 3);
        Assert.True(store.Save());
        Assert.Equal(3, new SettingsStore(SettingsPath).GetInt("Level"));
    }

    [Fact]
    public void ASecondDamagedFileDoesNotOverwriteTheFirstOneSetAside()
    {
        File.WriteAllText(SettingsPath, "first");
        // Created only for its constructor, which moves the damaged file aside and frees the path
        // for the next one.
        _ = new SettingsStore(SettingsPath);
        File.WriteAllText(SettingsPath, "second");
        _ = new SettingsStore(SettingsPath);

        Assert.Equal("first", File.ReadAllText(SettingsPath + ".corrupt-1"));
        // The suffix counts up past names already taken: -1 holds the first file, so the second
        // goes to -2.
        Assert.Equal("second", File.ReadAllText(SettingsPath + ".corrupt-2"));
    }

    [Fact]
    public void UnreadableEntriesAreSkippedAndKeptInACopyWhileTheRestLoads()
    {
        // "many" is not a number and 99999999999 is above int.MaxValue (2147483647), so these two
        // entries fail one by one while the JSON as a whole is well formed.
        const string content = """
            {"version":1,"values":{
              "Level":{"type":"int","value":4},
              "Coins":{"type":"int","value":"many"},
              "Big":{"type":"int","value":99999999999},
              "Name":{"type":"string","value":"Bea"}}}
            """;
        File.WriteAllText(SettingsPath, content);

        var store = new SettingsStore(SettingsPath);

        Assert.Equal(4, store.GetInt("Level"));
        Assert.Equal("Bea", store.GetString("Name"));
        Assert.False(store.HasKey("Coins"));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".corrupt-1"));
        // Both skipped keys are named in one message, in the order they have in the file.
        Assert.True(console.Capture.Contains(ConsoleSeverity.Error, "\"Coins\", \"Big\""));
    }

    /// <summary>
    /// Entries that parse as JSON structure but do not decode to text. The byte 0xFE cannot occur
    /// in UTF-8, so it has to be spliced in raw; the surrogate cases are plain ASCII escapes in the
    /// file and go wrong only when unescaped, since half a pair is no character.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableEntries => new()
    {
        { "invalid byte in a value", Settings("\"Consent\":{\"type\":\"string\",\"value\":\"", new byte[] { 0xFE }, "\"}") },
        { "invalid byte in a name", Settings("\"Con", new byte[] { 0xFE }, "sent\":{\"type\":\"string\",\"value\":\"granted\"}") },
        { "lone surrogate in a value", Settings("\"Consent\":{\"type\":\"string\",\"value\":\"\\ud800\"}") },
        { "lone surrogate in a name", Settings("\"Con\\ud800sent\":{\"type\":\"int\",\"value\":1}") },
        { "lone surrogate in a type", Settings("\"Consent\":{\"type\":\"\\udfff\",\"value\":1}") },
    };

    [Theory]
    [MemberData(nameof(UndecodableEntries))]
    public void AnEntryThatIsNotValidTextIsSkippedAndTheProgressBesideItLoads(string what, byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);

        var store = new SettingsStore(SettingsPath);

        // "Level" stands before the bad entry and "Coins" after it, so both values together show
        // that reading carries on past the bad one.
        Assert.Equal(12, store.GetInt("Level"));
        Assert.Equal(529, store.GetInt("Coins"));
        Assert.False(store.HasKey("Consent"), what);
        Assert.Equal(content, File.ReadAllBytes(SettingsPath + ".corrupt-1"));
        Assert.True(console.Capture.Contains(ConsoleSeverity.Error, "unreadable"), what);

        // The next save drops the bad entry, so the start after it finds nothing wrong.
        store.SetInt("Level", 13);
        Assert.True(store.Save());
        // Counted before reopening, because the first load has already logged an error; the
        // comparison below looks only for new ones.
        var errors = console.Capture.Count(ConsoleSeverity.Error);
        Assert.Equal(13, new SettingsStore(SettingsPath).GetInt("Level"));
        Assert.Equal(errors, console.Capture.Count(ConsoleSeverity.Error));
    }

    [Fact]
    public void AByteOrderMarkInFrontOfTheFileIsAccepted()
    {
        // EF BB BF is the UTF-8 byte order mark. A JSON parser given raw bytes may reject it, so
        // the load must get past it without treating the file as damaged.
        File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. Settings()]);

        var store = new SettingsStore(SettingsPath);

        Assert.Equal(12, store.GetInt("Level"));
        Assert.Equal(529, store.GetInt("Coins"));
        Assert.False(File.Exists(SettingsPath + ".corrupt-1"));
        Assert.Equal(0, console.Capture.Count(ConsoleSeverity.Error));
    }

    /// <summary>A settings file with "Level" 12 and "Coins" 529 around the given raw entry bytes.</summary>
    private static byte[] Settings(params object[] entry)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"Level\":{\"type\":\"int\",\"value\":12},"));
        foreach (var part in entry)
        {
            // Strings are encoded as UTF-8, while byte arrays go in untouched, which is how bytes
            // that no string could produce get into the file.
            bytes.AddRange(part is string text ? Encoding.UTF8.GetBytes(text) : (byte[])part);
        }

        // "Level" already ends in a comma, so another is needed only when an entry sits between it
        // and "Coins"; without an entry, a second comma would break the JSON.
        bytes.AddRange(Encoding.UTF8.GetBytes((entry.Length > 0 ? "," : string.Empty) + "\"Coins\":{\"type\":\"int\",\"value\":529}}}"));
        return [.. bytes];
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileIntactAndTheChangesPending()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetInt("Level", 1);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(SettingsPath);

        // The stream breaks after 10 bytes, part-way through the JSON. The save goes through a
        // temporary file, so the failure must not touch the real one.
        store.OpenTemporaryFile = path => new FailingStream(new FileStream(path, FileMode.Create), failAfterBytes: 10);
        store.SetInt("Level", 2);
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        // The change stays pending after the failure, so the later Save writes 2 without the value
        // being set again.
        Assert.True(store.IsDirty);
        Assert.True(console.Capture.Contains(ConsoleSeverity.Error, SettingsPath));
        Assert.Equal(1, new SettingsStore(SettingsPath).GetInt("Level"));

        store.OpenTemporaryFile = path => new FileStream(path, FileMode.Create);
        Assert.True(store.Save());
        Assert.Equal(2, new SettingsStore(SettingsPath).GetInt("Level"));
    }

    [Fact]
    public void TickSavesOnlyAfterTheChangesHaveBeenQuietForTheDelay()
    {
        // Time comes only from the Tick arguments, so no real waiting is involved. The second
        // change is first seen at 10.6: at 11.5 it has been quiet for 0.9 s and nothing is saved,
        // at 11.61 for 1.01 s and the file appears. The extra 0.01 keeps floating-point rounding
        // from deciding the result.
        var store = new SettingsStore(SettingsPath);
        store.Tick(10.0);
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("Coins", 1);
        store.Tick(10.0);
        store.Tick(10.5);
        store.SetInt("Coins", 2); // a later change restarts the wait
        store.Tick(10.6);
        store.Tick(11.5);
        Assert.False(File.Exists(SettingsPath));

        store.Tick(11.6 + 0.01);
        Assert.True(File.Exists(SettingsPath));
        Assert.False(store.IsDirty);
        Assert.Equal(2, new SettingsStore(SettingsPath).GetInt("Coins"));
    }

    [Fact]
    public void TickSavesChangesMadeEveryFrameWithinTheLongestDelay()
    {
        var store = new SettingsStore(SettingsPath);
        var time = 0.0;
        // A change in every frame keeps restarting the quiet wait, so only the upper limit can
        // trigger this save. The loop's own bound lets the test fail instead of running forever if
        // no save comes.
        for (var frame = 0; time < SettingsStore.MaxSaveDelay + 0.5; frame++, time += 1.0 / 60)
        {
            store.SetInt("Frame", frame);
            store.Tick(time);
            if (File.Exists(SettingsPath))
            {
                break;
            }
        }

        Assert.True(File.Exists(SettingsPath));
        // Break skips the loop's increment, so time is still that of the tick that saved; 0.05 s
        // allows three frames at 1/60 s either way.
        Assert.InRange(time, SettingsStore.MaxSaveDelay - 0.05, SettingsStore.MaxSaveDelay + 0.05);
    }

    [Fact]
    public void TheFacadeUsesTheInstalledStore()
    {
        try
        {
            StoredSettings.Install(new SettingsStore(SettingsPath));
            StoredSettings.SetInt("Level", 6);
            StoredSettings.SetFloat("Level f", 0.1f);
            StoredSettings.Save();
            Assert.Equal(6, new SettingsStore(SettingsPath).GetInt("Level"));

            StoredSettings.DeleteAll();
            // The first tick notices the deletion and the second, 1.5 s later, is past the quiet
            // delay, so the file is rewritten without an explicit Save.
            StoredSettings.Tick(100.0);
            StoredSettings.Tick(101.5);
            Assert.False(new SettingsStore(SettingsPath).HasKey("Level"));
        }
        finally
        {
            // Restores the static facade even when an assertion throws, so later tests do not
            // write into this test's deleted folder.
            StoredSettings.Install(null);
        }

        Assert.False(StoredSettings.HasKey("Level"));
        // With null installed the facade still has a current store, but one without a file behind
        // it.
        Assert.Null(StoredSettings.Current.FilePath);
    }

    /// <summary>A disk that fills up part-way through a write.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        /// <summary>
        /// Bytes asked for so far, including those that did not fit, so it can exceed what reached
        /// the inner stream.
        /// </summary>
        private int written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 10, a first write of 25 bytes passes on 10, sets written to 25 and
            // throws; a further write finds no room and throws again. Exactly 10 bytes in total
            // still succeed.
            var room = Math.Max(0, failAfterBytes - written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            written += buffer.Length;
            if (written > failAfterBytes)
            {
                throw new IOException("No space left on device");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closes the underlying file handle, without which Windows would refuse to delete
                // the half-written temporary file.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}

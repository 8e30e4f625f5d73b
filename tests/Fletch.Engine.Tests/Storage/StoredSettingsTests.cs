/*
 * Exercises the integer settings store against real files: what it loads, how it saves, and what
 * it does when the file or its path is broken. A typical test puts something at the settings path,
 * opens a store, which reads that path at once, then changes and flushes it and opens another
 * store to see what reached the disk. Stores made through the helper share one log, so the sink's
 * entries add up over the opens within a test. Broken input must never stop the caller: it is
 * renamed aside, reported once, and the store begins empty. Several tests need Linux, for FIFOs
 * and /proc.
 */
using System.Text;
using System.Text.Json;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Storage;
using Fletch.Engine.Tests.Diagnostics;

namespace Fletch.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the name of a moved file predictable: 2024-05-06 07:08:09 UTC becomes
    /// the digits 20240506070809 in the suffix below. The two must be changed together.
    /// </summary>
    private static readonly DateTime FixedNow = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private const string AsideSuffix = ".corrupt-20240506070809";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each its own folder
    /// and cases cannot see one another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fletch-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly MemoryLogSink _sink = new();

    public StoredSettingsTests()
    {
        Directory.CreateDirectory(_folder);
        _log.AddSink(_sink);
    }

    /// <summary>
    /// The recursive delete removes symbolic links themselves and does not descend into their
    /// targets, which matters for the tests that link into /proc.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// Every call constructs a new store and so reads the disk again; a test opens a second one to
    /// check what was saved instead of what the first still holds in memory.
    /// </summary>
    private StoredSettings Open(string? path = null) => new(path ?? SettingsPath, _log, () => FixedNow);

    /// <summary>
    /// The keys are set in the order Money, Damage, Amount, LevelNumber and expected back in
    /// alphabetical order, so insertion order would fail. The two int limits show that the whole
    /// 32-bit range survives the trip through JSON.
    /// </summary>
    [Fact]
    public void Values_SurviveIntoANewInstance_WrittenWithSortedKeys()
    {
        var first = Open();
        first.SetInt("Money", 1500);
        first.SetInt("Damage", 2);
        first.SetInt("Amount", int.MinValue);
        first.SetInt("LevelNumber", int.MaxValue);
        Assert.True(first.IsDirty);
        first.Flush();
        Assert.False(first.IsDirty);

        var second = Open();
        Assert.Equal(1500, second.GetInt("Money"));
        Assert.Equal(2, second.GetInt("Damage"));
        Assert.Equal(int.MinValue, second.GetInt("Amount"));
        Assert.Equal(int.MaxValue, second.GetInt("LevelNumber"));
        Assert.False(second.IsDirty);
        // Starting without a file is normal, so neither the first open nor the save may log
        // anything.
        Assert.Empty(_sink.Entries);

        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        // EnumerateObject yields properties in the order they stand in the text, which is what
        // lets this check the sorting in the file.
        string[] keys = file.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["Amount", "Damage", "LevelNumber", "Money"], keys);
        // A save writes to a temporary file and renames it over the settings, so a finished save
        // leaves none behind.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void GetInt_ReturnsTheDefault_ForAMissingKey()
    {
        var settings = Open();
        Assert.Equal(0, settings.GetInt("Money"));
        Assert.Equal(7, settings.GetInt("Money", 7));
        Assert.False(settings.HasKey("Money"));
        // Zero equals the implicit default, yet storing it must create the key: afterwards the
        // fallback of 7 no longer applies.
        settings.SetInt("Money", 0);
        Assert.True(settings.HasKey("Money"));
        Assert.Equal(0, settings.GetInt("Money", 7));
    }

    [Fact]
    public void FileWrittenByAnotherTool_Loads()
    {
        // The encoding puts a UTF-8 byte order mark before the brace, as some editors do. The
        // loader has to accept it, although a stray byte elsewhere makes a file broken.
        File.WriteAllText(SettingsPath, "{\"Money\": 1500, \"Damage\": 2}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var settings = Open();
        Assert.Equal(1500, settings.GetInt("Money"));
        Assert.Equal(2, settings.GetInt("Damage"));
        Assert.Empty(_sink.Errors);
    }

    /// <summary>
    /// Dirtiness comes from comparing values, not from the call being made: 5 over a loaded 5
    /// changes nothing, 6 does. Callers can therefore set values repeatedly without causing a save.
    /// </summary>
    [Fact]
    public void SettingTheSameValue_DoesNotMarkDirty()
    {
        File.WriteAllText(SettingsPath, "{\"Money\": 5}");
        var settings = Open();
        settings.SetInt("Money", 5);
        Assert.False(settings.IsDirty);
        settings.SetInt("Money", 6);
        Assert.True(settings.IsDirty);
    }

    [Fact]
    public void DeleteKey_AndDeleteAll_ArePersisted()
    {
        var settings = Open();
        settings.SetInt("A", 1);
        settings.SetInt("B", 2);
        settings.SetInt("C", 3);
        settings.Flush();

        // Removing a key that is not there leaves nothing to save, so the store stays clean.
        settings.DeleteKey("Missing");
        Assert.False(settings.IsDirty);
        settings.DeleteKey("B");
        Assert.True(settings.IsDirty);
        settings.Flush();
        Assert.Equal(new Dictionary<string, int> { ["A"] = 1, ["C"] = 3 }, Open().Snapshot());

        settings.DeleteAll();
        settings.Flush();
        Assert.Empty(Open().Snapshot());
        // The store is already empty here, so clearing it again is no change either.
        settings.DeleteAll();
        Assert.False(settings.IsDirty);
    }

    /// <summary>
    /// Each row is a file's text and a piece of the reason expected in the log. The number rows
    /// probe the limits: 2147483648 is one above int.MaxValue, and 1.5 must be refused, not
    /// rounded. A repeated key is a fault too, since picking either value would be a guess.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not valid JSON")]
    [InlineData("", "it is empty")]
    [InlineData("   \n", "it is empty")]
    [InlineData("[1, 2]", "an array")]
    [InlineData("7", "it starts with a number")]
    [InlineData("{\"Money\": 1.5}", "the value of \"Money\" is 1.5, not a 32-bit integer")]
    [InlineData("{\"Money\": 99999999999}", "the value of \"Money\" is 99999999999, not a 32-bit integer")]
    [InlineData("{\"Money\": 2147483648}", "2147483648, not a 32-bit integer")]
    [InlineData("{\"Money\": \"5\"}", "the value of \"Money\" is a string")]
    [InlineData("{\"Money\": null}", "the value of \"Money\" is null")]
    [InlineData("{\"Money\": {\"a\": 1}}", "the value of \"Money\" is an object")]
    [InlineData("{\"Money\": 1, \"Money\": 2}", "the key \"Money\" appears twice")]
    [InlineData("{\"Money\": 1500", "")]
    [InlineData("{\"Money\": 1500} {}", "")]
    // Good keys next to a broken one: the whole file goes aside, nothing half-loaded.
    [InlineData("{\"Money\": 1500, \"Damage\": true}", "the value of \"Damage\" is a boolean")]
    public void BrokenFile_IsMovedAside_WithOneError_AndTheStoreStartsEmpty(string content, string fault)
    {
        File.WriteAllText(SettingsPath, content);

        var settings = Open();

        Assert.Equal(0, settings.Count);
        Assert.False(settings.HasKey("Money"));
        Assert.False(File.Exists(SettingsPath));
        string aside = SettingsPath + AsideSuffix;
        // The moved file must hold exactly what was written, so that a user can still repair it by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside));
        // One fault gives one error, naming both the old path and the new one so that the file can
        // be found.
        string error = Assert.Single(_sink.Errors);
        Assert.Contains(SettingsPath, error);
        Assert.Contains(aside, error);
        Assert.Contains(fault, error);
        Assert.Equal(1, _log.ErrorCount);
    }

    [Fact]
    public void AsideFile_IsKept_WhileTheGameSavesAfresh()
    {
        File.WriteAllText(SettingsPath, "[\"broken\"]");
        var settings = Open();
        settings.SetInt("Money", 10);
        settings.Flush();

        // The reopen reads the newly saved file, so the single error still counted below is the
        // one from the first open.
        var reopened = Open();
        Assert.Equal(10, reopened.GetInt("Money"));
        Assert.Equal("[\"broken\"]", File.ReadAllText(SettingsPath + AsideSuffix));
        Assert.Single(_sink.Errors);
    }

    /// <summary>
    /// The clock never moves, so all three moves want the same name. The first takes the plain
    /// suffix and the later ones get -1 and -2, keeping every broken file.
    /// </summary>
    [Fact]
    public void SecondBrokenFile_InTheSameSecond_DoesNotOverwriteTheFirstAsideFile()
    {
        File.WriteAllText(SettingsPath, "first");
        Open();
        File.WriteAllText(SettingsPath, "second");
        Open();
        File.WriteAllText(SettingsPath, "third");
        Open();

        Assert.Equal("first", File.ReadAllText(SettingsPath + AsideSuffix));
        Assert.Equal("second", File.ReadAllText(SettingsPath + AsideSuffix + "-1"));
        Assert.Equal("third", File.ReadAllText(SettingsPath + AsideSuffix + "-2"));
        Assert.Equal(3, _sink.Errors.Count);
    }

    /// <summary>
    /// The last row matters most: it is complete, valid JSON with other values, so a loader that
    /// looked at the temporary file would return 999 instead of 10.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Money\": 99")]
    [InlineData("{\"Money\": 999, \"Damage\": 5}")]
    public void StaleTempFile_LeftByAKilledSave_DoesNotAffectTheNextLoad(string tempContent)
    {
        // What a process killed between writing the temporary file and renaming it leaves behind.
        var settings = Open();
        settings.SetInt("Money", 10);
        settings.Flush();
        File.WriteAllText(settings.TempPath!, tempContent);

        var afterCrash = Open();
        Assert.Equal(new Dictionary<string, int> { ["Money"] = 10 }, afterCrash.Snapshot());
        Assert.Empty(_sink.Errors);

        // The next save must cope with the leftover: it replaces the content and renames the file
        // away, which is why the temporary path is gone afterwards.
        afterCrash.SetInt("Money", 11);
        afterCrash.Flush();
        Assert.False(File.Exists(afterCrash.TempPath));
        Assert.Equal(11, Open().GetInt("Money"));
        Assert.Empty(_sink.Errors);
    }

    [Fact]
    public void Flush_WhenClean_DoesNoIoAndAllocatesNothing()
    {
        var settings = Open();
        settings.SetInt("Money", 1);
        settings.Flush();
        var past = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Backdating the file turns its write time into a probe: any later write would move it
        // away from 2001.
        File.SetLastWriteTimeUtc(SettingsPath, past);

        // Setting the stored value again must leave the store clean, so this flush and the
        // thousand measured ones all take the path that does nothing. That makes it cheap enough
        // to call on every frame.
        settings.SetInt("Money", 1);
        settings.Flush();
        long allocated = ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 1000; i++)
                settings.Flush();
        });

        Assert.Equal(0, allocated);
        Assert.Equal(past, File.GetLastWriteTimeUtc(SettingsPath));
    }

    [Fact]
    public void FailedSave_LogsAndKeepsTheChanges_ThenSucceedsOnceTheDiskIsBack()
    {
        // Tests run as root, so permissions do not stop writes; a file where the folder should be does.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "x");
        string path = Path.Combine(blocker, "settings.json");
        // Opening below a path that cannot exist counts as having no file, so no error is logged
        // until a save is tried.
        var settings = Open(path);
        Assert.Empty(_sink.Errors);

        settings.SetInt("Money", 5);
        settings.Flush();
        // The failed save keeps the change in memory and marked as unsaved, so it can still be
        // written later.
        Assert.True(settings.IsDirty);
        Assert.True(settings.LastFlushFailed);
        string error = Assert.Single(_sink.Errors);
        Assert.Contains(path, error);
        Assert.Equal(5, settings.GetInt("Money"));

        // Nothing changed: no new attempt on every frame.
        settings.Flush();
        Assert.Single(_sink.Errors);

        // A new value makes another attempt worthwhile, so this flush tries again and logs a
        // second error.
        settings.SetInt("Money", 6);
        settings.Flush();
        Assert.Equal(2, _sink.Errors.Count);

        // With the blocking file gone the path can be used, but the store has no way to notice. A
        // plain flush still skips the unchanged, failed data; only retryFailed forces the attempt,
        // which also has to create the missing folder.
        File.Delete(blocker);
        settings.Flush();
        Assert.True(settings.IsDirty);
        settings.Flush(retryFailed: true);
        Assert.False(settings.IsDirty);
        Assert.False(settings.LastFlushFailed);
        Assert.Equal(6, Open(path).GetInt("Money"));
        Assert.Contains(_sink.Infos, line => line.Contains("saved again"));
    }

    [Fact]
    public void SaveThatFailsMidway_LeavesTheOldFileWhole()
    {
        var settings = Open();
        settings.SetInt("Money", 10);
        settings.Flush();
        // The temporary file cannot be created: the save stops before settings.json is touched.
        Directory.CreateDirectory(settings.TempPath!);

        settings.SetInt("Money", 11);
        settings.Flush();

        Assert.True(settings.IsDirty);
        Assert.Single(_sink.Errors);
        // The old value is still on disk, and the folder at the temporary path does not disturb
        // loading, so the error count stays at one.
        Assert.Equal(10, Open().GetInt("Money"));
        Assert.Single(_sink.Errors);

        Directory.Delete(settings.TempPath!);
        settings.Flush(retryFailed: true);
        Assert.Equal(11, Open().GetInt("Money"));
    }

    [Fact]
    public void SettingsPathThatIsAFolder_IsReported_AndTheGameRunsOn()
    {
        Directory.CreateDirectory(SettingsPath);
        var settings = Open();
        Assert.Equal(0, settings.Count);
        string error = Assert.Single(_sink.Errors);
        Assert.Contains(SettingsPath, error);
        settings.SetInt("Money", 1);
        settings.Flush();
        Assert.Equal(1, settings.GetInt("Money"));
    }

    /// <summary>
    /// A null path gives a store without a file. Flushing still clears the dirty flag, so callers
    /// need no special case, and the test folder staying empty shows that nothing was written.
    /// </summary>
    [Fact]
    public void MemoryOnlyStore_FlushesToNothing()
    {
        var settings = new StoredSettings(null, _log);
        settings.SetInt("Money", 3);
        settings.Flush();
        Assert.False(settings.IsDirty);
        Assert.Equal(3, settings.GetInt("Money"));
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
        Assert.Empty(_sink.Entries);
    }

    /// <summary>
    /// Rows are a label, the file's bytes and part of the expected reason. Byte positions count
    /// from zero: in the first row the brace, quote and M fill 0 to 2, so 0xEF, which is the letter
    /// o with its top bit set, sits at 3. In the second the object takes 15 bytes, putting 0xFF at
    /// 15. The last row passes the limit of 1048576 with its spaces alone.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenBytes => new()
    {
        // One flipped bit in a key: not UTF-8.
        { "flipped bit in a key", [.. "{\"M"u8, 0xEF, .. "ney\": 1500}"u8], "not UTF-8 text (byte 3 is not)" },
        { "stray byte after the object", [.. "{\"Money\": 1500}"u8, 0xFF], "not UTF-8 text (byte 15 is not)" },
        { "UTF-16 file", [0xFF, 0xFE, (byte)'{', 0, (byte)'}', 0], "not UTF-8 text (byte 0 is not)" },
        { "lone high surrogate", "{\"\\ud800\": 1}"u8.ToArray(), "a key holds a lone surrogate (\"\\ud800\" as written)" },
        { "lone low surrogate", "{\"Money\": 1, \"\\udc00x\": 2}"u8.ToArray(), "lone surrogate" },
        { "NUL inside", "{\"Money\"\0: 1}"u8.ToArray(), "not valid JSON" },
        { "huge exponent", "{\"Money\": 1e400}"u8.ToArray(), "the value of \"Money\" is 1e400, not a 32-bit integer" },
        { "deep nesting", [.. "{\"Money\": "u8, .. Enumerable.Repeat((byte)'[', 5000), .. Enumerable.Repeat((byte)']', 5000), (byte)'}'], "the value of \"Money\" is an array" },
        { "comment", "{\"Money\": 1 /* note */}"u8.ToArray(), "not valid JSON" },
        { "too big", [.. "{\"Money\": 1"u8, .. Enumerable.Repeat((byte)' ', (1 << 20) + 1), (byte)'}'], "more than the 1048576 a settings file can hold" },
    };

    [Theory]
    [MemberData(nameof(BrokenBytes))]
    public void FileOfAnyBytes_IsMovedAside_WithOneError_AndTheStoreStartsEmpty(string what, byte[] content, string fault)
    {
        File.WriteAllBytes(SettingsPath, content);

        var settings = Open();

        // The label serves as the failure message, because raw bytes would not tell which row
        // failed.
        Assert.True(settings.Count == 0, what);
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(content, File.ReadAllBytes(SettingsPath + AsideSuffix));
        string error = Assert.Single(_sink.Errors);
        Assert.Contains(fault, error);
        // Moving the bad file away frees its path, so the store can save there and load again
        // normally.
        settings.SetInt("Money", 7);
        settings.Flush();
        Assert.Equal(7, Open().GetInt("Money"));
    }

    [Fact]
    public void KeyInAnError_IsQuotedShort_WithControlCharactersEscaped()
    {
        string key = "a\nb\u001b" + new string('k', 500);
        File.WriteAllText(SettingsPath, JsonSerializer.Serialize(new Dictionary<string, double> { [key] = 1.5 }));

        Open();

        string error = Assert.Single(_sink.Errors);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\u001b', error);
        Assert.Contains("\"a\\u000ab\\u001bkkk", error);
        Assert.DoesNotContain(new string('k', 81), error);
    }

    /// <summary>
    /// The two escapes form a valid pair and decode to the single character U+1F600. Only a
    /// surrogate without its partner makes a key broken.
    /// </summary>
    [Fact]
    public void EscapedSurrogatePair_IsAnOrdinaryKey()
    {
        File.WriteAllText(SettingsPath, "{\"\\ud83d\\ude00\": 3}");
        Assert.Equal(3, Open().GetInt("\U0001F600"));
        Assert.Empty(_sink.Errors);
    }

    [Fact]
    public void FifoInPlaceOfTheFile_IsNotOpened_ButMovedAside()
    {
        SpecialFiles.MakeFifo(SettingsPath);

        // Opening a FIFO that has no writer blocks, so the open runs under a time limit: a store
        // that tried to read it would fail this test instead of hanging the run.
        StoredSettings settings = SpecialFiles.WithinBound(() => Open());

        Assert.Equal(0, settings.Count);
        string error = Assert.Single(_sink.Errors);
        Assert.Contains("a FIFO, not a regular file", error);
        // With followLinks false the entry itself is examined, which shows that the FIFO was
        // renamed and not replaced by a copy.
        Assert.Equal(FileKind.Fifo, FileKinds.Of(SettingsPath + AsideSuffix, followLinks: false));
        settings.SetInt("Money", 4);
        settings.Flush();
        Assert.Equal(FileKind.Regular, FileKinds.Of(SettingsPath, followLinks: false));
        Assert.Equal(4, Open().GetInt("Money"));
    }

    [Fact]
    public void LinkToAFifo_IsMovedAside_AsALink_AndTheFifoIsLeftAlone()
    {
        string fifo = Path.Combine(_folder, "elsewhere.fifo");
        SpecialFiles.MakeFifo(fifo);
        File.CreateSymbolicLink(SettingsPath, fifo);

        StoredSettings settings = SpecialFiles.WithinBound(() => Open());

        Assert.Single(_sink.Errors);
        Assert.Equal(FileKind.Fifo, FileKinds.Of(fifo, followLinks: false));
        // The rename acts on the link, not on what it points to. The later save then finds the
        // path free and creates a file there, without writing into the FIFO.
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(SettingsPath + AsideSuffix, followLinks: false));
        settings.SetInt("Money", 4);
        settings.Flush();
        Assert.Equal(FileKind.Fifo, FileKinds.Of(fifo, followLinks: false));
        Assert.Equal(4, Open().GetInt("Money"));
    }

    [Fact]
    public void LinkedSettingsFile_IsReadAndSavedThroughTheLink()
    {
        string real = Path.Combine(_folder, "synced", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"Money\": 10}");
        // The target is relative, so it has to be resolved against the folder that holds the link,
        // not the current directory.
        File.CreateSymbolicLink(SettingsPath, "synced/settings.json");

        var settings = Open();
        Assert.Equal(10, settings.GetInt("Money"));
        settings.SetInt("Money", 11);
        settings.Flush();

        Assert.Empty(_sink.Errors);
        // Renaming a temporary file onto the settings path would have replaced the link with a
        // plain file. The save must resolve the link first and replace the real file, so that the
        // link survives and the target gets the 11.
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(SettingsPath, followLinks: false));
        Assert.Equal(11, JsonDocument.Parse(File.ReadAllText(real)).RootElement.GetProperty("Money").GetInt32());
        Assert.False(File.Exists(real + ".tmp"));
    }

    /// <summary>
    /// A link to a good file is written through, but a link to a broken one is dropped. Once it is
    /// aside, saving creates a regular file at the settings path, and the target keeps its content.
    /// </summary>
    [Fact]
    public void BrokenFileBehindALink_IsLeftUntouched_AndTheLinkGoesAside()
    {
        string real = Path.Combine(_folder, "real.json");
        File.WriteAllText(real, "garbage");
        File.CreateSymbolicLink(SettingsPath, real);

        var settings = Open();
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(SettingsPath + AsideSuffix, followLinks: false));
        Assert.False(File.Exists(real + AsideSuffix));
        settings.SetInt("Money", 2);
        settings.Flush();

        Assert.Equal("garbage", File.ReadAllText(real));
        Assert.Equal(FileKind.Regular, FileKinds.Of(SettingsPath, followLinks: false));
        Assert.Equal(2, JsonDocument.Parse(File.ReadAllText(SettingsPath)).RootElement.GetProperty("Money").GetInt32());
    }

    // What a settings.json link may point at that is not a settings file; {f} is the test's folder.
    [Theory]
    [InlineData("file", "the link to {f}/o/passwd: it is not valid JSON")]
    [InlineData("folder", "the link to {f}/o/passwd: it is a folder")]
    [InlineData("nothing", "the link to {f}/o/passwd: it names nothing")]
    [InlineData("fifo", "the link to {f}/o/passwd: it is a FIFO, not a regular file, and was not opened")]
    [InlineData("huge", "the link to {f}/o/passwd: it is 1048577 bytes, more than the 1048576 a settings file can hold")]
    public void LinkToWhatIsNotASettingsFile_GoesAsideItself_AndLeavesItsTargetUntouched(string target, string fault)
    {
        string other = Path.Combine(_folder, "o", "passwd");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        // The "nothing" row has no case here, so its link is left dangling. The "huge" row is
        // 1048576 + 1 bytes, the smallest size that is refused.
        switch (target)
        {
            case "file": File.WriteAllText(other, "root:x:0:0:root:/root:/bin/bash\n"); break;
            case "folder": Directory.CreateDirectory(other); break;
            case "fifo": SpecialFiles.MakeFifo(other); break;
            case "huge": File.WriteAllBytes(other, new byte[(1 << 20) + 1]); break;
        }
        FileKind kindBefore = FileKinds.Of(other, followLinks: false);
        // Bytes are compared for the two regular files only; a FIFO would block the read, and a
        // folder or a missing target has none.
        byte[]? bytesBefore = target is "file" or "huge" ? File.ReadAllBytes(other) : null;
        File.CreateSymbolicLink(SettingsPath, other);

        StoredSettings settings = SpecialFiles.WithinBound(() => Open());
        settings.SetInt("Money", 777);
        settings.Flush();

        string error = Assert.Single(_sink.Errors);
        // The rows cannot know the random folder name, so {f} is filled in here before comparing.
        Assert.Contains($"settings file \"{SettingsPath}\" is broken ({fault.Replace("{f}", _folder)}", error);
        Assert.Contains($"moved it to \"{SettingsPath + AsideSuffix}\"", error);
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(SettingsPath + AsideSuffix, followLinks: false));
        Assert.Equal(kindBefore, FileKinds.Of(other, followLinks: false));
        if (bytesBefore != null) Assert.Equal(bytesBefore, File.ReadAllBytes(other));
        // Nothing made beside the target (no aside copy, no temporary file), nor the target where there was none.
        Assert.Equal(target == "nothing" ? [] : ["passwd"], Directory.GetFileSystemEntries(Path.GetDirectoryName(other)!).Select(Path.GetFileName));
        Assert.Equal(FileKind.Regular, FileKinds.Of(SettingsPath, followLinks: false));
        Assert.Equal(777, Open().GetInt("Money"));
    }

    /// <summary>
    /// Files in /proc report a length of zero, so a size check alone would call the first one empty
    /// though it holds text. The second exists but fails when read from its start, and the error
    /// must say so instead of claiming the file is missing.
    /// </summary>
    [Theory]
    [InlineData("/proc/self/status", "it is not valid JSON")]
    [InlineData("/proc/self/mem", "it cannot be read: ")]
    public void LinkIntoTheSystem_GivesTheRealReason_AndOnlyTheLinkMoves(string target, string fault)
    {
        File.CreateSymbolicLink(SettingsPath, target);

        Open();

        string error = Assert.Single(_sink.Errors);
        Assert.Contains($"is broken (the link to {target}: {fault}", error);
        Assert.DoesNotContain("Could not find", error);
        Assert.Contains("moved it to", error);
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(SettingsPath + AsideSuffix, followLinks: false));
    }

    [Fact]
    public void FolderInPlaceOfTheFile_IsMovedAside_WithWhatItHolds()
    {
        Directory.CreateDirectory(SettingsPath);
        File.WriteAllText(Path.Combine(SettingsPath, "keep.txt"), "mine");

        var settings = Open();
        settings.SetInt("Money", 3);
        settings.Flush();

        string error = Assert.Single(_sink.Errors);
        // The full message is compared here, so a change to its wording has to be made in this
        // test as well.
        Assert.Equal($"settings file \"{SettingsPath}\" is broken (it is a folder); moved it to \"{SettingsPath + AsideSuffix}\" and starting from empty settings", error);
        // Renaming a folder carries its contents along, so nothing the user kept inside is lost.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(SettingsPath + AsideSuffix, "keep.txt")));
        Assert.Equal(3, Open().GetInt("Money"));
    }

    [Fact]
    public void FolderNamedLikeTheTemporaryFile_IsNamedInTheError()
    {
        var settings = Open();
        Directory.CreateDirectory(settings.TempPath!);

        settings.SetInt("Money", 1);
        settings.Flush();

        string error = Assert.Single(_sink.Errors);
        Assert.Contains($"\"{settings.TempPath}\"", error);
        Assert.Contains("is a folder; remove it", error);
        // Writing to a path that is a folder makes .NET report denied access, which would send the
        // user looking at permissions. The message must name the folder as the obstacle.
        Assert.DoesNotContain("denied", error, StringComparison.OrdinalIgnoreCase);
        // The store asks for the folder to be removed but does not delete it, since it may hold
        // someone's files.
        Assert.True(Directory.Exists(settings.TempPath));
    }
}

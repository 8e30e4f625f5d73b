/*
 * Checks how files are written whole by way of a temporary name, the target's name plus .tmp, and
 * what happens when the target or that name is not a regular file. Links are followed and kept,
 * FIFOs are written into or refused by the SpecialFileWrite argument, and folders are refused.
 * Report writing, screenshot naming and FileKinds, which the other tests rely on to inspect
 * results, are covered too. The tests need symbolic links, FIFOs and /dev/null, so they assume a
 * Unix-like system.
 */
using Fletch.Engine.Hosting;
using Fletch.Engine.Storage;

namespace Fletch.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case works in a folder
    /// of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fletch-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// The argument concerns special files, so both values must give the same result for a regular
    /// one.
    /// </summary>
    [Theory]
    [InlineData(SpecialFileWrite.Refuse)]
    [InlineData(SpecialFileWrite.WriteInto)]
    public void RegularFile_IsReplacedWhole_AndNoTemporaryFileStays(SpecialFileWrite special)
    {
        // The old text is longer than the new, so writing over it without cutting it short would
        // leave a visible tail.
        File.WriteAllText(At("a.json"), "old content that is longer");
        // A regular file left at the temporary name is no obstacle: it is used up by the write,
        // unlike the other kinds of entry tested further down.
        File.WriteAllText(At("a.json.tmp"), "stale");

        AtomicFile.Write(At("a.json"), "new"u8, special);

        Assert.Equal("new", File.ReadAllText(At("a.json")));
        Assert.False(File.Exists(At("a.json.tmp")));
    }

    [Fact]
    public void Link_IsFollowed_AndStaysALink()
    {
        Directory.CreateDirectory(At("real"));
        File.WriteAllText(At("real/target.json"), "old");
        // The relative target counts from the link's folder, not from the process's current
        // directory.
        File.CreateSymbolicLink(At("link.json"), "real/target.json");

        AtomicFile.Write(At("link.json"), "new"u8, SpecialFileWrite.Refuse);

        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(At("link.json"), followLinks: false));
        Assert.Equal("new", File.ReadAllText(At("real/target.json")));
        Assert.False(File.Exists(At("real/target.json.tmp")));
    }

    [Fact]
    public void DanglingLink_CreatesItsTarget()
    {
        // The target does not exist yet; the write must create it and leave the link itself in
        // place.
        File.CreateSymbolicLink(At("link.json"), At("later.json"));
        AtomicFile.Write(At("link.json"), "x"u8, SpecialFileWrite.Refuse);
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(At("link.json"), followLinks: false));
        Assert.Equal("x", File.ReadAllText(At("later.json")));
    }

    [Fact]
    public void Fifo_IsWrittenInto_WhenAllowed_AndStaysAFifo()
    {
        SpecialFiles.MakeFifo(At("pipe"));
        // The reader is started first, because opening a FIFO for writing blocks until something
        // opens it for reading.
        Task<byte[]> read = SpecialFiles.DrainFifo(At("pipe"));

        // A write that found no reader would hang the run, hence the bound. The returned true only
        // gives the lambda a result.
        SpecialFiles.WithinBound(() =>
        {
            AtomicFile.Write(At("pipe"), "{\"frames\": 1}"u8, SpecialFileWrite.WriteInto);
            return true;
        });

        Assert.Equal("{\"frames\": 1}"u8.ToArray(), SpecialFiles.Finish(read));
        Assert.Equal(FileKind.Fifo, FileKinds.Of(At("pipe"), followLinks: false));
        Assert.False(File.Exists(At("pipe.tmp")));
    }

    [Fact]
    public void Fifo_IsLeftAlone_WhenRefused()
    {
        // There is no reader here, so opening the pipe for writing would block. The refusal has to
        // come from the entry's kind, before any open.
        SpecialFiles.MakeFifo(At("pipe"));

        var e = Assert.Throws<IOException>(() => AtomicFile.Write(At("pipe"), "x"u8, SpecialFileWrite.Refuse));

        Assert.Contains("is a FIFO, not a regular file, so it is not replaced", e.Message);
        Assert.Equal(FileKind.Fifo, FileKinds.Of(At("pipe"), followLinks: false));
        Assert.False(File.Exists(At("pipe.tmp")));
    }

    [Fact]
    public void Folder_IsNeverReplaced()
    {
        // WriteInto is the more permissive setting, and even that does not cover a folder.
        Directory.CreateDirectory(At("dir"));
        var e = Assert.Throws<IOException>(() => AtomicFile.Write(At("dir"), "x"u8, SpecialFileWrite.WriteInto));
        Assert.Contains("is a folder", e.Message);
        Assert.True(Directory.Exists(At("dir")));
    }

    /// <summary>
    /// Only a regular file may be replaced at the temporary name. For each other kind the error
    /// must quote the path and tell the user to remove it, and the old target stays.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("link")]
    [InlineData("fifo")]
    public void SomethingElseAtTheTemporaryName_IsNamed_AndLeftAlone(string what)
    {
        File.WriteAllText(At("a.json"), "old");
        // The link case points here: a write that followed the temporary name would change this
        // text.
        File.WriteAllText(At("victim"), "keep me");
        string temp = At("a.json.tmp");
        switch (what)
        {
            case "folder": Directory.CreateDirectory(temp); break;
            case "link": File.CreateSymbolicLink(temp, At("victim")); break;
            default: SpecialFiles.MakeFifo(temp); break;
        }
        FileKind before = FileKinds.Of(temp, followLinks: false);

        var e = Assert.Throws<IOException>(() => AtomicFile.Write(At("a.json"), "new"u8, SpecialFileWrite.Refuse));

        Assert.Contains($"\"{temp}\"", e.Message);
        Assert.Contains("remove it", e.Message);
        Assert.Equal(before, FileKinds.Of(temp, followLinks: false));
        Assert.Equal("old", File.ReadAllText(At("a.json")));
        Assert.Equal("keep me", File.ReadAllText(At("victim")));
    }

    [Fact]
    public void Report_WrittenToAFifo_ComesOutOfIt()
    {
        // WriteFile takes no SpecialFileWrite argument; a report goes into an existing FIFO
        // without being asked.
        SpecialFiles.MakeFifo(At("report"));
        Task<byte[]> read = SpecialFiles.DrainFifo(At("report"));

        SpecialFiles.WithinBound(() =>
        {
            ReportWriter.WriteFile(At("report"), "{}\n"u8);
            return true;
        });

        Assert.Equal("{}\n"u8.ToArray(), SpecialFiles.Finish(read));
        Assert.Equal(FileKind.Fifo, FileKinds.Of(At("report"), followLinks: false));
    }

    [Fact]
    public void Report_WrittenThroughALink_KeepsTheLink()
    {
        File.WriteAllText(At("kept.json"), "old");
        File.CreateSymbolicLink(At("report.json"), At("kept.json"));

        ReportWriter.WriteFile(At("report.json"), "{}\n"u8);

        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(At("report.json"), followLinks: false));
        Assert.Equal("{}\n", File.ReadAllText(At("kept.json")));
    }

    [Theory]
    [InlineData("file", FileKind.Regular)]
    [InlineData("dir", FileKind.Directory)]
    [InlineData("link", FileKind.SymbolicLink)]
    [InlineData("fifo", FileKind.Fifo)]
    [InlineData("none", FileKind.Missing)]
    public void FileKinds_TellEntriesApart(string what, FileKind kind)
    {
        string path = At(what);
        // "none" matches no case, so nothing is created and the kind must be Missing.
        switch (what)
        {
            case "file": File.WriteAllText(path, ""); break;
            case "dir": Directory.CreateDirectory(path); break;
            // The link's target does not exist; with followLinks false the link is still reported
            // as a link, not as Missing.
            case "link": File.CreateSymbolicLink(path, At("nowhere")); break;
            case "fifo": SpecialFiles.MakeFifo(path); break;
        }
        Assert.Equal(kind, FileKinds.Of(path, followLinks: false));
        Assert.Equal(FileKind.CharacterDevice, FileKinds.Of("/dev/null", followLinks: true));
    }

    [Fact]
    public void Screenshots_TakenInOneSecond_EachGetAFileOfTheirOwn_AndReplaceNothing()
    {
        var now = new DateTime(2027, 1, 2, 9, 30, 12, DateTimeKind.Local);
        string folder = At("shots");
        Directory.CreateDirectory(folder);
        // Takes number 3 beforehand, so the saves must step over it: no suffix, then 2, then 4.
        File.WriteAllText(Path.Combine(folder, "fletch-20270102-093012-3.png"), "someone's");

        var saved = new List<string>();
        // The first byte is the loop index, so a file that a later save replaced would show the
        // wrong number.
        for (int i = 0; i < 30; i++) saved.Add(Screenshots.SaveNew(folder, "fletch", now, [(byte)i, 1, 2, 3]));

        Assert.Equal(30, saved.Distinct().Count());
        Assert.Equal(Path.Combine(folder, "fletch-20270102-093012.png"), saved[0]);
        Assert.Equal(Path.Combine(folder, "fletch-20270102-093012-2.png"), saved[1]);
        Assert.Equal(Path.Combine(folder, "fletch-20270102-093012-4.png"), saved[2]);
        Assert.All(saved, (path, i) => Assert.Equal([(byte)i, 1, 2, 3], File.ReadAllBytes(path)));
        Assert.Equal("someone's", File.ReadAllText(Path.Combine(folder, "fletch-20270102-093012-3.png")));
        // 30 saved files and the one that was there; a leftover temporary file would raise the
        // count.
        Assert.Equal(31, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void TryCreate_GivesUpANameThatIsTaken_AndLeavesNothingWhenItCannotWrite()
    {
        File.WriteAllText(At("taken.png"), "old");
        Assert.False(AtomicFile.TryCreate(At("taken.png"), "new"u8));
        Assert.Equal("old", File.ReadAllText(At("taken.png")));

        // The temporary file's name is blocked: nothing is written, and nothing is left.
        Directory.CreateDirectory(At("blocked.png.tmp"));
        Assert.Throws<IOException>(() => AtomicFile.TryCreate(At("blocked.png"), "new"u8));
        Assert.Equal(FileKind.Missing, FileKinds.Of(At("blocked.png"), followLinks: false));

        Assert.True(AtomicFile.TryCreate(At("fresh.png"), "new"u8));
        Assert.Equal("new", File.ReadAllText(At("fresh.png")));
        // The folder that blocked the temporary name is still there, and the successful create
        // left no .tmp file of its own.
        Assert.Equal(["blocked.png.tmp", "fresh.png", "taken.png"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order());
    }
}

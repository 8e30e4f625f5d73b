/*
 * Checks where the game keeps its data and where screenshots go. Home folder and environment
 * lookup are passed in as arguments, so most cases need no change to the real environment. Choose
 * only works out a path, Resolve also creates the folder, and Screenshots.Folder picks among the
 * user-dirs entry, the Pictures folder and the data folder.
 */
using Fletch.Engine.Storage;
using Fletch.Engine.Tests.Hosting;

namespace Fletch.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fletch-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests, such as those of Choose, never create the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// An empty option counts as not given. An XDG_DATA_HOME that is empty or relative is passed
    /// over for the home default. The option is used as it stands, while the other two get the
    /// game's name appended.
    /// </summary>
    [Theory]
    [InlineData("/games/mine", "/xdg", "/games/mine")]
    [InlineData(null, "/xdg", "/xdg/fletch")]
    [InlineData("", "/xdg", "/xdg/fletch")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/fletch")]
    [InlineData(null, "", "/home/p/.local/share/fletch")]
    [InlineData(null, null, "/home/p/.local/share/fletch")]
    public void Choose_PrefersTheOption_ThenXdgDataHome_ThenTheHomeDefault(string? option, string? xdg, string expected)
    {
        string chosen = DataFolder.Choose(option, "fletch", name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p");
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void RelativeOption_IsMadeAbsolute()
    {
        string chosen = DataFolder.Choose("data", "fletch", _ => null, "/home/p");
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "data"), chosen);
    }

    [Fact]
    public void Resolve_CreatesTheFolder()
    {
        // Neither level exists yet, so the whole chain has to be created.
        string target = Path.Combine(_folder, "a", "b");
        Assert.Equal(target, DataFolder.Resolve(target, "fletch"));
        Assert.True(Directory.Exists(target));

        // This lookup answers every name with the test folder, which stands in for XDG_DATA_HOME.
        string xdgTarget = DataFolder.Resolve(null, "fletch", _ => _folder, "/nowhere");
        Assert.Equal(Path.Combine(_folder, "fletch"), xdgTarget);
        Assert.True(Directory.Exists(xdgTarget));
    }

    [Fact]
    public void Resolve_ThatCannotCreate_ThrowsIOExceptionNamingTheFolder()
    {
        Directory.CreateDirectory(_folder);
        // A regular file where a parent folder is needed makes creation impossible, whatever
        // rights the user running the test has.
        string blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "x");
        string target = Path.Combine(blocker, "data");

        var e = Assert.Throws<IOException>(() => DataFolder.Resolve(target, "fletch"));
        Assert.Contains(target, e.Message);
    }

    // {h} is a home folder; user-dirs.dirs is written to ~/.config (or to {h}/cfg with XDG_CONFIG_HOME) when given.
    [Theory]
    [InlineData(null, null, "Pictures", "{h}/Pictures/Fletch")]
    [InlineData(null, null, null, "{data}")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", null, "Bilder", "{h}/Bilder/Fletch")]
    [InlineData("# written by xdg-user-dirs\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_PICTURES_DIR=\"$HOME/Bilder\"  \n", null, "Bilder", "{h}/Bilder/Fletch")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", null, "Pictures", "{data}")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", null, "Pictures", "{data}")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null, "Pictures", "{data}")]
    [InlineData("XDG_PICTURES_DIR=\"{h}/shots\"", null, "shots", "{h}/shots/Fletch")]
    [InlineData("XDG_PICTURES_DIR=$HOME/Bilder", null, "Pictures", "{h}/Pictures/Fletch")]
    [InlineData("XDG_PICTURES_DIR=\"relative/shots\"", null, "Pictures", "{h}/Pictures/Fletch")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Shots\\\"\"", null, "My \"Shots\"", "{h}/My \"Shots\"/Fletch")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "{h}/cfg", "Bilder", "{h}/Bilder/Fletch")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "relative", "Bilder", "{h}/Bilder/Fletch")]
    public void Screenshots_GoToThePicturesFolderUserDirsNames_ElseThePicturesFolder_ElseTheDataFolder(
        string? userDirs, string? configHome, string? existing, string expected)
    {
        string home = Directory.CreateDirectory(Path.Combine(_folder, "home")).FullName;
        string data = Path.Combine(_folder, "data");
        // The home path is known only at run time, so inputs and expected paths hold placeholders
        // that are filled in alike.
        string Fill(string text) => text.Replace("{h}", home).Replace("{data}", data);
        // Only this one folder is made. An entry naming a missing Bilder, or the home folder
        // itself, leads to the data folder even when Pictures exists. An entry without quotes or
        // with a relative path is ignored, and Pictures is used.
        if (existing != null) Directory.CreateDirectory(Path.Combine(home, existing));
        string? config = configHome == null ? null : Fill(configHome);
        if (userDirs != null)
        {
            // Mirrors the lookup under test: a relative XDG_CONFIG_HOME does not count, so the
            // file goes to .config under the home folder.
            string folder = config != null && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "user-dirs.dirs"), Fill(userDirs));
        }

        string chosen = Screenshots.Folder(data, TestGame.Name, name => name == "XDG_CONFIG_HOME" ? config : null, home);

        Assert.Equal(Fill(expected), chosen);
    }

    [Fact]
    public void Screenshots_DoNotWaitOnAUserDirsFileThatIsAFifo()
    {
        string home = Directory.CreateDirectory(Path.Combine(_folder, "home")).FullName;
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        // Nothing ever writes to this FIFO, so simply opening it for reading would block.
        SpecialFiles.MakeFifo(Path.Combine(home, ".config", "user-dirs.dirs"));

        string chosen = SpecialFiles.WithinBound(() => Screenshots.Folder("/data", TestGame.Name, _ => null, home));

        // The FIFO is treated as if there were no user-dirs file, which leaves the existing
        // Pictures folder.
        Assert.Equal(Path.Combine(home, "Pictures", "Fletch"), chosen);
    }
}

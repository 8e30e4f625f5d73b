/*
 * Checks how the data folder is chosen from an option, an environment variable and the home
 * folder, and how it is then created. The environment lookup is passed in as a function, so the
 * results do not depend on the machine.
 */
using Fletch.Engine.Storage;

namespace Fletch.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fletch-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Some tests never create the folder, and deleting a missing one would throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// An option is taken as given, while "fletch" is added below the XDG folder. A relative XDG
    /// value is passed over in favour of the home default.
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
        string chosen = DataFolder.Choose(option, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p");
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void RelativeOption_IsMadeAbsolute()
    {
        string chosen = DataFolder.Choose("data", _ => null, "/home/p");
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "data"), chosen);
    }

    [Fact]
    public void Resolve_CreatesTheFolder()
    {
        string target = Path.Combine(_folder, "a", "b");
        Assert.Equal(target, DataFolder.Resolve(target));
        Assert.True(Directory.Exists(target));

        string xdgTarget = DataFolder.Resolve(null, _ => _folder, "/nowhere");
        Assert.Equal(Path.Combine(_folder, "fletch"), xdgTarget);
        Assert.True(Directory.Exists(xdgTarget));
    }

    [Fact]
    public void Resolve_ThatCannotCreate_ThrowsIOExceptionNamingTheFolder()
    {
        Directory.CreateDirectory(_folder);
        // A regular file stands where a parent folder is needed, so creation fails even for a user
        // with full permissions.
        string blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "x");
        string target = Path.Combine(blocker, "data");

        var e = Assert.Throws<IOException>(() => DataFolder.Resolve(target));
        Assert.Contains(target, e.Message);
    }
}

/*
 * Checks that one game at a time can use a data folder. The first test takes the lock directly;
 * the others run whole headless games on one folder and judge them by exit code, error output and
 * the Money value that reached settings.json. Each game saves a different amount, so the value on
 * disk tells whose save survived.
 */
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Storage;
using Fletch.Engine.Tests.Hosting;

namespace Fletch.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Data => _temp.File("data");

    /// <summary>
    /// Every call names the same folder, which is what makes the runs compete for the lock.
    /// </summary>
    private HostOptions Options()
    {
        CommandLineResult parsed = TestGame.CommandLine().Parse(["--headless", "--seconds", "0.1", "--data", Data]);
        Assert.True(parsed.Ok, parsed.Error);
        return parsed.Options!;
    }

    /// <summary>
    /// Reads the file instead of a scene's settings, so it sees what was really saved.
    /// </summary>
    private int MoneyOnDisk()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "settings.json")));
        return doc.RootElement.GetProperty("Money").GetInt32();
    }

    [Fact]
    public void SecondLock_OnOneFolder_IsRefused_UntilTheFirstIsGivenUp()
    {
        Directory.CreateDirectory(Data);
        using (DataFolderLock? first = DataFolderLock.TryAcquire(Data, TestGame.Name.LockFileName, out bool firstInUse))
        {
            Assert.NotNull(first);
            Assert.False(firstInUse);
            // A refusal is a null lock with the out flag true; nothing is thrown.
            Assert.Null(DataFolderLock.TryAcquire(Data, TestGame.Name.LockFileName, out bool inUse));
            Assert.True(inUse);
        }
        using DataFolderLock? again = DataFolderLock.TryAcquire(Data, TestGame.Name.LockFileName, out bool againInUse);
        Assert.NotNull(again);
        Assert.False(againInUse);
    }

    [Fact]
    public void SecondGame_OnTheSameFolder_SaysItIsInUse_AndExits2_LeavingTheFirstGamesSave()
    {
        // The two events fix the order: the first game signals from its setup, with the lock held,
        // and waits there until the second has been turned away.
        using var firstRunning = new ManualResetEventSlim();
        using var secondDone = new ManualResetEventSlim();
        Task<HostRun> first = Task.Factory.StartNew(() => HostRun.Headless(Options(), HostRun.Setup((scene, _) =>
        {
            scene.Settings.SetInt("Money", 1);
            firstRunning.Set();
            // The wait has a limit, so a failure in the second game cannot leave this thread
            // blocked for good.
            secondDone.Wait(TimeSpan.FromSeconds(20));
        })), TaskCreationOptions.LongRunning);
        Assert.True(firstRunning.Wait(TimeSpan.FromSeconds(20)));

        using HostRun second = HostRun.Headless(Options(), HostRun.Setup((scene, _) => scene.Settings.SetInt("Money", 2)));
        secondDone.Set();
        using HostRun firstRun = SpecialFiles.Finish(first);

        Assert.Equal(2, second.ExitCode);
        Assert.Equal($"[error] data folder \"{Path.GetFullPath(Data)}\" is in use by another Fletch game; close it or pass another --data folder",
            second.Stderr.Trim());
        // The second game was refused before it had a scene, so its setup never set Money to 2.
        Assert.Null(second.Host.Scene);
        Assert.Equal(0, firstRun.ExitCode);
        Assert.Equal(1, MoneyOnDisk());
        // The refusal goes to the second game's error output, not into the log the first game
        // keeps in the shared folder.
        Assert.DoesNotContain("in use", File.ReadAllText(Path.Combine(Data, "fletch.log")));

        // The folder is free again once the first game has ended.
        using HostRun third = HostRun.Headless(Options(), HostRun.Setup((scene, _) => scene.Settings.SetInt("Money", 3)));
        Assert.Equal(0, third.ExitCode);
        Assert.Equal(3, MoneyOnDisk());
    }

    [Fact]
    public void KilledHolder_LeavesNoStuckLock()
    {
        Directory.CreateDirectory(Data);
        // The holder is a separate process so that it can be killed without running any cleanup of
        // its own.
        string lockFile = Path.Combine(Data, TestGame.Name.LockFileName);
        using System.Diagnostics.Process holder = SpecialFiles.HoldLockInAnotherProcess(lockFile);

        using HostRun whileHeld = HostRun.Headless(Options(), HostRun.Setup((_, _) => { }));
        Assert.Equal(2, whileHeld.ExitCode);

        holder.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end, and until it has, the lock may still be held.
        holder.WaitForExit();
        using HostRun afterKill = HostRun.Headless(Options(), HostRun.Setup((scene, _) => scene.Settings.SetInt("Money", 5)));
        Assert.Equal(0, afterKill.ExitCode);
        Assert.Equal(5, MoneyOnDisk());
    }
}

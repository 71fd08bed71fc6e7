/*
 * Puts obstacles in the way of saving and loading and checks that progress survives and that the
 * log gives the reason. The obstacles are a directory at the save path, a main file that holds no
 * real record, a full disk and a lost or changed device id. TinyDisk mounts a small file system
 * that a test can fill and empty again, and the full-disk test runs the whole app on it through
 * AppWorld. The test classes share one xUnit collection because they change static state such as
 * Device and SaveGameManager.
 */
using System.Diagnostics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;
using Zingaro.Game.Settings;
using Zingaro.Tests.App;

namespace Zingaro.Tests.Progress;

/// <summary>A small file system of its own (tmpfs), so that a test can fill it. Null where mounting is not allowed.</summary>
sealed class TinyDisk : IDisposable
{
    public readonly string Dir;
    /// <summary>
    /// Private, so an instance exists only for a directory that Mount has really mounted, and
    /// Dispose has something to unmount.
    /// </summary>
    TinyDisk(string dir) => Dir = dir;

    public static TinyDisk Mount(int kilobytes)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-tiny-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Any exit code but 0, including the -1 for a command that could not be started, counts as
        // not mounted. The empty directory is then removed and the caller gets null.
        if (Run("mount", $"-t tmpfs -o size={kilobytes}k tmpfs {dir}") == 0) return new TinyDisk(dir);
        try { Directory.Delete(dir); } catch { }
        return null;
    }

    /// <summary>Takes every free byte but <paramref name="leave"/>.</summary>
    public void Fill(long leave = 0)
    {
        long free = new DriveInfo(Dir).AvailableFreeSpace - leave;
        using var f = new FileStream(Path.Combine(Dir, "filler"), FileMode.Create);
        var block = new byte[4096];
        // The last block is cut to what is left: 10000 free bytes are taken as 4096 + 4096 + 1808.
        // Running out of space earlier raises an IOException, which is ignored because a full disk
        // is the aim.
        try { for (long n = 0; n < free; n += block.Length) f.Write(block, 0, (int)Math.Min(block.Length, free - n)); f.Flush(true); }
        catch (IOException) { }
    }

    public void Empty() => File.Delete(Path.Combine(Dir, "filler"));

    static int Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            // If the command is still running after ten seconds, reading ExitCode throws, and the
            // catch turns that into -1 as well.
            p!.WaitForExit(10000);
            return p.ExitCode;
        }
        catch { return -1; }
    }

    public void Dispose()
    {
        // Unmounting comes first, so that the delete finds the bare mount point. Errors are
        // ignored in both steps because cleaning up must not fail a test.
        Run("umount", Dir);
        try { Directory.Delete(Dir, true); } catch { }
    }
}

/// <summary>Things in the way of a save: a directory where the file belongs, a full disk, an untrusted main file.</summary>
[Collection("Statics")]
public class SaveObstacleTests
{
    /// <summary>
    /// Leaves 111 coins in the backup and 111 + 222 = 333 in the main file, then starts a new world
    /// that has loaded nothing yet.
    /// </summary>
    static void TwoGoodSaves(SaveSandbox box)
    {
        var gd = box.LoadGameData();
        gd.CoinEarn(111, "test");
        box.Saves.Save(true, false, true);
        gd.CoinEarn(222, "test");
        box.Saves.Save(true, false, true);
        box.NewWorld();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_directory_where_the_save_file_belongs_is_moved_aside_and_saving_works(bool withBackup)
    {
        using var box = new SaveSandbox();
        // The main file has to go before a directory can take its name. What remains is the backup
        // with 111 coins, or nothing at all in the other case.
        if (withBackup) { TwoGoodSaves(box); File.Delete(box.MainPath); }
        Directory.CreateDirectory(box.MainPath);
        File.WriteAllText(Path.Combine(box.MainPath, "inside"), "kept");

        var gd = box.LoadGameData();

        Assert.Equal(withBackup ? 111 : 0, gd.Coin);
        Assert.True(Log.Saw("a directory stood where save file"));
        Assert.False(Directory.Exists(box.MainPath));
        var aside = Assert.Single(Directory.GetDirectories(box.Dir, "*.damaged-*"));
        // The directory is renamed with its contents and not deleted, since whatever lies in it
        // may matter to the player.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        gd.CoinEarn(5, "test");
        box.Saves.Save(true, false, true);
        Assert.True(File.Exists(box.MainPath));
        box.NewWorld();
        Assert.Equal(withBackup ? 116 : 5, box.LoadGameData().Coin);
    }

    [Fact]
    public void A_directory_that_appears_while_playing_is_moved_aside_at_the_next_save()
    {
        using var box = new SaveSandbox();
        var gd = box.LoadGameData();
        // Created after loading, so the clean-up done by a load cannot help and Save must clear
        // the path itself.
        Directory.CreateDirectory(box.MainPath);
        gd.CoinEarn(9, "test");
        box.Saves.Save(true, false, true);
        Assert.True(File.Exists(box.MainPath));
        Assert.False(gd.DataChanged);
    }

    [Fact]
    public void A_main_file_that_was_never_trusted_is_not_copied_over_the_backup()
    {
        using var box = new SaveSandbox();
        TwoGoodSaves(box);
        byte[] backup = File.ReadAllBytes(box.BackupPath);
        // a save before any load (the manager never read the file) over a file that is not a record
        SaveSandbox.WritePlain(box.MainPath, "{\"_keys\":[\"GameDataSave\"],\"_values\":[\"{}\"]}");
        var gd = GameData.Create();
        gd.RegisterSaveData();
        // Set by hand because no value was changed, and a save without a change would skip the
        // file and never reach the rotation.
        gd.DataChanged = true;
        box.Saves.Save(true, false, true);
        Assert.Equal(backup, File.ReadAllBytes(box.BackupPath));
        Assert.True(Log.Saw("could not be trusted; the backup is left as it was"));
    }

    [Fact]
    public void The_full_disk_error_is_told_from_others()
    {
        if (!File.Exists("/dev/full")) return;
        var full = Assert.ThrowsAny<IOException>(() =>
        {
            // Every write to /dev/full fails with "no space left". FileStream may hold the bytes
            // in its buffer, so the flush belongs inside the lambda to bring the error out there.
            using var f = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            f.Write(new byte[64]);
            f.Flush(true);
        });
        Assert.True(SaveGameManager.IsDiskFull(full));
        Assert.False(SaveGameManager.IsDiskFull(new IOException("sharing violation")));
        Assert.False(SaveGameManager.IsDiskFull(new UnauthorizedAccessException()));
    }

    [Fact]
    public void A_full_disk_keeps_the_last_good_files_tells_the_player_once_and_saving_resumes()
    {
        // Declared before the AppWorld and therefore disposed after it, so the disk is unmounted
        // only once the app has been shut down.
        using var disk = TinyDisk.Mount(1024);
        if (disk == null) return; // mounting needs root; the campaign tool covers it too
        using var w = new AppWorld();
        Device.DataDirectory = disk.Dir;
        Utility.ClearCache();
        w.Started();
        w.FinishLoading();
        var gd = GameData.I;
        gd.CoinEarn(40, "test");
        SaveGameManager.I.Save(true, false, true);
        SaveGameManager.I.Save(true, false, true);
        string main = Path.Combine(disk.Dir, SaveGameManager.MANDATORY_SAVE_NAME);
        byte[] lastGood = File.ReadAllBytes(main);
        disk.Fill(leave: 8 * 1024);
        Log.ClearRecent();

        gd.CoinEarn(2, "test");
        w.Host.Frames(60 * 16); // three autosaves
        Assert.Equal(lastGood, File.ReadAllBytes(main));
        Assert.True(gd.DataChanged, "the change waits for the next save");
        // Three failed autosaves leave a single log line, so a disk that stays full does not flood
        // the log.
        Assert.Equal(1, Log.Snapshot(500).Count(l => l.Contains("cannot write save file") && l.Contains("disk is full")));
        var notice = Assert.IsType<DiskFullPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.UIDiskFullPopup));
        Assert.Equal("Your progress could not be saved: the disk is full", DiskFullPopup.TextBody.Replace("\n", " "));
        notice.OnClose();
        // If 960 frames hold three autosaves, these 660 hold at least two more failures, and the
        // closed popup must not return. The 360 frames after emptying the disk are enough for one
        // save.
        w.Host.Frames(60 * 11);
        Assert.Null(CanvasManager.IsSpecificUIShown(GlobalInfo.UIDiskFullPopup)); // once a session

        disk.Empty();
        w.Host.Frames(60 * 6);
        Assert.False(gd.DataChanged);
        Assert.True(Log.Saw("written again"));
        SaveGameManager.Reset();
        _ = new Scene();
        var again = GameData.Create();
        // Registering has to come before Load, which hands the stored text only to registered
        // participants. The result is the 40 coins saved at first plus the 2 earned while the disk
        // was full.
        again.RegisterSaveData();
        SaveGameManager.I.Load(true, false, false);
        Assert.Equal(42, again.Coin);
    }
}

/// <summary>On a machine without a machine id the saves are scrambled with the device id kept in the data directory.</summary>
[Collection("Statics")]
public class KeptDeviceIdTests
{
    [Theory]
    [InlineData("missing", "was missing and a new id was made")]
    [InlineData("changed", "is not the one this save was written with")]
    public void A_lost_or_changed_device_id_is_named_as_the_reason_a_save_cannot_be_read(string how, string reason)
    {
        var oldFiles = Device.MachineIdFiles;
        using var box = new SaveSandbox();
        try
        {
            // Pointing at a file that does not exist makes Device fall back to an id stored in the
            // data directory, which the test can then remove or replace.
            Device.MachineIdFiles = new[] { Path.Combine(box.Dir, "no-machine-id") };
            Device.ForgetUniqueId();
            Utility.ClearCache();
            var gd = box.LoadGameData();
            gd.CoinEarn(10, "test");
            box.Saves.Save(true, false, true);
            string idFile = Path.Combine(box.Dir, Device.DeviceIdFileName);
            Assert.True(File.Exists(idFile));

            if (how == "missing") File.Delete(idFile);
            else File.WriteAllText(idFile, "0123456789abcdef0123456789abcdef");
            // The id is also held in memory, so it must be forgotten before the removed or altered
            // file can have an effect.
            Device.ForgetUniqueId();
            Utility.ClearCache();
            box.NewWorld();
            Log.ClearRecent();
            box.LoadGameData();

            Assert.True(Log.Saw(reason), "the log names the device id: " + string.Join(" | ", Log.Snapshot(10)));
            Assert.True(Log.Saw(Device.DeviceIdFileName));
            // With another id the file unscrambles to noise and would look like a broken
            // container; the log must give the id as the cause instead.
            Assert.False(Log.Saw("not a save container"));
        }
        finally
        {
            // These are static settings, so without the reset later tests in the same process
            // would run with this test's id source.
            Device.MachineIdFiles = oldFiles;
            Device.ForgetUniqueId();
        }
    }
}

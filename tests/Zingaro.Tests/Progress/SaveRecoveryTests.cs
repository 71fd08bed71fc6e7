/*
 * Checks what a load does when the save files are damaged, missing or left half written, on real
 * files in a SaveSandbox directory. Tests that start from TwoGoodSaves have 333 coins in the main
 * file and 111 in the backup, so the coin count after LoadGameData shows which file was used.
 * Damage spoils a file in a named way, and KeptAside lists the copies the load has set aside.
 * Bytes to compare later must be read after Damage but before the load, because the load takes bad
 * files away from their paths.
 */
using System.Text;
using Zingaro.Engine;
using Zingaro.Game.Progress;

namespace Zingaro.Tests.Progress;

/// <summary>Damaged save files: the player keeps the newest complete progress there is, and nothing is thrown away.</summary>
[Collection("Statics")]
public class SaveRecoveryTests
{
    /// <summary>Leaves the backup with 111 coins and the file with 333.</summary>
    static void TwoGoodSaves(SaveSandbox box)
    {
        // The third argument of Save asks for the backup rotation, so the second save copies the
        // 111 file to the backup before 333 is written. NewWorld then drops the manager, and the
        // next load has to start from disk.
        var gd = box.LoadGameData();
        gd.CoinEarn(111, "test");
        box.Saves.Save(true, false, true);
        gd.CoinEarn(222, "test");
        box.Saves.Save(true, false, true);
        box.NewWorld();
    }

    static void Damage(string path, string how)
    {
        byte[] good = File.ReadAllBytes(path);
        switch (how)
        {
            case "truncated":
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "random bytes":
                var noise = new byte[good.Length];
                new Random(17).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "other device":
                // XOR undoes itself: scrambling with this device's key gives the plain text, and
                // scrambling that with another key leaves a file of the right length that decodes
                // to garbage here.
                byte[] plain = SaveSandbox.Scramble(good, SaveSandbox.DeviceId);
                File.WriteAllBytes(path, SaveSandbox.Scramble(plain, "another-machine-7d2e"));
                break;
            // The container parses; only the record text inside it breaks off, in the middle of
            // the Levels list.
            case "broken record":
                SaveSandbox.WritePlain(path, "{\"_keys\":[\"GameDataSave\"],\"_values\":[\"{\\\"Coin\\\":12,\\\"Levels\\\":[{\"]}");
                break;
            // Both the container and the record are valid JSON, but Coin holds text where a number
            // belongs, so the failure comes only when the record is read into its type.
            case "record of the wrong shape":
                SaveSandbox.WritePlain(path, "{\"_keys\":[\"GameDataSave\"],\"_values\":[\"{\\\"Coin\\\":\\\"lots\\\"}\"]}");
                break;
            // Valid JSON again, but without the leading underscores of _keys and _values.
            case "not a container":
                SaveSandbox.WritePlain(path, "{\"keys\":[],\"values\":[]}");
                break;
            case "missing":
                File.Delete(path);
                break;
            default:
                throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// GetFiles promises no order; sorting lets two listings be compared as whole arrays.
    /// </summary>
    static string[] KeptAside(SaveSandbox box) =>
        Directory.GetFiles(box.Dir, "*.damaged-*").Select(Path.GetFileName).OrderBy(n => n).ToArray();

    [Theory]
    [InlineData("truncated")]
    [InlineData("random bytes")]
    [InlineData("empty")]
    [InlineData("other device")]
    [InlineData("broken record")]
    [InlineData("record of the wrong shape")]
    [InlineData("not a container")]
    [InlineData("missing")]
    public void A_bad_file_falls_back_to_the_backup(string how)
    {
        using var box = new SaveSandbox();
        TwoGoodSaves(box);
        // Kept to prove below that the save after a recovery does not rotate anything over the
        // only good copy.
        byte[] goodBackup = File.ReadAllBytes(box.BackupPath);
        Damage(box.MainPath, how);
        byte[] damaged = how == "missing" ? null : File.ReadAllBytes(box.MainPath);

        var gd = box.LoadGameData();

        Assert.Equal(111, gd.Coin);
        Assert.Equal(SaveLoadSource.Backup, box.Saves.LastMandatoryLoad);
        Assert.True(gd.DataChanged); // the next save gives the file back its contents
        Assert.False(Log.Saw("starts fresh"));
        if (damaged != null)
        {
            // kept for inspection, and out of the way of the next rotation
            var aside = Assert.Single(KeptAside(box));
            Assert.StartsWith(SaveGameManager.MANDATORY_SAVE_NAME + ".damaged-", aside);
            Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(box.Dir, aside)));
        }

        // This save asks for a rotation too, yet the backup must keep its 111 coins, as no main
        // file is left at its path to copy. The main file then holds 111 + 1 = 112.
        gd.CoinEarn(1, "test");
        box.Saves.Save(true, false, true);
        Assert.Equal(goodBackup, File.ReadAllBytes(box.BackupPath));
        box.NewWorld();
        Assert.Equal(112, box.LoadGameData().Coin);
    }

    [Theory]
    [InlineData("truncated", "random bytes")]
    [InlineData("other device", "other device")]
    [InlineData("broken record", "empty")]
    [InlineData("missing", "truncated")]
    public void When_both_are_bad_they_are_kept_aside_and_the_player_starts_fresh(string mainHow, string backupHow)
    {
        using var box = new SaveSandbox();
        TwoGoodSaves(box);
        Damage(box.MainPath, mainHow);
        Damage(box.BackupPath, backupHow);
        // A "missing" file has no bytes to keep, so the filter leaves one entry for that case and
        // two for the others. The backup's name starts with an underscore, so the prefix checks
        // below cannot mistake it for the main file.
        var originals = new[] { box.MainPath, box.BackupPath }.Where(File.Exists).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);

        var gd = box.LoadGameData();

        Assert.Equal(0, gd.Coin);
        Assert.Equal(GameDataSave.LevelCount, gd.Data.Levels.Count);
        Assert.Equal(SaveLoadSource.DamagedFresh, box.Saves.LastMandatoryLoad);
        Assert.True(Log.Saw("the player starts fresh"));
        var aside = KeptAside(box);
        Assert.Equal(originals.Count, aside.Length);
        foreach (var (name, bytes) in originals)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(box.Dir, Assert.Single(aside, a => a.StartsWith(name + ".damaged-")))));

        // the fresh record is saved beside them, never over them
        gd.CoinEarn(5, "test");
        box.Saves.Save(true, false, true);
        // The second save rotates the first, so both the main and the backup path are written
        // again.
        box.Saves.Save(true, false, true);
        Assert.Equal(aside, KeptAside(box));
        foreach (var (name, bytes) in originals)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(box.Dir, aside.Single(a => a.StartsWith(name + ".damaged-")))));
    }

    [Fact]
    public void Keeping_aside_twice_in_one_second_never_overwrites()
    {
        using var box = new SaveSandbox();
        for (int i = 0; i < 2; i++)
        {
            // Three bytes that are no valid save; the first one marks the round. The sandbox clock
            // stands still, so both rounds set their file aside at the same game time and the
            // names must still differ.
            File.WriteAllBytes(box.MainPath, new byte[] { (byte)i, 1, 2 });
            box.NewWorld();
            box.LoadGameData();
        }
        var aside = KeptAside(box);
        Assert.Equal(2, aside.Length);
        Assert.Equal(new[] { 0, 1 }, aside.Select(a => (int)File.ReadAllBytes(Path.Combine(box.Dir, a))[0]).OrderBy(b => b));
    }

    [Fact]
    public void Loading_clears_writes_that_never_finished_and_reads_the_complete_file()
    {
        using var box = new SaveSandbox();
        TwoGoodSaves(box);
        // The leading dot and .tmp ending mark a write that never finished; prefs.json below shows
        // that the cleanup spares other files.
        string stale = Path.Combine(box.Dir, "." + SaveGameManager.MANDATORY_SAVE_NAME + ".4242.deadbeef.tmp");
        File.WriteAllBytes(stale, Encoding.UTF8.GetBytes("half a wri"));
        string unrelated = Path.Combine(box.Dir, "prefs.json");
        File.WriteAllText(unrelated, "{}");

        var gd = box.LoadGameData();

        Assert.Equal(333, gd.Coin);
        Assert.Equal(SaveLoadSource.MainFile, box.Saves.LastMandatoryLoad);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(unrelated));
    }
}

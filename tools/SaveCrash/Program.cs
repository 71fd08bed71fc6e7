// Kills a process that is busy saving, over and over, and checks that every save it leaves behind
// loads as a complete record.
//
//   SaveCrash [runs] [--naive]          driver: starts the child, kills it with SIGKILL at a random
//                                       moment, loads what is on disk, prints one summary line
//   SaveCrash child <dir> <id> [--naive] child: saves in a tight loop, one coin more each time, the
//                                       way the game does: most saves handed to the save writer (a
//                                       newer one taking the place of one still waiting), every
//                                       eighth one waited for
//
// --naive makes the child write the way a plain save would (move the file to the backup, then
// write the new file in place) so the difference can be seen.
//
// After the runs the driver also starts a child that hands one save to the save writer over a slow
// disk and returns from Main at once ("exit-child"): the save must still be on disk after the
// process ended (last_save_at_exit).

using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;

const string DeviceId = "savecrash-device-0001";

if (args.Length >= 1 && args[0] == "child")
    return Child(args[1], args[2], args.Contains("--naive"));
if (args.Length >= 1 && args[0] == "exit-child")
    return ExitChild(args[1], args[2], int.Parse(args[3]));
return Driver(args.Length >= 1 && int.TryParse(args[0], out int n) ? n : 300, args.Contains("--naive"));

static GameData Open(string dir, string id)
{
    Device.DataDirectory = dir;
    Device.UniqueId = id;
    Utility.ClearCache();
    SaveGameManager.Reset();
    _ = new Scene();
    var gd = GameData.Create();
    gd.RegisterSaveData();
    SaveGameManager.I.Load(true, false, true);
    return gd;
}

static int Child(string dir, string id, bool naive)
{
    Log.ToConsole = false;
    var gd = Open(dir, id);
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    for (long i = 0; ; i++)
    {
        gd.CoinEarn(1, "crash-test");
        gd.Data.Levels[(int)(i % 2000)].Score++;
        bool backup = i % 2 == 0; // autosave rotates the backup, an interruption does not
        if (naive) NaiveSave(gd, backup);
        else if (i % 8 == 7) SaveGameManager.I.Save(true, false, backup);
        else SaveGameManager.I.QueueSave(true, false, backup);
    }
}

// One save handed to the writer, then straight out of Main: the process must not end before it is written.
static int ExitChild(string dir, string id, int coins)
{
    Log.ToConsole = false;
    var gd = Open(dir, id);
    SaveGameManager.I.Disk = new SlowDisk();
    gd.CoinEarn(coins - gd.Coin, "exit-test");
    SaveGameManager.I.QueueSave(true, false, true);
    return 0;
}

// Rotate by moving, then write the new file in place.
static void NaiveSave(GameData gd, bool backup)
{
    var entries = new LoadGameDictionary { ["GameDataSave"] = JsonSerializer.Serialize(gd.Data, SaveGameManager.JsonOptions) };
    byte[] bytes = Encoding.UTF8.GetBytes(SaveGameManager.ContainerJson(entries));
    string path = Utility.GetSavePath(), main = path + SaveGameManager.MANDATORY_SAVE_NAME, bak = path + "_" + SaveGameManager.MANDATORY_SAVE_NAME;
    if (backup)
    {
        if (File.Exists(bak)) File.Delete(bak);
        if (File.Exists(main)) File.Move(main, bak);
    }
    SaveGameManager.SimpleEncrypt(ref bytes);
    using var fs = new FileStream(main, FileMode.Create, FileAccess.Write);
    for (int off = 0; off < bytes.Length; off += 4096) fs.Write(bytes, off, Math.Min(4096, bytes.Length - off));
    gd.DataChanged = false;
}

static int Driver(int runs, bool naive)
{
    Log.ToConsole = false;
    string dir = Path.Combine(Path.GetTempPath(), "zingaro-savecrash-" + Guid.NewGuid().ToString("N")[..8]);
    Directory.CreateDirectory(dir);
    var rnd = new Random(20251222);
    int complete = 0, fellBack = 0, fresh = 0, notYetWritten = 0, midWrite = 0, backupBad = 0, wentBack = 0;
    int lastCoins = 0;

    for (int run = 1; run <= runs; run++)
    {
        using (var child = StartChild(dir, naive))
        {
            string first = child.StandardOutput.ReadLine();
            if (first != "ready")
            {
                Console.Error.WriteLine($"run {run}: child did not start ({first}): {child.StandardError.ReadToEnd()}");
                return 2;
            }
            Thread.Sleep(rnd.Next(0, 60));
            if (rnd.Next(2) == 0) Thread.SpinWait(rnd.Next(0, 200_000)); // below a millisecond, too
            child.Kill(entireProcessTree: true); // SIGKILL: no clean-up of any kind
            child.WaitForExit();
        }

        if (Directory.EnumerateFiles(dir, "*.tmp").Any()) midWrite++;
        if (!BackupIsComplete(dir)) backupBad++;

        Device.UniqueId = DeviceId;
        var gd = Open(dir, DeviceId);
        switch (SaveGameManager.I.LastMandatoryLoad)
        {
            case SaveLoadSource.MainFile: complete++; break;
            case SaveLoadSource.Backup: fellBack++; break;
            case SaveLoadSource.NoFile: notYetWritten++; break;
            default: fresh++; break;
        }
        bool whole = gd.Data.Levels.Count == GameDataSave.LevelCount && gd.Data.Boosters.Count == 4;
        if (!whole) fresh++;
        if (gd.Coin < lastCoins) wentBack++;
        lastCoins = Math.Max(lastCoins, gd.Coin);
    }

    bool lastSaveKept = naive || LastSaveSurvivesTheExit(dir, lastCoins + 1000);
    Console.WriteLine($"runs={runs} complete={complete} fell_back_to_backup={fellBack} fresh={fresh}" +
                      $" not_yet_written={notYetWritten} killed_mid_write={midWrite} backup_incomplete={backupBad}" +
                      $" coins_went_back={wentBack} final_coins={lastCoins}" +
                      (naive ? " (naive writes)" : $" last_save_at_exit={(lastSaveKept ? "written" : "LOST")}"));
    try { Directory.Delete(dir, true); } catch { }
    return fresh == 0 && complete + fellBack + notYetWritten == runs && lastSaveKept ? 0 : 1;
}

static bool LastSaveSurvivesTheExit(string dir, int coins)
{
    using (var child = StartChild(dir, false, "exit-child", coins.ToString()))
    {
        if (!child.WaitForExit(60_000)) { child.Kill(true); return false; }
        if (child.ExitCode != 0) { Console.Error.WriteLine("exit child failed: " + child.StandardError.ReadToEnd()); return false; }
    }
    var gd = Open(dir, DeviceId);
    return gd.Coin == coins;
}

static Process StartChild(string dir, bool naive, string mode = "child", string extra = null)
{
    string self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
    {
        psi.FileName = self;
        psi.ArgumentList.Add(typeof(GameData).Assembly.Location.Replace("Zingaro.Game.dll", "SaveCrash.dll"));
    }
    else psi.FileName = self;
    foreach (var a in new[] { mode, dir, DeviceId }) psi.ArgumentList.Add(a);
    if (extra != null) psi.ArgumentList.Add(extra);
    if (naive) psi.ArgumentList.Add("--naive");
    return Process.Start(psi)!;
}

// The backup is either absent or a complete container.
static bool BackupIsComplete(string dir)
{
    string bak = Path.Combine(dir, "_" + SaveGameManager.MANDATORY_SAVE_NAME);
    if (!File.Exists(bak)) return true;
    Device.UniqueId = DeviceId;
    Utility.ClearCache();
    byte[] bytes = File.ReadAllBytes(bak);
    SaveGameManager.SimpleEncrypt(ref bytes);
    try
    {
        return SaveGameManager.ParseContainer(Encoding.UTF8.GetString(bytes), out var e) && e.ContainsKey("GameDataSave")
               && new GameData().CheckRecord(e["GameDataSave"]) == null;
    }
    catch { return false; }
}

// The real disk, half a second slow to write.
sealed class SlowDisk : ISaveDisk
{
    public void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        Thread.Sleep(500);
        SaveDisk.Real.Replace(path, copy);
    }

    public void Copy(string from, string to) => SaveDisk.Real.Copy(from, to);
}

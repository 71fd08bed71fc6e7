using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;

/// <summary>
/// One autosave frame of a player deep into the game: the full player record (2000 levels, 1500 of
/// them played) and the advert record, a coin earned since the last save. Prints what the frame
/// costs the main thread (wall time, the thread's own CPU time, bytes allocated on it) and what the
/// whole save costs the process, first for the save done whole on the frame thread the way it used
/// to be, then for the autosave as it is (snapshot on the frame, the rest on the save writer).
/// </summary>
static class AutosaveBench
{
    public static void Run(bool coldOnly = false)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Device.DataDirectory = dir;
        Device.UniqueId = "bench-device-7d21";
        Utility.ClearCache();
        Prefs.Open(Path.Combine(dir, "prefs.json"));
        try
        {
            if (coldOnly) GameFrames("a new player, first thing in the process");
            else Frames();
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    static void Frames()
    {
        SaveGameManager.Reset();
        _ = new Scene();
        var gd = GameData.Create();
        gd.RegisterSaveData();
        AdsManager.RegisterSaveData();
        SaveGameManager.I.Load(true, true, true);
        for (int i = 0; i < 1500; i++) { gd.UnlockNextLevel(i); gd.UpdateLevelStar(i, 1 + i % 3); gd.UpdateLevelScore(i, 1000 + i * 37); }
        gd.Save();
        SaveGameManager.I.Save(true, true, true);
        long fileKb = new FileInfo(Utility.GetSavePath() + SaveGameManager.MANDATORY_SAVE_NAME).Length / 1024;
        Console.WriteLine($"save: a {fileKb} KB player file, {(IsLinux ? "thread CPU from clock_gettime" : "no thread CPU figure on this system")}");

        Frame("save: whole save on the frame (as it was)", gd, OldAutosave);
        Frame("save: autosave frame (snapshot only)", gd, GameManager.AutoSaveStep);
        GameFrames("the played record");
    }

    /// <summary>
    /// The whole game at its main menu, headless, with a played record: a coin is earned after every
    /// autosave, so each one writes. Prints the frames that held an autosave beside the others.
    /// </summary>
    static void GameFrames(string what)
    {
        string assets = FindAssets();
        if (assets == null) { Console.WriteLine("save: (no assets/ found: the whole-game case is skipped)"); return; }
        Device.AssetsDirectory = assets;
        SaveGameManager.Reset();
        var host = new HeadlessHost();
        GameBootstrap.Build(host.Scene);
        host.Frame(); // start-up: loads the record the first part of this bench wrote
        host.RunUntil(() => CanvasManager.IsSpecificUIShown(GlobalInfo.UILoading) == null, 600);
        host.Frames(120);
        var gd = GameData.I;

        double firstCpu = -1;
        long firstBytes = 0;
        var saveWall = new List<double>();
        var saveCpu = new List<double>();
        var otherCpu = new List<double>();
        long saveBytes = 0, otherBytes = 0;
        int frames = 60 * 5 * 12; // a minute of play: twelve autosaves
        gd.CoinEarn(1, "bench");
        for (int i = 0; i < frames; i++)
        {
            bool pending = gd.DataChanged;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = ThreadCpuMs();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            long t1 = Stopwatch.GetTimestamp();
            double c1 = ThreadCpuMs();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (pending && !gd.DataChanged)
            {
                saveWall.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                saveCpu.Add(c1 - c0);
                saveBytes += bytes;
                if (firstCpu < 0) { firstCpu = c1 - c0; firstBytes = bytes; }
                gd.CoinEarn(1, "bench"); // the next autosave writes too
            }
            else
            {
                otherCpu.Add(c1 - c0);
                otherBytes += bytes;
            }
        }
        SaveGameManager.I.WaitForWrites(TimeSpan.FromSeconds(10));
        if (saveCpu.Count == 0) { Console.WriteLine("save: (no autosave ran in the game frames)"); return; }
        saveWall.Sort(); saveCpu.Sort(); otherCpu.Sort();
        Console.WriteLine($"{"save: game frame holding an autosave (" + saveCpu.Count + ")",-48} wall p50 {saveWall[saveWall.Count / 2],6:0.00} ms max {saveWall[^1],6:0.00} ms   cpu p50 {saveCpu[saveCpu.Count / 2],6:0.00} ms max {saveCpu[^1],6:0.00} ms");
        Console.WriteLine($"{"  (" + what + ")",-48} {saveBytes / (double)saveCpu.Count,10:0} B on the frame   first autosave: cpu {firstCpu:0.00} ms, {firstBytes} B");
        Console.WriteLine($"{"save: the other game frames at the menu",-48} cpu p50 {otherCpu[otherCpu.Count / 2],6:0.00} ms p99 {otherCpu[(int)(otherCpu.Count * 0.99)],6:0.00} ms   {otherBytes / (double)otherCpu.Count,6:0} B/frame");
    }

    static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "assets", "Sounds", "catalogue.json")))
                return Path.Combine(d.FullName, "assets");
        return null;
    }

    static void Frame(string name, GameData gd, Action autosave)
    {
        const int warmup = 20, runs = 100;
        var wall = new List<double>();
        var cpu = new List<double>();
        long mainBytes = 0, wholeBytes = 0;
        int gen2 = 0;
        for (int i = 0; i < warmup + runs; i++)
        {
            gd.CoinEarn(1, "bench");
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            int g2 = GC.CollectionCount(2);
            long whole0 = GC.GetTotalAllocatedBytes(true);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = ThreadCpuMs();
            long t0 = Stopwatch.GetTimestamp();
            autosave();
            long t1 = Stopwatch.GetTimestamp();
            double c1 = ThreadCpuMs();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            SaveGameManager.I.WaitForWrites(TimeSpan.FromSeconds(10)); // the writer's share, outside the frame
            long whole1 = GC.GetTotalAllocatedBytes(true);
            if (i < warmup) continue;
            gen2 += GC.CollectionCount(2) - g2;
            wall.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            cpu.Add(c1 - c0);
            mainBytes += b1 - b0;
            wholeBytes += whole1 - whole0;
        }
        wall.Sort();
        cpu.Sort();
        Console.WriteLine($"{name,-48} wall p50 {wall[runs / 2],6:0.00} ms max {wall[^1],6:0.00} ms   cpu p50 {cpu[runs / 2],6:0.00} ms max {cpu[^1],6:0.00} ms");
        Console.WriteLine($"{"",-48} {mainBytes / (double)runs,10:0} B on the frame   {wholeBytes / (double)runs,10:0} B every thread   gen2 {gen2}/{runs}");
    }

    /// <summary>The save done whole on the frame thread, the way the game did it before the writer thread.</summary>
    static void OldAutosave()
    {
        GameData.I?.CheckDay();
        var saves = SaveGameManager.I;
        if (!saves.HasChanges(true, false)) return;
        var texts = new LoadGameDictionary();
        foreach (var (name, participant) in saves.mMandatory)
        {
            object record = participant.GetData();
            texts[name] = JsonSerializer.Serialize(record, record.GetType(), SaveGameManager.JsonOptions);
            participant.DataChanged = false;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(SaveGameManager.ContainerJson(texts));
        string main = Utility.GetSavePath() + SaveGameManager.MANDATORY_SAVE_NAME;
        string backup = Utility.GetSavePath() + SaveGameManager.BACKUP_PREFIX + SaveGameManager.MANDATORY_SAVE_NAME;
        AtomicFile.WriteAllBytes(backup, File.ReadAllBytes(main));
        SaveGameManager.SimpleEncrypt(ref bytes);
        AtomicFile.WriteAllBytes(main, bytes);
    }

    static readonly bool IsLinux = OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ClockThreadCpuTime = 3;

    /// <summary>CPU time this thread has used, in milliseconds (0 where the system cannot tell).</summary>
    static double ThreadCpuMs()
    {
        if (!IsLinux || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}

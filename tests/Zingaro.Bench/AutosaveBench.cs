using System.Diagnostics;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;

/// <summary>
/// One autosave frame of a player deep into the game: the full player record (2000 levels, most of
/// them played) and the advert record, a coin earned since the last save. Prints what the frame
/// costs the main thread (time and bytes on that thread) and what the whole save costs the process.
/// </summary>
static class AutosaveBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zingaro-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Device.DataDirectory = dir;
        Device.UniqueId = "bench-device-7d21";
        Utility.ClearCache();
        Prefs.Open(Path.Combine(dir, "prefs.json"));
        try { Frames(); }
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
        long fileBytes = new FileInfo(Utility.GetSavePath() + SaveGameManager.MANDATORY_SAVE_NAME).Length;

        const int warmup = 20, runs = 60;
        var mainUs = new List<double>();
        var mainBytes = new List<long>();
        var wholeBytes = new List<long>();
        int gen2 = 0;
        for (int i = 0; i < warmup + runs; i++)
        {
            gd.CoinEarn(1, "bench");
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            int g2 = GC.CollectionCount(2);
            long whole0 = GC.GetTotalAllocatedBytes(true);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            GameManager.AutoSaveStep();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            SaveGameManager.I.WaitForWrites(TimeSpan.FromSeconds(10)); // the writer's share, outside the frame
            long whole1 = GC.GetTotalAllocatedBytes(true);
            if (i < warmup) continue;
            gen2 += GC.CollectionCount(2) - g2;
            mainUs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds * 1000);
            mainBytes.Add(b1 - b0);
            wholeBytes.Add(whole1 - whole0);
        }
        mainUs.Sort();
        Console.WriteLine($"{"save: autosave frame, main thread (" + fileBytes / 1024 + " KB file)",-48} " +
                          $"{mainUs[runs / 2],10:0.0} µs/frame p50 {mainUs[^1],9:0.0} max   {mainBytes.Average(),10:0.#} B/frame");
        Console.WriteLine($"{"save: the whole save, every thread",-48} {"",10}                       {wholeBytes.Average(),10:0.#} B/save   gen2 {gen2}/{runs}");
    }
}

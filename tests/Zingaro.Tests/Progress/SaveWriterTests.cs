using System.Text;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Tests.App;

namespace Zingaro.Tests.Progress;

/// <summary>
/// The real disk with a hand on it: a test can hold the save writer at the door of its next
/// write, slow it down or make it fail, and sees every write and copy in the order they happened.
/// </summary>
sealed class HeldDisk : ISaveDisk
{
    readonly string _key;
    readonly ManualResetEventSlim _open = new(true);
    readonly ManualResetEventSlim _reached = new(false);
    readonly List<string> _steps = new();

    public HeldDisk(string key) => _key = key;

    /// <summary>Thrown by every write while set (the copy still works).</summary>
    public volatile Exception Failure;
    /// <summary>How long each write takes.</summary>
    public TimeSpan Delay;

    /// <summary>"main X=1", "optional X=2", "copy main": what reached the disk, in order.</summary>
    public string[] Steps { get { lock (_steps) return _steps.ToArray(); } }

    /// <summary>The next write waits at the door until <see cref="Open"/>.</summary>
    public void Hold() { _reached.Reset(); _open.Reset(); }

    public void Open() => _open.Set();

    /// <summary>Waits until the writer stands at the door.</summary>
    public void WaitReached() => Assert.True(_reached.Wait(TimeSpan.FromSeconds(10)), "the writer never reached the disk");

    public void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        string plain = Encoding.UTF8.GetString(SaveSandbox.Scramble(bytes.ToArray(), _key));
        _reached.Set();
        if (!_open.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the test never opened the disk");
        if (Delay > TimeSpan.Zero) Thread.Sleep(Delay);
        lock (_steps) _steps.Add(Describe(path, plain));
        if (Failure is Exception e) throw e;
        SaveDisk.Real.Replace(path, bytes);
    }

    public void Copy(string from, string to)
    {
        lock (_steps) _steps.Add("copy " + Which(from));
        SaveDisk.Real.Copy(from, to);
    }

    static string Which(string path) => Path.GetFileName(path) switch
    {
        SaveGameManager.MANDATORY_SAVE_NAME => "main",
        SaveGameManager.OPTIONAL_SAVE_NAME => "optional",
        var other => other,
    };

    /// <summary>The file and the X of each test participant in it.</summary>
    static string Describe(string path, string container)
    {
        Assert.True(SaveGameManager.ParseContainer(container, out var entries), "not a container: " + container);
        var xs = entries.Values.Select(v => v != null && v.StartsWith("{\"X\":") ? "X=" + JsonDocument.Parse(v).RootElement.GetProperty("X").GetInt32() : "?");
        return Which(path) + " " + string.Join(" ", xs);
    }
}

/// <summary>
/// The save writer: the frame takes the snapshot, one thread writes the files in the order the saves
/// were asked for, a newer save of a waiting file takes its place, what goes wrong is reported on
/// the main thread, and the last save is on disk before the game is gone.
/// </summary>
[Collection("Statics")]
public class SaveWriterTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    static (Participant main, Participant optional, HeldDisk disk) TwoFiles(SaveSandbox box)
    {
        var main = new Participant("GameDataSave");
        var optional = new Participant("extra") { Optional = true };
        main.RegisterSaveData();
        optional.RegisterSaveData();
        box.Saves.Load(true, true, true);
        var disk = new HeldDisk(SaveSandbox.DeviceId);
        box.Saves.Disk = disk;
        return (main, optional, disk);
    }

    // ---- the order of the files ----

    [Fact]
    public void Files_reach_the_disk_in_the_order_their_saves_were_asked_for()
    {
        using var box = new SaveSandbox();
        var (main, optional, disk) = TwoFiles(box);
        disk.Hold();
        main.Changed(1); box.Saves.QueueSave(true, true, false); // written now, held at the door
        disk.WaitReached();
        optional.Changed(1); box.Saves.QueueSave(true, true, false);
        main.Changed(2); box.Saves.QueueSave(true, true, false);   // behind the optional file
        optional.Changed(2); box.Saves.QueueSave(true, true, false); // takes the waiting one's place, ahead of main 2
        main.Changed(3); box.Saves.QueueSave(true, true, false);   // takes main 2's place
        disk.Open();
        Assert.True(box.Saves.WaitForWrites(Long));

        Assert.Equal(new[] { "main X=1", "optional X=2", "main X=3" }, disk.Steps);
        Assert.False(main.DataChanged || optional.DataChanged);
    }

    // ---- a newer save over a waiting one ----

    [Theory]
    // the backup rotation a newer save inherits from the older one it replaces
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void A_newer_save_of_a_waiting_file_takes_its_place_and_nothing_is_lost(bool firstBackup, bool laterBackup, bool rotated)
    {
        using var box = new SaveSandbox();
        var (main, optional, disk) = TwoFiles(box);
        main.Changed(100);
        box.Saves.Save(true, false, false); // a main file to rotate
        long coalesced = SaveWriter.Shared.Coalesced;

        disk.Hold();
        optional.Changed(1); box.Saves.QueueSave(false, true, false); // keeps the writer busy
        disk.WaitReached();
        for (int x = 1; x <= 5; x++)
        {
            main.Changed(x);
            box.Saves.QueueSave(true, false, x == 1 ? firstBackup : laterBackup);
            Assert.False(main.DataChanged); // the snapshot has it
        }
        disk.Open();
        Assert.True(box.Saves.WaitForWrites(Long));

        var expected = new List<string> { "main X=100", "optional X=1" };
        if (rotated) expected.Add("copy main");
        expected.Add("main X=5");
        Assert.Equal(expected, disk.Steps);
        Assert.Equal(4, SaveWriter.Shared.Coalesced - coalesced);
        Assert.Contains("{\\\"X\\\":5,", SaveSandbox.ReadPlain(box.MainPath));
        if (rotated) Assert.Contains("{\\\"X\\\":100,", SaveSandbox.ReadPlain(box.BackupPath));
        else Assert.False(File.Exists(box.BackupPath));
    }

    [Fact]
    public void A_failed_save_that_had_replaced_others_asks_again_for_all_their_changes()
    {
        using var box = new SaveSandbox();
        var main = new Participant("GameDataSave");
        var ads = new Participant("ads");
        main.RegisterSaveData();
        ads.RegisterSaveData();
        box.Saves.Load(true, false, true);
        var disk = new HeldDisk(SaveSandbox.DeviceId);
        box.Saves.Disk = disk;

        disk.Hold();
        main.Changed(1); box.Saves.QueueSave(true, false, false);
        disk.WaitReached();
        ads.Changed(1); box.Saves.QueueSave(true, false, false);  // waits
        main.Changed(2); box.Saves.QueueSave(true, false, false); // replaces it: carries the ads change too
        disk.Failure = new IOException("Input/output error");
        disk.Open();
        Assert.True(box.Saves.WaitForWrites(Long));

        Assert.True(main.DataChanged);
        Assert.True(ads.DataChanged);
    }

    // ---- failures come back to the main thread ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_write_is_reported_on_the_main_thread_logged_once_and_tried_again(bool diskFull)
    {
        using var box = new SaveSandbox();
        var gd = box.LoadGameData();
        var disk = new HeldDisk(SaveSandbox.DeviceId)
        {
            Failure = diskFull ? new IOException("No space left on device", 28) : new IOException("Input/output error", 5),
        };
        box.Saves.Disk = disk;
        int mainThread = Environment.CurrentManagedThreadId;
        var told = new List<int>();
        box.Saves.DiskFull += _ => told.Add(Environment.CurrentManagedThreadId);
        var lineThreads = new List<int>();
        Action<string> onLine = line => { if (line.Contains("save file")) lock (lineThreads) lineThreads.Add(Environment.CurrentManagedThreadId); };
        Log.OnLine += onLine;
        try
        {
            gd.CoinEarn(5, "test");
            box.Saves.QueueSave(true, false, true);
            Assert.True(SaveWriter.Shared.WaitIdle(Long));
            // the writer is done, but nothing has been said yet: that happens on this thread
            Assert.Empty(told);
            Assert.False(gd.DataChanged);
            Assert.False(Log.Saw("cannot write save file"));

            box.Saves.Pump();
            Assert.Equal(diskFull ? new[] { mainThread } : Array.Empty<int>(), told.ToArray());
            Assert.True(gd.DataChanged, "the change waits for the next save");
            Assert.True(Log.Saw(diskFull ? "the disk is full" : "the save is tried again"));

            box.Saves.Save(true, false, true); // fails again: told again, not logged again
            Assert.Equal(diskFull ? 2 : 0, told.Count);
            Assert.Equal(1, Log.Snapshot(500).Count(l => l.Contains("cannot write save file")));

            disk.Failure = null;
            box.Saves.Save(true, false, true);
            Assert.False(gd.DataChanged);
            Assert.True(Log.Saw("written again"));
            Assert.Contains("\\\"Coin\\\":5,", SaveSandbox.ReadPlain(box.MainPath));
            lock (lineThreads) Assert.All(lineThreads, t => Assert.Equal(mainThread, t));
        }
        finally { Log.OnLine -= onLine; }
    }

    // ---- the last save before the game is gone ----

    [Theory]
    [InlineData("quit")]
    [InlineData("pause")]
    [InlineData("focus")]
    public void An_interruption_returns_only_once_its_save_is_on_disk(string how)
    {
        using var w = new AppWorld();
        w.Started();
        w.FinishLoading();
        SaveGameManager.I.WaitForWrites(Long);
        var disk = new HeldDisk(AppWorld.DeviceId) { Delay = TimeSpan.FromMilliseconds(150) };
        SaveGameManager.I.Disk = disk;
        GameData.I.CoinEarn(77, "test");
        int coins = GameData.I.Coin;

        var scene = w.Host.Scene;
        if (how == "quit") scene.SendApplicationQuit();
        else if (how == "pause") scene.SendApplicationPause(true);
        else scene.SendApplicationFocus(false);

        // no waiting here: the interruption itself waited for the writer
        string file = Path.Combine(w.Dir, SaveGameManager.MANDATORY_SAVE_NAME);
        string plain = Encoding.UTF8.GetString(SaveSandbox.Scramble(File.ReadAllBytes(file), AppWorld.DeviceId));
        Assert.Contains($"\\\"Coin\\\":{coins},", plain);
    }

    [Fact]
    public void A_wait_that_runs_out_is_logged_and_the_save_still_lands()
    {
        using var box = new SaveSandbox();
        var (main, _, disk) = TwoFiles(box);
        disk.Hold();
        main.Changed(9);
        box.Saves.QueueSave(true, false, false);
        disk.WaitReached();

        Assert.False(box.Saves.WaitForWrites(TimeSpan.FromMilliseconds(50), "quitting"));
        Assert.True(Log.Saw("quitting: the save files were not all written within"));

        disk.Open();
        Assert.True(box.Saves.WaitForWrites(Long));
        Assert.Contains("{\\\"X\\\":9,", SaveSandbox.ReadPlain(box.MainPath));
    }

    [Fact]
    public void A_load_reads_what_was_still_on_its_way_to_the_disk()
    {
        using var box = new SaveSandbox();
        var gd = box.LoadGameData();
        box.Saves.Disk = new HeldDisk(SaveSandbox.DeviceId) { Delay = TimeSpan.FromMilliseconds(200) };
        gd.CoinEarn(31, "test");
        box.Saves.QueueSave(true, false, true);
        box.NewWorld();
        Assert.Equal(31, box.LoadGameData().Coin);
    }

    [Fact]
    public void Deleting_a_save_drops_the_writes_still_waiting_for_it()
    {
        using var box = new SaveSandbox();
        var (main, optional, disk) = TwoFiles(box);
        disk.Hold();
        optional.Changed(1); box.Saves.QueueSave(false, true, false);
        disk.WaitReached();
        main.Changed(1); box.Saves.QueueSave(true, false, false);
        disk.Open();
        box.Saves.DeleteAll();
        Assert.True(box.Saves.WaitForWrites(Long));
        Assert.False(File.Exists(box.MainPath));
        Assert.False(File.Exists(box.OptionalPath));
    }

    // ---- the bytes on disk ----

    /// <summary>The player record (and the advert record) in the shapes a save can take.</summary>
    public static TheoryData<string> Records => new() { "new player", "deep player", "odd values" };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_writer_puts_exactly_the_bytes_of_a_whole_text_save_on_disk(string record)
    {
        using var box = new SaveSandbox();
        var gd = GameData.Create();
        gd.RegisterSaveData();
        AdsManager.RegisterSaveData();
        var odd = new Participant("odd") { Data = { X = -1, Name = "" } };
        odd.RegisterSaveData();
        box.Saves.Load(true, true, true);
        var d = gd.Data;
        if (record != "new player")
        {
            for (int i = 0; i < 1999; i++) gd.UnlockNextLevel(i);
            for (int i = 0; i < d.Levels.Count; i++)
            {
                d.Levels[i].Stars = i % 4;
                d.Levels[i].Score = i * 7919;
                d.Levels[i].IsRewarded = i % 8 == 3;
                d.Levels[i].IsFirstPlay = i % 5 != 0;
                d.Levels[i].MoveBuyLost = (short)(i % 3);
            }
            gd.CoinEarn(123456, "test");
            gd.AddBooster(BoosterType.Laser, 17);
            gd.Exp = 0.375f;
            gd.UseFreeCasino(43200);
        }
        if (record == "odd values")
        {
            gd.Exp = 1f / 3f;
            d.Coin = int.MinValue;
            d.Levels[7].Score = int.MaxValue;
            d.Levels[8].MoveBuyLost = short.MaxValue;
            d.DailyBonusTime = "quote\" back\\slash é ü ß 雪 😀 \u2028\u2029 \u0001\u001f\t\n\r </script> &<>'+`";
            d.CoinAdsTime = "\u007f\u0080\u00a0\ufeff";
            // long enough that characters of several bytes and escapes straddle every piece the writer escapes at a time
            odd.Data.Name = string.Concat(Enumerable.Repeat("é雪ü\"\\\u2028x😀", 3000)) + d.DailyBonusTime + "\ud83d"; // a lone surrogate, too
            odd.Data.X = int.MaxValue;
            AdsManager.mSaveData.TotalOfferwallCreditRewarded.Set("Crédits \"x\"", 42);
        }
        gd.Save();
        AdsManager.DataChanged = true;
        odd.DataChanged = true;

        // what the save used to do: each record to a text, the texts into the container text, UTF-8, scrambled
        var texts = new LoadGameDictionary();
        foreach (var (name, participant) in box.Saves.mMandatory)
        {
            object r = participant.GetData();
            texts[name] = JsonSerializer.Serialize(r, r.GetType(), SaveGameManager.JsonOptions);
        }
        byte[] expected = Encoding.UTF8.GetBytes(SaveGameManager.ContainerJson(texts));
        Assert.True(expected.Length > (record == "new player" ? 100_000 : 250_000), "a whole record: " + expected.Length);
        SaveGameManager.SimpleEncrypt(ref expected);

        box.Saves.Save(true, false, false);

        byte[] written = File.ReadAllBytes(box.MainPath);
        if (!expected.AsSpan().SequenceEqual(written))
            Assert.Equal(SaveSandbox.ReadPlain(box.MainPath), Encoding.UTF8.GetString(SaveSandbox.Scramble(expected, SaveSandbox.DeviceId)));
        Assert.Equal(expected, written);

        // and it loads back
        box.NewWorld();
        var again = box.LoadGameData();
        Assert.Equal(SaveLoadSource.MainFile, box.Saves.LastMandatoryLoad);
        Assert.Equal(d.Coin, again.Coin);
        Assert.Equal(d.DailyBonusTime, again.Data.DailyBonusTime);
        Assert.Equal(d.Levels.Select(l => l.Score), again.Data.Levels.Select(l => l.Score));
    }

    [Fact]
    public void The_backup_the_writer_makes_is_the_previous_file_byte_for_byte()
    {
        using var box = new SaveSandbox();
        var gd = box.LoadGameData();
        gd.CoinEarn(1, "test");
        box.Saves.Save(true, false, true);
        byte[] first = File.ReadAllBytes(box.MainPath);
        gd.CoinEarn(1, "test");
        box.Saves.QueueSave(true, false, true);
        Assert.True(box.Saves.WaitForWrites(Long));
        Assert.Equal(first, File.ReadAllBytes(box.BackupPath));
        Assert.Empty(Directory.GetFiles(box.Dir, "*.tmp"));
    }
}

using System.Text;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Progress;

namespace Zingaro.Tests.Progress;

/// <summary>
/// A fresh world for one save test: its own data directory, a fixed device identifier, a clock that
/// stands still, an empty save manager and a new scene (which forgets GameData.I and its events).
/// </summary>
sealed class SaveSandbox : IDisposable
{
    public const string DeviceId = "test-device-4f1c9a";
    public readonly string Dir;
    public readonly Clock.Fixed Clock;
    readonly string _oldDataDir = Device.DataDirectory;

    public SaveSandbox(DateTime? utcNow = null, TimeZoneInfo zone = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "zingaro-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Device.DataDirectory = Dir;
        Device.UniqueId = DeviceId;
        Clock = new Clock.Fixed(utcNow ?? new DateTime(2025, 3, 14, 12, 0, 0, DateTimeKind.Utc));
        if (zone != null) Clock.Zone = zone;
        global::Zingaro.Engine.Clock.Source = Clock;
        Log.ToConsole = false;
        Log.ClearRecent();
        Utility.ClearCache();
        NewWorld();
    }

    /// <summary>What a restart of the game looks like: a new scene and a save manager that knows no one.</summary>
    public void NewWorld()
    {
        SaveGameManager.Reset();
        _ = new Scene();
    }

    public SaveGameManager Saves => SaveGameManager.I;
    public string MainPath => Path.Combine(Dir, SaveGameManager.MANDATORY_SAVE_NAME);
    public string BackupPath => Path.Combine(Dir, "_" + SaveGameManager.MANDATORY_SAVE_NAME);
    public string OptionalPath => Path.Combine(Dir, SaveGameManager.OPTIONAL_SAVE_NAME);
    public string OptionalBackupPath => Path.Combine(Dir, "_" + SaveGameManager.OPTIONAL_SAVE_NAME);

    /// <summary>XOR with a key, the way the save files are scrambled.</summary>
    public static byte[] Scramble(byte[] data, string key)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var copy = (byte[])data.Clone();
        for (int i = 0; i < copy.Length; i++) copy[i] ^= k[i % k.Length];
        return copy;
    }

    public static string ReadPlain(string path) => Encoding.UTF8.GetString(Scramble(File.ReadAllBytes(path), DeviceId));

    public static void WritePlain(string path, string text) => File.WriteAllBytes(path, Scramble(Encoding.UTF8.GetBytes(text), DeviceId));

    /// <summary>A new GameData, registered and loaded from whatever is on disk.</summary>
    public GameData LoadGameData()
    {
        var gd = GameData.Create();
        gd.RegisterSaveData();
        Saves.Load(true, true, true);
        return gd;
    }

    public void Dispose()
    {
        global::Zingaro.Engine.Clock.UseSystem();
        Device.DataDirectory = _oldDataDir;
        Device.UniqueId = null;
        Utility.ClearCache();
        SaveGameManager.Reset();
        try { Directory.Delete(Dir, true); } catch { }
    }
}

/// <summary>A save participant that records what it is handed.</summary>
sealed class Participant : ISaveData
{
    public sealed class Record
    {
        public int X;
        public string Name = "";
    }

    readonly string _name;
    readonly List<string> _calls;
    public Record Data = new();
    public readonly List<string> Received = new();
    public bool DataChanged { get; set; }
    public bool Optional;
    public Func<object> GetDataOverride;

    public Participant(string name, List<string> calls = null) { _name = name; _calls = calls ?? new(); }

    public object GetData() => GetDataOverride != null ? GetDataOverride() : Data;
    public void SetData(string data) { Received.Add(data); _calls.Add("set:" + _name); }
    public void OnAllDataLoaded() => _calls.Add("loaded:" + _name);

    public void RegisterSaveData()
    {
        if (Optional) SaveGameManager.I.RegisterOptionalData(_name, this);
        else SaveGameManager.I.RegisterMandatoryData(_name, this);
    }

    public Participant Changed(int x) { Data.X = x; DataChanged = true; return this; }
}

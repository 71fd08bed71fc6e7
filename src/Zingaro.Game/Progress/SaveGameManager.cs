using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Progress;

/// <summary>Where the records of the last load came from.</summary>
public enum SaveLoadSource
{
    /// <summary>That file has not been loaded yet.</summary>
    NotLoaded,
    /// <summary>The file itself was read.</summary>
    MainFile,
    /// <summary>The file was missing or damaged and its backup was read.</summary>
    Backup,
    /// <summary>Neither the file nor its backup exists (a first start): everyone starts fresh.</summary>
    NoFile,
    /// <summary>The file and its backup were damaged: they were kept aside and everyone starts fresh.</summary>
    DamagedFresh,
}

/// <summary>
/// Keeps the player's progress on this machine. Participants register under a name; each save file
/// holds the JSON of every participant registered for it, in a small container scrambled with the
/// device identifier.
///
/// Every file is replaced atomically (written beside, flushed, renamed over), so a crash at any
/// moment leaves a complete old or a complete new file; the backup is refreshed the same way before
/// the file is. A file that cannot be read falls back to its backup; when both are unreadable they
/// are moved aside under a new name, never deleted, and the participants start fresh.
///
/// The frame that saves only serialises the records; the files are put on disk by the one save
/// writer thread (<see cref="SaveWriter"/>), in order, and what it found is reported back on the
/// main thread by <see cref="Pump"/>. A load or a delete first waits for the writes on their way.
/// </summary>
public sealed class SaveGameManager
{
    public const string MANDATORY_SAVE_NAME = "mwovjtpamcjaytifnhyqlbprths";
    public const string OPTIONAL_SAVE_NAME = "nalgowuthvnapqyewngoapwvz";
    public const string BACKUP_PREFIX = "_";

    /// <summary>Scramble key used only when the device reports no identifier at all.</summary>
    const string FallbackKey = "zingaro-local-device";

    static SaveGameManager _instance;

    // the registrations belong to the world that made them
    static SaveGameManager() => Scene.OnNewWorld += _ => Reset();

    /// <summary>The one manager of the process, created on first use.</summary>
    public static SaveGameManager I => _instance ??= new SaveGameManager();

    /// <summary>Forgets the manager and its registrations; a new game world starts with an empty one.</summary>
    public static void Reset() => _instance = null;

    public readonly SaveGameDictionary mMandatory = new();
    public readonly SaveGameDictionary mOptional = new();

    public SaveLoadSource LastMandatoryLoad { get; private set; } = SaveLoadSource.NotLoaded;
    public SaveLoadSource LastOptionalLoad { get; private set; } = SaveLoadSource.NotLoaded;

    /// <summary>How records are written and read: public fields, compact, standard escaping.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = GameJson.SaveRecords,
    };

    /// <summary>
    /// Raised (with the file's path) when a save could not be written because the disk is full.
    /// The files on disk stay as they were, and the next save tries again.
    /// </summary>
    public event Action<string> DiskFull;

    /// <summary>Files whose main copy this session loaded as good or wrote itself: only those are copied to the backup.</summary>
    readonly HashSet<string> _trustedMain = new();

    /// <summary>Files whose last write failed; their next failure is not logged again until a write succeeds.</summary>
    readonly HashSet<string> _failing = new();

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static bool _warnedNoKey;

    // ---- registration ----

    public void RegisterMandatoryData(string name, ISaveData data) => Register(mMandatory, name, data);

    /// <summary>
    /// Registers a record with the mandatory file that older versions kept in the optional file:
    /// while the mandatory file lacks it, the load reads it from the optional file (or its backup),
    /// and the next save writes it to the mandatory file.
    /// </summary>
    public void RegisterMandatoryDataMovedFromOptional(string name, ISaveData data)
    {
        Register(mMandatory, name, data);
        if (mMandatory.ContainsKey(name ?? "")) _movedFromOptional.Add(name);
    }

    readonly HashSet<string> _movedFromOptional = new();

    public void RegisterOptionalData(string name, ISaveData data) => Register(mOptional, name, data);

    static void Register(SaveGameDictionary registry, string name, ISaveData data)
    {
        if (string.IsNullOrEmpty(name) || data == null)
        {
            Log.Error("a save participant needs a name and an object; registration ignored");
            return;
        }
        registry[name] = data;
    }

    // ---- saving ----
    //
    // A save is taken in two halves. On the main thread, in the frame that asks for it, every
    // participant of a changed file is serialised straight into a reused buffer (the only moment
    // the records are looked at); the rest (the container around the records, the scramble, the
    // backup, the write and the flush to disk) happens on the save writer's thread, in the order
    // the saves were asked for. What the writer found (a full disk, a failure, a warning) comes
    // back to the main thread at the next Pump, which every save call and the game's frame do.

    /// <summary>How long a save that must be on disk before the call returns waits for the writer.</summary>
    public static readonly TimeSpan SyncWait = TimeSpan.FromSeconds(30);

    /// <summary>How long a load waits for the writes still on their way before it reads the files.</summary>
    public static readonly TimeSpan LoadWait = TimeSpan.FromSeconds(10);

    /// <summary>Where this manager's files go; the real disk unless a test puts another in its place.</summary>
    public ISaveDisk Disk { get; set; } = SaveDisk.Real;

    readonly SaveWriter _writer = SaveWriter.Shared;

    /// <summary>
    /// Main files the writer replaced for this manager since they were last loaded: good ones of
    /// ours, whatever the main thread knew when it queued the next save. Guarded by the writer's lock.
    /// </summary>
    internal readonly HashSet<string> OwnWrites = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<SaveJob> _reports = new();
    Utf8JsonWriter _recordWriter;

    /// <summary>How the container is written: compact, standard escaping (the records' own escaping).</summary>
    internal static readonly JsonWriterOptions ContainerWriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

    /// <summary>How a record is written into the buffer: what <see cref="JsonOptions"/> would write as text.</summary>
    internal static readonly JsonWriterOptions RecordWriterOptions = new() { Encoder = JsonOptions.Encoder, Indented = false, MaxDepth = JsonOptions.MaxDepth };

    internal const string KeysName = "_keys", ValuesName = "_values";

    /// <summary>
    /// Writes each selected file whose participants changed since the last write, and returns once
    /// it and every save queued before it are on disk (or the writer took longer than
    /// <see cref="SyncWait"/>, which is logged). Cheap when nothing changed and nothing is on its
    /// way (a pass over the change flags).
    /// </summary>
    public void Save(bool mandatory, bool optional, bool hasBackup)
    {
        QueueSave(mandatory, optional, hasBackup);
        WaitForWrites(SyncWait, "saving");
    }

    /// <summary>
    /// Takes a snapshot of each selected file whose participants changed and hands it to the save
    /// writer; returns at once. True when anything was queued. The autosave's way of saving.
    /// </summary>
    public bool QueueSave(bool mandatory, bool optional, bool hasBackup)
    {
        Pump();
        bool queued = false;
        if (mandatory) queued |= Snapshot(mMandatory, MANDATORY_SAVE_NAME, hasBackup);
        if (optional) queued |= Snapshot(mOptional, OPTIONAL_SAVE_NAME, hasBackup);
        return queued;
    }

    /// <summary>
    /// Waits (at most <paramref name="timeout"/>) until every queued save is on disk, then reports
    /// what the writer found. False, logged with <paramref name="occasion"/>, when the time ran out:
    /// the writer goes on, and the process does not end before it is done.
    /// </summary>
    public bool WaitForWrites(TimeSpan timeout, string occasion = null)
    {
        bool done = _writer.WaitIdle(timeout);
        Pump();
        if (!done)
            Log.Warn($"{occasion ?? "saving"}: the save files were not all written within {timeout.TotalSeconds:0.#} s; " +
                     "the writer goes on and the game does not end before it is done");
        return done;
    }

    /// <summary>True when a participant of the selected files has unwritten changes.</summary>
    public bool HasChanges(bool mandatory, bool optional) =>
        (mandatory && AnyChanged(mMandatory)) || (optional && AnyChanged(mOptional));

    static bool AnyChanged(SaveGameDictionary registry)
    {
        bool changed = false;
        foreach (var participant in registry.Values)
            changed |= participant.DataChanged; // every participant is asked
        return changed;
    }

    /// <summary>Serialises every participant of a changed file into a job and queues it; true when queued.</summary>
    bool Snapshot(SaveGameDictionary registry, string fileName, bool hasBackup)
    {
        if (registry.Count == 0 || !AnyChanged(registry)) return false;

        var job = _writer.Rent();
        foreach (var (name, participant) in registry)
        {
            try
            {
                object record = participant.GetData();
                if (record == null)
                {
                    Log.Warn($"save participant {name} has no record; it is left out of {fileName}");
                    continue;
                }
                if (_recordWriter == null) _recordWriter = new Utf8JsonWriter(job.Records, RecordWriterOptions);
                else _recordWriter.Reset(job.Records);
                JsonSerializer.Serialize(_recordWriter, record, JsonOptions.GetTypeInfo(record.GetType()));
                _recordWriter.Flush();
            }
            catch (Exception e)
            {
                // Writing the file without this record would lose it; keep the old file instead.
                Log.Error($"cannot serialise save participant {name} ({e.Message}); {fileName} is not written");
                RestoreFlags(job.Changed);
                _writer.Return(job);
                return false;
            }
            job.Names.Add(name);
            job.Ends.Add(job.Records.Count);
            if (participant.DataChanged) job.Changed.Add(participant);
            participant.DataChanged = false;
        }
        if (job.Names.Count == 0)
        {
            _writer.Return(job);
            return false;
        }
        Queue(job, fileName, hasBackup);
        return true;
    }

    void Queue(SaveJob job, string fileName, bool hasBackup)
    {
        var paths = PathsOf(fileName);
        job.Owner = this;
        job.Disk = Disk ?? SaveDisk.Real;
        job.FileName = fileName;
        job.MainPath = paths.Main;
        job.BackupPath = paths.Backup;
        job.HasBackup = hasBackup;
        job.Key = ScrambleKey();
        job.Stamp = Clock.UtcNow;
        // a file this session has not vouched for is read and checked now, unless a save of it is on its way
        // (then the writer knows whether it wrote the file itself)
        job.MainTrusted = _trustedMain.Contains(fileName) || (hasBackup &&
                                        (!_writer.HasPending(this, paths.Main) && MainIsTrusted(fileName, paths.Main)));
        var replaced = _writer.Enqueue(job);
        if (replaced == null) return;
        // the older snapshot never reaches the disk: its changes travel with this one
        job.Changed.AddRange(replaced.Changed);
        _writer.Return(replaced);
    }

    static void RestoreFlags(List<ISaveData> participants)
    {
        foreach (var p in participants) p.DataChanged = true;
    }

    /// <summary>Called by the writer (on its thread) with a job it is done with.</summary>
    internal void Report(SaveJob job) => _reports.Enqueue(job);

    /// <summary>
    /// Reports, on the calling (main) thread, what the save writer found since the last call: logs
    /// its warnings, logs a failing file once until it is written again, raises <see cref="DiskFull"/>
    /// and marks the participants of a failed save as changed, so that the next save tries again.
    /// Costs nothing when there is nothing to report.
    /// </summary>
    public void Pump()
    {
        while (_reports.TryDequeue(out var job))
        {
            try { Settle(job); }
            finally { _writer.Return(job); }
        }
    }

    void Settle(SaveJob job)
    {
        if (job.Warm) return;
        foreach (var warning in job.Warnings) Log.Warn(warning);
        if (job.Written)
        {
            _trustedMain.Add(job.FileName);
            if (_failing.Remove(job.FileName)) Log.Info($"save file {job.MainPath} written again");
            return;
        }
        var e = job.Failure;
        bool full = e != null && IsDiskFull(e);
        if (_failing.Add(job.FileName))
            Log.Error($"cannot write save file {job.MainPath}: {e?.Message}" +
                      (full ? "; the disk is full, the last good files are kept and the save is tried again" : "; the save is tried again"));
        RestoreFlags(job.Changed); // the next save tries again
        if (full)
        {
            try { DiskFull?.Invoke(job.MainPath); }
            catch (Exception ex) { Log.Error("telling of the full disk failed: " + ex.Message); }
        }
    }

    /// <summary>The container text: {"_keys":[names…],"_values":[record texts…]}, compact.</summary>
    public static string ContainerJson(LoadGameDictionary entries)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, ContainerWriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray(KeysName);
            foreach (var key in entries.Keys) w.WriteStringValue(key);
            w.WriteEndArray();
            w.WriteStartArray(ValuesName);
            foreach (var value in entries.Values)
            {
                if (value == null) w.WriteNullValue();
                else w.WriteStringValue(value);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Refreshes the backup from the current file when asked, scrambles <paramref name="data"/> in
    /// place and replaces the file, after every save queued before it. Both steps are atomic. False
    /// (and logged) when the disk refused.
    /// </summary>
    public bool SaveToFile(string fileName, byte[] data, bool hasBackup)
    {
        Pump();
        var job = _writer.Rent();
        job.Container = data ?? Array.Empty<byte>();
        Queue(job, fileName, hasBackup);
        if (!_writer.WaitIdle(SyncWait))
        {
            Log.Warn($"save file {fileName} was not written within {SyncWait.TotalSeconds:0} s; the writer goes on");
            return false;
        }
        bool written = job.Written; // the job is reported, not yet recycled
        Pump();
        return written;
    }

    /// <summary>True for the error a write gets when the disk (or the user's quota) has no room left.</summary>
    public static bool IsDiskFull(Exception e)
    {
        if (e is not IOException io) return false;
        int code = io.HResult & 0xFFFF;
        // ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows; ENOSPC and EDQUOT (122 on Linux, 69 on macOS) elsewhere
        if (OperatingSystem.IsWindows() ? code is 39 or 112 : code is 28 or 122 or 69) return true;
        return io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) ||
               io.Message.Contains("disk is full", StringComparison.OrdinalIgnoreCase) ||
               io.Message.Contains("quota", StringComparison.OrdinalIgnoreCase);
    }

    bool MainIsTrusted(string fileName, string main)
    {
        if (_trustedMain.Contains(fileName)) return true;
        if (!File.Exists(main)) return false;
        // not loaded this session (a save before any load): read it and see
        var registry = fileName == MANDATORY_SAVE_NAME ? mMandatory : fileName == OPTIONAL_SAVE_NAME ? mOptional : new SaveGameDictionary();
        if (!TryReadContainer(main, registry, out _, out _)) return false;
        _trustedMain.Add(fileName);
        return true;
    }

    /// <summary>
    /// A directory (or anything that is not a file) where a save file belongs is moved aside, so
    /// that saving works; returns where it went, or null when nothing was in the way. Problems go
    /// to <paramref name="problems"/> when given, else to the log.
    /// </summary>
    internal static string MoveObstacleAside(string filePath, DateTime stamp, List<string> problems = null)
    {
        if (!Directory.Exists(filePath)) return null;
        return KeepAside(filePath, stamp, problems);
    }

    static void MoveObstacleAside(string filePath)
    {
        if (MoveObstacleAside(filePath, Clock.UtcNow) is string aside)
            Log.Warn($"a directory stood where save file {filePath} belongs; moved it aside to {aside}");
    }

    sealed class FilePaths
    {
        public string SavePath, Main, Backup;
    }

    readonly Dictionary<string, FilePaths> _paths = new();

    /// <summary>Save path + name and save path + "_" + name, made once for as long as the save path stays.</summary>
    FilePaths PathsOf(string fileName)
    {
        string path = Utility.GetSavePath();
        if (!_paths.TryGetValue(fileName, out var p)) _paths[fileName] = p = new FilePaths();
        if (!ReferenceEquals(p.SavePath, path))
        {
            p.SavePath = path;
            p.Main = path + fileName;
            p.Backup = path + BACKUP_PREFIX + fileName;
        }
        return p;
    }

    // ---- loading ----

    /// <summary>
    /// Reads the selected files and hands every registered participant its text ("" when there is
    /// none); with <paramref name="notification"/>, calls <see cref="ISaveData.OnAllDataLoaded"/> on
    /// them once every <see cref="ISaveData.SetData"/> has run.
    /// </summary>
    public void Load(bool mandatory, bool optional, bool notification)
    {
        // what is still on its way to the disk is part of what the files hold
        WaitForWrites(LoadWait, "loading");
        if (mandatory) LastMandatoryLoad = LoadRegistry(mMandatory, MANDATORY_SAVE_NAME, _movedFromOptional);
        if (optional) LastOptionalLoad = LoadRegistry(mOptional, OPTIONAL_SAVE_NAME);
        if (notification)
        {
            if (mandatory) NotifyLoaded(mMandatory);
            if (optional) NotifyLoaded(mOptional);
        }
        PrepareWriter();
    }

    /// <summary>Room a first snapshot gets when there is no file yet to tell its size (a new player's record is about 260 KB).</summary>
    const int FirstSnapshotRoom = 512 * 1024;

    /// <summary>
    /// Gives the save writer the record types and the size of the files, so that it can warm up the
    /// serialiser and grow the buffers before the first autosave needs them.
    /// </summary>
    void PrepareWriter()
    {
        var job = _writer.Rent();
        job.Warm = true;
        job.Owner = this;
        long room = 0;
        foreach (var (registry, fileName) in new[] { (mMandatory, MANDATORY_SAVE_NAME), (mOptional, OPTIONAL_SAVE_NAME) })
        {
            foreach (var participant in registry.Values)
            {
                try
                {
                    var type = participant.GetData()?.GetType();
                    if (type != null && !job.WarmTypes.Contains(type)) job.WarmTypes.Add(type);
                }
                catch (Exception) { /* its save will say what is wrong */ }
            }
            try
            {
                var file = new FileInfo(PathsOf(fileName).Main);
                if (file.Exists) room = Math.Max(room, file.Length);
            }
            catch (Exception) { }
        }
        job.WarmRoom = (int)Math.Min(room > 0 ? room : FirstSnapshotRoom, 64L * 1024 * 1024);
        var replaced = _writer.Enqueue(job);
        if (replaced != null) _writer.Return(replaced);
    }

    static void NotifyLoaded(SaveGameDictionary registry)
    {
        foreach (var (name, participant) in registry.ToList())
        {
            try { participant.OnAllDataLoaded(); }
            catch (Exception e) { Log.Error($"save participant {name} failed after loading: {e.Message}"); }
        }
    }

    SaveLoadSource LoadRegistry(SaveGameDictionary registry, string fileName, HashSet<string> movedFromOptional = null)
    {
        SweepTemporaryFiles(fileName);
        var source = ReadBest(registry, fileName, out var entries);
        foreach (var (name, participant) in registry.ToList())
        {
            string value = entries.TryGetValue(name, out var text) && text != null ? text : "";
            if (value == "" && movedFromOptional != null && movedFromOptional.Contains(name) &&
                ReadFromOptionalFile(name, participant) is string former)
            {
                value = former;
                participant.DataChanged = true; // from now on it lives in this file
            }
            try { participant.SetData(value); }
            catch (Exception e) { Log.Error($"save participant {name} could not take its record: {e.Message}"); }
            // what came from the backup is owed to the main file at the next save
            if (source == SaveLoadSource.Backup) participant.DataChanged = true;
        }
        return source;
    }

    /// <summary>The record of that name in the optional file, or its backup; null when neither holds a readable one.</summary>
    static string ReadFromOptionalFile(string name, ISaveData participant)
    {
        string path = Utility.GetSavePath();
        var only = new SaveGameDictionary { [name] = participant };
        foreach (var file in new[] { path + OPTIONAL_SAVE_NAME, path + BACKUP_PREFIX + OPTIONAL_SAVE_NAME })
        {
            if (!File.Exists(file)) continue;
            if (TryReadContainer(file, only, out var entries, out _) && entries.TryGetValue(name, out var text) && !string.IsNullOrEmpty(text))
            {
                Log.Info($"save record {name} read from its former place {file}; it moves to {MANDATORY_SAVE_NAME}");
                return text;
            }
        }
        return null;
    }

    SaveLoadSource ReadBest(SaveGameDictionary registry, string fileName, out LoadGameDictionary entries)
    {
        string path = Utility.GetSavePath();
        string main = path + fileName, backup = path + BACKUP_PREFIX + fileName;
        _trustedMain.Remove(fileName);
        _writer.Forget(this, main);
        MoveObstacleAside(main);
        if (Directory.Exists(backup) && KeepAside(backup) is string movedBackup)
            Log.Warn($"a directory stood where save backup {backup} belongs; moved it aside to {movedBackup}");
        bool hasMain = File.Exists(main), hasBackup = File.Exists(backup);
        entries = new LoadGameDictionary();

        if (!hasMain && !hasBackup)
        {
            Log.Info($"no save file {fileName} yet; its participants start fresh");
            return SaveLoadSource.NoFile;
        }

        string mainProblem = "missing";
        if (hasMain)
        {
            if (TryReadContainer(main, registry, out entries, out mainProblem))
            {
                _trustedMain.Add(fileName);
                return SaveLoadSource.MainFile;
            }
            Log.Warn($"save file {main} is unreadable ({mainProblem})");
        }

        string backupProblem = "missing";
        if (hasBackup)
        {
            if (TryReadContainer(backup, registry, out entries, out backupProblem))
            {
                Log.Warn($"save file {fileName} {(hasMain ? "is damaged" : "is missing")}; loaded its backup");
                // Out of the way, so that the next backup rotation cannot copy it over the good backup.
                if (hasMain) KeepAside(main);
                return SaveLoadSource.Backup;
            }
            Log.Warn($"save backup {backup} is unreadable ({backupProblem})");
        }

        entries = new LoadGameDictionary();
        var kept = new List<string>();
        if (hasMain && KeepAside(main) is string m) kept.Add(m);
        if (hasBackup && KeepAside(backup) is string b) kept.Add(b);
        Log.Error($"save file {fileName} ({mainProblem}) and its backup ({backupProblem}) cannot be read; " +
                  $"kept aside as {(kept.Count > 0 ? string.Join(", ", kept) : "nothing")}; the player starts fresh");
        return SaveLoadSource.DamagedFresh;
    }

    /// <summary>Reads one file and accepts it only when it is a container whose records its participants can read.</summary>
    static bool TryReadContainer(string filePath, SaveGameDictionary registry, out LoadGameDictionary entries, out string problem)
    {
        entries = new LoadGameDictionary();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(filePath); }
        catch (Exception e) { problem = "cannot read: " + e.Message; return false; }
        if (bytes.Length == 0) { problem = "empty"; return false; }

        SimpleEncrypt(ref bytes);
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { problem = DeviceIdReason() ?? "not a save of this device"; return false; }

        if (!ParseContainer(text, out entries)) { problem = DeviceIdReason() ?? "not a save container"; return false; }

        foreach (var (name, participant) in registry)
        {
            if (participant is not ISaveDataCheck check) continue;
            entries.TryGetValue(name, out var record);
            string why;
            try { why = check.CheckRecord(record); }
            catch (Exception e) { why = "cannot be checked: " + e.Message; }
            if (why != null) { problem = $"record {name} {why}"; entries = new LoadGameDictionary(); return false; }
        }
        problem = null;
        return true;
    }

    /// <summary>
    /// On a machine without a machine id the scramble key is the device id kept in the data
    /// directory: when that file was missing (a new id was made) or holds another id than the one
    /// the save was written with, the save cannot decode. Says so, rather than calling it damaged.
    /// </summary>
    static string DeviceIdReason()
    {
        string file = Path.Combine(Device.DataDirectory, Device.DeviceIdFileName);
        return Device.UniqueIdOrigin switch
        {
            Device.IdOrigin.NewFile => $"written under another device id: the device id file {file} was missing and a new id was made",
            Device.IdOrigin.KeptFile => $"written under another device id: the device id in {file} is not the one this save was written with (was the file changed or replaced?)",
            Device.IdOrigin.Fallback => "written under another device id: no device id could be read or kept",
            _ => null,
        };
    }

    /// <summary>
    /// Parses a container: entry i is _keys[i] → _values[i] (null when _values is shorter), a later
    /// duplicate name replaces an earlier one. False, with an empty dictionary, when the text is not
    /// a JSON object with both arrays of strings.
    /// </summary>
    public static bool ParseContainer(string text, out LoadGameDictionary entries)
    {
        entries = new LoadGameDictionary();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("_keys", out var keys) || keys.ValueKind != JsonValueKind.Array) return false;
            if (!root.TryGetProperty("_values", out var values) || values.ValueKind != JsonValueKind.Array) return false;

            var valueList = new List<string>();
            foreach (var v in values.EnumerateArray())
            {
                if (v.ValueKind == JsonValueKind.String) valueList.Add(v.GetString());
                else if (v.ValueKind == JsonValueKind.Null) valueList.Add(null);
                else return false;
            }
            var parsed = new LoadGameDictionary();
            int i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.String) return false;
                parsed[k.GetString()] = i < valueList.Count ? valueList[i] : null;
                i++;
            }
            entries = parsed;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads the file, or its backup when the file is absent, and unscrambles it. False when neither can be read.</summary>
    public bool LoadFromFile(string fileName, out byte[] data, bool hasBackup)
    {
        data = null;
        string path = Utility.GetSavePath();
        try
        {
            if (File.Exists(path + fileName)) data = File.ReadAllBytes(path + fileName);
            else if (File.Exists(path + BACKUP_PREFIX + fileName)) data = File.ReadAllBytes(path + BACKUP_PREFIX + fileName);
            else return false;
        }
        catch (Exception e)
        {
            Log.Warn($"cannot read save file {fileName}: {e.Message}");
            data = null;
            return false;
        }
        SimpleEncrypt(ref data);
        return true;
    }

    /// <summary>Moves a damaged file to a name of its own beside it; returns that name, or null when it could not.</summary>
    static string KeepAside(string filePath) => KeepAside(filePath, Clock.UtcNow, null);

    static string KeepAside(string filePath, DateTime when, List<string> problems)
    {
        string stamp = when.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            string aside = filePath + ".damaged-" + stamp + (n == 0 ? "" : "-" + n);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(filePath)) Directory.Move(filePath, aside);
                else File.Move(filePath, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }
            catch (Exception e)
            {
                Problem($"cannot move damaged save file {filePath} aside: {e.Message}");
                return null;
            }
        }
        Problem($"cannot find a free name to keep damaged save file {filePath}");
        return null;

        void Problem(string text)
        {
            if (problems != null) problems.Add(text);
            else Log.Error(text);
        }
    }

    /// <summary>Removes temporary files left by writes that never finished (the process died before the rename).</summary>
    static void SweepTemporaryFiles(string fileName)
    {
        try
        {
            string dir = Utility.GetSavePath();
            if (!Directory.Exists(dir)) return;
            foreach (var pattern in new[] { "." + fileName + ".*.tmp", "." + BACKUP_PREFIX + fileName + ".*.tmp" })
                foreach (var stale in Directory.EnumerateFiles(dir, pattern))
                    File.Delete(stale);
        }
        catch (Exception e)
        {
            Log.Warn("cannot clear unfinished save writes: " + e.Message);
        }
    }

    // ---- scrambling ----

    /// <summary>XORs every byte with the device identifier's UTF-8 bytes, the key repeating; applying it twice restores the input.</summary>
    public static void SimpleEncrypt(ref byte[] data)
    {
        if (data == null || data.Length == 0) return;
        Scramble(data, ScrambleKey());
    }

    /// <summary>The scramble itself, in place: byte i XOR key byte (i mod key length).</summary>
    internal static void Scramble(Span<byte> data, byte[] key)
    {
        int k = 0;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == key.Length) k = 0;
        }
    }

    sealed class KeyBytes
    {
        public readonly string Id;
        public readonly byte[] Bytes;
        public KeyBytes(string id, byte[] bytes) { Id = id; Bytes = bytes; }
    }

    static KeyBytes _key;

    /// <summary>The UTF-8 bytes of the device identifier (or of the built-in key when there is none), made once per identifier.</summary>
    static byte[] ScrambleKey()
    {
        string id = Utility.GetUDID() ?? "";
        var kept = _key;
        if (kept != null && ReferenceEquals(kept.Id, id)) return kept.Bytes;
        byte[] bytes = Encoding.UTF8.GetBytes(id);
        if (bytes.Length == 0)
        {
            if (!_warnedNoKey) Log.Warn("the device reports no identifier; saves are scrambled with a built-in key");
            _warnedNoKey = true;
            bytes = Encoding.UTF8.GetBytes(FallbackKey);
        }
        _key = new KeyBytes(id, bytes);
        return bytes;
    }

    /// <summary>UTF-8 bytes of <paramref name="data"/>, scrambled, as standard Base64.</summary>
    public static string StringToEncryptBase64(string data)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(data ?? "");
        SimpleEncrypt(ref bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The reverse of <see cref="StringToEncryptBase64"/>; "" (logged) for text that is not Base64.</summary>
    public static string EncryptBase64ToString(string data)
    {
        try
        {
            byte[] bytes = Convert.FromBase64String(data ?? "");
            SimpleEncrypt(ref bytes);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (FormatException e)
        {
            Log.Warn("not a scrambled Base64 text: " + e.Message);
            return "";
        }
    }

    // ---- deleting ----

    /// <summary>Deletes the file and its backup, each if present. False (logged) when the disk refused.</summary>
    public bool DeleteSave(string fileName)
    {
        // a save still on its way would bring the file back
        var cancelled = new List<SaveJob>();
        _writer.Cancel(this, PathsOf(fileName).Main, cancelled);
        foreach (var job in cancelled) _writer.Return(job);
        WaitForWrites(SyncWait, "deleting a save");
        string path = Utility.GetSavePath();
        bool ok = true;
        foreach (var p in new[] { path + fileName, path + BACKUP_PREFIX + fileName })
        {
            try { if (File.Exists(p)) File.Delete(p); }
            catch (Exception e) { Log.Error($"cannot delete save file {p}: {e.Message}"); ok = false; }
        }
        return ok;
    }

    /// <summary>Deletes both files and their backups and forgets every participant.</summary>
    public void DeleteAll()
    {
        DeleteSave(MANDATORY_SAVE_NAME);
        DeleteSave(OPTIONAL_SAVE_NAME);
        mMandatory.Clear();
        mOptional.Clear();
        _movedFromOptional.Clear();
    }
}

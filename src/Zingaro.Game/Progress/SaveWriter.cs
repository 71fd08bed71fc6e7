using System.Text.Json;
using Zingaro.Engine.Storage;

namespace Zingaro.Game.Progress;

/// <summary>The two things the save writer asks of the disk, each of which a crash can never tear.</summary>
public interface ISaveDisk
{
    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>: a complete old or a complete new file, flushed to disk.</summary>
    void Replace(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Replaces <paramref name="to"/> with a copy of <paramref name="from"/>, with the same guarantee.</summary>
    void Copy(string from, string to);
}

/// <summary>The real disk: temporary file beside the target, flushed, renamed over it.</summary>
public sealed class SaveDisk : ISaveDisk
{
    public static readonly SaveDisk Real = new();

    public void Replace(string path, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(path, bytes);

    public void Copy(string from, string to) => AtomicFile.Copy(from, to);
}

/// <summary>
/// One save file's contents on their way to the disk. The main thread fills it (the records'
/// JSON, already serialised, and everything the writer needs to know), the writer puts it on disk
/// and fills in the outcome, and the main thread reads the outcome and hands the job back to the pool.
/// </summary>
sealed class SaveJob
{
    // ---- filled on the main thread; read only by the writer once queued ----
    public SaveGameManager Owner;
    public ISaveDisk Disk;
    public string FileName, MainPath, BackupPath;
    public bool HasBackup;
    /// <summary>The main thread knew the file on disk to be a good one of ours when it queued this.</summary>
    public bool MainTrusted;
    public byte[] Key;
    /// <summary>When the save was asked for; names anything that has to be moved aside.</summary>
    public DateTime Stamp;
    /// <summary>Participant names, in the order of the file.</summary>
    public readonly List<string> Names = new();
    /// <summary>End of each participant's record in <see cref="Records"/>.</summary>
    public readonly List<int> Ends = new();
    /// <summary>The records' JSON, one after the other.</summary>
    public readonly ByteBuffer Records = new(4096);
    /// <summary>A container made by the caller instead of records (<see cref="SaveGameManager.SaveToFile"/>); scrambled in place.</summary>
    public byte[] Container;
    /// <summary>No file: a head start for the saves to come (see <see cref="SaveWriter"/>'s warm-up).</summary>
    public bool Warm;
    /// <summary>The record types to warm up.</summary>
    public readonly List<Type> WarmTypes = new();
    /// <summary>Room the next snapshot is expected to need.</summary>
    public int WarmRoom;

    // ---- main thread only ----
    /// <summary>The participants whose changes this job carries: they are marked changed again if it fails.</summary>
    public readonly List<ISaveData> Changed = new();

    // ---- filled by the writer; read by the main thread once reported ----
    public bool Written;
    public Exception Failure;
    /// <summary>Things worth a warning in the log (the writer does not log itself).</summary>
    public readonly List<string> Warnings = new();

    public ReadOnlySpan<byte> Record(int i) => Records.WrittenSpan[(i == 0 ? 0 : Ends[i - 1])..Ends[i]];

    public void Clear()
    {
        Owner = null; Disk = null; FileName = MainPath = BackupPath = null; Key = null; Container = null;
        HasBackup = MainTrusted = Written = Warm = false;
        WarmRoom = 0;
        WarmTypes.Clear();
        Failure = null;
        Names.Clear(); Ends.Clear(); Records.Clear(); Changed.Clear(); Warnings.Clear();
    }
}

/// <summary>
/// The one thread that puts save files on disk, so that a save never holds up a frame. Files are
/// written in the order their saves were asked for; a newer save of a file that is still waiting
/// takes the older one's place (the older one never reaches the disk, and nothing is lost by
/// that: the newer one holds every record of the file). While anything is queued or being written
/// the thread keeps the process alive, so the last save is on disk before the process ends.
///
/// The writer only ever touches the bytes it was handed and the files: it builds the container
/// around the records, scrambles it, refreshes the backup and replaces the file. It never logs and
/// never calls game code; outcomes go back to the manager that queued the job, which reports them
/// on the main thread.
/// </summary>
sealed class SaveWriter
{
    /// <summary>The writer of the process.</summary>
    public static readonly SaveWriter Shared = new();

    readonly object _gate = new();
    readonly List<SaveJob> _queue = new();
    SaveJob _busy;
    Thread _thread;
    long _coalesced;

    // the writer thread's own: the container is made here, and kept for the next file
    readonly ByteBuffer _container = new(64 * 1024);
    Utf8JsonWriter _json;

    /// <summary>Saves that were replaced by a newer one of the same file before they were written.</summary>
    public long Coalesced => Interlocked.Read(ref _coalesced);

    /// <summary>
    /// Queues a job. When an unwritten job of the same file (and the same manager) is waiting, the
    /// new one takes its place in the queue and that older job is returned, to be merged and recycled
    /// by the caller; otherwise null.
    /// </summary>
    public SaveJob Enqueue(SaveJob job)
    {
        lock (_gate)
        {
            SaveJob replaced = null;
            for (int i = 0; i < _queue.Count; i++)
            {
                var waiting = _queue[i];
                if (waiting.Owner != job.Owner || waiting.MainPath != job.MainPath) continue;
                replaced = waiting;
                _queue[i] = job;
                // the older save would have refreshed the backup from what is on disk now: so does this one
                job.HasBackup |= waiting.HasBackup;
                job.MainTrusted |= waiting.MainTrusted;
                if (!job.Warm) _coalesced++;
                break;
            }
            if (replaced == null) _queue.Add(job);
            if (_thread == null || !_thread.IsAlive)
            {
                _thread = new Thread(Run) { Name = "save writer", IsBackground = false };
                _thread.Start();
            }
            else _thread.IsBackground = false; // a queued save keeps the process alive until it is on disk
            Monitor.PulseAll(_gate);
            return replaced;
        }
    }

    /// <summary>True when a job of that file from that manager is queued or being written.</summary>
    public bool HasPending(SaveGameManager owner, string mainPath)
    {
        lock (_gate)
        {
            if (_busy != null && _busy.Owner == owner && _busy.MainPath == mainPath) return true;
            foreach (var job in _queue)
                if (job.Owner == owner && job.MainPath == mainPath) return true;
            return false;
        }
    }

    /// <summary>Takes the unwritten jobs of that file from that manager out of the queue (the file is about to be deleted).</summary>
    public void Cancel(SaveGameManager owner, string mainPath, List<SaveJob> cancelled)
    {
        lock (_gate)
        {
            for (int i = _queue.Count - 1; i >= 0; i--)
            {
                if (_queue[i].Owner != owner || _queue[i].MainPath != mainPath) continue;
                cancelled.Add(_queue[i]);
                _queue.RemoveAt(i);
            }
        }
    }

    /// <summary>The file is being loaded: from now on only what the load found decides whether it is trusted.</summary>
    public void Forget(SaveGameManager owner, string mainPath)
    {
        lock (_gate) owner.OwnWrites.Remove(mainPath);
    }

    /// <summary>Waits until nothing is queued or being written; false when <paramref name="timeout"/> ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)Math.Max(0, timeout.TotalMilliseconds);
        lock (_gate)
        {
            while (_queue.Count > 0 || _busy != null)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    void Run()
    {
        while (true)
        {
            SaveJob job;
            bool trusted;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    _busy = null;
                    Thread.CurrentThread.IsBackground = true; // nothing to lose: the process may end
                    Monitor.PulseAll(_gate);
                    Monitor.Wait(_gate);
                }
                job = _queue[0];
                _queue.RemoveAt(0);
                _busy = job;
                trusted = job.MainTrusted || job.Owner.OwnWrites.Contains(job.MainPath);
            }

            try
            {
                Write(job, trusted);
                if (job.Written)
                    lock (_gate) job.Owner.OwnWrites.Add(job.MainPath);
            }
            catch (Exception e)
            {
                // nothing may end this thread: the job is reported as failed and the next one runs
                job.Written = false;
                job.Failure ??= e;
            }
            job.Owner.Report(job);
        }
    }

    void Write(SaveJob job, bool trusted)
    {
        if (job.Warm)
        {
            WarmUp(job);
            return;
        }
        try
        {
            if (SaveGameManager.MoveObstacleAside(job.MainPath, job.Stamp, job.Warnings) is string aside)
                job.Warnings.Add($"a directory stood where save file {job.MainPath} belongs; moved it aside to {aside}");
            if (job.HasBackup && File.Exists(job.MainPath))
            {
                // the backup is only ever refreshed from a file this game could trust
                if (trusted) job.Disk.Copy(job.MainPath, job.BackupPath); // the backup now holds the previous contents
                else job.Warnings.Add($"save file {job.MainPath} could not be trusted; the backup is left as it was");
            }
            if (job.Container != null)
            {
                SaveGameManager.Scramble(job.Container, job.Key);
                job.Disk.Replace(job.MainPath, job.Container);
            }
            else
            {
                BuildContainer(job);
                SaveGameManager.Scramble(_container.WrittenBytes, job.Key);
                job.Disk.Replace(job.MainPath, _container.WrittenSpan);
            }
            job.Written = true;
        }
        catch (Exception e)
        {
            job.Failure = e;
        }
    }

    /// <summary>{"_keys":[names…],"_values":[record texts…]}, compact: the records go in as JSON strings.</summary>
    void BuildContainer(SaveJob job)
    {
        _container.Clear();
        if (_json == null) _json = new Utf8JsonWriter(_container, SaveGameManager.ContainerWriterOptions);
        else _json.Reset(_container);
        _json.WriteStartObject();
        _json.WriteStartArray(SaveGameManager.KeysName);
        foreach (var name in job.Names) _json.WriteStringValue(name);
        _json.WriteEndArray();
        _json.WriteStartArray(SaveGameManager.ValuesName);
        for (int i = 0; i < job.Names.Count; i++) WriteInPieces(job.Record(i));
        _json.WriteEndArray();
        _json.WriteEndObject();
        _json.Flush();
    }

    /// <summary>Bytes escaped at a time: a whole record at once would borrow six times its size for the escaping.</summary>
    const int EscapePiece = 4096;

    /// <summary>One record as a JSON string, escaped piece by piece (the same bytes as in one go).</summary>
    void WriteInPieces(ReadOnlySpan<byte> record)
    {
        if (record.IsEmpty)
        {
            _json.WriteStringValueSegment(record, isFinalSegment: true);
            return;
        }
        for (int at = 0; at < record.Length; at += EscapePiece)
        {
            int length = Math.Min(EscapePiece, record.Length - at);
            _json.WriteStringValueSegment(record.Slice(at, length), isFinalSegment: at + length == record.Length);
        }
    }

    // ---- the warm-up ----
    //
    // The first time a record type is serialised the serialiser builds what it knows of the type
    // and the code runs cold: tens of milliseconds, a quarter of a megabyte. Done here, after the
    // load, on blank records (one element in each list), so that the first autosave does not pay
    // for it on a frame; and the buffers are grown once to the size of the files, here too.
    // Blank records are plain data made from nothing: no game state is read.

    readonly ByteBuffer _scratch = new(4096);
    Utf8JsonWriter _scratchJson;

    void WarmUp(SaveJob job)
    {
        foreach (var type in job.WarmTypes)
        {
            try
            {
                var info = SaveGameManager.JsonOptions.GetTypeInfo(type);
                object blank = info.CreateObject?.Invoke();
                if (blank == null) continue;
                OneOfEach(blank, info);
                _scratch.Clear();
                if (_scratchJson == null) _scratchJson = new Utf8JsonWriter(_scratch, SaveGameManager.RecordWriterOptions);
                else _scratchJson.Reset(_scratch);
                JsonSerializer.Serialize(_scratchJson, blank, info);
                _scratchJson.Flush();
            }
            catch (Exception)
            {
                // only a head start: the save itself reports whatever is wrong with the type
            }
        }
        _scratch.Clear();
        _container.EnsureCapacity(job.WarmRoom + job.WarmRoom / 4); // the escapes make the container larger
        try
        {
            // one piece that needs escaping: the escaping's borrowed buffer is there for the first file
            Span<byte> quotes = stackalloc byte[EscapePiece];
            quotes.Fill((byte)'"');
            _container.Clear();
            if (_json == null) _json = new Utf8JsonWriter(_container, SaveGameManager.ContainerWriterOptions);
            else _json.Reset(_container);
            _json.WriteStartArray();
            WriteInPieces(quotes);
            _json.WriteEndArray();
            _json.Flush();
        }
        catch (Exception) { }
        _container.Clear();
        job.Records.EnsureCapacity(job.WarmRoom); // back in the pool, this job is the next snapshot's
    }

    /// <summary>Puts one blank element in each list field of the blank record, so that the elements' code is warmed too.</summary>
    static void OneOfEach(object blank, System.Text.Json.Serialization.Metadata.JsonTypeInfo info)
    {
        foreach (var member in info.Properties)
        {
            if (member.Get?.Invoke(blank) is not System.Collections.IList list || member.PropertyType.IsValueType) continue;
            var item = info.Options.GetTypeInfo(member.PropertyType).ElementType;
            if (item == null || item.IsValueType) continue; // a list of plain values has nothing of its own to warm
            if (info.Options.GetTypeInfo(item).CreateObject?.Invoke() is object element) list.Add(element);
        }
    }

    // ---- a small pool of jobs, so that a save allocates nothing once it has run a few times ----

    readonly List<SaveJob> _pool = new();
    const int PoolLimit = 4;
    /// <summary>A job holding more than this is not kept for reuse.</summary>
    const int KeepBytesLimit = 8 * 1024 * 1024;

    /// <summary>The pooled job with the most room (so a big file never grows a small one's buffer), or a new one.</summary>
    public SaveJob Rent()
    {
        lock (_pool)
        {
            if (_pool.Count == 0) return new SaveJob();
            int best = 0;
            for (int i = 1; i < _pool.Count; i++)
                if (_pool[i].Records.Capacity > _pool[best].Records.Capacity) best = i;
            var job = _pool[best];
            _pool.RemoveAt(best);
            return job;
        }
    }

    public void Return(SaveJob job)
    {
        job.Clear();
        if (job.Records.Capacity > KeepBytesLimit) return;
        lock (_pool) if (_pool.Count < PoolLimit) _pool.Add(job);
    }
}

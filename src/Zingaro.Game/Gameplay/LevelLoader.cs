using System.Text.Json;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// Reads level records from assets/Levels/LevelN.json. Whatever the file holds, the result is a
/// rectangular record play can index safely: missing rows and cells become empty cells (C −1), and
/// every repair is logged with the file's name. A file that is missing or not JSON gives the
/// built-in fallback board.
/// </summary>
public static class LevelLoader
{
    public const string Folder = "Levels";
    /// <summary>Widest row the board can show (11 units across).</summary>
    public const int MaxColumns = 11;
    public const int MaxRows = 200;
    /// <summary>Most moves a level may give: the finishing throw spends them all, and the badge shows three digits.</summary>
    public const int MaxMoves = 999;

    public static string PathOf(int file) => Folder + "/Level" + file;

    /// <summary>Parsed records kept for the next ask: the level in play, the one shown before it, a few more.</summary>
    public const int CacheSize = 8;

    static readonly object Gate = new();
    // most recently used last; a record is known by its file's full path, time and size, so an
    // edited file (or another assets folder) is read afresh
    static readonly List<(string Path, long Stamp, LevelConfig Level)> Recent = new(CacheSize);
    static int _parses;

    /// <summary>How many level files have been parsed in this process (the cache's misses).</summary>
    public static int Parses { get { lock (Gate) return _parses; } }

    /// <summary>Forgets the parsed records.</summary>
    public static void ClearCache() { lock (Gate) Recent.Clear(); }

    /// <summary>
    /// The level record of a file, repaired; never null. Files are parsed only when asked for and
    /// the last <see cref="CacheSize"/> good records are kept: the record returned is shared, so it
    /// is never changed (play works on a <see cref="LevelConfig.Clone"/>). A broken file is not
    /// kept: it is reported and replaced by the fallback board at every ask.
    /// </summary>
    public static LevelConfig Load(int file)
    {
        string full = Assets.FullPath(PathOf(file), ".json");
        long stamp = Stamp(full);
        if (full != null && stamp != 0)
        {
            lock (Gate)
            {
                for (int i = Recent.Count - 1; i >= 0; i--)
                {
                    if (Recent[i].Path != full || Recent[i].Stamp != stamp) continue;
                    var hit = Recent[i];
                    Recent.RemoveAt(i);
                    Recent.Add(hit);
                    return hit.Level;
                }
            }
        }
        var level = LoadUncached(file, out bool good);
        lock (Gate)
        {
            _parses++;
            if (!good || full == null || stamp == 0) return level;
            Recent.RemoveAll(r => r.Path == full);
            if (Recent.Count >= CacheSize) Recent.RemoveAt(0);
            Recent.Add((full, stamp, level));
        }
        return level;
    }

    static long Stamp(string full)
    {
        try
        {
            var info = new FileInfo(full ?? "");
            return info.Exists ? info.LastWriteTimeUtc.Ticks ^ (info.Length << 1) ^ 1 : 0;
        }
        catch (Exception) { return 0; }
    }

    static LevelConfig LoadUncached(int file, out bool good)
    {
        string path = PathOf(file);
        var level = Read(path);
        good = level != null;
        if (level == null)
        {
            Log.Error($"level file '{path}' could not be used; playing the built-in fallback board");
            var fb = Fallback();
            fb.LevelNumber = file; // a record carries the number of its file, as challenge slots store it
            return fb;
        }
        return level;
    }

    /// <summary>A record read and repaired, or null (logged) when the file is missing or unusable.</summary>
    public static LevelConfig Read(string path)
    {
        if (!Assets.Exists(path)) { Log.Error($"level file '{path}' not found"); return null; }
        string text = Assets.LoadText(path);
        if (text == null) return null;
        LevelConfig level;
        try { level = JsonSerializer.Deserialize(text, Framework.GameJson.Asset<LevelConfig>()); }
        catch (JsonException e) { Log.Error($"level file '{path}' is not a level record: {e.Message}"); return null; }
        catch (Exception e) { Log.Error($"level file '{path}' cannot be read: {e.Message}"); return null; }
        if (level == null) { Log.Error($"level file '{path}' is empty"); return null; }
        return Repair(level, path) ? level : null;
    }

    /// <summary>Makes the rows and cells match NumRow and NumColl; false when the shape cannot be used at all.</summary>
    public static bool Repair(LevelConfig level, string path)
    {
        if (level.NumColl < 1 || level.NumColl > MaxColumns)
        {
            Log.Error($"level file '{path}': NumColl {level.NumColl} is outside 1..{MaxColumns}");
            return false;
        }
        if (level.NumRow < 0 || level.NumRow > MaxRows)
        {
            Log.Error($"level file '{path}': NumRow {level.NumRow} is outside 0..{MaxRows}");
            return false;
        }
        level.LevelRowInfo ??= new();
        int stored = level.LevelRowInfo.Count;
        if (stored < level.NumRow)
        {
            Log.Error($"level file '{path}': {stored} rows stored for NumRow {level.NumRow}; the missing rows stay empty");
            while (level.LevelRowInfo.Count < level.NumRow) level.LevelRowInfo.Add(null);
        }
        for (int i = 0; i < level.NumRow; i++)
        {
            var row = level.LevelRowInfo[i];
            if (row == null)
            {
                if (i < stored) Log.Error($"level file '{path}': row {i} is null; it stays empty");
                row = level.LevelRowInfo[i] = new LevelRowInfo();
            }
            if (row.Cells == null && i < stored) Log.Error($"level file '{path}': row {i} has no cells; it stays empty");
            row.Cells ??= new();
            int need = level.NumColl - (i % 2);
            if (row.Cells.Count < need && row.Cells.Count > 0)
                Log.Error($"level file '{path}': row {i} has {row.Cells.Count} cells, {need} needed; the rest stay empty");
            while (row.Cells.Count < need) row.Cells.Add(Empty());
            // an odd row may store NumColl cells; the last one is never placed
            if (row.Cells.Count < level.NumColl) row.Cells.Add(Empty());
            for (int j = 0; j < row.Cells.Count; j++)
                if (row.Cells[j] == null)
                {
                    if (j < need) Log.Error($"level file '{path}': row {i}, column {j} is null; the cell stays empty");
                    row.Cells[j] = Empty();
                }
        }
        level.StartBalls?.RemoveAll(b => b == null);
        // a colour-99 bubble takes a plain kind of one of these: only colour codes have one
        if (level.Colors != null && level.Colors.Exists(c => c < 0 || c > 6))
        {
            Log.Error($"level file '{path}': Colors {string.Join(", ", level.Colors.Where(c => c < 0 || c > 6))} are not colour codes 0..6; they are left out");
            level.Colors.RemoveAll(c => c < 0 || c > 6);
        }
        if (level.MoveLeft < 1)
        {
            Log.Error($"level file '{path}': MoveLeft {level.MoveLeft}; using 30");
            level.MoveLeft = 30;
        }
        else if (level.MoveLeft > MaxMoves)
        {
            // the finishing throw spends every move left, and the badge holds three digits
            Log.Error($"level file '{path}': MoveLeft {level.MoveLeft} is above {MaxMoves}; using {MaxMoves}");
            level.MoveLeft = MaxMoves;
        }
        return true;
    }

    static BallInfo Empty() => new(-1, 0);

    /// <summary>
    /// A small, friendly board in three colours (red, blue, green), shown when a level file
    /// cannot be used. Shooting straight up wins it.
    /// </summary>
    public static LevelConfig Fallback()
    {
        var level = new LevelConfig
        {
            LevelNumber = 0, d = 1, MoveLeft = 20, NumRow = 4, NumColl = 11,
            NumStar1 = 100, NumStar2 = 300, NumStar3 = 600,
            Colors = new() { 0, 1, 2 }, StartBalls = new(),
        };
        int[] pattern = { 0, 0, 2, 2, 1, 1, 0, 0, 2, 2, 1 };
        for (int i = 0; i < level.NumRow; i++)
        {
            var row = new LevelRowInfo();
            for (int j = 0; j < level.NumColl; j++)
                row.Cells.Add(j < level.NumColl - i % 2 ? new BallInfo(pattern[(j + i / 2) % pattern.Length], 0) : Empty());
            level.LevelRowInfo.Add(row);
        }
        return level;
    }

    /// <summary>File numbers of the level records under Levels, ascending (nothing is parsed).</summary>
    public static int[] FileNumbers()
    {
        var numbers = new List<int>();
        foreach (var name in Assets.List(Folder))
            if (name.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out int n) && n > 0) numbers.Add(n);
        numbers.Sort();
        return numbers.ToArray();
    }

    /// <summary>Every level record under Levels, ordered by file number, each parsed when first read (see <see cref="LevelShelf"/>).</summary>
    public static LevelShelf Shelf() => new(FileNumbers());

    /// <summary>Every level record under Levels, ordered by file number, all parsed now.</summary>
    public static List<LevelConfig> LoadAll()
    {
        var all = new List<(int n, LevelConfig l)>();
        foreach (var name in Assets.List(Folder))
        {
            if (!name.StartsWith("Level", StringComparison.Ordinal) || !int.TryParse(name.AsSpan(5), out int n)) continue;
            var l = Read(Folder + "/" + name);
            if (l != null) all.Add((n, l));
        }
        return all.OrderBy(x => x.n).Select(x => x.l).ToList();
    }
}

/// <summary>
/// The level records in file order without parsing them up front: an item is read through the
/// loader's small cache when it is asked for, so only the levels somebody looks at are parsed.
/// </summary>
public sealed class LevelShelf : IReadOnlyList<LevelConfig>
{
    readonly int[] _files;

    public LevelShelf(int[] files) { _files = files ?? Array.Empty<int>(); }

    public int Count => _files.Length;

    /// <summary>File number of the record at <paramref name="index"/>.</summary>
    public int FileAt(int index) => _files[index];

    public LevelConfig this[int index] => LevelLoader.Load(_files[index]);

    /// <summary>The record of a file number, or null when the shelf has no such file.</summary>
    public LevelConfig ByFile(int file) => Array.BinarySearch(_files, file) >= 0 ? LevelLoader.Load(file) : null;

    public IEnumerator<LevelConfig> GetEnumerator()
    {
        for (int i = 0; i < _files.Length; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

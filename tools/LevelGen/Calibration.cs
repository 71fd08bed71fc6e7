using System.Text.Json;

namespace LevelGen;

/// <summary>
/// Per-level overrides measured by the solver: tools/LevelGen/calibration.json maps a level
/// number to any of MoveLeft, NumStar1, NumStar2, NumStar3, for example
/// { "12": { "MoveLeft": 24, "NumStar1": 900, "NumStar2": 2400, "NumStar3": 5100 } }.
/// Fields that are left out keep the generator's estimate. The overridden record is validated
/// like any other, so a table with falling stars is refused level by level.
/// </summary>
public sealed class Calibration
{
    public sealed class Entry
    {
        public int? MoveLeft, NumStar1, NumStar2, NumStar3;
    }

    public readonly Dictionary<int, Entry> Levels = new();
    public string Path;

    public static Calibration Load(string path)
    {
        var cal = new Calibration { Path = path };
        if (path == null || !File.Exists(path)) return cal;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: expected an object of level number → values");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!int.TryParse(p.Name, out int level) || level < 1 || level > 500)
                throw new InvalidDataException($"{path}: \"{p.Name}\" is not a level number 1..500");
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: level {level}: expected an object");
            var e = new Entry();
            foreach (var f in p.Value.EnumerateObject())
            {
                if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetInt32(out int v))
                    throw new InvalidDataException($"{path}: level {level}: {f.Name} is not a whole number");
                switch (f.Name)
                {
                    case "MoveLeft": e.MoveLeft = v; break;
                    case "NumStar1": e.NumStar1 = v; break;
                    case "NumStar2": e.NumStar2 = v; break;
                    case "NumStar3": e.NumStar3 = v; break;
                    default: throw new InvalidDataException($"{path}: level {level}: unknown field {f.Name}");
                }
            }
            cal.Levels[level] = e;
        }
        return cal;
    }

    /// <summary>Applies the level's overrides; true when there were any.</summary>
    public bool Apply(LevelRecord rec)
    {
        if (!Levels.TryGetValue(rec.LevelNumber, out var e)) return false;
        rec.MoveLeft = e.MoveLeft ?? rec.MoveLeft;
        rec.NumStar1 = e.NumStar1 ?? rec.NumStar1;
        rec.NumStar2 = e.NumStar2 ?? rec.NumStar2;
        rec.NumStar3 = e.NumStar3 ?? rec.NumStar3;
        return true;
    }
}

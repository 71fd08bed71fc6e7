using System.Text.Json;

namespace LevelGen;

/// <summary>
/// Per-level overrides measured by the level report: tools/LevelGen/calibration.json maps a level
/// number to any of MoveLeft, NumStar1, NumStar2, NumStar3, d (the grade) and Ease (a gentler
/// board design, drawn before the rest is applied), for example
/// { "12": { "MoveLeft": 24, "NumStar1": 900, "NumStar2": 2400, "NumStar3": 5100, "d": 2 } }.
/// Fields that are left out keep the generator's estimate. The overridden record is validated
/// like any other, so a table with falling stars is refused level by level.
/// </summary>
public sealed class Calibration
{
    public sealed class Entry
    {
        public int? MoveLeft, NumStar1, NumStar2, NumStar3, d;
        /// <summary>Steps by which the board's design is made gentler (see <see cref="Curve.EaseStep"/>); 0 or missing: as drawn.</summary>
        public int? Ease;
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
                    case "d": e.d = v; break;
                    case "Ease":
                        if (v < 0 || v > 5) throw new InvalidDataException($"{path}: level {level}: Ease {v} is outside 0..5");
                        e.Ease = v;
                        break;
                    default: throw new InvalidDataException($"{path}: level {level}: unknown field {f.Name}");
                }
            }
            cal.Levels[level] = e;
        }
        return cal;
    }

    /// <summary>How many steps gentler the level's board is drawn.</summary>
    public int EaseOf(int level) => Levels.TryGetValue(level, out var e) ? e.Ease ?? 0 : 0;

    /// <summary>Applies the level's overrides; true when there were any.</summary>
    public bool Apply(LevelRecord rec)
    {
        if (!Levels.TryGetValue(rec.LevelNumber, out var e)) return false;
        rec.MoveLeft = e.MoveLeft ?? rec.MoveLeft;
        rec.NumStar1 = e.NumStar1 ?? rec.NumStar1;
        rec.NumStar2 = e.NumStar2 ?? rec.NumStar2;
        rec.NumStar3 = e.NumStar3 ?? rec.NumStar3;
        rec.d = e.d ?? rec.d;
        return true;
    }
}

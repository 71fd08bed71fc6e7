using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.Progress;

/// <summary>
/// Reads a stored player record field by field. One bad value never costs the rest of the record:
/// a number out of its field's range is clamped, a value of the wrong type takes the value of a
/// new record, and every repair is written down so that the caller can log it. Missing keys keep
/// the new-record value and unknown keys are ignored. The fields are those the save writes: the
/// serialiser's own description of the record (<see cref="SaveGameManager.JsonOptions"/>).
/// </summary>
public static class GameDataReader
{
    /// <summary>
    /// The keys every record this game writes has. A stored text without them (an empty object, a
    /// lone coin total) is not a player's record and must not be trusted over a backup.
    /// </summary>
    public static readonly string[] RecordKeys =
    {
        "Boosters", "Levels", "Coin", "Exp", "LastLevelPlayed", "MaxLevelPlayed", "DayPlayed", "DayPlayInYear",
        "DailyBonusIndex", "IsDailyBonusReady", "DailyBonusTime", "IsFirstDaily", "NumCoinAds", "CoinAdsTime",
        "IsFirstPlay", "IsRated", "IsLevel2Played", "IsLevel6Played", "IsLevel18Played", "NextCasinoTime",
        "IsPolicyAccepted", "IsFirstUseBombBooster", "IsFirstUseLaserBooster",
    };

    /// <summary>Ranges of the fields that have a narrower one than their type.</summary>
    static readonly Dictionary<string, (double min, double max)> Ranges = new()
    {
        ["GameDataSave.Exp"] = (0, 1),
        ["GameDataSave.LastLevelPlayed"] = (0, GameDataSave.LevelCount - 1),
        ["GameDataSave.MaxLevelPlayed"] = (0, GameDataSave.LevelCount),
        ["GameDataSave.DayPlayed"] = (-1, int.MaxValue),
        ["GameDataSave.DayPlayInYear"] = (-1, 366),
        ["GameDataSave.DailyBonusIndex"] = (0, int.MaxValue),
        ["GameDataSave.NumCoinAds"] = (0, int.MaxValue),
        ["LevelUnlock.Stars"] = (0, 3),
        ["LevelUnlock.Score"] = (0, int.MaxValue),
        ["LevelUnlock.MoveBuyLost"] = (0, short.MaxValue),
        ["BoosterDataSave.Amount"] = (0, int.MaxValue),
    };

    /// <summary>Null when the text is a record this game wrote; otherwise what is wrong with it.</summary>
    public static string Distrust(string text)
    {
        if (text == null) return "is missing";
        if (text.Length == 0) return "is empty";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"is {Kind(root)}, not a record";
            if (!root.TryGetProperty("Levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                return "has no level list";
            if (levels.GetArrayLength() == 0) return "has an empty level list";
            if (!levels.EnumerateArray().Any(l => l.ValueKind == JsonValueKind.Object)) return "has no level entries";
            var missing = RecordKeys.Where(k => !root.TryGetProperty(k, out _)).ToList();
            if (missing.Count > 0) return "lacks " + string.Join(", ", missing.Take(5)) + (missing.Count > 5 ? $" and {missing.Count - 5} more" : "");
            return null;
        }
        catch (JsonException e)
        {
            return "does not parse: " + e.Message;
        }
    }

    /// <summary>The record in the text, repaired; null (with the reason) when the text is not a JSON object.</summary>
    public static GameDataSave Read(string text, List<string> repairs, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"it is {Kind(doc.RootElement)}, not a record";
                return null;
            }
            problem = null;
            return (GameDataSave)ReadObject(Options.GetTypeInfo(typeof(GameDataSave)), doc.RootElement, "GameDataSave", repairs);
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    static JsonSerializerOptions Options => SaveGameManager.JsonOptions;

    static object ReadObject(JsonTypeInfo type, JsonElement obj, string path, List<string> repairs)
    {
        object record = type.CreateObject();
        foreach (var field in type.Properties)
        {
            if (field.Get == null || field.Set == null || !obj.TryGetProperty(field.Name, out var value)) continue;
            string where = type.Type.Name + "." + field.Name;
            object fallback = field.Get(record);
            object read = ReadValue(field.PropertyType, value, where, path + "." + field.Name, fallback, repairs);
            field.Set(record, read);
        }
        return record;
    }

    static object ReadValue(Type t, JsonElement v, string where, string path, object fallback, List<string> repairs)
    {
        if (t == typeof(int) || t == typeof(short) || t == typeof(BoosterType))
        {
            double lo = t == typeof(short) ? short.MinValue : int.MinValue, hi = t == typeof(short) ? short.MaxValue : int.MaxValue;
            if (Ranges.TryGetValue(where, out var r)) { lo = Math.Max(lo, r.min); hi = Math.Min(hi, r.max); }
            if (v.ValueKind != JsonValueKind.Number) return WrongType(v, path, fallback, repairs);
            double d = v.TryGetInt64(out long l) ? l : v.GetDouble();
            if (double.IsNaN(d) || double.IsInfinity(d)) return WrongType(v, path, fallback, repairs);
            double whole = Math.Truncate(d), kept = Math.Clamp(whole, lo, hi);
            if (kept != d) repairs.Add($"{path}: {v.GetRawText()} is outside {Num(lo)}..{Num(hi)} or not whole; using {Num(kept)}");
            if (t == typeof(short)) return (short)kept;
            if (t == typeof(BoosterType)) return (BoosterType)(int)kept;
            return (int)kept;
        }
        if (t == typeof(float))
        {
            if (v.ValueKind != JsonValueKind.Number) return WrongType(v, path, fallback, repairs);
            double d = v.GetDouble();
            if (!double.IsFinite(d)) return WrongType(v, path, fallback, repairs);
            double lo = float.MinValue, hi = float.MaxValue;
            if (Ranges.TryGetValue(where, out var r)) { lo = r.min; hi = r.max; }
            double kept = Math.Clamp(d, lo, hi);
            if (kept != d) repairs.Add($"{path}: {v.GetRawText()} is outside {Num(lo)}..{Num(hi)}; using {Num(kept)}");
            return (float)kept;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind == JsonValueKind.True) return true;
            if (v.ValueKind == JsonValueKind.False) return false;
            return WrongType(v, path, fallback, repairs);
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            return WrongType(v, path, fallback ?? "", repairs);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var listType = Options.GetTypeInfo(t);
            var itemType = listType.ElementType;
            var list = (System.Collections.IList)listType.CreateObject();
            if (v.ValueKind != JsonValueKind.Array) { WrongType(v, path, null, repairs); return list; }
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                string at = $"{path}[{i++}]";
                if (item.ValueKind == JsonValueKind.Object) list.Add(ReadObject(Options.GetTypeInfo(itemType), item, at, repairs));
                else if (itemType == typeof(LevelUnlock))
                {
                    // the index is the level: an unreadable entry keeps its place as a new level
                    repairs.Add($"{at}: {Kind(item)} is not a level entry; it starts as a new level");
                    list.Add(new LevelUnlock());
                }
                else repairs.Add($"{at}: {Kind(item)} is not an entry; left out");
            }
            return list;
        }
        return fallback;
    }

    static object WrongType(JsonElement v, string path, object fallback, List<string> repairs)
    {
        string shown = v.ValueKind == JsonValueKind.String ? "\"" + Short(v.GetString()) + "\"" : Short(v.GetRawText());
        repairs.Add($"{path}: {shown} has the wrong type; using {(fallback is string s ? "\"" + s + "\"" : fallback?.ToString() ?? "a new value")}");
        return fallback;
    }

    static string Short(string s) => s == null ? "null" : s.Length <= 40 ? s : s[..40] + "…";

    static string Num(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };
}

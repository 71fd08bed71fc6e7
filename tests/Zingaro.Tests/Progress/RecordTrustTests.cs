/*
 * Checks how loading treats a stored player record that is broken. The tests save real files
 * through a SaveSandbox, overwrite them with a hand-made container and load in a new world, then
 * look at the GameData values, at LastMandatoryLoad and at the log. Two outcomes are told apart:
 * text that is no player record makes the whole main file count as damaged and the backup is
 * loaded, while a record with one bad value still loads from the main file with only that value
 * replaced.
 */
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

namespace Zingaro.Tests.Progress;

/// <summary>
/// A stored player record is trusted only when it is one; a trusted record with a bad value keeps
/// every other field.
/// </summary>
[Collection("Statics")]
public class RecordTrustTests
{
    /// <summary>Leaves the backup with 111 coins and the file with 333, then a new world.</summary>
    static void TwoGoodSaves(SaveSandbox box)
    {
        var gd = box.LoadGameData();
        // The first save finds no file to rotate, so the backup appears with the second: 111 moves
        // from the file to the backup and the file gets 111 + 222 = 333. The differing amounts
        // show which copy a later load used.
        gd.CoinEarn(111, "test");
        box.Saves.Save(true, false, true);
        gd.CoinEarn(222, "test");
        box.Saves.Save(true, false, true);
        box.NewWorld();
    }

    /// <summary>
    /// A container keeps each record as a JSON string, so the record text is serialised a second
    /// time to escape its quotes. A null argument becomes a bare JSON null, while the text "null"
    /// becomes a string whose content is null; the cases below expect a different reason for each.
    /// </summary>
    static string Container(string record) =>
        "{\"_keys\":[\"GameDataSave\"],\"_values\":[" + (record == null ? "null" : JsonSerializer.Serialize(record)) + "]}";

    /// <summary>The record the game wrote last, as JSON, with one edit.</summary>
    static string StoredRecord(SaveSandbox box)
    {
        SaveGameManager.ParseContainer(SaveSandbox.ReadPlain(box.MainPath), out var entries);
        return entries[GameData.SAVE_NAME];
    }

    /// <summary>
    /// Several cases carry a readable Coin of 77 and must still load 111: without a usable level
    /// list nothing is taken from the record.
    /// </summary>
    [Theory]
    [InlineData("{}", "has no level list")]
    [InlineData("{\"Levels\":[{\"IsUnlocked\":true}]}", "lacks Boosters, Coin")]
    [InlineData("null", "not a record")]
    [InlineData(null, "is missing")]
    [InlineData("{\"Coin\":77}", "has no level list")]
    [InlineData("{\"Coin\":77,\"Levels\":[]}", "has an empty level list")]
    [InlineData("{\"Coin\":77,\"Levels\":null}", "has no level list")]
    [InlineData("{\"Coin\":77,\"Levels\":[null,7]}", "has no level entries")]
    [InlineData("[1,2]", "not a record")]
    public void A_file_without_a_real_record_is_damaged_and_the_backup_loads(string record, string why)
    {
        using var box = new SaveSandbox();
        TwoGoodSaves(box);
        byte[] goodBackup = File.ReadAllBytes(box.BackupPath);
        SaveSandbox.WritePlain(box.MainPath, Container(record));

        var gd = box.LoadGameData();

        Assert.Equal(111, gd.Coin);
        Assert.Equal(SaveLoadSource.Backup, box.Saves.LastMandatoryLoad);
        Assert.True(Log.Saw(SaveGameManager.MANDATORY_SAVE_NAME), "the log names the file");
        Assert.True(Log.Saw(why), "the log says why: " + why);
        Assert.Single(Directory.GetFiles(box.Dir, "*.damaged-*"));

        // the next autosave never rotates the untrusted file over the good backup
        gd.CoinEarn(1, "test");
        box.Saves.Save(true, false, true);
        Assert.Equal(goodBackup, File.ReadAllBytes(box.BackupPath));
        box.NewWorld();
        // 111 from the backup plus the 1 earned after loading; it also shows that the new main
        // file is readable again.
        Assert.Equal(112, box.LoadGameData().Coin);
    }

    [Fact]
    public void A_container_without_the_player_record_is_damaged()
    {
        using var box = new SaveSandbox();
        TwoGoodSaves(box);
        SaveSandbox.WritePlain(box.MainPath, "{\"_keys\":[\"ads\"],\"_values\":[\"{}\"]}");
        Assert.Equal(111, box.LoadGameData().Coin);
        Assert.True(Log.Saw("record GameDataSave is missing"));
    }

    /// <summary>
    /// Numbers out of range stop at the nearest limit (40000 at 32767, 9 stars at 3) and 1.5 is cut
    /// to 1. A value of the wrong kind is not converted but gives a default: the string "100"
    /// becomes 0, and IsFirstPlay becomes true, hence the 1.
    /// </summary>
    [Theory]
    [InlineData("MoveBuyLost", "40000", "level", 32767)]
    [InlineData("Coin", "1000000000000", "Coin", int.MaxValue)]
    [InlineData("Coin", "1.5", "Coin", 1)]
    [InlineData("Coin", "\"100\"", "Coin", 0)]
    [InlineData("Coin", "null", "Coin", 0)]
    [InlineData("Coin", "true", "Coin", 0)]
    [InlineData("IsFirstPlay", "\"yes\"", "IsFirstPlay", 1)]
    [InlineData("Type", "\"Bomb\"", "booster", 0)]
    [InlineData("Stars", "9", "stars", 3)]
    [InlineData("Exp", "\"full\"", "Exp", 0)]
    public void One_bad_value_is_repaired_and_every_other_field_kept(string key, string bad, string read, int expected)
    {
        using var box = new SaveSandbox();
        var first = box.LoadGameData();
        first.CoinEarn(500, "test");
        first.UnlockNextLevel(0);
        first.UnlockNextLevel(1);
        first.UpdateLevelStar(1, 2);
        first.Data.Levels[1].MoveBuyLost = 4;
        first.AddBooster(BoosterType.Bomb, 3);
        box.Saves.Save(true, false, true);
        box.Saves.Save(true, false, true);
        string stored = StoredRecord(box);
        // the same bad value in both copies
        string edited = EditFirst(stored, key, bad);
        Assert.NotEqual(stored, edited);
        // With the backup equally bad, falling back to it could not produce the expected value, so
        // the repair itself is what gets tested.
        SaveSandbox.WritePlain(box.MainPath, Container(edited));
        SaveSandbox.WritePlain(box.BackupPath, Container(edited));
        box.NewWorld();
        Log.ClearRecent();

        var gd = box.LoadGameData();

        Assert.Equal(SaveLoadSource.MainFile, box.Saves.LastMandatoryLoad);
        Assert.False(Log.Saw("starts fresh"));
        // One repair gives one log line, and that line names the field.
        Assert.Equal(1, Log.Snapshot(500).Count(l => l.Contains("player record repaired") && l.Contains(key)));
        int actual = read switch
        {
            "level" => gd.Data.Levels[1].MoveBuyLost,
            "Coin" => gd.Coin,
            "IsFirstPlay" => gd.Data.IsFirstPlay ? 1 : 0,
            "booster" => gd.Data.Boosters[0].Type == BoosterType.None ? 0 : -1,
            "stars" => gd.Data.Levels[1].Stars,
            "Exp" => (int)gd.Exp,
            _ => throw new ArgumentException(read),
        };
        Assert.Equal(expected, actual);
        // everything else is the player's
        if (key != "Coin") Assert.Equal(500, gd.Coin);
        Assert.True(gd.Data.Levels[2].IsUnlocked);
        if (key != "Stars") Assert.Equal(2, gd.Data.Levels[1].Stars);
        if (key != "MoveBuyLost") Assert.Equal(4, gd.Data.Levels[1].MoveBuyLost);
        // The lookup goes by type, so in the Type case the repaired booster, now None, can no
        // longer be found as Bomb.
        if (key != "Type") Assert.Equal(3, gd.GetBoosterDataSave(BoosterType.Bomb).Amount);
    }

    /// <summary>Replaces the value of the first occurrence of a key (level 1's for level fields).</summary>
    static string EditFirst(string json, string key, string value)
    {
        // Editing the parsed tree hits exactly one field: level index 1, which the test filled
        // beforehand, the booster whose stored Type is 1, or a field of the record itself.
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        var target = key switch
        {
            "MoveBuyLost" or "Stars" => node["Levels"]![1]!.AsObject(),
            "Type" => node["Boosters"]!.AsArray().First(b => (int)b!["Type"]! == 1)!.AsObject(),
            _ => node,
        };
        // The value is parsed as JSON, so "\"100\"" puts in a string and "null" a JSON null, not
        // plain text.
        target[key] = System.Text.Json.Nodes.JsonNode.Parse(value);
        return node.ToJsonString();
    }
}

/*
 * Checks how Prefs.Open treats a damaged JSON store. Each test writes raw text into prefs.json in
 * a temp folder, opens it, and then looks at the values read back and at the prefs.json.broken-*
 * copies left beside it. xUnit builds a new instance for each case, so each one gets its own
 * folder. Prefs, Clock and Log are static, so Dispose resets the clock and reopens Prefs with null
 * before it deletes the folder.
 */
using Zingaro.Engine;
using Zingaro.Engine.Storage;

namespace Zingaro.Tests.Engine;

/// <summary>A damaged key-value store loses only what is damaged; an unreadable one is kept, never overwritten.</summary>
[Collection("Statics")]
public class PrefsRepairTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zingaro-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "prefs.json");

    public PrefsRepairTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
        Log.ClearRecent();
    }

    public void Dispose()
    {
        Clock.UseSystem();
        Prefs.Open(null);
        try { Directory.Delete(_dir, true); } catch { }
    }

    const string Good = "\"QuestProgress\":12,\"ChallengeDay\":3";

    [Theory]
    [InlineData("{\"Ints\":{" + Good + ",\"IsSoundOn\":\"yes\"},\"Strings\":{\"QuestSave\":\"abc\"}}", "IsSoundOn", 1)]
    [InlineData("{\"Ints\":{" + Good + ",\"IsSoundOn\":true},\"Strings\":{\"QuestSave\":\"abc\"}}", "IsSoundOn", 1)]
    [InlineData("{\"Ints\":{" + Good + ",\"IsSoundOn\":null},\"Strings\":{\"QuestSave\":\"abc\"}}", "IsSoundOn", 1)]
    [InlineData("{\"Ints\":{" + Good + ",\"IsSoundOn\":1e12},\"Strings\":{\"QuestSave\":\"abc\"}}", "IsSoundOn", int.MaxValue)]
    [InlineData("{\"Ints\":{" + Good + ",\"IsSoundOn\":0},\"Strings\":{\"QuestSave\":\"abc\",\"Other\":5}}", "Other", 0)]
    [InlineData("{\"ints\":{" + Good + ",\"IsSoundOn\":0},\"strings\":{\"QuestSave\":\"abc\"}}", null, 0)]
    public void One_bad_value_loses_only_its_key(string stored, string badKey, int soundOn)
    {
        File.WriteAllText(File_, stored);
        Prefs.Open(File_);

        Assert.Equal(12, Prefs.GetInt("QuestProgress"));
        Assert.Equal(3, Prefs.GetInt("ChallengeDay"));
        Assert.Equal("abc", Prefs.GetString("QuestSave"));
        // The fallback is 1, so a dropped key reads 1 while a stored 0 still reads 0. 1e12 is a
        // number too big for an int: it is held at int.MaxValue, not dropped.
        Assert.Equal(soundOn, Prefs.GetInt("IsSoundOn", 1));
        if (badKey != null) Assert.True(Log.Saw($"key '{badKey}'"), "the log names the key");
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.broken-*"));
    }

    [Fact]
    public void Two_failures_in_one_second_keep_both_broken_copies()
    {
        // With the clock frozen both failures get the same time, so a copy named by time alone
        // would overwrite the first.
        Clock.Source = new Clock.Fixed(new DateTime(2025, 5, 1, 10, 0, 0, DateTimeKind.Utc));
        File.WriteAllText(File_, "first broken");
        Prefs.Open(File_);
        Assert.Equal(0, Prefs.GetInt("x"));
        File.WriteAllText(File_, "second broken");
        Prefs.Open(File_);
        Assert.Equal(0, Prefs.GetInt("x"));

        // Sorted by content, because the order of GetFiles is not guaranteed.
        var kept = Directory.GetFiles(_dir, "prefs.json.broken-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "first broken", "second broken" }, kept);
    }
}

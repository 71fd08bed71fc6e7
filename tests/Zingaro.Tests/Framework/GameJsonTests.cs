/*
 * Checks that System.Text.Json gives the same result whether a type is described by a build-time
 * context or by reflection. ByReflection and BuiltOnly copy the same options and swap only the
 * resolver, so any difference comes from the descriptions. Asset files are read both ways and the
 * results compared as text; records built in code, with awkward values on purpose, go through
 * SameBytes, which writes them both ways. The last test asks the context directly whether it knows
 * the types that are saved.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;
using Zingaro.Game.Services;
using Zingaro.Game.Services.Analytics;
using Zingaro.Game.Settings;
using Zingaro.Tests.Gameplay;

namespace Zingaro.Tests.Framework;

/// <summary>
/// The build-time descriptions of the records (what the native build has, and what every build now
/// uses) read and write exactly what the serialiser's reflection did: the same keys in the same
/// order, the same fields, enums, converters, left-out defaults and nulls, byte for byte.
/// </summary>
public class GameJsonTests
{
    /// <summary>The same options, described by reflection instead of the build-time descriptions.</summary>
    static JsonSerializerOptions ByReflection(JsonSerializerOptions options) =>
        new(options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>The same options, with nothing but the given build-time descriptions (as in the native build).</summary>
    static JsonSerializerOptions BuiltOnly(JsonSerializerOptions options, IJsonTypeInfoResolver context) =>
        new(options) { TypeInfoResolver = context };

    /// <summary>
    /// The texts are compared first because a failure then shows readable JSON. The bytes follow
    /// because decoding turns malformed UTF-8 into replacement characters, which could hide a
    /// difference.
    /// </summary>
    static void SameBytes(object value, Type type, JsonSerializerOptions built, JsonSerializerOptions reflection)
    {
        // The options hold nothing but the build-time context, so a type it lacks makes
        // GetTypeInfo throw instead of falling back to reflection.
        byte[] a = JsonSerializer.SerializeToUtf8Bytes(value, built.GetTypeInfo(type));
        byte[] b = JsonSerializer.SerializeToUtf8Bytes(value, type, reflection);
        Assert.Equal(System.Text.Encoding.UTF8.GetString(b), System.Text.Encoding.UTF8.GetString(a));
        Assert.Equal(b, a);
    }

    // ---- asset files: read the same, written the same ----

    public static TheoryData<string, Type> AssetFiles()
    {
        var data = new TheoryData<string, Type>
        {
            { "Balls.json", typeof(BallConfig) },
            { "Boosters.json", typeof(BoosterConfig) },
            { "Tutorials.json", typeof(TutorialConfig) },
            { "NewItems.json", typeof(NewItemCatalogue) },
            { "DailyBonus.json", typeof(DailyBonusConfig) },
            { "Casino.json", typeof(CasinoConfig) },
            { "WeekendQuest.json", typeof(WeekendQuestConfig) },
            { "AppSettings.json", typeof(AppSettings.AppSettingsFile) },
            { "Sounds/catalogue.json", typeof(Dictionary<string, SoundCatalogue.Entry>) },
        };
        // These samples are also compared as written;
        // Every_level_file_reads_as_it_did_by_reflection covers the whole folder but only compares
        // reading.
        foreach (int n in new[] { 1, 2, 6, 18, 77, 250, 499, 500 }) data.Add($"Levels/Level{n}.json", typeof(LevelConfig));
        return data;
    }

    [Theory]
    [MemberData(nameof(AssetFiles))]
    public void An_asset_file_reads_and_writes_as_it_did_by_reflection(string file, Type type)
    {
        string text = File.ReadAllText(Path.Combine(BoardFixture.RepoAssets, file));
        var built = BuiltOnly(GameJson.Assets, GameJsonContext.Default);
        var reflection = ByReflection(GameJson.Assets);
        object readBuilt = JsonSerializer.Deserialize(text, built.GetTypeInfo(type));
        object readReflection = JsonSerializer.Deserialize(text, type, reflection);
        // Two nulls would both be written as null and count as equal, so a file that reads as
        // nothing has to fail here.
        Assert.NotNull(readBuilt);
        // what was read is the same (both written by reflection), and is written the same
        Assert.Equal(JsonSerializer.Serialize(readReflection, type, reflection), JsonSerializer.Serialize(readBuilt, type, reflection));
        SameBytes(readReflection, type, built, reflection);
    }

    [Fact]
    public void Every_level_file_reads_as_it_did_by_reflection()
    {
        var built = BuiltOnly(GameJson.Assets, GameJsonContext.Default);
        var reflection = ByReflection(GameJson.Assets);
        var files = Directory.GetFiles(Path.Combine(BoardFixture.RepoAssets, "Levels"), "Level*.json");
        // With no files the loop would check nothing and the test would pass.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            string text = File.ReadAllText(f);
            var a = JsonSerializer.Deserialize(text, built.Info<LevelConfig>());
            var b = JsonSerializer.Deserialize<LevelConfig>(text, reflection);
            // Assert.True with the file name as message names the failing level instead of
            // printing two long texts.
            Assert.True(JsonSerializer.Serialize(a, reflection) == JsonSerializer.Serialize(b, reflection), Path.GetFileName(f));
        }
    }

    // ---- save records, prefs, replays, remote rules: written the same ----

    static GameDataSave Player(bool odd)
    {
        var d = new GameDataSave();
        // The remainders change each field at its own pace, so default and other values meet in
        // many combinations. Level 3, for example, is unlocked and rewarded with 3 stars, a score
        // of 23757, IsFirstPlay true and MoveBuyLost 0.
        for (int i = 0; i < 40; i++)
            d.Levels.Add(new LevelUnlock { IsUnlocked = i < 30, Stars = i % 4, Score = i * 7919, IsRewarded = i % 8 == 3, IsFirstPlay = i % 5 != 0, MoveBuyLost = (short)(i % 3) });
        d.Boosters.Add(new BoosterDataSave { Type = BoosterType.Laser, Amount = 17 });
        d.Boosters.Add(new BoosterDataSave { Type = (BoosterType)99, Amount = 0 }); // an enum value with no name
        d.Coin = odd ? int.MinValue : 1234;
        // System.Text.Json refuses NaN unless the options or a converter allow it, so the odd
        // player also needs the save options to accept it. A third has no exact decimal form and
        // shows that both ways write the same digits.
        d.Exp = odd ? float.NaN : 1f / 3f;
        // Quotes, a backslash, control characters, line separators, HTML signs and letters beyond
        // ASCII each put the escaping to the test, which must come out alike.
        d.DailyBonusTime = odd ? "quote\" back\\slash é 雪 😀 \u2028 \u0001\t </script> &<>'+`" : "2026-12-24 10:00:00";
        d.CoinAdsTime = odd ? null : "";
        // Half of a surrogate pair is not valid text and has no UTF-8 form, so the writer must put
        // something in its place, the same on both sides.
        d.NextCasinoTime = odd ? "\ud83d" : "x";
        d.IsPolicyAccepted = 1;
        return d;
    }

    /// <summary>
    /// Names rather than objects, so each case is readable in the results. A name added here needs
    /// its own arm in the switch below, or the test throws.
    /// </summary>
    public static TheoryData<string> Records => new() { "player", "odd player", "new player", "ads", "ads without credits", "prefs", "replay", "fill", "rules" };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_written_byte_for_byte_as_it_was_by_reflection(string record)
    {
        (object value, JsonSerializerOptions options, IJsonTypeInfoResolver context) = record switch
        {
            "player" => ((object)Player(false), SaveGameManager.JsonOptions, (IJsonTypeInfoResolver)GameJsonContext.Default),
            "odd player" => (Player(true), SaveGameManager.JsonOptions, GameJsonContext.Default),
            "new player" => (new GameDataSave(), SaveGameManager.JsonOptions, GameJsonContext.Default),
            "ads" => (Ads(withCredits: true), SaveGameManager.JsonOptions, GameJsonContext.Default),
            "ads without credits" => (Ads(withCredits: false), SaveGameManager.JsonOptions, GameJsonContext.Default),
            "prefs" => (PrefsStore(), JsonSerializerOptions.Default, EngineJsonContext.Default),
            "replay" => (Replay(), new JsonSerializerOptions { WriteIndented = false }, PlainJsonContext.Default),
            "fill" => (new HouseAdSdk.FillAnswer { fill = null, image = "a.png", clip = null, caption = "é \"x\"", link = "https://example.org/" }, JsonSerializerOptions.Default, PlainJsonContext.Default),
            "rules" => (Rules(), new JsonSerializerOptions { IncludeFields = true }, GameJsonContext.Default),
            _ => throw new ArgumentException(record),
        };
        // The runtime type is passed because the tuple holds the value as object. Each record
        // comes with its own options and context, since a context describes only the types it was
        // made for.
        SameBytes(value, value.GetType(), BuiltOnly(options, context), ByReflection(options));
    }

    static AdsManager.SaveData Ads(bool withCredits)
    {
        var a = new AdsManager.SaveData { RewardAdsViewed = 3, UseInterstitialForReward = true };
        // Covers the member both filled and null; how a null is written depends on the options,
        // and both ways must agree.
        if (withCredits) a.TotalOfferwallCreditRewarded.Set("Crédits \"x\"", 42);
        else a.TotalOfferwallCreditRewarded = null;
        return a;
    }

    static Prefs.Store PrefsStore()
    {
        var s = new Prefs.Store();
        // Zero and the empty string are entries like the others, so their keys have to appear in
        // the output.
        s.Ints["music"] = 0;
        s.Ints["quest.week"] = -7;
        s.Strings["name"] = "é \"x\" <b>";
        s.Strings["empty"] = "";
        return s;
    }

    static ReplayRecord Replay()
    {
        // A UTC time is written with a trailing Z; a local one would carry the offset of the
        // machine the test runs on.
        var r = new ReplayRecord { Level = 12, LevelVersion = "abc", Seed = -5, Recorded = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc), Result = "win" };
        // Each kind of event fills different members, so each leaves out a different set of
        // defaults.
        r.Events.Add(new ReplayEvent { Type = ReplayEvent.Shot, X = 0.25f, Y = 0.97f });
        r.Events.Add(new ReplayEvent { Type = ReplayEvent.Swap }); // defaults and a null left out
        r.Events.Add(new ReplayEvent { Type = ReplayEvent.Booster, BoosterName = "Bomb" });
        r.Events.Add(new ReplayEvent { Type = ReplayEvent.Continue, Moves = 5 });
        return r;
    }

    /// <summary>
    /// The null after the rule must keep its place in the array: leaving out null members does not
    /// extend to list elements.
    /// </summary>
    static CustomRuleEvent.Wrapper Rules() => new()
    {
        array = new() { new CustomRuleEvent { eventName = "level_win", paramName = "level", paramValue = "5", comparisonMethod = ">=", afEventName = "af_5" }, null },
    };

    // ---- the records the game really saves have build-time descriptions of their own ----

    [Fact]
    public void The_games_save_records_are_described_at_build_time()
    {
        // The second type is taken from the data the ads participant hands over, so the test
        // follows whatever class is saved there. Asked directly, the context returns null for a
        // type it does not know, which allows a message naming the type.
        foreach (var type in new[] { typeof(GameDataSave), AdsManager.Participant.GetData().GetType() })
            Assert.True(GameJsonContext.Default.GetTypeInfo(type) != null, type.Name + " has no build-time description: the native build could not save it");
    }
}

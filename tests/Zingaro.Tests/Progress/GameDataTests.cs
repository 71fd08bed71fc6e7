/*
 * Checks the player record: how stored text is loaded and repaired, how progress, boosters and
 * coins change, how days and dates are judged, and what the save holds. A SaveSandbox supplies the
 * clock, the time zone and the save location, and has to exist before a record is loaded. Tests
 * either load text directly through Loaded or go through the sandbox, which uses the save manager.
 * DataChanged is watched throughout, since it says whether a write is owed. GameData.I and its
 * events are static, and creating a new Scene resets them.
 */
using System.Globalization;
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;
using Zingaro.Tests.Services;

namespace Zingaro.Tests.Progress;

[Collection("Statics")]
public class GameDataTests
{
    // 2025-03-14 is day 73 of the year
    static readonly DateTime Noon = new(2025, 3, 14, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// A fixed offset without daylight saving. Its midnight falls at 14:00 UTC, so local and UTC
    /// dates differ for the last ten hours of a UTC day.
    /// </summary>
    static readonly TimeZoneInfo Plus10 = TimeZoneInfo.CreateCustomTimeZone("Plus10", TimeSpan.FromHours(10), "Plus10", "Plus10");

    /// <summary>
    /// Creates a fresh record, which becomes GameData.I, and fills it from text without using a
    /// save file. The date checks run during SetData, so the sandbox with its clock must already
    /// exist.
    /// </summary>
    static GameData Loaded(string stored)
    {
        var gd = GameData.Create();
        gd.SetData(stored);
        return gd;
    }

    /// <summary>
    /// Uses the options of the save manager, so the text has the form in which records are stored.
    /// </summary>
    static string Json(GameDataSave d) => JsonSerializer.Serialize(d, SaveGameManager.JsonOptions);

    [Fact]
    public void First_start_builds_the_new_player_record()
    {
        using var box = new SaveSandbox(Noon);
        var gd = box.LoadGameData();
        var d = gd.Data;

        Assert.Same(gd, GameData.I);
        Assert.Equal(GameDataSave.LevelCount, d.Levels.Count);
        // Pairs each level with its index before filtering, which proves that the one open level
        // is the first.
        Assert.Equal(new[] { 0 }, d.Levels.Select((l, i) => (l, i)).Where(x => x.l.IsUnlocked).Select(x => x.i));
        Assert.All(d.Levels, l => Assert.True(l.IsFirstPlay));
        Assert.Equal(new[] { BoosterType.Bomb, BoosterType.Rainbow, BoosterType.Thunder, BoosterType.Laser }, d.Boosters.Select(b => b.Type));
        Assert.All(d.Boosters, b => Assert.Equal(0, b.Amount));
        Assert.Equal(0, d.Coin);
        // An untouched save object holds -1 here, so loading has counted the first day and brought
        // it to 0.
        Assert.Equal(0, gd.DayPlayed);
        // 31 days of January, 28 of February and 14 of March make 73.
        Assert.Equal(73, d.DayPlayInYear);
        Assert.True(d.IsFirstPlay);
        Assert.True(d.IsFirstDaily);
        Assert.False(d.IsDailyBonusReady);
        Assert.Equal("03/14/2025", d.DailyBonusTime);
        Assert.Equal(0, d.NumCoinAds);
        Assert.Equal("03/14/2025", d.CoinAdsTime);
        // A time one year back has already passed, so a new player need not wait for the lucky
        // spin.
        Assert.Equal(Noon.AddYears(-1), gd.NextCasinoTime);
        Assert.Equal("03/14/2024 12:00:00", d.NextCasinoTime);
        Assert.Equal(0, d.MaxLevelPlayed);
        Assert.True(gd.DataChanged); // the first autosave writes it
    }

    [Fact]
    public void The_stored_text_is_compact_with_keys_in_declaration_order()
    {
        using var box = new SaveSandbox(Noon);
        var gd = GameData.Create();
        gd.RegisterSaveData();
        // Data is replaced as a whole and not loaded, so nothing pads it. The one booster and one
        // level are just what the text below shows.
        gd.Data = new GameDataSave
        {
            Boosters = { new BoosterDataSave { Type = BoosterType.Bomb, Amount = 2 } },
            Levels = { new LevelUnlock { IsUnlocked = true, Stars = 3, Score = 1200, MoveBuyLost = 2 } },
            Coin = -5,
            Exp = 0.1f,
            NextCasinoTime = "a\"b",
        };
        gd.Save();
        // The file is read back after both saves have run, the one on the record and then the one
        // on the manager.
        box.Saves.Save(true, false, false);

        Assert.True(SaveGameManager.ParseContainer(SaveSandbox.ReadPlain(box.MainPath), out var entries));
        Assert.Equal(
            "{\"Boosters\":[{\"Type\":1,\"Amount\":2}]," +
            "\"Levels\":[{\"IsUnlocked\":true,\"Stars\":3,\"Score\":1200,\"IsRewarded\":false,\"IsClear\":false,\"IsFirstPlay\":true,\"IsPopupRateShowed\":false,\"MoveBuyLost\":2}]," +
            "\"Coin\":-5,\"Exp\":0.1,\"LastLevelPlayed\":0,\"MaxLevelPlayed\":0,\"DayPlayed\":-1,\"DayPlayInYear\":-1," +
            "\"DailyBonusIndex\":0,\"IsDailyBonusReady\":false,\"DailyBonusTime\":\"\",\"IsFirstDaily\":false," +
            "\"NumCoinAds\":0,\"CoinAdsTime\":\"\",\"IsFirstPlay\":true,\"IsRated\":false," +
            "\"IsLevel2Played\":false,\"IsLevel6Played\":false,\"IsLevel18Played\":false," +
            "\"NextCasinoTime\":\"a\\\"b\",\"IsPolicyAccepted\":0,\"IsFirstUseBombBooster\":false,\"IsFirstUseLaserBooster\":false}",
            entries["GameDataSave"]);
    }

    [Fact]
    public void Missing_keys_keep_new_values_and_unknown_keys_are_ignored()
    {
        using var box = new SaveSandbox(Noon);
        // Mixes the kinds of damage a load has to accept: unknown keys at two depths, a null list,
        // a null entry in a list and missing fields.
        var gd = Loaded("{\"Coin\":7,\"Mystery\":{\"a\":[1]},\"Boosters\":null,\"Levels\":[{\"Stars\":2,\"Extra\":true},null]}");

        Assert.Equal(7, gd.Coin);
        Assert.True(gd.Data.IsFirstPlay);
        Assert.Equal(0, gd.DayPlayed);
        Assert.Equal(2, gd.Data.Levels[0].Stars);
        Assert.True(gd.Data.Levels[0].IsFirstPlay);
        // The stored entry does not mention IsUnlocked. The load opens level 0 regardless, so the
        // player has a level to start with.
        Assert.True(gd.Data.Levels[0].IsUnlocked);
        Assert.NotNull(gd.Data.Levels[1]);
        Assert.Equal(4, gd.Data.Boosters.Count);
    }

    /// <summary>
    /// The count of open levels is taken from the stored list, before padding and before level 0 is
    /// opened. An empty list therefore gives 0, although one level is open afterwards.
    /// </summary>
    [Theory]
    [InlineData(50, 10, 2000)]
    [InlineData(0, 0, 2000)]
    [InlineData(2003, 1, 2003)] // a longer list is left as it is
    public void Levels_are_counted_then_padded(int stored, int unlocked, int expectedCount)
    {
        using var box = new SaveSandbox(Noon);
        // Index 7 gets two stars as a marker, to show that padding adds at the end and does not
        // move stored levels.
        var levels = Enumerable.Range(0, stored).Select(i => new LevelUnlock { IsUnlocked = i < unlocked, Stars = i == 7 ? 2 : 0 }).ToList();
        var gd = Loaded(Json(new GameDataSave { Levels = levels }));

        Assert.Equal(expectedCount, gd.Data.Levels.Count);
        Assert.Equal(unlocked, gd.MaxLevelPlayed);
        Assert.True(gd.Data.Levels[0].IsUnlocked);
        // With nothing unlocked in the store, Math.Max(0, 1) expects the single level that the
        // load opens itself.
        Assert.Equal(Math.Max(unlocked, 1), gd.Data.Levels.Count(l => l.IsUnlocked));
        if (stored > 7) Assert.Equal(2, gd.Data.Levels[7].Stars);
        Assert.True(gd.Data.Levels[^1].IsFirstPlay);
    }

    [Fact]
    public void Every_catalogue_booster_gets_an_entry_and_others_are_kept()
    {
        using var box = new SaveSandbox(Noon);
        var gd = Loaded("{\"Boosters\":[{\"Type\":3,\"Amount\":5},{\"Type\":9,\"Amount\":1}]}");

        // The stored entries 3 and 9 keep their places and amounts. The missing catalogue types 1,
        // 2 and 4 follow with amount 0.
        Assert.Equal(new[] { 3, 9, 1, 2, 4 }, gd.Data.Boosters.Select(b => (int)b.Type));
        Assert.Equal(new[] { 5, 1, 0, 0, 0 }, gd.Data.Boosters.Select(b => b.Amount));
    }

    [Fact]
    public void Unlocking_opens_the_next_level_and_all_below_it()
    {
        using var box = new SaveSandbox(Noon);
        var gd = Loaded("");
        gd.DataChanged = false;

        Assert.True(gd.UnlockNextLevel(4));

        // The argument is the index of the finished level: 4 opens index 5, and indexes 0 to 5
        // make six open levels. MaxLevelPlayed becomes the opened index, 5.
        Assert.Equal(6, gd.Data.Levels.Count(l => l.IsUnlocked));
        Assert.True(gd.Data.Levels[5].IsUnlocked);
        Assert.Equal(5, gd.MaxLevelPlayed);
        Assert.True(gd.DataChanged);

        // Index 1998 opens 1999, the last of the 2000 levels, so this is the highest argument that
        // still has an effect.
        Assert.True(gd.UnlockNextLevel(1998));
        Assert.True(gd.Data.Levels.All(l => l.IsUnlocked));
        Assert.Equal(1999, gd.MaxLevelPlayed);
    }

    /// <summary>
    /// After 1999 there is no next level, and -1 leads to level 0, which is open already. Indexes
    /// further out on either side are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData(1999, false)]
    [InlineData(1998, true)] // a second time
    [InlineData(-1, false)]  // level 0 is always open
    [InlineData(-7, false)]
    [InlineData(2400, false)]
    public void Unlocking_past_the_end_or_again_changes_nothing(int level, bool unlockFirst)
    {
        using var box = new SaveSandbox(Noon);
        var gd = Loaded("");
        if (unlockFirst) gd.UnlockNextLevel(level);
        gd.DataChanged = false;
        // The whole record is kept as text, so a change to a field the test does not name would be
        // noticed too.
        string before = Json(gd.Data);

        Assert.False(gd.UnlockNextLevel(level));

        Assert.Equal(before, Json(gd.Data));
        Assert.False(gd.DataChanged);
    }

    /// <summary>
    /// An equal result does not count as a rise: 2 offered against 2 returns false.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 2, false, 3)]
    [InlineData(true, 1, 2, true, 2)]
    [InlineData(true, 2, 2, false, 2)]
    [InlineData(false, 5000, 4000, false, 5000)]
    [InlineData(false, 4000, 5000, true, 5000)]
    public void Stars_and_score_only_rise(bool stars, int stored, int offered, bool expectRose, int expectStored)
    {
        using var box = new SaveSandbox(Noon);
        var gd = Loaded("");
        var level = gd.Data.Levels[12];
        if (stars) level.Stars = stored; else level.Score = stored;
        gd.DataChanged = false;

        bool rose = stars ? gd.UpdateLevelStar(12, offered) : gd.UpdateLevelScore(12, offered);

        Assert.Equal(expectRose, rose);
        Assert.Equal(expectStored, stars ? level.Stars : level.Score);
        Assert.False(gd.DataChanged); // the caller saves
        // The index lies five past the end of the list, and the call answers false instead of
        // throwing.
        Assert.False(gd.UpdateLevelStar(GameDataSave.LevelCount + 5, 3)); // no such level: nothing
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_booster_the_record_lacks_is_logged_and_ignored(bool changedBefore)
    {
        using var box = new SaveSandbox(Noon);
        var gd = Loaded("");
        // Loading has just added the missing catalogue boosters, so the entry is removed
        // afterwards to reach this case.
        gd.Data.Boosters.RemoveAll(b => b.Type == BoosterType.Laser);
        // Run with both values, to show that the ignored call neither sets the flag nor clears a
        // write that is already owed.
        gd.DataChanged = changedBefore;
        int events = 0;
        GameData.OnBoosterChanged += _ => events++;

        gd.AddBooster(BoosterType.Laser, 1);

        Assert.True(Log.Saw("Booster does not exist"));
        Assert.Equal(0, events);
        Assert.Equal(changedBefore, gd.DataChanged);
        Assert.Null(gd.GetBoosterDataSave(BoosterType.Laser));
    }

    [Fact]
    public void Boosters_and_coins_change_through_operations_that_announce_it()
    {
        using var box = new SaveSandbox(Noon);
        var gd = Loaded("");
        var boosterEvents = new List<BoosterType>();
        var coinSeen = new List<int>();
        var coins = new CoinReports();
        GameData.OnBoosterChanged += t => boosterEvents.Add(t);
        GameData.OnCoinChanged += () => coinSeen.Add(gd.Coin);
        {
            gd.AddBooster(BoosterType.Rainbow, 2);
            // A negative amount takes boosters away: 2 - 1 leaves 1. Each of the two calls raises
            // its own event.
            gd.AddBooster(BoosterType.Rainbow, -1);
            gd.CoinEarn(100, "daily");
            gd.CoinSpend(150, "continue"); // more than the balance: the total goes negative

            Assert.Equal(1, gd.GetBoosterDataSave(BoosterType.Rainbow).Amount);
            Assert.Equal(new[] { BoosterType.Rainbow, BoosterType.Rainbow }, boosterEvents);
            Assert.Equal(-50, gd.Coin);
            // The listener reads the balance inside the event, so these values show that the event
            // comes after the change: 0 + 100, then 100 - 150.
            Assert.Equal(new[] { 100, -50 }, coinSeen);
            // The last number in a report is the balance before the change, 0 and then 100, where
            // the event listeners see the new one.
            Assert.Equal(new[] { "earn 100 daily 0", "spend 150 continue 100" }, coins.Lines);
            Assert.True(gd.DataChanged);
        }
    }

    [Fact]
    public void Progress_survives_a_restart()
    {
        using var box = new SaveSandbox(Noon);
        var gd = box.LoadGameData();
        gd.CoinSpend(40, "continue");
        gd.UnlockNextLevel(3);
        gd.UpdateLevelStar(2, 3);
        gd.UpdateLevelScore(2, 900);
        gd.AddBooster(BoosterType.Thunder, 3);
        gd.SetLevelRewarded(3);
        gd.IsPolicyAccepted = true;
        gd.Exp = 0.375f;
        // The argument is in seconds: 43200 are the twelve hours expected after the restart.
        gd.UseFreeCasino(43200);
        box.Saves.Save(true, false, true);

        // Drops the state held in memory, so the second load has to find the progress in the saved
        // files.
        box.NewWorld();
        var back = box.LoadGameData();

        Assert.NotSame(gd, back);
        Assert.Same(back, GameData.I);
        Assert.Equal(-40, back.Coin);
        // UnlockNextLevel(3) opened index 4, so indexes 0 to 4 are open. Within a session
        // MaxLevelPlayed holds that index, 4, but a load sets it to the count, 5.
        Assert.Equal(5, back.Data.Levels.Count(l => l.IsUnlocked));
        Assert.Equal(5, back.MaxLevelPlayed); // at load: the number of unlocked levels
        Assert.Equal((3, 900), (back.Data.Levels[2].Stars, back.Data.Levels[2].Score));
        Assert.True(back.Data.Levels[3].IsRewarded);
        Assert.Equal(3, back.GetBoosterDataSave(BoosterType.Thunder).Amount);
        Assert.True(back.IsPolicyAccepted);
        Assert.Equal(0.375f, back.Exp);
        Assert.Equal(Noon.AddHours(12), back.NextCasinoTime);
        Assert.Equal(0, back.DayPlayed);
        Assert.False(back.DataChanged); // same day, nothing new: no write owed
    }

    /// <summary>
    /// The stored text is compared with the text of today's local date. Whatever differs counts as
    /// another day, even the same date written in another form.
    /// </summary>
    [Theory]
    [InlineData("03/15/2025", false, false)] // today, local
    [InlineData("03/15/2025", true, true)]   // left as stored
    [InlineData("03/14/2025", false, true)]  // yesterday locally (still today in UTC)
    [InlineData("15.03.2025", false, true)]  // any other text is another day
    public void Daily_bonus_is_ready_on_a_later_local_date(string stored, bool storedReady, bool expectReady)
    {
        using var box = new SaveSandbox(new DateTime(2025, 3, 14, 20, 0, 0), Plus10); // local: 15 March, 06:00
        var gd = Loaded($"{{\"DailyBonusTime\":\"{stored}\",\"IsDailyBonusReady\":{(storedReady ? "true" : "false")}}}");

        Assert.Equal(expectReady, gd.Data.IsDailyBonusReady);
        // Loading marks the bonus as ready but leaves its date alone. The date does not move to
        // today just because the game was started.
        Assert.Equal(stored, gd.Data.DailyBonusTime);
        Assert.False(gd.Data.IsFirstDaily);
    }

    /// <summary>
    /// The count survives when the stored text is today's local date, and starts again at 0
    /// otherwise, also when no date is stored.
    /// </summary>
    [Theory]
    [InlineData("03/15/2025", 3, 3)]
    [InlineData("03/14/2025", 3, 0)]
    [InlineData("", 4, 0)]
    public void Free_coin_adverts_count_per_local_day(string stored, int storedCount, int expectCount)
    {
        using var box = new SaveSandbox(new DateTime(2025, 3, 14, 20, 0, 0), Plus10);
        var gd = Loaded($"{{\"CoinAdsTime\":\"{stored}\",\"NumCoinAds\":{storedCount}}}");

        Assert.Equal(expectCount, gd.Data.NumCoinAds);
        // Unlike the date of the daily bonus, this one is brought to today by the load itself.
        Assert.Equal("03/15/2025", gd.Data.CoinAdsTime);
    }

    /// <summary>
    /// From noon, 13 hours lead to 01:00 on the next UTC day. With the zone at +10, 11 hours lead
    /// from 22:00 to 09:00 on the next local day, yet UTC is still at 23:00. A year later the day
    /// is 73 again and equals the stored one.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 0)]        // same UTC day
    [InlineData(13, 0, 1)]       // next UTC day
    [InlineData(11, 10, 0)]      // a new local day, but not a new UTC day
    [InlineData(365 * 24, 0, 0)] // one year on: the same day of the year is not counted
    public void Days_are_counted_by_the_UTC_day_of_the_year(int hoursLater, int zoneHours, int expectDays)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("z", TimeSpan.FromHours(zoneHours), "z", "z");
        using var box = new SaveSandbox(Noon, zone);
        var gd = Loaded("");
        // Loading a new record leaves a write owed, so the flag is cleared to show what CheckDay
        // does alone.
        gd.DataChanged = false;

        box.Clock.Advance(TimeSpan.FromHours(hoursLater));
        gd.CheckDay();

        Assert.Equal(expectDays, gd.DayPlayed);
        Assert.Equal(expectDays > 0, gd.DataChanged);
    }

    /// <summary>
    /// Text that cannot be read is replaced by the time one year before the clock. Readable text
    /// stays as stored, even when it is not in the form the game writes.
    /// </summary>
    [Theory]
    [InlineData("garbage", "2024-03-14T12:00:00", true)]
    [InlineData("", "2024-03-14T12:00:00", true)]
    [InlineData("03/20/2025 08:30:00", "2025-03-20T08:30:00", false)]
    [InlineData("2025-03-20T08:30:00Z", "2025-03-20T08:30:00", false)]
    public void The_lucky_spin_time_is_read_or_taken_as_long_past(string stored, string expectUtc, bool rewritten)
    {
        using var box = new SaveSandbox(Noon);
        var gd = Loaded($"{{\"NextCasinoTime\":\"{stored}\"}}");

        Assert.Equal(DateTime.Parse(expectUtc, CultureInfo.InvariantCulture), gd.NextCasinoTime);
        // Comparing two DateTime values ignores their Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, gd.NextCasinoTime.Kind);
        Assert.Equal(rewritten ? "03/14/2024 12:00:00" : stored, gd.Data.NextCasinoTime);
    }

    /// <summary>
    /// The first two cultures use calendars with other year numbers: in the Thai one 2025 is 2568.
    /// German writes dates with dots and decimals with a comma.
    /// </summary>
    [Theory]
    [InlineData("ar-SA")] // another calendar
    [InlineData("th-TH")]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void Date_texts_are_the_same_in_every_culture(string culture)
    {
        // The culture belongs to the running thread, so it is kept and put back in the finally
        // block. Otherwise a failure here would change the formatting of later tests.
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            using var box = new SaveSandbox(Noon);
            var gd = Loaded("");
            gd.UseFreeCasino(90);

            Assert.Equal("03/14/2025", gd.Data.DailyBonusTime);
            // Noon plus 90 seconds, written with the Gregorian year and a 24-hour clock.
            Assert.Equal("03/14/2025 12:01:30", gd.Data.NextCasinoTime);
            Assert.True(GameData.TryParseDateTimeText(gd.Data.NextCasinoTime, out var back));
            Assert.Equal(Noon.AddSeconds(90), back);
            Assert.Contains("\"Exp\":0.5,", Json(new GameDataSave { Exp = 0.5f }));
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
        }
    }

    [Fact]
    public void A_new_world_forgets_the_instance_its_listeners_and_its_registration()
    {
        using var box = new SaveSandbox(Noon);
        var gd = Loaded("");
        gd.RegisterSaveData();
        int heard = 0;
        // Attached to a static event, so replacing the GameData instance alone would not remove
        // it.
        GameData.OnCoinChanged += () => heard++;

        // Creating a Scene is what resets the static state, with no call on GameData itself.
        _ = new Scene();

        Assert.Null(GameData.I);
        Assert.Empty(SaveGameManager.I.mMandatory);
        var next = Loaded("");
        Assert.Same(next, GameData.I);
        next.CoinEarn(1, "test");
        // The coin change went through the new instance. A listener left over from the old world
        // would have raised the count to 1.
        Assert.Equal(0, heard);
    }
}

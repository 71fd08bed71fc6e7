/*
 * Drives the weekly five-level challenge in ChallengeHelper, and the menu and popups that show it,
 * with a clock, random source and prefs file under the tests' control. The usual path is to set
 * the date with At, let ChallengeHelper.Init reload the stored week or draw a new one, act on it,
 * and compare the helper's answers with the slash-separated text in Prefs. The helper, Prefs, Rng
 * and the canvas are reached through statics, so the constructor puts them in a known state before
 * each case and Dispose puts them back. Restart drops what is in memory, which separates state
 * that was stored from state that was only remembered.
 */
using System.Text.RegularExpressions;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;

namespace Zingaro.Tests.Meta;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests swap the static random
/// source, prefs file and registered views, so a class running beside them would see the swaps.
/// </summary>
[Collection("Statics")]
public class ChallengeTests : IDisposable
{
    readonly MapWorld _w = new();
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives each its own folder and prefs
    /// file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zingaro-challenge-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run in order and before the constructor body, so this keeps the source in
    /// place after MapWorld is built and before the seeding below.
    /// </summary>
    readonly Rng.ISource _oldRng = Rng.Source;
    /// <summary>
    /// Kept in a field so that Hook can hand the same records back after a simulated restart.
    /// </summary>
    List<LevelConfig> _levels;

    // Tuesday 10 June 2025; its Saturday is 7 June, day 158 of the year, week 22.
    static readonly DateTime Tuesday = new(2025, 6, 10, 9, 0, 0);

    public ChallengeTests()
    {
        // other tests put stand-ins under these identifiers; these tests want the real screens
        ViewRegistry.Register<ChallengeMenu>(GlobalInfo.ChallengeMenu);
        ViewRegistry.Register<ChallengePopup>(GlobalInfo.ChallengePopup);
        ViewRegistry.Register<ChallengeAlertPopup>(GlobalInfo.ChallengeAlertPopup);
        Directory.CreateDirectory(_dir);
        // This has to come before the first Prefs write below, so that the writes land in the
        // temporary file.
        Prefs.Open(Path.Combine(_dir, "prefs.json"));
        Rng.Seed(7);
        At(Tuesday);
        // Grades repeat 1 to 5 along the 300 levels: level 5 has grade 5, level 6 has (6 - 1) % 5
        // + 1 = 1 again.
        UseLevels(Enumerable.Range(1, 300).Select(n => (n - 1) % 5 + 1).ToArray());
        // Zero means a first week has already been shown, so the tests start as for a returning
        // player unless they set it to 1.
        Prefs.SetInt(ChallengeHelper.KeyFirst, 0);
        _w.Data.MaxLevelPlayed = 100;
    }

    /// <summary>
    /// Runs after each case, passed or failed. Prefs is reopened on its default store before the
    /// folder that holds the test file is deleted.
    /// </summary>
    public void Dispose()
    {
        Rng.Source = _oldRng;
        ChallengeHelper.ResetMemory();
        Prefs.Open();
        _w.Dispose();
        // A folder that cannot be deleted is left behind, since failed cleanup should not fail the
        // test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// SpecifyKind only labels the value as UTC and keeps its hours, so 09:00 stays 09:00 whatever
    /// zone the test machine is in.
    /// </summary>
    void At(DateTime local) => _w.Clock.UtcNow = DateTime.SpecifyKind(local, DateTimeKind.Utc); // zone is UTC

    /// <summary>Level records numbered from 1 with the given grades, as the level controller's level list.</summary>
    void UseLevels(int[] grades)
    {
        // The index starts at 0, so level 1 gets 20 moves, level 2 gets 21 and so on, and each
        // record has its own move count.
        _levels = grades.Select((d, i) => new LevelConfig { LevelNumber = i + 1, d = d, MoveLeft = 20 + i }).ToList();
        Hook();
    }

    void Hook() => _w.LM.AllLevels = _levels;

    /// <summary>The app stops and starts again: memory is gone, the key-value store is read back from its file.</summary>
    void Restart()
    {
        ChallengeHelper.ResetMemory();
        // Opening the same path again makes Prefs read the file, so what the tests see afterwards
        // must have been stored.
        Prefs.Open(Path.Combine(_dir, "prefs.json"));
        Hook();
    }

    /// <summary>
    /// Ten fields parted by slashes: year, week, claimed flag, set, ball number, then five level
    /// entries. An entry is the level number divided by 20, the level number and its state, so
    /// level 61 unlocked is "3,61,1".
    /// </summary>
    static string Stored => Prefs.GetString(ChallengeHelper.KeyReward, ChallengeHelper.DefaultReward);
    /// <summary>
    /// The five states in playing order: 0 locked, 1 unlocked, 2 cleared.
    /// </summary>
    static int[] States => ChallengeHelper.GetWeekdaysLevels().Select(l => l.Value).ToArray();

    /// <summary>
    /// The time window and the level limit must both hold. The rows stand on either side of each
    /// edge: 05:59 and 06:00, Friday's last minute and Saturday's first, level 60 and 61.
    /// </summary>
    [Theory]
    [InlineData("2025-06-10 05:59", 100, false)] // Tuesday before six
    [InlineData("2025-06-10 06:00", 100, true)]
    [InlineData("2025-06-13 23:59", 100, true)]  // last minute of Friday
    [InlineData("2025-06-14 00:00", 100, false)] // Saturday: a new week begins, closed
    [InlineData("2025-06-09 12:00", 100, false)] // Monday
    [InlineData("2025-06-11 12:00", 60, false)]  // not past level 60
    [InlineData("2025-06-11 12:00", 61, true)]
    public void Challenges_are_open_from_tuesday_six_to_the_end_of_friday_past_level_60(string local, int maxLevel, bool open)
    {
        At(DateTime.Parse(local));
        _w.Data.MaxLevelPlayed = maxLevel;
        // The first check asks for the answer directly; the one after Init reads the answer that
        // Init left behind.
        Assert.Equal(open, ChallengeHelper.IsShowWeekdaysQuest());
        ChallengeHelper.Init();
        Assert.Equal(open, ChallengeHelper.GetIsShowWeekdaysQuest());
    }

    [Fact]
    public void A_first_week_is_marked_shown_once_it_opens()
    {
        // the end is Sunday 00:00 and Saturday already starts the next week, so inside the open
        // window at least 24 hours remain and the 15-hour rule for a first week never closes it
        Prefs.SetInt(ChallengeHelper.KeyFirst, 1);
        At(new DateTime(2025, 6, 10, 5, 59, 0));
        Assert.False(ChallengeHelper.IsShowWeekdaysQuest());
        // Asking while the window is closed must leave the flag at 1, or the first week would be
        // used up before the player saw it.
        Assert.Equal(1, Prefs.GetInt(ChallengeHelper.KeyFirst, 1));

        At(new DateTime(2025, 6, 13, 23, 59, 0)); // Friday's last minute, 24 hours before the end
        Assert.True(ChallengeHelper.IsShowWeekdaysQuest());
        // The query itself writes the flag: a true answer from IsShowWeekdaysQuest turns 1 into 0.
        Assert.Equal(0, Prefs.GetInt(ChallengeHelper.KeyFirst, 1));

        Assert.Equal(new DateTime(2025, 6, 15), ChallengeHelper.GetWeekdaysEndDate());
        Assert.Equal(new DateTime(2025, 6, 10, 6, 0, 0), ChallengeHelper.GetWeekdaysStartDate());
    }

    /// <summary>
    /// The second value lists the sets that may be drawn at that highest level. Forty seeds are
    /// tried so that each allowed set turns up, and the last assertion also fails if a set appears
    /// too early.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 0 })]
    [InlineData(120, new[] { 0 })]
    [InlineData(150, new[] { 0, 1 })]
    [InlineData(200, new[] { 0, 1, 2 })]
    public void A_new_week_draws_five_distinct_reached_levels_by_the_grades_of_its_set(int maxLevel, int[] sets)
    {
        _w.Data.MaxLevelPlayed = maxLevel;
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            Rng.Seed(seed);
            // The stored week must go, or Init would reload it instead of drawing. The reset
            // removes KeyFirst as well, so it is written again.
            ChallengeHelper.ResetQuestEditor();
            Prefs.SetInt(ChallengeHelper.KeyFirst, 0);
            ChallengeHelper.Init();
            Assert.True(ChallengeHelper.IsNewWeekdaysQuest());

            int set = ChallengeHelper.GetDifficultyIndex();
            seen.Add(set);
            var levels = ChallengeHelper.GetWeekdaysLevels();
            // Order matters here: the first level drawn must have the first grade of the set, the
            // second level the second grade, and so on.
            Assert.Equal(ChallengeHelper.difficulties[set], levels.Select(l => l.Key.d));
            Assert.Equal(5, levels.Select(l => l.Key.LevelNumber).Distinct().Count());
            // The highest level itself is left out, so with 100 the draw stops at 99.
            Assert.All(levels, l => Assert.True(l.Key.LevelNumber <= maxLevel - 1));
            Assert.All(levels, l => Assert.Equal(ChallengeHelper.LOCK, l.Value));
            // Coins grow with the set: 20 for set 0, 30 for set 1, 40 for set 2.
            Assert.Equal(set * 10 + 20, ChallengeHelper.GetWeekdaysReward().Coins);

            var numbers = ChallengeHelper.GetLevelIndices();
            var level = string.Join("/", levels.Select(l => $"{l.Key.LevelNumber / 20},{l.Key.LevelNumber},0"));
            // Rebuilds the whole stored text from the drawn levels. Only the ball number is left
            // open, to one of its four values, because the seed decides it.
            Assert.Matches(new Regex($"^2025/22/0/{set}/(8|7|5|12)/{Regex.Escape(level)}$"), Stored);
            Assert.Equal(string.Join("/", levels.Select(l => l.Key.LevelNumber)), numbers);
        }
        Assert.Equal(sets, seen.OrderBy(x => x));
    }

    /// <summary>
    /// The rows are the first and last number of each band: 0 to 32, 33 to 57, 58 to 82 and 83 to
    /// 99, which are 33, 25, 25 and 17 numbers wide.
    /// </summary>
    [Theory]
    [InlineData(0, 8, BoosterType.Rainbow, "rainbow")]
    [InlineData(32, 8, BoosterType.Rainbow, "rainbow")]
    [InlineData(33, 7, BoosterType.Bomb, "fire")]
    [InlineData(57, 7, BoosterType.Bomb, "fire")]
    [InlineData(58, 5, BoosterType.Thunder, "lightning")]
    [InlineData(82, 5, BoosterType.Thunder, "lightning")]
    [InlineData(83, 12, BoosterType.Laser, "beam")]
    [InlineData(99, 12, BoosterType.Laser, "beam")]
    public void The_reward_booster_follows_the_weights_33_25_25_17(double r, int ball, BoosterType booster, string icon)
    {
        Rng.Source = new Rng.Scripted(r, 0); // MaxLevelPlayed 100: no set draw, the booster first
        ChallengeHelper.Init();
        var reward = ChallengeHelper.GetWeekdaysReward();
        Assert.Equal((20, ball, booster, icon), (reward.Coins, reward.BallType, reward.Booster, reward.Icon));
        // The fifth stored field is the ball number, from which a reload finds the booster again.
        Assert.Equal(ball.ToString(), Stored.Split('/')[4]);
    }

    [Fact]
    public void Pools_never_run_dry_missing_grades_borrow_from_the_nearest_and_too_few_levels_close_the_week()
    {
        _w.Data.MaxLevelPlayed = 200;
        // Levels 1 to 150 have grade 1 and levels 151 to 200 grade 2, so a set that asks for grade
        // 3 or more can only be filled by borrowing.
        UseLevels(Enumerable.Repeat(1, 150).Concat(Enumerable.Repeat(2, 50)).ToArray()); // no grade 3..5 at all
        for (int seed = 0; seed < 20; seed++)
        {
            Rng.Seed(seed);
            ChallengeHelper.ResetQuestEditor();
            Prefs.SetInt(ChallengeHelper.KeyFirst, 0);
            ChallengeHelper.Init();
            Assert.True(ChallengeHelper.GetIsShowWeekdaysQuest());
            Assert.Equal(5, ChallengeHelper.GetWeekdaysLevels().Select(l => l.Key.LevelNumber).Distinct().Count());
        }

        ChallengeHelper.ResetMemory();
        // Four records cannot give five distinct levels, and one of them has grade 0. The week
        // then stays closed and GetLevel answers null instead of throwing.
        UseLevels(new[] { 1, 2, 3, 0 });
        ChallengeHelper.ResetQuestEditor();
        Prefs.SetInt(ChallengeHelper.KeyFirst, 0);
        ChallengeHelper.Init();
        Assert.False(ChallengeHelper.GetIsShowWeekdaysQuest());
        Assert.Null(ChallengeHelper.GetLevel(0));
    }

    [Fact]
    public void A_restart_in_the_same_week_reloads_the_stored_levels_states_and_fail_count()
    {
        // A valid text for the current week: set 1 gives 30 coins, ball 7 is the bomb, and level
        // 61 is already unlocked. Init must take it as it stands, so the week does not count as
        // new.
        Prefs.SetString(ChallengeHelper.KeyReward, "2025/22/0/1/7/3,61,1/1,27,0/4,88,0/2,45,0/4,99,0");
        Prefs.SetInt(ChallengeHelper.KeyFailCount, 3);
        ChallengeHelper.Init();
        Assert.False(ChallengeHelper.IsNewWeekdaysQuest());
        Assert.Equal("61/27/88/45/99", ChallengeHelper.GetLevelIndices());
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, States);
        Assert.Equal(3, ChallengeHelper.GetWeekdaysQuestFailCount());
        Assert.Equal((30, BoosterType.Bomb), (ChallengeHelper.GetWeekdaysReward().Coins, ChallengeHelper.GetWeekdaysReward().Booster));

        ChallengeHelper.SaveWeekdaysQuestLevelInfo(0, ChallengeHelper.CLEAR);
        ChallengeHelper.SaveWeekdaysQuestLevelInfo(1, ChallengeHelper.UNLOCK);
        Restart();
        ChallengeHelper.Init();
        Assert.Equal("61/27/88/45/99", ChallengeHelper.GetLevelIndices());
        Assert.Equal(new[] { 2, 1, 0, 0, 0 }, States);
        // Saving a state rewrites only the last number of that entry; the set, ball and levels
        // stay the same.
        Assert.Equal("2025/22/0/1/7/3,61,2/1,27,1/4,88,0/2,45,0/4,99,0", Stored);
    }

    [Theory]
    [InlineData("2025/21/0/1/7/3,61,1/1,27,0/4,88,0/2,45,0/4,99,0")] // last week
    [InlineData("2024/22/1/1/7/3,61,1/1,27,0/4,88,0/2,45,0/4,99,0")] // same week number, last year
    [InlineData("0/0/0/0/0/0,0,0/0,0,0/0,0,0/0,0,0/0,0,0")]          // the default
    [InlineData("2025/22/0/1/7/3,61,1/1,27,0/4,88,0/2,45,0")]        // nine fields
    [InlineData("2025/22/0/1/7/3,61,1/1,x,0/4,88,0/2,45,0/4,99,0")]  // a broken level field
    [InlineData("2025/22/0/9/7/3,61,1/1,27,0/4,88,0/2,45,0/4,99,0")] // an unknown set
    [InlineData("2025/22/0/1/7/3,61,1/1,61,0/4,88,0/2,45,0/4,99,0")] // the same level twice
    [InlineData("2025/22/0/1/7/3,61,1/1,27,0/4,88,0/2,45,0/4,999,0")] // a level that does not exist
    [InlineData("")]
    public void A_stored_text_of_another_week_or_broken_is_replaced_by_a_new_draw(string text)
    {
        Prefs.SetString(ChallengeHelper.KeyReward, text);
        // These failures belong to the rejected week and must not carry over to the new draw.
        Prefs.SetInt(ChallengeHelper.KeyFailCount, 4);
        ChallengeHelper.Init();
        Assert.True(ChallengeHelper.GetIsShowWeekdaysQuest());
        Assert.True(ChallengeHelper.IsNewWeekdaysQuest());
        var f = Stored.Split('/');
        Assert.Equal(10, f.Length);
        Assert.Equal(("2025", "22", "0"), (f[0], f[1], f[2]));
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, States);
        Assert.Equal(0, ChallengeHelper.GetWeekdaysQuestFailCount());
        // The default of -1 tells a stored 0 from a missing key, so the new draw must have written
        // the zero.
        Assert.Equal(0, Prefs.GetInt(ChallengeHelper.KeyFailCount, -1));
    }

    [Fact]
    public void A_new_saturday_draws_a_new_week_at_the_next_refresh()
    {
        ChallengeHelper.Init();
        string first = Stored;
        // Memory is not cleared here, so Init must notice by the date alone that the week it holds
        // has ended. Saturday 14 June has passed, which makes it week 23.
        At(new DateTime(2025, 6, 17, 7, 0, 0)); // the next Tuesday
        ChallengeHelper.Init();
        Assert.True(ChallengeHelper.IsNewWeekdaysQuest());
        Assert.StartsWith("2025/23/0/", Stored);
        Assert.NotEqual(first, Stored);
        // The new mark stays until the week is reported as shown; Init does not clear it.
        ChallengeHelper.ShownNewWeekdaysQuest();
        Assert.False(ChallengeHelper.IsNewWeekdaysQuest());
    }

    [Fact]
    public void Losing_the_fourth_level_locks_all_five_and_counts_the_failure()
    {
        ChallengeHelper.Init();
        // After the loop the states are 2, 2, 2, 1, 0: three levels cleared and the fourth open,
        // which is the one then lost.
        for (int i = 0; i < 3; i++)
        {
            ChallengeHelper.SaveWeekdaysQuestLevelInfo(i, ChallengeHelper.CLEAR);
            ChallengeHelper.SaveWeekdaysQuestLevelInfo(i + 1, ChallengeHelper.UNLOCK);
        }
        // Year, week, claimed flag, set and ball. A failure sends the player back to the start but
        // must keep the week and its reward.
        string head = string.Join("/", Stored.Split('/').Take(5));
        ChallengeHelper.WeekdaysQuestFail();
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, States);
        Assert.Equal(head, string.Join("/", Stored.Split('/').Take(5)));
        Assert.All(Stored.Split('/').Skip(5), l => Assert.EndsWith(",0", l));
        Assert.Equal(1, ChallengeHelper.GetWeekdaysQuestFailCount());
        ChallengeHelper.WeekdaysQuestFail();
        Assert.Equal(2, Prefs.GetInt(ChallengeHelper.KeyFailCount, 0));

        // Shows that the count and the locked states come back from the store and not from memory.
        Restart();
        ChallengeHelper.Init();
        Assert.Equal(2, ChallengeHelper.GetWeekdaysQuestFailCount());
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, States);
    }

    [Fact]
    public void Clearing_the_fifth_level_unlocks_nothing_more_and_the_claim_hides_challenges_until_next_week()
    {
        ChallengeHelper.Init();
        for (int i = 0; i < 5; i++)
        {
            ChallengeHelper.SaveWeekdaysQuestLevelInfo(i, ChallengeHelper.CLEAR);
            ChallengeHelper.SaveWeekdaysQuestLevelInfo(i + 1, ChallengeHelper.UNLOCK); // index 5: nothing there
        }
        Assert.Equal(new[] { 2, 2, 2, 2, 2 }, States);
        Assert.Equal(10, Stored.Split('/').Length);
        // Clearing all five levels does not claim the reward; that takes its own call, which sets
        // the third stored field to 1.
        Assert.False(ChallengeHelper.IsGetWeekdaysQuestReward());

        ChallengeHelper.SaveWeekdaysQuestGetReward();
        Assert.True(ChallengeHelper.IsGetWeekdaysQuestReward());
        Assert.Equal("1", Stored.Split('/')[2]);
        ChallengeHelper.Init();
        Assert.False(ChallengeHelper.GetIsShowWeekdaysQuest());
        // Hidden once with the week still in memory and once more when only the stored flag can
        // tell.
        Restart();
        ChallengeHelper.Init();
        Assert.False(ChallengeHelper.GetIsShowWeekdaysQuest());

        // The opening minute of the next week. The new draw stores a claimed flag of 0, so the
        // challenges return.
        At(new DateTime(2025, 6, 17, 6, 0, 0));
        ChallengeHelper.Init();
        Assert.True(ChallengeHelper.GetIsShowWeekdaysQuest());
        Assert.False(ChallengeHelper.IsGetWeekdaysQuestReward());
    }

    [Fact]
    public void The_developer_reset_forgets_the_three_keys()
    {
        ChallengeHelper.Init();
        // Makes sure there is a fail count to remove; Init has stored the week and the constructor
        // KeyFirst.
        ChallengeHelper.WeekdaysQuestFail();
        ChallengeHelper.ResetQuestEditor();
        Assert.False(Prefs.HasKey(ChallengeHelper.KeyReward));
        Assert.False(Prefs.HasKey(ChallengeHelper.KeyFailCount));
        Assert.False(Prefs.HasKey(ChallengeHelper.KeyFirst));
    }

    // ---- screens ----------------------------------------------------------------------------------

    /// <summary>The shipped level records (grades as the files give them) instead of the made-up ones.</summary>
    void UseShippedLevels()
    {
        // The constructor stores no week, so Init draws one here, with the seed, date and highest
        // level set there. Unlike Restart, this does not call Hook.
        ChallengeHelper.ResetMemory();
        ChallengeHelper.Init();
        Assert.Equal(5, ChallengeHelper.GetWeekdaysLevels().Count);
    }

    [Fact]
    public void The_menu_unlocks_the_first_level_and_only_the_marked_one_starts_a_challenge()
    {
        UseShippedLevels();
        var menu = Assert.IsType<ChallengeMenu>(CanvasManager.Push(GlobalInfo.ChallengeMenu));
        _w.Host.Frames(3);
        // Opening the menu is what unlocks the first level; after Init alone all five are locked.
        // The change is stored too, as the next line checks.
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, States);
        Assert.EndsWith(",1", Stored.Split('/')[5]);
        Assert.Equal(new[] { true, false, false, false, false }, menu.Items.Select(i => i.Indicator.Node.ActiveSelf));
        Assert.Equal("1", menu.Items[0].Label.Text);
        Assert.Equal("5", menu.Items[4].Label.Text);
        Assert.Matches(@"^\d{2,}:\d{2}:\d{2}$", menu.TextTime.Text);
        // Hours are not split into days: four days and 15 hours give 4 * 24 + 15 = 111.
        Assert.Equal("111:00:00", menu.TextTime.Text); // Tuesday 09:00 to Sunday 00:00

        // The second level is still locked, so pressing it must open nothing.
        menu.OnItem(1);
        Assert.False(_w.Shown(GlobalInfo.ChallengePopup));

        menu.OnItem(0);
        var popup = Assert.IsType<ChallengePopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.ChallengePopup));
        var first = ChallengeHelper.GetLevel(0);
        Assert.Equal((CHALLENGE_TYPE.PLAY, 1), (popup.Type, popup.DotsOn));
        Assert.Equal($"Pop all bubbles\nin {first.MoveLeft} moves!", popup.TextContent.Text);
        Assert.True(popup.ButtonPlay.Node.ActiveSelf);
        Assert.False(popup.ButtonRetry.Node.ActiveSelf);

        popup.ButtonPlay.Click();
        Assert.False(popup.IsOpen);
        Assert.False(menu.IsOpen);
        Assert.Equal(PlayingMode.Challenge, LevelManager.PlayingMode);
        // The level manager gets the same record the helper holds, not an equal one.
        Assert.Same(first, _w.LM.Level);
        Assert.Equal(0, _w.LM.ChallengeLevelIndex);
        Assert.True(_w.LM.Node.ActiveSelf);
        // Play has really started a game and the playing mode is static, so both are put back for
        // the tests that follow.
        GameSession.StopGame();
        LevelManager.PlayingMode = PlayingMode.Normal;
    }

    [Theory]
    [InlineData(CHALLENGE_TYPE.PLAY, 0, "Pop all bubbles\nin 33 moves!", "ButtonPlay", CHALLENGE_RESULT.PLAY)]
    [InlineData(CHALLENGE_TYPE.CONTINUE, 2, "If you quit now, you will\ngo back to level 1.", "ButtonContinue", CHALLENGE_RESULT.CONTINUE)]
    [InlineData(CHALLENGE_TYPE.RETRY, 4, "Challenge Failed", "ButtonRetry", CHALLENGE_RESULT.RETRY)]
    public void The_popup_shows_its_type_and_answers_once(CHALLENGE_TYPE type, int index, string text, string button, CHALLENGE_RESULT result)
    {
        var results = new List<(CHALLENGE_RESULT r, bool stillOpen)>();
        ChallengePopup popup = null;
        // The lambda reads popup only when it is called, after the assignment below. Noting
        // whether the popup is still open shows if the answer comes before or after closing.
        Action<CHALLENGE_RESULT> cb = r => results.Add((r, popup.IsOpen));
        object[] Args() => new object[]
        {
            new Dictionary<string, object> { ["type"] = type, ["level"] = new LevelConfig { MoveLeft = 33 }, ["levelIndex"] = index }, cb,
        };
        popup = Assert.IsType<ChallengePopup>(CanvasManager.Push(GlobalInfo.ChallengePopup, Args()));
        Assert.Equal(text, popup.TextContent.Text);
        // The index counts from 0 and the dots from 1, so index 2 lights three dots.
        Assert.Equal(index + 1, popup.DotsOn);
        var shown = new[] { popup.ButtonPlay, popup.ButtonContinue, popup.ButtonRetry }.Where(b => b.Node.ActiveSelf).ToList();
        Assert.Equal(button, Assert.Single(shown).Node.Name);
        Assert.True(popup.ButtonQuit.Node.ActiveSelf);

        shown[0].Click();
        // The second press must add nothing to the results.
        shown[0].Click();
        Assert.Equal(new[] { (result, true) }, results); // the callback runs before the popup closes
        Assert.False(popup.IsOpen);

        results.Clear();
        // The result of this Push is ignored and the Quit button of the first popup is pressed, so
        // the test relies on Push showing the same instance again.
        CanvasManager.Push(GlobalInfo.ChallengePopup, Args());
        popup.ButtonQuit.Click();
        Assert.Equal(new[] { (CHALLENGE_RESULT.CLOSE, false) }, results); // Quit closes first
    }

    [Fact]
    public void Clearing_levels_in_play_unlocks_the_next_and_the_fifth_opens_the_alert_whose_claim_pays_once()
    {
        UseShippedLevels();
        // Replaces the drawn set and ball with 2 and 12, so the reward is known: 40 coins and one
        // laser. The week and levels are kept, and ResetMemory makes Init read the changed text.
        Prefs.SetString(ChallengeHelper.KeyReward, string.Join("/", Stored.Split('/').Take(3).Append("2").Append("12")
            .Concat(Stored.Split('/').Skip(5))));
        ChallengeHelper.ResetMemory();
        ChallengeHelper.Init();

        _w.LM.ChallengeLevelIndex = 1;
        _w.LM.ShowChallengeClear();
        // The first level stays 0 because the test starts at index 1 without clearing it. Only the
        // level played and the next one change.
        Assert.Equal(new[] { 0, 2, 1, 0, 0 }, States);
        Assert.Equal(2, _w.LM.ChallengeLevelIndex);
        var popup = Assert.IsType<ChallengePopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.ChallengePopup));
        Assert.Equal(3, popup.DotsOn);
        popup.Pop();

        // Index 4 is the last level, so there is no next one to unlock and the reward alert opens
        // instead of the popup.
        _w.LM.ChallengeLevelIndex = 4;
        _w.LM.ShowChallengeClear();
        Assert.Equal(ChallengeHelper.CLEAR, States[4]);
        var alert = Assert.IsType<ChallengeAlertPopup>(CanvasManager.IsSpecificUIShown(GlobalInfo.ChallengeAlertPopup));
        Assert.Equal(CHALLENGE_ALERT_TYPE.COMPLETE, alert.Type);
        Assert.True(alert.CompleteView.ActiveSelf);
        Assert.False(alert.StartView.ActiveSelf);
        Assert.Equal(("40", "1", "ui/icon_laser"), (alert.TextCoin.Text, alert.TextBooster.Text, alert.IconBooster.Sprite));

        int lasers = _w.Data.GetBoosterDataSave(BoosterType.Laser).Amount;
        int coins = _w.Data.Coin;
        alert.ButtonClaim.Click();
        // The reward must be paid once however often Claim is pressed.
        alert.ButtonClaim.Click();
        Assert.True(_w.Host.RunUntil(() => _w.Data.Coin > coins, 300));
        // The first coins have landed by now; 80 more frames give a second payment time to show up
        // before the exact totals are checked.
        _w.Host.Frames(80);
        Assert.Equal(coins + 40, _w.Data.Coin);
        Assert.Equal(lasers + 1, _w.Data.GetBoosterDataSave(BoosterType.Laser).Amount);
        Assert.True(ChallengeHelper.IsGetWeekdaysQuestReward());
        Assert.False(alert.IsOpen);
        Assert.True(_w.Shown(GlobalInfo.UIMenuMain));
    }

    [Fact]
    public void The_start_alert_counts_down_and_play_on_opens_the_menu()
    {
        UseShippedLevels();
        // The first argument, 1, makes this the start alert, as the type check below confirms.
        var alert = Assert.IsType<ChallengeAlertPopup>(CanvasManager.Push(GlobalInfo.ChallengeAlertPopup, new object[] { 1, null }));
        _w.Host.Frames(2);
        Assert.Equal(CHALLENGE_ALERT_TYPE.START, alert.Type);
        Assert.Equal("111:00:00", alert.TextTime.Text);
        alert.ButtonPlayOn.Click();
        Assert.False(alert.IsOpen);
        Assert.True(_w.Shown(GlobalInfo.ChallengeMenu));
    }
}

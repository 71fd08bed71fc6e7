/*
 * Checks the weekend event run by QuestHelper: when it is shown, how collected balls turn into
 * finished quests and paid rewards, how stored progress is read back, and what its two popups
 * display. QuestWorld joins a MapWorld to a temporary key-value store and sets the fixed clock,
 * since QuestHelper.Init works from the clock, the unlocked levels and the stored values. Running
 * adds a small event made by Colour and opens a level in it. From there a won level is Collect,
 * SaveCollect, ResetCount in that order, and a lost level never reaches SaveCollect.
 */
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;

namespace Zingaro.Tests.Meta;

/// <summary>
/// QuestHelper, Prefs and the clock source are static, so these tests must not overlap with others
/// that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Statics")]
public class WeekendQuestTests
{
    /// <summary>A map world past level 24, on a temporary key-value store, at a local time (UTC zone).</summary>
    sealed class QuestWorld : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the map world and its fixed clock
        /// exist before the store is opened and the date is set.
        /// </summary>
        public readonly MapWorld W = new();
        readonly string _prefs = Path.Combine(Path.GetTempPath(), "zingaro-quest-" + Guid.NewGuid().ToString("N") + ".json");

        /// <summary>
        /// The defaults give a returning player who has just unlocked level 24. KeyFirst is written
        /// as 0 unless firstEver is asked for, because a first event has the extra rule of fifteen
        /// hours left.
        /// </summary>
        public QuestWorld(DateTime local, int unlocked = 24, bool firstEver = false)
        {
            Prefs.Open(_prefs);
            W.Progress(unlocked);
            if (!firstEver) Prefs.SetInt(QuestHelper.KeyFirst, 0);
            At(local);
        }

        /// <summary>
        /// Moves the fixed clock only. QuestHelper keeps what it last worked out, so a test calls
        /// Init again after a move.
        /// </summary>
        public void At(DateTime local) => W.Clock.UtcNow = DateTime.SpecifyKind(local, DateTimeKind.Utc);

        public void Dispose()
        {
            // The map world puts back the system clock and the network check. Deleting the store
            // comes after that and may fail quietly, so a locked file does not turn a passed test
            // red.
            W.Dispose();
            try { File.Delete(_prefs); } catch { }
        }
    }

    static readonly DateTime Sat = new(2025, 6, 14); // a Saturday, weeks = 165 / 7 = 23

    /// <summary>
    /// The end is the latest Saturday plus two days, at 19:00. Friday 13 June therefore still
    /// reports Monday the 9th, while Saturday the 14th reports the 16th even at 06:59, before the
    /// start. The start minute is inside the event and the end minute is outside: 18:59 shows it,
    /// 19:00 does not.
    /// </summary>
    [Theory]
    [InlineData("2025-06-14 06:59", 24, false, "2025-06-16 19:00")]
    [InlineData("2025-06-14 07:00", 24, true, "2025-06-16 19:00")]
    [InlineData("2025-06-16 18:59", 24, true, "2025-06-16 19:00")]
    [InlineData("2025-06-16 19:00", 24, false, "2025-06-16 19:00")]
    [InlineData("2025-06-13 12:00", 24, false, "2025-06-09 19:00")]  // Friday belongs to last Saturday
    [InlineData("2025-06-15 12:00", 23, false, "2025-06-16 19:00")]  // level 24 not unlocked
    public void The_event_runs_from_Saturday_seven_to_Monday_seven_pm_for_players_past_level_23(string when, int unlocked, bool shown, string end)
    {
        using var q = new QuestWorld(DateTime.Parse(when), unlocked);
        QuestHelper.Init();
        Assert.Equal(shown, QuestHelper.isShowWeekendQuest);
        Assert.Equal(DateTime.Parse(end), QuestHelper.GetWeekendEndDate());
    }

    /// <summary>
    /// Monday 05:00 leaves 14 hours to 19:00, one too few, and the first-event mark must stay
    /// unspent. At 04:00 exactly 15 hours are left, which is enough, and showing the event sets the
    /// mark to 0.
    /// </summary>
    [Fact]
    public void A_first_event_needs_fifteen_hours_left_so_Monday_five_am_waits_for_next_Saturday()
    {
        using var q = new QuestWorld(new DateTime(2025, 6, 16, 5, 0, 0), firstEver: true);
        QuestHelper.Init();
        Assert.False(QuestHelper.isShowWeekendQuest);
        Assert.Equal(1, Prefs.GetInt(QuestHelper.KeyFirst, 1));

        q.At(new DateTime(2025, 6, 16, 4, 0, 0)); // exactly 15 hours left
        QuestHelper.Init();
        Assert.True(QuestHelper.isShowWeekendQuest);
        Assert.Equal(0, Prefs.GetInt(QuestHelper.KeyFirst, 1));

        q.At(new DateTime(2025, 6, 16, 18, 0, 0)); // no longer the first: shown with 1 hour left
        QuestHelper.Init();
        Assert.True(QuestHelper.isShowWeekendQuest);
    }

    /// <summary>
    /// The rule looks at the Saturday of the weekend, not at the day itself: Monday 16 February
    /// 2026 goes back to the 14th and matches, Sunday the 8th goes back to the 7th and does not.
    /// Other weekends take day of year / 7, modulo the number of events; 14 February 2026 is day
    /// 45, so week 6.
    /// </summary>
    [Theory]
    [InlineData("2026-02-14 12:00", true)]   // the Saturday is 14 February
    [InlineData("2026-02-16 12:00", true)]   // its Monday
    [InlineData("2025-02-08 12:00", true)]   // 14 February is the Friday after
    [InlineData("2026-02-08 12:00", false)]  // that weekend's Saturday is 7 days before the 14th
    [InlineData("2026-02-21 12:00", false)]
    public void The_weekend_from_a_Saturday_8_to_14_February_uses_the_event_at_position_2(string when, bool valentine)
    {
        using var q = new QuestWorld(DateTime.Parse(when));
        QuestHelper.Init();
        var list = WeekendQuestConfig.Current.Items;
        int byWeek = QuestHelper.GetThisSaturday().DayOfYear / 7 % list.Count;
        Assert.NotEqual(2, byWeek); // so position 2 can only come from 14 February
        Assert.Same(list[valentine ? 2 : byWeek], QuestHelper.todayQuest);
    }

    /// <summary>
    /// Builds an event of three quests that ask for the same quantity of ball type 0 in one colour.
    /// The coins differ, 10, 20 and 30, so a test can tell from the sum which quests were paid.
    /// </summary>
    static WeekendQuest Colour(int color, int quantity) => new()
    {
        name = "Test",
        collectBlocks = new() { new CollectBlock { blockNumber = 0, color = color } },
        quests = Enumerable.Range(0, 3).Select(i => new WeekendQuestConfigItem
        {
            index = i, quantity = quantity,
            rewardItems = new() { new RewardItem { id = "coin", count = 10 * (i + 1) }, new RewardItem { id = "fire", count = 1 } },
        }).ToList(),
    };

    /// <summary>
    /// The event list has to be replaced before Init, which picks today's quest from it. Saturday
    /// 10:00 is three hours into the event, so collecting works at once.
    /// </summary>
    static QuestWorld Running(WeekendQuest e)
    {
        var q = new QuestWorld(Sat.AddHours(10));
        QuestHelper.weekendQuests = new[] { e };
        QuestHelper.Init();
        QuestHelper.OnLevelLoaded();
        return q;
    }

    [Theory]
    [InlineData(2, 0, 2, true)]
    [InlineData(2, 0, 3, false)]   // another colour
    [InlineData(2, 7, 2, false)]   // another ball type
    [InlineData(-1, 0, 5, true)]   // any colour
    public void Collect_counts_the_matching_type_and_colour_only(int questColour, int t, int c, bool counts)
    {
        using var q = Running(Colour(questColour, 50));
        var seen = new List<int>();
        // The second argument is the running count of the level, not the amount just added:
        // collecting 1 and then 4 reports 1 and 5.
        QuestHelper.OnCollect += (_, n) => seen.Add(n);
        Assert.Equal(counts, QuestHelper.Collect(t, c));
        Assert.Equal(counts, QuestHelper.Collect(t, c, 4));
        Assert.Equal(counts ? 5 : 0, QuestHelper.count);
        Assert.Equal(counts ? new[] { 1, 5 } : Array.Empty<int>(), seen);
    }

    /// <summary>
    /// The stored text reads year, week, finished quests, balls towards the current quest. After 30
    /// saved balls, 25 more make 55 of 50: the quest number goes to 1 and the 5 left over are not
    /// carried into the next quest.
    /// </summary>
    [Fact]
    public void A_won_level_counts_and_finishing_a_quest_drops_the_surplus_while_a_lost_level_loses_its_count()
    {
        using var q = Running(Colour(1, 50));
        QuestHelper.Collect(0, 1, 30);
        QuestHelper.SaveCollect();
        QuestHelper.ResetCount();
        Assert.Equal("2025,23,0,30", Prefs.GetString(QuestHelper.KeyQuest));

        int completed = 0;
        QuestHelper.OnCompleteWeekendQuest += () => completed++;
        QuestHelper.Collect(0, 1, 25);
        QuestHelper.SaveCollect();
        Assert.Equal(1, completed);
        Assert.Equal("2025,23,1,0", Prefs.GetString(QuestHelper.KeyQuest));

        QuestHelper.ResetCount();
        // These 12 are never saved, which is what losing a level amounts to; the next Init starts
        // from the stored count.
        QuestHelper.Collect(0, 1, 12);
        QuestHelper.Init();          // the next level loads: the 12 are gone
        QuestHelper.OnLevelLoaded();
        Assert.Equal(0, QuestHelper.count);
        Assert.Equal(0, QuestHelper.GetCollectCount());
    }

    [Fact]
    public void A_reward_is_paid_once_per_finished_quest()
    {
        using var q = Running(Colour(1, 10));
        Assert.False(QuestHelper.HasReward());
        QuestHelper.Collect(0, 1, 10); QuestHelper.SaveCollect(); QuestHelper.ResetCount();
        QuestHelper.Collect(0, 1, 10); QuestHelper.SaveCollect(); QuestHelper.ResetCount();
        Assert.Equal(2, QuestHelper.questNumber);

        int coins = q.W.Data.Coin;
        var paid = new List<int>();
        // The loop ends only because SetRewardValue moves the paid index on after each payment;
        // PayRewards alone would leave the same quest on offer.
        while (QuestHelper.HasReward())
        {
            var quest = QuestHelper.RewardQuest;
            paid.Add(quest.index);
            QuestHelper.PayRewards(quest);
            QuestHelper.SetRewardValue();
        }
        Assert.Equal(new[] { 0, 1 }, paid);
        Assert.Equal(coins + 10 + 20, q.W.Data.Coin);
        // KeyReward holds the index of the last paid quest, so 1 means quests 0 and 1 are settled.
        // The Init that follows proves this survives a reload.
        Assert.Equal(1, Prefs.GetInt(QuestHelper.KeyReward));
        QuestHelper.Init();
        Assert.False(QuestHelper.HasReward());
    }

    [Fact]
    public void Finishing_every_quest_hides_the_event_but_the_map_still_offers_the_last_reward()
    {
        using var q = Running(Colour(1, 10));
        for (int i = 0; i < 3; i++) { QuestHelper.Collect(0, 1, 10); QuestHelper.SaveCollect(); QuestHelper.ResetCount(); }
        // Marks quests 0 and 1 as paid and leaves quest 2 open. That one unpaid reward keeps the
        // event on the map although collecting has stopped.
        Prefs.SetInt(QuestHelper.KeyReward, 1);
        QuestHelper.Init();
        Assert.False(QuestHelper.isShowWeekendQuest);
        Assert.True(QuestHelper.IsGetWeekendQuestAllReward());
        Assert.False(QuestHelper.Collect(0, 1));
        Assert.True(QuestHelper.IsWeekendShownOnMap());
        Assert.True(QuestHelper.HasReward());
    }

    /// <summary>
    /// The rows break the match in different ways: week, year, unreadable text, and a field
    /// missing. Each must end in zero progress, and the old paid index 1 must go too, or the first
    /// reward of the new weekend would count as paid.
    /// </summary>
    [Theory]
    [InlineData("2025,22,2,40", 1)]   // another weekend
    [InlineData("2024,23,2,40", 1)]   // same week number, another year
    [InlineData("garbage", 1)]
    [InlineData("2025,23,2", 1)]
    public void Stored_progress_from_another_weekend_or_a_broken_text_starts_a_new_weekend(string stored, int reward)
    {
        using var q = new QuestWorld(Sat.AddHours(8));
        Prefs.SetString(QuestHelper.KeyQuest, stored);
        Prefs.SetInt(QuestHelper.KeyReward, reward);
        QuestHelper.Init();
        Assert.True(QuestHelper.IsNewWeekendQuest());
        Assert.Equal((0, 0, -1), (QuestHelper.questNumber, QuestHelper.collectCount, QuestHelper.rewardIndex));
        // Init itself has to replace the broken text with something readable. The weekend still
        // counts as new until ShownNewWeekendQuest stores the current year and week.
        Assert.True(QuestHelper.TryParse(Prefs.GetString(QuestHelper.KeyQuest), out _, out _, out _, out _));

        QuestHelper.ShownNewWeekendQuest();
        Assert.Equal("2025,23,0,0", Prefs.GetString(QuestHelper.KeyQuest));
        Assert.Equal(-1, Prefs.GetInt(QuestHelper.KeyReward));
        QuestHelper.Init();
        Assert.False(QuestHelper.IsNewWeekendQuest());
    }

    /// <summary>
    /// The year and week match here, so the text is accepted and only its numbers are corrected:
    /// negatives become 0, and a paid index of 5 with no finished quest falls back to -1.
    /// </summary>
    [Fact]
    public void Out_of_range_stored_progress_is_clamped()
    {
        using var q = new QuestWorld(Sat.AddHours(8));
        Prefs.SetString(QuestHelper.KeyQuest, "2025,23,-4,-9");
        Prefs.SetInt(QuestHelper.KeyReward, 5);
        QuestHelper.Init();
        Assert.Equal((0, 0, -1), (QuestHelper.questNumber, QuestHelper.collectCount, QuestHelper.rewardIndex));
        Assert.Equal("2025,23,0,0", Prefs.GetString(QuestHelper.KeyQuest));
    }

    /// <summary>
    /// GetQuestDescription gives the invitation and GetDescription the warning on leaving. Type 5
    /// is not among the types allowed in the shipped catalogue below; its row pins the texts and
    /// icon used for a type without its own case.
    /// </summary>
    [Theory]
    [InlineData(0, 4, "Pop Pink Bubbles from\nany levels you clear\nand get a reward!", "Are you sure?\nIf you don't clear the level,\nYou will lose the\nPink Bubbles!", "bubble/pink")]
    [InlineData(7, -1, "Use Bombs from\nany levels you clear\nand get a reward!", "Are you sure?\nIf you don't clear the level,\nYou will lose the Bombs!", "ui/icon_bomb")]
    [InlineData(12, -1, "Use Beam Shots from\nany levels you clear\nand get a reward!", "Are you sure?\nIf you don't clear the level,\nYou will lose the Beam Shots!", "ui/icon_laser")]
    [InlineData(5, -1, "Pop Red Bubbles from\nany levels you clear\nand get a reward!", "Are you sure?\nIf you don't clear the level,\nYou will lose the\n+++ Bubbles!", "ui/icon_thunder")]
    public void Texts_and_icon_follow_the_first_collect_block(int t, int c, string quest, string warning, string icon)
    {
        var e = Colour(c, 10);
        e.collectBlocks[0].blockNumber = t;
        using var q = Running(e);
        Assert.Equal(quest, QuestHelper.GetQuestDescription());
        Assert.Equal(warning, QuestHelper.GetDescription());
        Assert.Equal(icon, QuestHelper.GetSpriteName());
    }

    /// <summary>
    /// Guards the data the code leans on: position 2 must exist for the February weekend, and a
    /// quantity of 0 would ask for nothing.
    /// </summary>
    [Fact]
    public void The_shipped_catalogue_has_at_least_three_events_of_three_quests_with_two_known_rewards()
    {
        using var q = new QuestWorld(Sat);
        var cfg = WeekendQuestConfig.Load();
        Assert.True(cfg.Items.Count >= 3);
        foreach (var e in cfg.Items)
        {
            Assert.Contains(e.collectBlocks[0].blockNumber, new[] { 0, 7, 12 });
            Assert.True(e.quests.Count >= 3);
            Assert.All(e.quests, x => Assert.True(x.rewardItems.Count >= 2 && x.quantity > 0));
            Assert.All(e.quests.SelectMany(x => x.rewardItems), r => Assert.Contains(r.id, new[] { "coin", "lightning", "fire", "rainbow", "beam" }));
        }
        Assert.All(cfg.IconConfigs, i => Assert.True(Game.Presentation.Art.ArtBook.Has(i.Icon), i.Icon));
    }

    // ---- popups ----

    static void Finish(QuestWorld q, WeekendQuest e, int quests)
    {
        // Collects 10 a round, so it finishes one quest per round only for events whose quantity
        // is at most 10. ResetCount stops a round's balls from being counted again in the next.
        for (int i = 0; i < quests; i++) { QuestHelper.Collect(0, e.collectBlocks[0].color, 10); QuestHelper.SaveCollect(); QuestHelper.ResetCount(); }
    }

    [Fact]
    public void The_overview_shows_done_in_progress_and_locked_rows_and_the_time_left()
    {
        var e = Colour(3, 10);
        using var q = Running(e);
        Finish(q, e, 1);
        // Saved but too few to finish: 4 of 10 gives the second row its text and a bar filled to
        // 0.4. That row offers 20 coins because Colour pays 10 * (index + 1).
        QuestHelper.Collect(0, 3, 4); QuestHelper.SaveCollect();
        var p = Assert.IsType<QuestPopup>(CanvasManager.Push(GlobalInfo.UIQuestPopup, new object[] { WEEKEND_QUEST_TYPE.ALL }));
        Assert.Equal("Test", p.Title.Text);
        Assert.Equal("Pop", p.TextVerb.Text);
        Assert.Equal(new[] { "done", "progress", "locked" }, p.Rows.Select(r => r.State));
        Assert.Equal("4/10", p.Rows[1].TextProgress.Text);
        Assert.Equal(0.4f, p.Rows[1].Bar.FillAmount, 3);
        Assert.Equal("20", p.Rows[1].RewardCounts[0].Text);
        Assert.Equal("57:00:00", p.TextTime.Text); // Saturday 10:00 to Monday 19:00
        Assert.Equal("00:00:00", QuestPopup.TimeLeftText(TimeSpan.FromSeconds(-3)));
        p.HandleSafeChoice();
        Assert.False(q.W.Shown(GlobalInfo.UIQuestPopup));
    }

    [Fact]
    public void Claiming_pays_the_finished_quest_once_when_the_first_coin_lands_then_runs_the_yes_action()
    {
        var e = Colour(1, 10);
        using var q = Running(e);
        Finish(q, e, 1);
        // Balances are read before the popup opens, since the claim is checked as a difference.
        // The "fire" reward is paid out as one Bomb booster.
        int coins = q.W.Data.Coin, bombs = q.W.Data.GetBoosterDataSave(BoosterType.Bomb).Amount, yes = 0;
        var p = Assert.IsType<WeekendQuestAlertPopup>(CanvasManager.Push(GlobalInfo.WeekendQuestAlertPopup,
            new object[] { WEEKEND_QUEST_ALERT_TYPE.QUEST_COMPLETE, (Action)(() => yes++), null }));
        Assert.True(p.Confetti.ActiveSelf);
        Assert.Equal("10", p.RewardCounts[0].Text);
        p.OnClaim();
        // The second tap comes while the first claim is still running and must neither pay nor
        // call back again. The frames after it let the coin animation finish, as payment waits for
        // the first coin to land.
        p.OnClaim();
        for (int i = 0; i < 120; i++) q.W.Host.Frame();
        Assert.Equal(coins + 10, q.W.Data.Coin);
        Assert.Equal(bombs + 1, q.W.Data.GetBoosterDataSave(BoosterType.Bomb).Amount);
        Assert.Equal(1, yes);
        Assert.False(q.W.Shown(GlobalInfo.WeekendQuestAlertPopup));
        Assert.False(QuestHelper.HasReward());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_leave_warning_shows_the_count_and_Quit_or_Play_on_run_their_action(bool quit)
    {
        var e = Colour(2, 50);
        using var q = Running(e);
        // Left unsaved on purpose: the warning shows the count of the level in play, which is what
        // quitting would lose.
        QuestHelper.Collect(0, 2, 12);
        var ran = new List<string>();
        var p = Assert.IsType<WeekendQuestAlertPopup>(CanvasManager.Push(GlobalInfo.WeekendQuestAlertPopup,
            new object[] { WEEKEND_QUEST_ALERT_TYPE.QUEST_ALERT, (Action)(() => ran.Add("yes")), (Action)(() => ran.Add("no")) }));
        Assert.Equal("12", p.TextCount.Text);
        Assert.Equal("Are you sure?\nIf you don't clear the level,\nYou will lose the\nBlue Bubbles!", p.TextDescription.Text);
        Assert.False(p.Confetti.ActiveSelf);
        // The arguments after the type are the yes and the no action. Quitting is the yes answer
        // to "Are you sure?", and playing on is the no.
        if (quit) p.OnQuit(); else p.OnPlayOn();
        Assert.Equal(new[] { quit ? "yes" : "no" }, ran);
        Assert.False(q.W.Shown(GlobalInfo.WeekendQuestAlertPopup));
    }
}

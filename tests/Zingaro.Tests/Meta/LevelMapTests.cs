/*
 * Exercises the level map: what an entry shows, how its strip of pages scrolls and recycles, what
 * a tap on a level does and which popups an entry queues. Tests write progress, clock, network
 * state and random draws first and open the map afterwards, because the map picks them up on
 * entry. Results are then compared with the save data or with the geometry in MapLayout. Popups
 * opened by a tap are looked up with Shown, while offers made by an entry are read from Queued.
 * Rng.Source is static and hands out scripted draws in order, so the order in which the map draws
 * is part of what is tested.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Storage;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Tests.Meta;

[Collection("Statics")]
public class LevelMapTests
{
    // ---- what the map shows ----------------------------------------------------------------------

    [Fact]
    public void With_only_level_1_unlocked_quick_play_reads_Level_1_the_indicator_is_on_the_first_item_and_the_Casino_is_grey()
    {
        using var w = new MapWorld();
        var map = w.OpenMap();

        // Level indexes start at zero and labels at one, so index 0 reads "Level 1".
        Assert.Equal(0, MainMenu.MaxLevelPlayed);
        Assert.Equal("Level 1", map.TextQuickPlay.Text);
        var first = w.Item(map, 0);
        Assert.True(map.Indicator.ActiveInHierarchy);
        Assert.Equal(first.Node.Position, map.Indicator.Position);
        Assert.Equal(MainMenu.CasinoLockedTint, map.CasinoIcon.Color);
        Assert.True(first.IsUnlocked);
        Assert.False(w.Item(map, 1).IsUnlocked);
        Assert.False(w.Item(map, 1).StarsShown);
    }

    /// <summary>
    /// The numbers are zero-based indexes: 3 and 11 are the fourth and twelfth levels, and 4 is the
    /// fifth.
    /// </summary>
    [Theory]
    [InlineData(3, false, true)]   // a gift level whose gift waits: gift, no stars
    [InlineData(3, true, false)]   // gift collected: the stars again
    [InlineData(11, false, true)]
    [InlineData(4, false, false)]  // not a gift level
    public void Gift_levels_with_an_uncollected_gift_show_the_gift_and_no_stars(int index, bool rewarded, bool gift)
    {
        using var w = new MapWorld();
        // The levels have two stars already, so missing stars in the gift rows come from the gift
        // and not from a level without stars.
        w.Progress(20, stars: 2);
        w.Data.Data.Levels[index].IsRewarded = rewarded;
        var map = w.OpenMap();

        var item = w.Item(map, index);
        Assert.Equal(gift, item.GiftShown);
        // Gift and stars exclude each other: index 3 uncollected shows the gift only, and once
        // collected its two stars.
        Assert.Equal(!gift, item.StarsShown);
        if (!gift) Assert.Equal(2, item.LitStars);
    }

    [Fact]
    public void Stars_and_unlocks_marked_by_a_level_end_show_at_the_next_entry()
    {
        using var w = new MapWorld();
        var map = w.OpenMap();
        map.Pop();

        // Changed while the map is closed, so the new values can show only if the next entry
        // refreshes its items.
        w.Data.Data.Levels[0].Stars = 3;
        // Takes the index of the finished level and unlocks the one after it, index 1, which is
        // why quick play moves on to "Level 2" below.
        w.Data.UnlockNextLevel(0);
        MainMenu.NeedUpdate = true; // what the level-end popups do when stars or an unlock changed
        Assert.True(MainMenu.NeedUpdate);
        map = w.OpenMap();

        // The flag is static and the entry resets it after use; left set, it would still ask for a
        // refresh at later entries.
        Assert.False(MainMenu.NeedUpdate);
        Assert.Equal(3, w.Item(map, 0).LitStars);
        Assert.True(w.Item(map, 1).IsUnlocked);
        Assert.Equal("3", map.TextTotalStars.Text);
        Assert.Equal("Level 2", map.TextQuickPlay.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(1999)]
    public void The_map_centres_the_last_played_level_with_its_page_built(int last)
    {
        using var w = new MapWorld();
        // With all 2000 levels unlocked, progress cannot decide what is centred, so only
        // LastLevelPlayed can bring the map to the tested level.
        w.Progress(2000);
        w.Data.LastLevelPlayed = last;
        var map = w.OpenMap();

        var item = w.Item(map, last);
        Assert.NotNull(item);
        Assert.Same(item, map.CentreTarget);
        Assert.True(item.Node.ActiveInHierarchy);
        // Accepts a place up to 960 units from the middle, not the exact centre, so the rows at
        // the two ends of the strip, 0 and 1999, are held to the same test.
        Assert.InRange(item.Node.Position.Y, -960f, 960f);
        // The full set of pages has to exist at both ends of the strip too.
        Assert.Equal(map.maxPage, map.PageControllers.Count);
    }

    [Fact]
    public void Scrolling_the_whole_strip_recycles_five_pages_and_the_items_past_2000_are_locked_and_bare()
    {
        using var w = new MapWorld();
        w.Progress(2000);
        var map = w.OpenMap();
        // Remembers the node objects in order; the comparison after the scrolling shows that pages
        // are given new indexes and not created anew.
        var nodes = map.PageControllers.Select(p => p.Node).ToList();

        for (float s = 0; s <= MapLayout.MaxScroll; s += 700f)
        {
            map.Scroller.SetScroll(s);
            var pages = map.PageControllers.Select(p => p.PageIndex).OrderBy(p => p).ToArray();
            Assert.Equal(pages.Length, pages.Distinct().Count());
            // For sorted, distinct indexes this equality leaves no room for a gap: pages 4 to 8
            // give 4 + 5 - 1 = 8, whereas 4, 5, 6, 7, 9 would fail.
            Assert.Equal(pages[0] + pages.Length - 1, pages[^1]); // consecutive
            // The middle of the view lies 960 above the scroll position; less the bottom offset
            // and divided by the page height, that gives the page. Floor turns a middle below the
            // first page into a negative index, which Clamp then raises to page 0.
            int centre = (int)MathF.Floor((s + 960f - MapLayout.BottomOffset) / MapLayout.PageHeight);
            Assert.Contains(Math.Clamp(centre, 0, MapLayout.PageCount - 1), pages);
        }
        // The loop stops at the last multiple of 700 that fits, so the very end is set by hand
        // before the last page is inspected.
        map.Scroller.SetScroll(MapLayout.MaxScroll);
        Assert.Equal(nodes, map.PageControllers.Select(p => p.Node).ToList()); // the same objects, re-used

        var last = map.PageControllers.Single(p => p.PageIndex == MapLayout.PageCount - 1);
        foreach (var item in last.Item.Where(i => i.LevelIndex >= 2000))
        {
            Assert.False(item.IsUnlocked);
            Assert.False(item.StarsShown);
            Assert.False(item.GiftShown);
        }
        // Level indexes end at 1999, but the last page carries items up to 2003. Those extra items
        // stand for no level, which is why they must stay locked and bare.
        Assert.Equal(2003, last.Item[^1].LevelIndex);
    }

    // ---- level taps ------------------------------------------------------------------------------

    [Fact]
    public void Tapping_an_unlocked_level_sets_the_level_index_and_plays_it()
    {
        using var w = new MapWorld();
        w.Progress(5);
        // Starts in another mode, so the check for Normal proves that the tap itself sets it.
        LevelManager.PlayingMode = PlayingMode.Challenge;
        var map = w.OpenMap();

        map.OnLevelItemClick(2);

        Assert.Equal(PlayingMode.Normal, LevelManager.PlayingMode);
        Assert.Equal(2, w.LM.LevelIndex);
        Assert.Equal(2, w.Data.LastLevelPlayed);
        Assert.True(w.Shown(GlobalInfo.UIPrePlayPopup));
    }

    [Theory]
    [InlineData(5, GlobalInfo.UIUnlockPreviousLevelPopup)]
    [InlineData(2000, GlobalInfo.UIComingSoonPopup)]
    [InlineData(2003, GlobalInfo.UIComingSoonPopup)]
    public void Tapping_a_locked_level_or_one_past_the_last_pushes_its_popup_and_still_remembers_the_index(int index, string popup)
    {
        using var w = new MapWorld();
        w.Progress(2000);
        // Only index 5 is locked again. The guard keeps 2000 and 2003, which lie past the last
        // level, from being used to index the list.
        if (index < 2000) w.Data.Data.Levels[index].IsUnlocked = false;
        var map = w.OpenMap();
        // A marker value: finding 7 again after the tap shows that the refused level was not
        // handed to the level manager, although LastLevelPlayed did change.
        w.LM.LevelIndex = 7;

        map.OnLevelItemClick(index);

        Assert.True(w.Shown(popup));
        Assert.Equal(index, w.Data.LastLevelPlayed);
        Assert.Equal(7, w.LM.LevelIndex);
        Assert.False(w.LM.Node.ActiveSelf);
    }

    [Fact]
    public void A_press_on_a_stone_is_a_tap_but_a_drag_from_it_scrolls_and_flings_on()
    {
        using var w = new MapWorld();
        w.Progress(30);
        w.Data.LastLevelPlayed = 12;
        var map = w.OpenMap();
        var input = w.Host.Scene.Input;
        Vector2 Screen(Vector2 canvas) => input.CanvasToScreen(canvas);
        var stone = w.Item(map, 12);
        // A precondition for the drag: the stone has to be near the middle, so that the pointer
        // stays on the canvas while moving 240 units down.
        Assert.InRange(stone.Node.Position.Y, -300f, 300f);

        // drag from the stone downwards: the strip follows, then flies on after the release
        float before = map.Scroller.Scroll;
        var p = stone.Node.Position;
        input.SetPointer(Screen(p), true); w.Host.Frame();
        // Six moves of 40 units with a frame after each, so the input is seen as a continuing drag
        // and not as one jump.
        for (int i = 1; i <= 6; i++) { input.SetPointer(Screen(p - new Vector2(0, 40 * i)), true); w.Host.Frame(); }
        input.SetPointer(Screen(p - new Vector2(0, 240)), false); w.Host.Frame();
        float released = map.Scroller.Scroll;
        // At least 200 of the 240 dragged units must reach the strip.
        Assert.True(released >= before + 200f, $"scrolled {released - before}");
        Assert.Equal(12, w.Data.LastLevelPlayed); // not a tap
        w.Host.Frames(10);
        Assert.True(map.Scroller.Scroll > released, "no fling after the release");
        // The strip must be at rest before the next stone is chosen, or the stone would move away
        // between reading its position and pressing it.
        Assert.True(w.Host.RunUntil(() => map.Scroller.Velocity == 0f, 600), "the fling never stopped");

        // a still press on a stone opens that level
        stone = map.PageControllers.Where(pg => pg.Node.ActiveSelf).SelectMany(pg => pg.Item)
            .OrderBy(i => MathF.Abs(i.Node.Position.Y)).First();
        // The second press needs a level other than 12, so that a change of LastLevelPlayed can
        // show the tap.
        Assert.NotEqual(12, stone.LevelIndex);
        input.SetPointer(Screen(stone.Node.Position), true); w.Host.Frame();
        input.SetPointer(Screen(stone.Node.Position), false); w.Host.Frame();
        Assert.Equal(stone.LevelIndex, w.Data.LastLevelPlayed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(1999)]
    public void A_tap_finds_the_level_whose_stone_is_under_it(int index)
    {
        var c = MapLayout.ItemPosition(index);
        float scroll = MapLayout.ScrollToCentre(c.Y);
        // ItemPosition gives a place on the strip; CanvasY shifts its height by the scroll to
        // where it appears on the canvas. ItemAt has to undo that shift.
        var onCanvas = new Vector2(c.X, MapLayout.CanvasY(c.Y, scroll));
        // An offset of 30 both ways is about 42 units from the centre and still hits. The next
        // check goes 40 beyond the tap radius and must find no stone, reported as -1.
        Assert.Equal(index, MapLayout.ItemAt(onCanvas + new Vector2(30, -30), scroll));
        Assert.Equal(-1, MapLayout.ItemAt(onCanvas + new Vector2(MapLayout.TapRadius + 40, 0), scroll));
    }

    // ---- what an entry offers --------------------------------------------------------------------

    [Theory]
    [InlineData(79, true)]
    [InlineData(80, false)]
    public void Returning_with_the_free_spin_ready_and_level_20_unlocked_queues_the_lucky_spin_80_percent_of_the_time(int draw, bool casino)
    {
        using var w = new MapWorld();
        w.Progress(20);
        Rng.Source = new Rng.Scripted(draw, 99); // the second draw turns down the free coins
        // The 1 marks a return to the map and opens the way to the random offers; the test further
        // down shows that 2 or no parameter offers nothing.
        w.OpenMap(1);

        // A draw below 80 wins, so 79 queues the spin and 80 does not.
        Assert.Equal(casino ? new[] { GlobalInfo.UICasinoPopup } : Array.Empty<string>(), w.Queued);
    }

    [Theory]
    [InlineData(5, true, 0)]   // five videos today: no free coins
    [InlineData(4, false, 0)]  // offline: no free coins
    [InlineData(4, true, 49)]  // the free coins half the time
    [InlineData(4, true, 50)]
    public void Returning_with_the_spin_not_ready_offers_free_coins_only_online_under_five_videos_and_half_the_time(int watched, bool online, int draw)
    {
        using var w = new MapWorld();
        w.Progress(20);
        // The argument is in seconds: 43200 is twelve hours. With the spin not ready, the single
        // scripted draw goes to the free coins.
        w.Data.UseFreeCasino(43200);
        w.Data.Data.NumCoinAds = watched;
        w.Online = online;
        Rng.Source = new Rng.Scripted(draw);
        var map = w.OpenMap(1);

        // All three conditions must hold: 4 videos, online and draw 49 queue the offer, while draw
        // 50 misses it.
        bool offered = watched <= 4 && online && draw < 50;
        Assert.Equal(offered ? new[] { GlobalInfo.UIFreeCoinPopup } : Array.Empty<string>(), w.Queued);
        if (offered) Assert.Equal(new object[] { 1 }, GameManager.ListPopup[0].initParams);
        // The button depends on count and network but not on the draw, so in the row with 50 it
        // shows although nothing was queued.
        Assert.Equal(watched < 5 && online, map.ButtonFreeCoin.Node.ActiveSelf);
    }

    [Fact]
    public void An_entry_without_the_return_parameter_offers_no_random_popup()
    {
        using var w = new MapWorld();
        w.Progress(20);
        // A draw of 0 would win either chance, so the empty queue can only be due to the missing
        // return parameter.
        Rng.Source = new Rng.Scripted(0);
        w.OpenMap(2);
        w.OpenMap().Pop();
        Assert.Empty(w.Queued);
    }

    [Fact]
    public void On_a_day_with_the_daily_bonus_ready_while_a_quest_reward_waits_the_bonus_is_queued_before_the_quest_alert()
    {
        using var w = new MapWorld();
        w.Data.Data.IsDailyBonusReady = true;
        // Sunday 13:00 of a weekend event (30 hours to Monday 19:00) for a player past level 23,
        // with the first of its quests finished and that reward not yet collected
        w.Progress(24);
        w.Clock.UtcNow = new DateTime(2025, 6, 15, 13, 0, 0, DateTimeKind.Utc);
        Prefs.SetInt(QuestHelper.KeyFirst, 0);
        Prefs.SetString(QuestHelper.KeyQuest, "2025,23,1,0");
        Prefs.SetInt(QuestHelper.KeyReward, -1);
        var map = w.OpenMap();
        Assert.Empty(w.Queued); // the entry's popups wait for the end of the frame

        w.Host.Frame();

        Assert.Equal(new[] { GlobalInfo.UIDailyBonusPopup, GlobalInfo.WeekendQuestAlertPopup }, w.Queued);
        Assert.True(map.ButtonQuest.Node.ActiveSelf);
        // Eleven hours remain of Sunday and nineteen follow on Monday; the 30 hours stay hours and
        // are not split into a day and six.
        Assert.Equal("30:00:00", map.TextQuestTime.Text);
    }

    [Fact]
    public void The_lucky_spin_label_counts_down_to_the_next_free_spin_and_then_reads_Lucky_Spin()
    {
        using var w = new MapWorld();
        w.Progress(20);
        // Starts a wait of 90 seconds before the map opens, so the entry finds the countdown
        // running.
        w.Data.UseFreeCasino(90);
        var map = w.OpenMap();
        w.Host.Frame();
        // This flag runs against its name: it is true while the countdown is running and false
        // once the free spin can be had.
        Assert.True(map.IsCasinoReady);
        Assert.Equal("00:01:30", map.TextCasinoTime.Text);
        Assert.Equal(Color4.White, map.CasinoIcon.Color);

        w.Clock.Advance(TimeSpan.FromSeconds(91));
        w.Host.Frame();
        Assert.Equal(MainMenu.LuckySpinReadyText, map.TextCasinoTime.Text);
        Assert.False(map.IsCasinoReady);
    }

    [Theory]
    [InlineData(0, 0, 0, "00:00:00")]
    [InlineData(-5, 0, 0, "00:00:00")]
    [InlineData(2, 3, 4, "51:04:05")]   // days fold into the hours: 2 d 3 h 4 min 5 s
    public void Countdowns_show_hours_minutes_and_seconds_with_days_in_the_hours(int days, int hours, int minutes, string text)
    {
        // A negative first value is used as seconds, so -5 is a span already over, which must read
        // as zero. Otherwise 5 seconds are added only when days is not 0: 2 days and 3 hours make
        // 48 + 3 = 51 hours, giving 51:04:05.
        var span = days < 0 ? TimeSpan.FromSeconds(days) : new TimeSpan(days, hours, minutes, days == 0 ? 0 : 5);
        Assert.Equal(text, MainMenu.CountdownText(span));
    }
}

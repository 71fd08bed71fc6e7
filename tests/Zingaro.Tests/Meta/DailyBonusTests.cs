/*
 * Checks the seven-day bonus: its catalogue, the popup that shows and pays it, and the rules for
 * when the next bonus is due. Each test builds its own MapWorld, sets DailyBonusIndex and
 * IsDailyBonusReady in the saved record, opens the popup and reads the record back. The index is
 * the day to claim next, counted from 0, and a claim moves it on. Restart saves the record, moves
 * the clock and loads it again, since a new bonus is granted on loading. Boosters are paid at the
 * claim but coins only once they land, so tests that expect coins must run frames first.
 */
using System.Text.Json;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;

namespace Zingaro.Tests.Meta;

/// <summary>
/// The popups, config and assets folder are static, so this class must not run beside others that
/// use them.
/// </summary>
[Collection("Statics")]
public class DailyBonusTests
{
    static DailyBonusPopup Open() => Assert.IsType<DailyBonusPopup>(CanvasManager.Push(GlobalInfo.UIDailyBonusPopup));

    /// <summary>
    /// One word for each day in order, so a whole week can be compared as a single string.
    /// </summary>
    static string States(DailyBonusPopup p) => string.Join(" ", p.Items.Select(i => i.Shown));

    /// <summary>The app closes and starts again <paramref name="days"/> local days later, from its saved record.</summary>
    static void Restart(MapWorld w, int days)
    {
        // The order matters: the record is saved on the old date and loaded on the new one,
        // because loading compares the two. Zero days is a second start on the same date.
        string saved = JsonSerializer.Serialize(w.Data.Data, SaveGameManager.JsonOptions);
        w.Clock.Advance(TimeSpan.FromDays(days));
        w.Data.SetData(saved);
    }

    [Fact]
    public void The_shipped_week_has_seven_days_each_with_one_coin_reward_and_only_known_boosters()
    {
        using var w = new MapWorld();
        var days = DailyBonusConfig.Load().Items;
        Assert.Equal(7, days.Count);
        // The coin amounts of the shipped file and of the built-in fallback must stay equal, so a
        // change to one needs the same change to the other.
        Assert.Equal(DailyBonusConfig.Builtin().Items.Select(d => d.Coins), days.Select(d => d.Coins));
        foreach (var d in days)
        {
            Assert.Single(d.Rewards, r => r.IsCoin && r.Amount > 0);
            Assert.All(d.Rewards.Where(r => !r.IsCoin), r => Assert.NotEqual(BoosterType.None, r.Booster));
            Assert.True(Game.Presentation.Art.ArtBook.Has(d.Icon), d.Icon);
        }
    }

    /// <summary>
    /// The day after the index also shows ready, as a preview, even when today's bonus is not due.
    /// With index 2 and nothing due, day 3 is locked while day 4 shows ready; index 6 has no day
    /// after it.
    /// </summary>
    [Theory]
    [InlineData(0, true, "ready ready locked locked locked locked locked", true)]
    [InlineData(2, true, "claimed claimed ready ready locked locked locked", true)]
    [InlineData(2, false, "claimed claimed locked ready locked locked locked", false)] // nothing ready: Close only
    [InlineData(6, true, "claimed claimed claimed claimed claimed claimed ready", true)]
    public void Each_day_shows_its_state_and_Today_sits_on_the_day_to_claim_next(int index, bool ready, string states, bool claim)
    {
        using var w = new MapWorld();
        w.Data.Data.DailyBonusIndex = index;
        w.Data.Data.IsDailyBonusReady = ready;
        var p = Open();

        Assert.Equal(states, States(p));
        Assert.Equal(claim, p.ButtonClaim.Node.ActiveSelf);
        Assert.Equal(!claim, p.ButtonClose.Node.ActiveSelf);
        // CanClaim follows the ready flag, not the states on show, so the previewed day cannot be
        // claimed.
        Assert.Equal(claim, DailyBonusPopup.CanClaim);
        for (int i = 0; i < 7; i++)
        {
            var item = p.Items[i];
            Assert.Equal(i == index ? "Today" : "Day " + (i + 1), item.TextDay.Text);
            Assert.Equal(i == index ? GlobalInfo.Day_current : i < index ? GlobalInfo.Day_claimed : GlobalInfo.Day_normal, item.BGDailyItem.Sprite);
            // only today's reward is enlarged; tomorrow's is previewed at normal size
            Assert.Equal(i == index && ready ? 1.05f : 1f, item.Node.LocalScale.X, 3);
        }

        p.HandleSafeChoice(); // the back key does nothing here
        Assert.True(p.IsOpen);
    }

    [Fact]
    public void Claiming_day_7_pays_the_boosters_at_once_the_coins_as_they_land_closes_and_restarts_the_cycle()
    {
        using var w = new MapWorld();
        w.Data.Data.DailyBonusIndex = 6;
        w.Data.Data.IsDailyBonusReady = true;
        w.Data.Data.DailyBonusTime = "06/01/2025";
        var p = Open();
        // Opening the popup marks the record as changed, so the flag is cleared here to let the
        // later check see the claim's own change.
        w.Data.DataChanged = false;

        p.ButtonClaim.Click();

        // Index 6 wraps to 0, and the date is stored as month/day/year, here 10 June 2025.
        Assert.Equal((0, false, "06/10/2025"), (w.Data.Data.DailyBonusIndex, w.Data.Data.IsDailyBonusReady, w.Data.Data.DailyBonusTime));
        Assert.True(w.Data.DataChanged);
        Assert.False(DailyBonusPopup.CanClaim);
        Assert.False(p.ButtonClaim.Node.ActiveSelf);
        Assert.False(p.ButtonClose.Node.ActiveSelf); // nothing to press until the coins land
        Assert.Equal(new[] { 1, 1, 0, 1 }, new[] { BoosterType.Bomb, BoosterType.Rainbow, BoosterType.Thunder, BoosterType.Laser }
            .Select(t => w.Data.GetBoosterDataSave(t).Amount));
        Assert.True(w.Shown(GlobalInfo.UICoinFlyPopup));
        // The coins are still in flight, though the boosters above are already paid.
        Assert.Equal(0, w.Data.Coin);

        Assert.True(w.Host.RunUntil(() => w.Data.Coin > 0, 300));
        Assert.Equal(300, w.Data.Coin);
        Assert.False(p.IsOpen);
        Assert.Equal("claimed", p.Items[6].Shown);

        p.ButtonClaim.Click(); // a second press (or a stale handler) pays nothing more
        // Gives a wrongly repeated payment time to land before the total is checked again.
        w.Host.Frames(80);
        Assert.Equal(300, w.Data.Coin);

        // the next bonus is day 1 again
        Restart(w, 1);
        p = Open();
        Assert.Equal("ready ready locked locked locked locked locked", States(p));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)] // a week away: still one bonus, for the next day of the cycle
    public void After_a_claim_a_start_on_the_same_date_gives_nothing_and_any_later_date_one_bonus_for_the_next_day(int daysLater, bool ready)
    {
        using var w = new MapWorld();
        w.Data.Data.DailyBonusIndex = 3;
        w.Data.Data.IsDailyBonusReady = true;
        Open().Claim();
        // The popup closes by itself once the coins have landed, so the restart must wait for it.
        Assert.True(w.Host.RunUntil(() => !w.Shown(GlobalInfo.UIDailyBonusPopup), 300));

        Restart(w, daysLater);
        // Loading twice on one date must neither take back the waiting bonus nor grant another, so
        // the index stays at 4 in each row.
        Restart(w, 0); // and started once more that day

        Assert.Equal((4, ready), (w.Data.Data.DailyBonusIndex, w.Data.Data.IsDailyBonusReady));
        w.OpenMap();
        w.Host.Frame();
        // The map queues the popup only when a bonus is due, so the player is not shown one with
        // nothing to claim.
        Assert.Equal(ready, w.Queued.Contains(GlobalInfo.UIDailyBonusPopup));
    }

    [Fact]
    public void A_new_player_gets_no_bonus_until_a_level_above_4_is_completed_then_the_map_offers_day_1()
    {
        using var w = new MapWorld(); // a first start: the record is new
        Assert.True(w.Data.Data.IsFirstDaily);
        var map = w.OpenMap();
        w.Host.Frame();
        Assert.DoesNotContain(GlobalInfo.UIDailyBonusPopup, w.Queued);
        // The first map is closed so that the next OpenMap makes its decision afresh with the
        // changed flags.
        map.Pop();

        // what the level-complete popup does for level 5 while the first bonus is pending
        w.Data.Data.IsFirstDaily = false;
        w.Data.Data.IsDailyBonusReady = true;
        w.OpenMap();
        w.Host.Frame();
        Assert.Contains(GlobalInfo.UIDailyBonusPopup, w.Queued);

        var p = Open();
        Assert.Equal("ready ready locked locked locked locked locked", States(p));
        Assert.Equal("Today", p.Items[0].TextDay.Text);
    }

    [Fact]
    public void Opening_clears_the_first_bonus_flag_and_marks_the_record_changed()
    {
        using var w = new MapWorld();
        w.Data.DataChanged = false;
        var p = Open();
        Assert.False(w.Data.Data.IsFirstDaily);
        Assert.True(w.Data.DataChanged);
        // No bonus is due in a new record, so the popup offers Close instead of Claim.
        Assert.True(p.ButtonClose.Node.ActiveSelf);
        p.ButtonClose.Click();
        Assert.False(p.IsOpen);
    }

    [Fact]
    public void Unknown_reward_types_are_skipped_and_a_day_without_coins_shows_Close_at_once()
    {
        using var w = new MapWorld();
        var odd = DailyBonusConfig.Builtin();
        // "Gems" is not a known type and "None" names no booster, so both are passed over; only
        // the two lasers are paid.
        odd.Items[0].Rewards = new()
        {
            new DailyRewardInfo { Type = "Gems", Amount = 5 },
            new DailyRewardInfo { Type = "None", Amount = 5 },
            new DailyRewardInfo { Type = "Laser", Amount = 2 },
        };
        // The popup takes its days from this shared config, so it must be replaced before Open.
        GameConfig.Instance.DailyBonusConfig = odd;
        w.Data.Data.IsDailyBonusReady = true;
        var p = Open();

        p.Claim();

        Assert.Equal(2, w.Data.GetBoosterDataSave(BoosterType.Laser).Amount);
        Assert.Equal(0, w.Data.Coin);
        Assert.False(w.Shown(GlobalInfo.UICoinFlyPopup));
        Assert.Equal("claimed", p.Items[0].Shown);
        // With no coins to wait for, Close appears at once. The day still counts as claimed and
        // the index moves to 1.
        Assert.True(p.ButtonClose.Node.ActiveSelf);
        Assert.Equal(1, w.Data.Data.DailyBonusIndex);
    }

    [Fact]
    public void A_missing_catalogue_or_a_short_one_falls_back_to_the_built_in_days()
    {
        using var w = new MapWorld();
        Assert.Equal(7, DailyBonusConfig.Load("NoSuchFile").Items.Count);

        Directory.CreateDirectory(Path.Combine(w.F.Dir, "assets"));
        // One usable day, with a null reward inside it and a null day after it. The nulls are
        // skipped, and days 2 to 7 are filled from the built-in list.
        File.WriteAllText(Path.Combine(w.F.Dir, "assets", "Short.json"),
            "{\"Items\":[{\"Name\":\"First\",\"Icon\":\"ui/coin\",\"Rewards\":[{\"Type\":\"Coin\",\"Amount\":7},null]},null]}");
        // Load looks for the catalogue in this folder, so it must be set before the call.
        Device.AssetsDirectory = Path.Combine(w.F.Dir, "assets");
        var days = DailyBonusConfig.Load("Short").Items;
        Assert.Equal(7, days.Count);
        Assert.Equal(("First", 7), (days[0].Name, days[0].Coins));
        Assert.Equal(DailyBonusConfig.Builtin().Items.Skip(1).Select(d => d.Name), days.Skip(1).Select(d => d.Name));
    }
}

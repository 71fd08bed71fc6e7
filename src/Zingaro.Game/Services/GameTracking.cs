using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Services;

/// <summary>
/// The game's own analytics on top of the hub: level, booster, tutorial and coin events, each with
/// the player's context. The static calls are safe from anywhere: without a hub in the scene the
/// event is dropped, and no failure reaches the caller.
/// </summary>
public class GameTracking : TrackingManager
{
    // coin reasons
    public const string SPEND_COIN_CONTINUE = "continue";
    public const string SPEND_COIN_BOOSTER = "booster_";
    public const string EARN_COIN_DAILY = "daily";
    public const string EARN_COIN_CHALLENGE = "challenge";
    public const string EARN_COIN_CASINO = "casino";
    public const string EARN_COIN_COMPLETEREWARD = "completereward";
    public const string EARN_COIN_QUEST = "quest";
    public const string EARN_COIN_ADS_FREECOIN = "ads_freecoin";
    public const string EARN_COIN_ADS_COMPLETEREWARD = "ads_completereward";
    public const string EARN_COIN_ADS_CASINO = "ads_casino";
    public const string EARN_COIN_ADS_WIN = "ads_win";
    public const string EARN_COIN_CHEAT = "cheat";

    /// <summary>Sends one event through the scene's hub; never throws.</summary>
    static void Send(string name, Dictionary<string, object> parameters)
    {
        try { I?.TrackEvent(name, parameters); }
        catch (Exception e) { Log.Error($"analytics: {name} failed: {e.Message}"); }
    }

    /// <summary>Adds "max_stage" and "user_day" (the player's context).</summary>
    public static Dictionary<string, object> AddRequireTrackingInfo(Dictionary<string, object> map)
    {
        var data = GameData.I?.Data;
        map["max_stage"] = (data?.MaxLevelPlayed ?? 0) + 1;
        map["user_day"] = Math.Max(0, (data?.DayPlayed ?? -1) + 1);
        return map;
    }

    static int MaxStage() => (GameData.I?.Data?.MaxLevelPlayed ?? 0) + 1;

    // ---- levels ------------------------------------------------------------------------------

    /// <summary>"PLAY" / "PLAY_CHALLENGE": a level was loaded.</summary>
    public static void TrackingPLay(LevelTrackingInfo info)
    {
        if (info == null) return;
        var map = new Dictionary<string, object> { ["stage"] = info.stage, ["retry"] = info.is_retry };
        Send(IsChallenge(info) ? "PLAY_CHALLENGE" : "PLAY", AddRequireTrackingInfo(map));
    }

    /// <summary>"END" / "END_CHALLENGE": <paramref name="result"/> is "win", "lose" or "quit".</summary>
    public static void TrackingEnd(string result, LevelTrackingInfo info)
    {
        if (info == null) return;
        var map = new Dictionary<string, object>
        {
            ["stage"] = info.stage,
            ["move"] = info.move_used,
            ["move_left"] = info.move_left,
            ["move_buy"] = info.move_buy,
            ["retry"] = info.is_retry,
            ["star"] = info.star,
            ["result"] = result,
            ["rainbow_use"] = info.booster_rainbow,
            ["bomb_use"] = info.booster_bomb,
            ["beam_use"] = info.booster_beam,
            ["power_use"] = info.booster_power,
            ["play_time"] = info.play_time,
            ["coin_play"] = info.coin_before,
            ["row_left"] = info.row_left,
            ["bubble_left"] = info.bubble_left,
            ["booster"] = info.booster_rainbow + info.booster_bomb + info.booster_beam + info.booster_power,
        };
        Send(IsChallenge(info) ? "END_CHALLENGE" : "END", AddRequireTrackingInfo(map));
    }

    static bool IsChallenge(LevelTrackingInfo info) => info.mode == (int)PlayingMode.Challenge;

    // ---- tutorial ----------------------------------------------------------------------------

    /// <summary>A first launch went straight into level 1.</summary>
    public static void TrackingBeginTutorial() => Send("tutorial_begin", new Dictionary<string, object>());

    /// <summary>The first level of a first launch was won.</summary>
    public static void TrackingCompleteTutorial() => Send("tutorial_complete", new Dictionary<string, object>());

    // ---- boosters ----------------------------------------------------------------------------

    /// <summary>"PLAY_BOOSTER": a booster was used on the board.</summary>
    public static void TrackingUseBooster(int level, BoosterType type, LevelTrackingInfo info)
    {
        var map = BoosterMap(level, type);
        map["booster_number"] = GameData.I?.GetBoosterDataSave(type);
        Send("PLAY_BOOSTER", AddRequireTrackingInfo(map));
    }

    /// <summary>"CHARGE_BOOSTER": a booster's meter filled in play.</summary>
    public static void TrackingChargeBooster(int level, BoosterType type, LevelTrackingInfo info) =>
        Send("CHARGE_BOOSTER", AddRequireTrackingInfo(BoosterMap(level, type)));

    // the board as it is now: the bubbles still to clear and the moves left
    static Dictionary<string, object> BoosterMap(int level, BoosterType type)
    {
        var lm = LevelManager.I;
        int bubbles = 0, moves = 0;
        try
        {
            if (lm != null) { bubbles = lm.GetTargetBallRemain(); moves = lm.MoveLeft; }
        }
        catch (Exception e) { Log.Warn("analytics: cannot read the board: " + e.Message); }
        return new Dictionary<string, object>
        {
            ["stage"] = level,
            ["type"] = type,
            ["bubble_left"] = bubbles,
            ["move_left"] = moves,
        };
    }

    /// <summary>"BUY_SPECIALBUBBLE": a booster pack was bought with coins.</summary>
    public static void TrackBuyBooster(BoosterType type) =>
        Send("BUY_SPECIALBUBBLE", new Dictionary<string, object> { ["id"] = type.ToString() });

    // ---- coins -------------------------------------------------------------------------------

    /// <summary>"spend_virtual_currency": coins left the wallet; <paramref name="old_total"/> is the balance before.</summary>
    public static void CoinSpend(int amount, string reason, int old_total)
    {
        try
        {
            I?.TrackSpendVirtualCurrency("coin", amount, reason, new Dictionary<string, object>
                { ["max_stage"] = MaxStage(), ["current_amount"] = old_total });
        }
        catch (Exception e) { Log.Error("analytics: spend_virtual_currency failed: " + e.Message); }
    }

    /// <summary>"earn_virtual_currency": coins came into the wallet; <paramref name="old_total"/> is the balance before.</summary>
    public static void CoinEarn(int amount, string reason, int old_total)
    {
        try
        {
            I?.TrackEarnVirtualCurrency("coin", amount, reason, new Dictionary<string, object>
                { ["max_stage"] = MaxStage(), ["current_amount"] = old_total });
        }
        catch (Exception e) { Log.Error("analytics: earn_virtual_currency failed: " + e.Message); }
    }

    // ---- menus -------------------------------------------------------------------------------

    /// <summary>How long a full-screen menu was shown, reported when it closes.</summary>
    public static void TrackActiveTime(string menuName, float time, Dictionary<string, object> additionalParams)
    {
        try { I?.TrackMenuActiveTime(menuName, time, additionalParams); }
        catch (Exception e) { Log.Error("analytics: MENU failed: " + e.Message); }
    }

    // ---- the framework's reports, with the player's context ----------------------------------

    public override void TrackMenuActiveTime(string menuName, float time, Dictionary<string, object> additionalParams)
    {
        var extra = AddRequireTrackingInfo(new Dictionary<string, object>());
        base.TrackMenuActiveTime(menuName, time, CopyInto(extra, additionalParams));
    }

    public override void TrackAdsReady(AdsType type, Dictionary<string, object> args)
    {
        args ??= new Dictionary<string, object>();
        args["max_stage"] = MaxStage();
        base.TrackAdsReady(type, args);
    }

    public override void TrackAdsView(AdsType type, Dictionary<string, object> args)
    {
        args ??= new Dictionary<string, object>();
        args["max_stage"] = MaxStage();
        base.TrackAdsView(type, args);
    }

    public override void TrackAdsRewardSkip(Dictionary<string, object> args)
    {
        args ??= new Dictionary<string, object>();
        args["max_stage"] = MaxStage();
        base.TrackAdsRewardSkip(args);
    }
}

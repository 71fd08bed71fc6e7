using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// What gameplay asks of the parts around it (the HUD, the player record, analytics) before
/// they exist. Each part sets its hooks when it is created; the defaults below let a level run
/// alone (headless, in tests, in the showcase scenes). A new world puts the defaults back.
/// </summary>
public static class GameplayBridge
{
    // ---- HUD --------------------------------------------------------------------------------
    /// <summary>Whether the HUD's first booster slot (Bomb) is unlocked.</summary>
    public static Func<bool> IsBombSlotUnlocked;
    /// <summary>World position of the Bomb slot's meter, or null when there is no HUD.</summary>
    public static Func<Vector2?> BombSlotPosition;
    /// <summary>The Bomb slot's meter gets this many points (BoosterUi.AddValue).</summary>
    public static Action<int> AddBombMeter;
    /// <summary>Hides the HUD's three-extra-moves button (ButtonGet3Move).</summary>
    public static Action HideGet3Move;
    /// <summary>Hides a tutorial that is showing.</summary>
    public static Action HideTutorial;
    /// <summary>Hides a tutorial that is showing without its level follow-ups (a level is being loaded).</summary>
    public static Action HideTutorialOnLoad;

    // ---- player record ----------------------------------------------------------------------
    /// <summary>Whether the level's progress record still has IsFirstPlay (0-based index).</summary>
    public static Func<int, bool> IsFirstPlay;
    /// <summary>MoveBuyLost of the level's progress record (0-based index).</summary>
    public static Func<int, int> MoveBuyLost;
    public static Func<int> Coins;
    /// <summary>Sets the player's Exp to 0 when it is at least 1.</summary>
    public static Action ResetExp;

    // ---- analytics --------------------------------------------------------------------------
    /// <summary>GameTracking.TrackingPLay: the start of play of a level.</summary>
    public static Action<LevelTrackingInfo> TrackingPlay;

    static GameplayBridge()
    {
        Reset();
        Scene.OnNewWorld += _ => Reset();
    }

    // a full gift bar starts again from empty at the next level; without this a replay of a gift
    // level would find the bar still full and give the gift box a second time
    static void ResetFullExp()
    {
        var data = Progress.GameData.I;
        if (data != null && data.Exp >= 1f) data.Exp = 0f;
    }

    static Progress.LevelUnlock LevelRecord(int index)
    {
        var levels = Progress.GameData.I?.Data?.Levels;
        return levels != null && index >= 0 && index < levels.Count ? levels[index] : null;
    }

    public static void Reset()
    {
        IsBombSlotUnlocked = () => false;
        BombSlotPosition = () => null;
        AddBombMeter = _ => { };
        HideGet3Move = () => { };
        HideTutorial = () => { };
        HideTutorialOnLoad = () => { };
        // the player record, when there is one (a board alone, as in tests, has none)
        IsFirstPlay = i => LevelRecord(i)?.IsFirstPlay ?? true;
        MoveBuyLost = i => LevelRecord(i)?.MoveBuyLost ?? 0;
        Coins = () => Progress.GameData.I?.Data?.Coin ?? 0;
        ResetExp = ResetFullExp;
        TrackingPlay = Services.GameTracking.TrackingPLay;
    }
}

/// <summary>The per-level analytics record: filled by the level controller, sent by GameTracking.</summary>
public class LevelTrackingInfo
{
    public int stage;
    public int mode;
    public bool is_retry;
    public int coin_before;
    public int retry_after_movebuy;
    public int move_left, move_used, move_buy;
    public float play_time;
    public int star, bubble_left, row_left;
    public int booster_bomb, booster_rainbow, booster_power, booster_beam;
}

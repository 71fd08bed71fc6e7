namespace Zingaro.Game.Gameplay;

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

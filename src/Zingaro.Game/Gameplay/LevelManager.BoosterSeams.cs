namespace Zingaro.Game.Gameplay;

// Seams of the boosters: calls into work that is not written yet (analytics). Each does the least
// that keeps a booster usable; delete each one when its real version lands.
public partial class LevelManager
{
    /// <summary>GameTracking.TrackingUseBooster (analytics): no back end yet.</summary>
    static void TrackingUseBooster(int levelView, BoosterType type, LevelTrackingInfo record) { }
}

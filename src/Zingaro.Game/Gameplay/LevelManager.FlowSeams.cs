using System.Numerics;
using Zingaro.Game.Presentation;

namespace Zingaro.Game.Gameplay;

// What matching and the queue ask of the HUD (its Laser button and combo label) and of the aim
// line. Without a HUD (headless runs, tests) the HUD calls do nothing.
public partial class LevelManager
{
    // ---- HUD ----------------------------------------------------------------------------------

    static BoosterUi LaserSlot => InGameMenu.Instance?.BoosterOf(BoosterType.Laser);

    /// <summary>Whether the Laser button is unlocked and its meter not yet full.</summary>
    bool IsLaserSlotCharging()
    {
        var b = LaserSlot;
        return b != null && b.IsUnlocked && !b.CanUseFree;
    }

    /// <summary>The combo label: "Combo\nx{combo}" and its "Show" animation.</summary>
    void ShowMatchCombo(int combo) => HudSeams.Safe(() => InGameMenu.Instance?.ShowCombo(combo), "combo label");

    /// <summary>The Laser button's meter gets value (BoosterUi.AddValue).</summary>
    void AddLaserMeter(int value) => HudSeams.Safe(() => LaserSlot?.AddValue(value), "Laser meter");

    /// <summary>The Laser button's meter is emptied (BoosterUi.ResetItem).</summary>
    void ResetLaserMeter() => HudSeams.Safe(() => LaserSlot?.ResetItem(), "Laser meter reset");

    // ---- aim line -----------------------------------------------------------------------------

    /// <summary>The landing preview is parked out of sight at (1000, 1000).</summary>
    void ParkLandingPreview()
    {
        if (Line?.TempBall != null) Line.TempBall.Position = new Vector2(1000, 1000);
    }
}

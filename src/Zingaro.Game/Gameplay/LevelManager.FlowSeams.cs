using System.Numerics;

namespace Zingaro.Game.Gameplay;

// Seams: the few calls matching and the queue make into work that is not written yet (the HUD's
// Laser slot and combo label). Each does the least that keeps a level playable; the
// owner of that work replaces the body (or deletes the method here when it lands elsewhere).
public partial class LevelManager
{
    // ---- HUD ----------------------------------------------------------------------------------

    /// <summary>Whether the fourth booster slot (Laser) is unlocked and not in its free state. No HUD yet: false.</summary>
    bool IsLaserSlotCharging() => false;

    /// <summary>The combo label: "Combo\nx{combo}" and its "Show" animation. No HUD yet.</summary>
    void ShowMatchCombo(int combo) { }

    /// <summary>The Laser slot's meter gets value (BoosterUi.AddValue). No HUD yet.</summary>
    void AddLaserMeter(int value) { }

    /// <summary>The Laser slot's meter is emptied (BoosterUi.ResetItem). No HUD yet.</summary>
    void ResetLaserMeter() { }

    // ---- aim line -----------------------------------------------------------------------------

    /// <summary>The landing preview is parked out of sight at (1000, 1000).</summary>
    void ParkLandingPreview()
    {
        if (Line?.TempBall != null) Line.TempBall.Position = new Vector2(1000, 1000);
    }
}

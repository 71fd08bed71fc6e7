using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// A black hole (type code 3) or a ghost black hole (30 shown, 31 hidden): it swallows a shot
/// that lands next to it without a match. Its swirl is drawn over the bubble and turns.
/// </summary>
public class BallBlackHold : Ball
{
    public AutoRotate AutoRotate;
    /// <summary>The swirl drawn over the bubble.</summary>
    public SpriteRenderer OverRender;

    public override void Init(BallConfigItem config)
    {
        base.Init(config);
        if (OverRender != null)
        {
            // a plain black hole always turns (a pooled copy may have been a hidden ghost before)
            if (!IsGhost) { OverRender.Color = Color4.White; SetTurning(true); }
            else if (IsShow) { OverRender.Color = Color4.White; SetTurning(true); }
            else { OverRender.Color = new Color4(1, 1, 1, 0.2f); SetTurning(false); }
        }
        if (Render != null) Render.SortingOrder = -2;
        BallTrans.Layer = GameConfig.BallOnBoardLayer;
    }

    /// <summary>Shown: swirl turning, both sprites white; hidden: swirl still, both HideColor. The layer stays.</summary>
    public override void UpdateGhost(bool withAnim)
    {
        SetTurning(IsShow);
        var color = IsShow ? Color4.White : GameConfig.HideColor;
        SetColor(Render, color, withAnim);
        SetColor(OverRender, color, withAnim);
    }

    void SetTurning(bool on)
    {
        if (AutoRotate != null) AutoRotate.Enabled = on;
    }
}

namespace Zingaro.Game.Gameplay;

/// <summary>
/// A thawing (frozen) bubble, type code 2: it takes the kind of a colour bubble that pops next to
/// it. Its activation does not make it live, so until it thaws no pop can take it (its template
/// starts with IsLive false, the same on first and later use); it can still fall.
/// </summary>
public class BallDiamond : Ball
{
    /// <summary>The ice sparkle over the bubble.</summary>
    public Zingaro.Engine.Node Fx;

    protected override void OnEnable() => Fx?.SetActive(true);

    public override void HideFx() => Fx?.SetActive(false);
}

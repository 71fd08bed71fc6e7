namespace Zingaro.Game.Gameplay;

/// <summary>
/// A thawing (frozen) bubble, type code 2: it takes the kind of a colour bubble that pops next to
/// it. Its activation does not make it live, so until it thaws no pop can take it; it can still
/// fall. Its template starts with IsLive false, and every reset as the frozen kind clears it
/// again: an object that thawed in an earlier play and went back to the pool still live (a level
/// torn down or replayed) must not bring a poppable frozen bubble onto the next board.
/// </summary>
public class BallDiamond : Ball
{
    /// <summary>The ice sparkle over the bubble.</summary>
    public Zingaro.Engine.Node Fx;

    protected override void OnEnable() => Fx?.SetActive(true);

    public override void Init(BallConfigItem config)
    {
        base.Init(config);
        if (config != null && config.T == 2) IsLive = false;
    }

    public override void HideFx() => Fx?.SetActive(false);
}

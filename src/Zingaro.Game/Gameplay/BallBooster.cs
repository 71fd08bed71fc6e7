using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>A booster bubble (Thunder 5, Bomb 7, Rainbow 8, Laser 12) with its glow.</summary>
public class BallBooster : Ball
{
    /// <summary>The glow around the aimed booster.</summary>
    public Node CircleParticle;

    protected override void OnEnable()
    {
        IsLive = true;
        CircleParticle?.SetActive(true);
    }

    public override void Init(BallConfigItem config)
    {
        base.Init(config);
        CircleParticle?.SetActive(true);
    }

    public override void MoveOnShot(Vector2[] path, Vector2 targetPoint, bool hasTarget, bool isRoot)
    {
        CircleParticle?.SetActive(false);
        base.MoveOnShot(path, targetPoint, hasTarget, isRoot);
    }

    /// <summary>Authoring: finds the glow child.</summary>
    public void EditorInit() => CircleParticle = BallTrans?.Find("CircleParticle") ?? Node?.Find("CircleParticle");

    /// <summary>Type code of a booster's bubble kind.</summary>
    public static int TypeCodeOf(BoosterType type) => type switch
    {
        BoosterType.Thunder => 5,
        BoosterType.Bomb => 7,
        BoosterType.Rainbow => 8,
        BoosterType.Laser => 12,
        _ => -1,
    };

    /// <summary>The booster of a type code, None for every other code.</summary>
    public static BoosterType BoosterTypeOf(int typeCode) => typeCode switch
    {
        5 => BoosterType.Thunder,
        7 => BoosterType.Bomb,
        8 => BoosterType.Rainbow,
        12 => BoosterType.Laser,
        _ => BoosterType.None,
    };
}

using System.Collections;

namespace Zingaro.Game.Gameplay;

/// <summary>A wood bubble: its colour code is its hit points; it pops on the hit after its last.</summary>
public class BallWood : Ball
{
    public int Hp;
    /// <summary>Picture per remaining hit point: Sprites[i] shows a bubble with i + 1 hits left.</summary>
    public List<string> Sprites = new() { "bubble/wood0", "bubble/wood1", "bubble/wood2" };

    public override void Init(BallConfigItem config)
    {
        base.Init(config);
        Hp = Config?.C ?? 0;
    }

    public override IEnumerator DelayDestroyBall(Ball originBall, float delay, int count, bool isBig)
    {
        Hp -= 1;
        if (Hp < 0)
        {
            yield return base.DelayDestroyBall(originBall, delay, count, isBig);
            yield break;
        }
        var lm = LM;
        if (Config?.ExplosiveEffect != null && lm?.EffectPool != null)
            lm.EffectPool.Spawn(Config.ExplosiveEffect, BallTrans.Position, lm.EffectRoot)
                ?.GetComponent<BallExplosiveEffect>()?.Init(Config.Color);
        if (lm != null) lm.CountDestroy -= 1;
        if (Render != null && Sprites.Count > 0) Render.Sprite = Sprites[Math.Clamp(Hp, 0, Sprites.Count - 1)];
    }
}

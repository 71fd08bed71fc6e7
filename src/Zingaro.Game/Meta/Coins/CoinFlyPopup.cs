using System.Numerics;
using Zingaro.Engine;
using Zingaro.Engine.Tweening;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Meta;

/// <summary>
/// Eight coins burst from a point and fly to the coin bar at the top of the screen. Pushed with
/// [the start position, an action or null]; the action runs when the first coin lands (callers
/// credit the coins there, so the bar starts counting then), and the popup closes when the last
/// one lands, about 0.95 s after the push. The coins come from a pool kept with the popup.
/// </summary>
public sealed class CoinFlyPopup : BaseUIMenu
{
    public const int CoinCount = 8;
    public const float Scatter = 90f;
    public const float ScatterSeconds = 0.2f;
    public const float ScatterScale = 1.43f;
    public const float FlightSeconds = 0.3f;
    public static readonly Vector2 CoinSize = new(86, 86);
    /// <summary>Where the bar sits on the canvas (top centre).</summary>
    public static readonly Vector2 BarPosition = new(0, 840);

    public Node Container;
    public CoinBar CoinBar;
    public Pool Pool;
    public Prefab CoinTemplate;
    /// <summary>Where the coins fly to: the bar's coin.</summary>
    public Vector2 TargetPosition => CoinBar != null ? CoinBar.IconPosition : BarPosition;

    readonly List<Node> _coins = new();
    Action _onFirstArrived;
    int _landed;

    protected override void Build()
    {
        _UILayer = eUILayer.Popup;
        CoinBar = BaseUIComp.Create<CoinBar>(Node, "CoinBar", BarPosition);
        CoinBar.UsePlus = false;
        Container = ViewKit.Group(Node, "Container");
        CoinTemplate = CoinBar.FlyingCoin(CoinSize);
        Pool = Node.AddComponent<Pool>();
    }

    public override void Init(object[] initParams)
    {
        ReturnCoins();
        _landed = 0;
        _onFirstArrived = initParams != null && initParams.Length > 1 ? initParams[1] as Action : null;
        var start = StartOf(initParams);
        if (CoinBar != null) CoinBar.Node.Position = BarPlace();
        CoinBar?.CoinIconClips?.Play(PopupClips.CoinOff);

        for (int i = 0; i < CoinCount; i++)
        {
            var coin = Pool.Spawn(CoinTemplate, start, Container);
            if (coin == null) continue;
            coin.LocalScale = Vector2.Zero;
            _coins.Add(coin);
            int index = i;
            var offset = new Vector2(Signed(Rng.Range(0f, Scatter)), Signed(Rng.Range(0f, Scatter)));
            coin.TweenScale(ScatterScale, ScatterSeconds).SetEase(Ease.Linear);
            coin.TweenMove(start + offset, ScatterSeconds).SetEase(Ease.InQuad)
                .OnComplete(() => Fly(coin, index));
        }
        if (_coins.Count == 0) Finish();
    }

    /// <summary>
    /// Over the level map the bar lies exactly on the map's own coin bar (two counters side by side,
    /// one half over the other, looked like a fault); elsewhere at the top centre.
    /// </summary>
    static Vector2 BarPlace()
    {
        var map = CanvasManager.IsSpecificUIShown(GlobalInfo.UIMenuMain) as MainMenu;
        var bar = map?.CoinBar;
        return bar != null && bar.Node.ActiveInHierarchy && map.IsMenuShowed ? bar.Node.Position : BarPosition;
    }

    static float Signed(float v) => Rng.Range(0, 2) == 1 ? v : -v;

    static Vector2 StartOf(object[] initParams)
    {
        switch (initParams != null && initParams.Length > 0 ? initParams[0] : null)
        {
            case Vector2 v2: return v2;
            case Vector3 v3: return new Vector2(v3.X, v3.Y);
            default:
                Log.Warn("coin fly: no start position given; the coins start at the centre");
                return Vector2.Zero;
        }
    }

    void Fly(Node coin, int index)
    {
        Tweens.DelayedCall(0.1f + index * 0.05f, () =>
        {
            if (!IsOpen || coin.IsDestroyed || !coin.ActiveSelf) return;
            var target = TargetPosition;
            // speed of distance × 10 / 3 per second: every flight takes 0.3 s whatever the distance
            coin.TweenScale(1f, 0.2f).SetEase(Ease.Linear);
            coin.TweenMove(target, FlightSeconds).SetEase(Ease.Linear).OnComplete(() => Land(coin, index));
        }).SetTarget(coin);
    }

    void Land(Node coin, int index)
    {
        CoinBar?.CoinIconClips?.Play(PopupClips.CoinOn);
        coin.KillTweens();
        Pool.Despawn(coin);
        _coins.Remove(coin);
        _landed++;
        if (index == 0) RunFirstArrived();
        if (index == CoinCount - 1 || _coins.Count == 0) Finish();
    }

    void RunFirstArrived()
    {
        var then = _onFirstArrived;
        _onFirstArrived = null;
        if (then == null) return;
        try { then(); }
        catch (Exception e) { Log.Error($"coin fly: the action at the first coin failed: {e}"); }
    }

    void Finish()
    {
        if (IsOpen) Pop();
        else RunFirstArrived();
    }

    void ReturnCoins() => CoinBar.ReturnCoins(Pool, _coins);

    /// <summary>Closes; a burst cut short (closed by something else) still pays.</summary>
    public override void Pop()
    {
        ReturnCoins();
        RunFirstArrived();
        base.Pop();
    }
}

using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// Stands in for the free-coin popup. Its only parameter may be an action to run when it closes
/// (the loss sequence passes the out-of-moves offer that way); the action runs once.
/// </summary>
public class FreeCoinPopupPlaceholder : PlaceholderView
{
    Action _onClosed;

    protected override void Build()
    {
        base.Build();
        ViewKit.Label(Content, "Free coins come soon.", new Vector2(0, 20), 56f);
    }

    public override void Init(object[] initParams)
    {
        base.Init(initParams);
        _onClosed = initParams != null && initParams.Length > 0 ? initParams[0] as Action : null;
    }

    public override void Pop()
    {
        var then = _onClosed;
        _onClosed = null;
        base.Pop();
        if (then == null) return;
        try { then(); }
        catch (Exception e) { Log.Error($"free-coin popup: the action after closing failed: {e}"); }
    }
}

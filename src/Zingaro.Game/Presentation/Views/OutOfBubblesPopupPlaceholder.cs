using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// Stands in for the out-of-moves popup: "Play On" buys five more moves for 150 coins, "Give Up"
/// (and the close button) ends the level.
/// </summary>
public class OutOfBubblesPopupPlaceholder : PlaceholderView
{
    public const int ContinueCost = 150;
    public const int ContinueMoves = 5;

    public UIButton ButtonPlayOn, ButtonGiveUp;
    bool _chosen;

    protected override void Build()
    {
        base.Build();
        ViewKit.Label(Content, $"{ContinueMoves} more moves for {ContinueCost} coins?", new Vector2(0, 40), 52f);
        ButtonPlayOn = ViewKit.Button(Content, "Play On", new Vector2(-200, -170), PlayOn, ButtonSkin.Green, new Vector2(340, 140));
        ButtonGiveUp = ViewKit.Button(Content, "Give Up", new Vector2(200, -170), GiveUp, ButtonSkin.Red, new Vector2(340, 140));
        ButtonClose.RemoveAllListeners();
        ButtonClose.OnClick += GiveUp;
    }

    public override void Init(object[] initParams)
    {
        base.Init(initParams);
        _chosen = false;
    }

    public override void HandleSafeChoice() => GiveUp();

    /// <summary>Pays 150 coins when the player has them and continues with five moves.</summary>
    public void PlayOn()
    {
        if (_chosen) return;
        _chosen = true;
        var data = GameData.I;
        if (data != null && data.Coin >= ContinueCost) data.CoinSpend(ContinueCost, "continue");
        else Log.Info($"Play On without {ContinueCost} coins: the continue is given for free until the coin offers exist");
        LevelManager.I?.OnContinue(ContinueMoves);
        Close();
    }

    /// <summary>Ends the level: the game-over popup.</summary>
    public void GiveUp()
    {
        if (_chosen) return;
        _chosen = true;
        Close();
        LevelManager.I?.ShowGameover();
    }
}

using Zingaro.Engine;
using System.Numerics;

namespace Zingaro.Game.Presentation.Views;

/// <summary>Stands in for the game-over popup: Retry plays the level again, Quit goes back to the map.</summary>
public class GameoverPopupPlaceholder : PlaceholderView
{
    public UIButton ButtonRetry, ButtonQuit;

    protected override void Build()
    {
        base.Build();
        ViewKit.Label(Content, "Out of moves!", new Vector2(0, 40), 60f);
        ButtonRetry = ViewKit.Button(Content, "Retry", new Vector2(-200, -170), () => Choose(LevelEndActions.Retry), ButtonSkin.Green, new Vector2(340, 140));
        ButtonQuit = ViewKit.Button(Content, "Quit", new Vector2(200, -170), () => Choose(LevelEndActions.Quit), ButtonSkin.Red, new Vector2(340, 140));
    }

    void Choose(Action action)
    {
        action();
        Close();
    }
}

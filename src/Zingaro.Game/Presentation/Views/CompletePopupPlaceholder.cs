using Zingaro.Engine;
using System.Numerics;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Progress;

namespace Zingaro.Game.Presentation.Views;

/// <summary>
/// Stands in for the level-complete popup: shows the score and the stars, records them with
/// the next level's unlock, and offers Next, Retry and Quit.
/// </summary>
public class CompletePopupPlaceholder : PlaceholderView
{
    public UILabel TextResult;
    public UIButton ButtonNext, ButtonRetry, ButtonQuit;

    protected override void Build()
    {
        base.Build();
        var small = new Vector2(250, 130);
        TextResult = ViewKit.Label(Content, "", new Vector2(0, 40), 60f);
        ButtonRetry = ViewKit.Button(Content, "Retry", new Vector2(-270, -170), () => Choose(LevelEndActions.Retry), ButtonSkin.Blue, small, 52f);
        ButtonNext = ViewKit.Button(Content, "Next", new Vector2(0, -170), () => Choose(LevelEndActions.Next), ButtonSkin.Green, small, 52f);
        ButtonQuit = ViewKit.Button(Content, "Quit", new Vector2(270, -170), () => Choose(LevelEndActions.Quit), ButtonSkin.Red, small, 52f);
    }

    public override void Init(object[] initParams)
    {
        base.Init(initParams);
        var lm = LevelManager.I;
        if (lm == null) return;
        TextResult.Text = $"Score {LevelManager.Score}   Stars {lm.NumStars}";
        // what the real popup records when it shows
        var data = GameData.I;
        if (data != null && LevelManager.PlayingMode == PlayingMode.Normal)
        {
            data.UpdateLevelStar(lm.LevelIndex, lm.NumStars);
            data.UpdateLevelScore(lm.LevelIndex, LevelManager.Score);
            data.UnlockNextLevel(lm.LevelIndex);
            data.Save();
        }
    }

    void Choose(Action action)
    {
        action();
        Close();
    }
}

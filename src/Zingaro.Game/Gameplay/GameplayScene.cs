using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// Where the gameplay objects stand, in world units. The view is 11 units wide and
/// 11 / (9/16) ≈ 19.56 tall (camera half-height 9.78), centred on the origin.
/// </summary>
public static class GameplayLayout
{
    public const float ViewWidth = 11f;
    public const float ViewHeight = ViewWidth / (9f / 16f);
    /// <summary>Content (the board's root) at its place: the top row's centres lie half a cell below it.</summary>
    public static readonly Vector2 Content = new(0, 8.3f);
    /// <summary>Top of the play field; about 1.45 units above it are left to the HUD.</summary>
    public static readonly Vector2 Top = new(0, 8.3f);
    /// <summary>The bottom line: the lowest bubble rests on it (its centre 0.5 above).</summary>
    public static readonly Vector2 Bottom = new(0, -4.4f);
    public static readonly Vector2 Ball1Position = new(0, -7.6f);
    /// <summary>The next slot, left of and below the shooter.</summary>
    public static readonly Vector2 Ball2Position = new(-1.7f, -8.2f);
    /// <summary>The queue anchor (the shooter's place).</summary>
    public static readonly Vector2 StartBalls = new(0, -7.6f);
    /// <summary>Falling bubbles stop and fade when their centre passes this line, near the bottom of the view.</summary>
    public static readonly Vector2 BottomArea = new(0, -8.8f);
    public static readonly Vector2 BottomAreaSize = new(11f, 0.5f);
    /// <summary>The visible board: from the top of the play field to just under the bottom line.</summary>
    public static readonly Vector2 ViewArea = new(0, 1.7f);
    public static readonly Vector2 ViewAreaSize = new(11f, 13.2f);
    /// <summary>Layer of the two areas: one no bubble query looks at.</summary>
    public const int AreaLayer = 4;
    /// <summary>Layer of the side walls and the ceiling (seen only by the aim line).</summary>
    public const int WallLayer = 9;
}

/// <summary>Builds the gameplay part of the scene in code: the objects the controller expects, and the controller.</summary>
public static class GameplayScene
{
    /// <summary>
    /// Makes the gameplay objects and the controller (left inactive until a level starts, as
    /// its start-up does) and returns the controller.
    /// </summary>
    public static LevelManager Build(Scene scene)
    {
        scene ??= Scene.Current;
        scene.MakeCurrent();
        var root = new Node("LevelManager");
        root.SetActive(false); // parts are added before anything wakes

        Node At(string name, Vector2 p)
        {
            var n = root.CreateChild(name);
            n.Position = p;
            return n;
        }

        var bgNode = At("InGameBackground", Vector2.Zero);
        var bg = bgNode.AddComponent<SpriteRenderer>();
        bg.Sprite = "bg/0";
        bg.SortingLayerName = "Background";
        bg.Size = new Vector2(GameplayLayout.ViewWidth + 0.2f, GameplayLayout.ViewHeight + 0.2f);

        var content = At("Content", GameplayLayout.Content);
        var top = At("Top", GameplayLayout.Top);
        var bottom = At("Bottom", GameplayLayout.Bottom);
        var startBalls = At("StartBalls", GameplayLayout.StartBalls);
        // the two slots ride with the queue anchor, so that the queue rises into place with the
        // board on the first scroll
        var ball1 = At("Ball1Position", GameplayLayout.Ball1Position);
        var ball2 = At("Ball2Position", GameplayLayout.Ball2Position);
        ball1.SetParent(startBalls, true);
        ball2.SetParent(startBalls, true);

        var bottomArea = At("BottomArea", GameplayLayout.BottomArea);
        bottomArea.Layer = GameplayLayout.AreaLayer;
        var bottomBox = bottomArea.AddComponent<BoxCollider2D>();
        bottomBox.Size = GameplayLayout.BottomAreaSize;
        bottomBox.IsTrigger = true;

        var viewArea = At("ViewArea", GameplayLayout.ViewArea);
        viewArea.Layer = GameplayLayout.AreaLayer;
        var viewBox = viewArea.AddComponent<BoxCollider2D>();
        viewBox.Size = GameplayLayout.ViewAreaSize;
        viewBox.IsTrigger = true;

        var line = At("Line", GameplayLayout.Ball1Position).AddComponent<MyLine>();
        var beam = At("ObjBeam", GameplayLayout.Ball1Position);
        var firework = At("Firework", Vector2.Zero);
        var trail = At("Trail", GameplayLayout.Ball1Position);
        trail.AddComponent<ShotTrail>();
        MyLine.CreateBounds(content);

        var balls = BallConfig.Load();
        var config = GameConfig.Instance;
        if (config != null) config.BoosterConfig = BoosterConfig.Load(balls);

        root.AddComponent<Pool>();
        var lm = root.AddComponent<LevelManager>();
        lm.InGameBackground = bg;
        lm.Content = content;
        lm.Top = top;
        lm.Bottom = bottom;
        lm.StartBalls = startBalls;
        lm.Ball1Position = ball1;
        lm.Ball2Position = ball2;
        lm.BottomArea = bottomBox;
        lm.ViewArea = viewBox;
        lm.Line = line;
        lm.InputController = root.AddComponent<InputController>();
        // the hint of the best next shot (shown only with the "Hints" setting on)
        lm.Hint = HintGuide.Create(lm);
        lm.ObjBeam = beam;
        lm.Firework = firework;
        lm.Trail = trail;
        lm.BallConfig = balls;
        lm.ScoreUp = FeedbackTemplates.ScoreUp;
        lm.StarCollectEffect = FeedbackTemplates.StarCollect;
        lm.ComplimentText = ComplimentText.Template;
        lm.CollectBallEffect = EffectTemplates.CollectBall;
        lm.EmptyNotification = EffectTemplates.EmptyNotification;
        lm.ListRowColForBombs = new List<RowCol>(LevelManager.BombOffsetsOddRow);
        lm.ListRowColForBombs2 = new List<RowCol>(LevelManager.BombOffsetsEvenRow);
        BeamView.Build(beam, config?.LaserLength ?? 20f);
        root.AddComponent<DevTools.BoosterDevKeys>().Controller = lm;
        lm.IsGizmosUpdateSize = true;
        scene.Camera.Position = Vector2.Zero;
        lm.StartUp();
        return lm;
    }

    /// <summary>Builds the gameplay objects and starts the level of the given 0-based index.</summary>
    public static LevelManager Build(Scene scene, int levelIndex)
    {
        var lm = Build(scene);
        StartLevel(lm, levelIndex);
        return lm;
    }

    /// <summary>What starting a game does to the controller: activate it and load the level.</summary>
    public static void StartLevel(LevelManager lm, int levelIndex)
    {
        if (lm == null) return;
        lm.Node.SetActive(true);
        lm.LevelIndex = Math.Clamp(levelIndex, 0, GameConfig.MaxLevel - 1);
        lm.LoadLevel();
    }
}

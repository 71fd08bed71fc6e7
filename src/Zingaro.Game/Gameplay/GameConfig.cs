using Zingaro.Engine;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Gameplay;

/// <summary>Global game settings and the mapping of level numbers onto level files.</summary>
public class GameConfig : SingletonMono<GameConfig>
{
    public const int MaxLevel = 2000;
    /// <summary>Highest level file; numbers above it reuse files 100..499.</summary>
    public const int LevelFileCount = 500;

    // layers (a bubble's layer decides which queries see it)
    public static int BallLayer = 8;             // in the queue or flying
    public static int BallOnBoardLayer = 11;     // on the board and shown
    public static int BallHiddenLayer = 14;      // a hidden ghost
    public const int BallFallenLayer = 12;       // fallen (after 0.1 s) or thrown
    public const int BallDroppingLayer = 13;     // just cut loose
    public const int BallPoppingLayer = 0;       // popping

    public static List<int> LevelIgnoreAds = new() { 10, 30, 70 };
    public static Color4 HideColor = new(1, 1, 1, 0.6f);

    public float BallMoveSpeed = 30;
    public float ClearOnMatchSpeed = 0.11f;
    public float DropGravity = 4.5f;
    public float PushOnHit = 0.08f;
    public float LaserLength = 20;
    public float DragSpeed = 10;
    /// <summary>Sorting layer of bubble sprites.</summary>
    public string Ball = "Ball";
    /// <summary>Weekend-quest icon per key, filled by the quest work.</summary>
    public Dictionary<string, string> QuestIcons = new();

    // references set by the scene builder
    public BoosterConfig BoosterConfig;
    public object DailyBonusConfig, CasinoConfig, WeekendQuestConfig;
    public string LevelItemStarOn, LevelItemStarOff, LevelItemStarBg, LevelItemBgLock, LevelItemBgUnlocked, LevelItemFont1, LevelItemFont2;

    static GameConfig() => Scene.OnNewWorld += _ =>
    {
        BallLayer = 8; BallOnBoardLayer = 11; BallHiddenLayer = 14;
        LevelIgnoreAds = new() { 10, 30, 70 };
        HideColor = new(1, 1, 1, 0.6f);
    };

    /// <summary>File number for a 1-based level number: n up to 500, then (n − 500) mod 400 + 100.</summary>
    public static int GetLevelMappingIndex(int levelNumber)
        => levelNumber <= LevelFileCount ? levelNumber : (levelNumber - LevelFileCount) % 400 + 100;

    /// <summary>Multiplier of a level's moves, stars and rows; 1 for every level.</summary>
    public static int GetLevelMappingModifier(int levelNumber) => 1;
}

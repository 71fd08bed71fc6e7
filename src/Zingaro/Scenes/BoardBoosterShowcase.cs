using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro;

/// <summary>
/// The board of a level with a booster armed as soon as it can be played: "board-bomb" aims a
/// Bomb along a fixed direction and keeps its area preview on screen, "board-laser" fires a Laser
/// along the same direction (take the screenshot a few frames later to catch the beam).
/// </summary>
public static class BoardBoosterShowcase
{
    /// <summary>Up and a little to the left.</summary>
    public static readonly Vector2 Direction = Vector2.Normalize(new Vector2(-0.3f, 1f));

    public static void BuildBomb(Scene scene, LaunchOptions o) => Build(scene, o, BoosterType.Bomb);
    public static void BuildLaser(Scene scene, LaunchOptions o) => Build(scene, o, BoosterType.Laser);

    static void Build(Scene scene, LaunchOptions o, BoosterType type)
    {
        var lm = GameplayScene.Build(scene, Math.Max(1, o.Level) - 1);
        var driver = new Node("BoosterDriver").AddComponent<Driver>();
        driver.Lm = lm;
        driver.Type = type;
    }

    sealed class Driver : Behaviour
    {
        public LevelManager Lm;
        public BoosterType Type;
        bool _done;

        protected override void Update()
        {
            if (_done || Lm == null || !Lm.IsReadyToShoot) return;
            _done = true;
            Lm.SpawnBooster(LevelManager.BoosterConfigOf(Type));
            if (Lm.BoosterBall == null) return;
            if (Type == BoosterType.Laser)
            {
                Lm.ShotBooster(Lm.BoosterBall, Direction);
                Log.Info($"board-laser: fired at frame {Time.frameCount}");
                return;
            }
            // a drag that rests on the aimed point: the line, the landing preview and the area
            var pointer = Lm.Ball1Position.Position + Direction * 6f;
            Lm.IsMouseDown = true;
            Lm.OldMousePosition = pointer;
            Lm.MouseMove(pointer);
            Log.Info($"board-bomb: aimed at ({Lm.CurRow}, {Lm.CurCol}), {Lm.ListBallsOnNotification.Count} bubbles and {Lm.BoosterMarkers.Count} markers");
        }
    }
}

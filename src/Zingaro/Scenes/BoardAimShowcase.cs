using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;

namespace Zingaro;

/// <summary>
/// The board of a level, aimed or shot along a fixed direction as soon as it can be played:
/// "board-aim" keeps the aim line and the landing preview on screen, "board-shot" fires and lets
/// the shot fly (take the screenshot a few frames later to catch it mid-flight).
/// </summary>
public static class BoardAimShowcase
{
    /// <summary>Up and to the right: off the right wall and back into the board.</summary>
    public static readonly Vector2 Direction = Vector2.Normalize(new Vector2(0.62f, 0.78f));

    public static void BuildAim(Scene scene, LaunchOptions o) => Build(scene, o, shoot: false);
    public static void BuildShot(Scene scene, LaunchOptions o) => Build(scene, o, shoot: true);

    static void Build(Scene scene, LaunchOptions o, bool shoot)
    {
        var lm = GameplayScene.Build(scene, Math.Max(1, o.Level) - 1);
        var driver = new Node("AimDriver").AddComponent<Driver>();
        driver.Lm = lm;
        driver.Shoot = shoot;
    }

    sealed class Driver : Behaviour
    {
        public LevelManager Lm;
        public bool Shoot;
        bool _done;

        protected override void Update()
        {
            if (_done || Lm == null || !Lm.IsReadyToShoot) return;
            _done = true;
            if (Shoot) Lm.ShootAt(Direction);
            else Log.Info("board-aim: " + Lm.AimAt(Direction));
        }
    }
}

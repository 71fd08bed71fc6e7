using System.Globalization;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.DevTools;

/// <summary>How a solver's play of a level ended.</summary>
public enum SolverOutcome { Win, Lose, Stuck }

/// <summary>The record of one play: the result line, and every shot taken (for replays and the determinism check).</summary>
public sealed class SolverResult
{
    public int Level, Seed;
    public SolverOutcome Result;
    public int Shots, Swaps, MovesLeft, Score, Stars;
    public int StartMoves;
    public int[] StarScores = new int[3];
    /// <summary>Why a play was stuck, or null.</summary>
    public string Reason;
    public readonly List<string> Log = new();

    public string ResultWord => Result switch { SolverOutcome.Win => "win", SolverOutcome.Lose => "lose", _ => "stuck" };

    /// <summary>The one line a headless run prints per level.</summary>
    public string Line()
        => string.Create(CultureInfo.InvariantCulture,
            $"level={Level} result={ResultWord} shots={Shots} moves_left={MovesLeft} score={Score} stars={Stars}");
}

/// <summary>
/// Plays one level headless, through the code a player's input reaches: the solver (or the player
/// model) picks a shot, the controller takes it with <see cref="LevelManager.ShootAt"/> (after a
/// <see cref="LevelManager.SwapQueue"/> when it wants the other bubble), and frames run at the
/// fixed step until the board is ready again. On a win the finishing throw plays out (no skip)
/// until the complete popup; the continue offered at the loss is declined. A play never hangs:
/// each shot may take at most <see cref="MaxSecondsPerShot"/> of game time and a level at most
/// <see cref="MaxShots"/> shots, or it is reported stuck.
/// </summary>
public static class SolverRun
{
    public const float MaxSecondsPerShot = 60f;
    public const int MaxShots = 3000;
    /// <summary>Tries of one chosen shot (the release can be held back by a tutorial's tap).</summary>
    const int ShotRetries = 20;

    /// <summary>
    /// Plays level <paramref name="level"/> (1-based) in a new world with the game's random stream
    /// seeded by <paramref name="seed"/>. <paramref name="moves"/>, when given, replaces the
    /// level's moves before play begins, as a record with that MoveLeft would start (the
    /// calibration tries move counts this way before it writes them). <paramref name="player"/>
    /// picks the shots: the solver (<see cref="LevelSolver"/>) when none is given, or the
    /// <see cref="PlayerModel"/>.
    /// </summary>
    public static SolverResult Play(int level, int seed, bool keepLog = false, int? moves = null, IShotPicker player = null)
    {
        var scene = new Scene();
        Rng.Seed(seed);
        // the level's own stream starts from the seed too, so that the same play in a window
        // (--autoplay --seed N) meets the same queue
        LevelManager.NextLevelSeed = seed;
        var host = new HeadlessHost(scene);
        var lm = GameplayScene.Build(scene, level - 1);
        var result = new SolverResult { Level = level, Seed = seed };
        if (lm == null) return Stuck(result, "no level controller");
        if (moves is int m && m > 0)
        {
            lm.Level.MoveLeft = m;
            lm.MoveLeft = m;
            lm.ShowMoveLeft();
        }
        result.StartMoves = lm.MoveLeft;
        for (int i = 0; i < 3 && i < lm.StarScore.Count; i++) result.StarScores[i] = lm.StarScore[i];

        var ending = new LevelEndWatch(lm);
        var solver = player ?? new LevelSolver(seed);
        int framesPerShot = (int)MathF.Ceiling(MaxSecondsPerShot / host.Step);

        // the intro: the board scrolls in and the ready banner passes
        if (!host.RunUntil(() => lm.IsReadyToShoot || ending.Ended, framesPerShot))
            return Stuck(result, "the level never became playable");

        while (!ending.Ended)
        {
            if (result.Shots >= MaxShots) return Stuck(result, $"{MaxShots} shots without an end");
            var choice = solver.Choose(lm);
            if (choice == null) return Stuck(result, "no direction lands anywhere");
            if (keepLog) result.Log.Add(choice.ToString());
            if (choice.Swap)
            {
                if (lm.SwapQueue()) result.Swaps++;
                if (!host.RunUntil(() => lm.IsReadyToShoot || ending.Ended, framesPerShot))
                    return Stuck(result, "the swap never settled");
                if (ending.Ended) break;
            }
            bool shot = false;
            for (int attempt = 0; attempt < ShotRetries && !shot; attempt++)
            {
                shot = lm.ShootAt(choice.Direction);
                if (!shot && !host.RunUntil(() => lm.IsReadyToShoot || ending.Ended, framesPerShot))
                    return Stuck(result, "the board did not come back after a held shot");
                if (ending.Ended) break;
            }
            if (ending.Ended) break;
            if (!shot) return Stuck(result, $"the shot {choice} was refused {ShotRetries} times");
            result.Shots++;
            result.MovesLeft = lm.MoveLeft;
            if (!host.RunUntil(() => lm.IsReadyToShoot || ending.Ended, framesPerShot))
                return Stuck(result, $"shot {result.Shots} did not settle within {MaxSecondsPerShot} s");
        }

        Finish(host, lm, ending, result);
        ending.Dispose();
        return result;
    }

    /// <summary>
    /// Plays out a level that has ended: a win runs its finishing throw to the complete popup, a
    /// loss declines the continue. Fills in the outcome, score and stars (or why it got stuck).
    /// </summary>
    internal static SolverResult Finish(HeadlessHost host, LevelManager lm, LevelEndWatch ending, SolverResult result)
    {
        if (ending.Won)
        {
            // the finishing throw: one bubble per move left, each bursting for 500
            float seconds = MaxSecondsPerShot + lm.MoveLeft * 0.2f;
            if (!host.RunUntil(() => ending.Complete, (int)MathF.Ceiling(seconds / host.Step)))
                return Stuck(result, "the finishing throw never ended");
            result.Result = SolverOutcome.Win;
        }
        else
        {
            ending.Decline();
            result.Result = SolverOutcome.Lose;
            result.MovesLeft = 0;
        }
        result.Score = LevelManager.Score;
        result.Stars = StarsFor(result.Score, result.StarScores);
        return result;
    }

    /// <summary>Stars of a score: one for each threshold reached.</summary>
    public static int StarsFor(int score, int[] thresholds)
    {
        int n = 0;
        foreach (int t in thresholds) if (score >= t) n++;
        return n;
    }

    internal static SolverResult Stuck(SolverResult r, string why)
    {
        r.Result = SolverOutcome.Stuck;
        r.Reason = why;
        r.Score = LevelManager.Score;
        return r;
    }
}

/// <summary>
/// Watches a level for its end: the win (the win routine started, then the complete popup or the
/// routine's end) and the loss (the moves ran out and the continue is offered). Declining the
/// offer closes it and goes to the game-over popup, as "Give Up" does.
/// </summary>
public sealed class LevelEndWatch : IDisposable
{
    readonly LevelManager _lm;
    BaseUIMenu _offer;
    bool _complete;

    public LevelEndWatch(LevelManager lm)
    {
        _lm = lm;
        CanvasManager.EventOnMenuPushed += OnPushed;
    }

    public bool Won => _lm.finish != null;
    /// <summary>The win sequence has ended with the complete popup.</summary>
    public bool Complete => _complete || (_lm.finish != null && _lm.finish.IsDone);
    /// <summary>The moves ran out and play stopped without a win.</summary>
    public bool Lost => _lm.finish == null && !_lm.IsPlaying && _lm.MoveLeft <= 0 && !_lm.CanAddMoveLeft;
    public bool Ended => Won || Lost;

    void OnPushed(BaseUIMenu view)
    {
        string id = view?.UIIdentifier;
        if (id == GlobalInfo.UICompletePopup) _complete = true;
        else if (id == GlobalInfo.UIOutOfBubblesPopup || id == GlobalInfo.UIFreeCoinPopup) _offer = view;
    }

    /// <summary>Takes the continue: the offer closes and play goes on with <paramref name="moves"/> more moves, as the offer's button does.</summary>
    public void Continue(int moves)
    {
        if (_offer != null && _offer.IsOpen) _offer.Pop();
        _offer = null;
        _lm.OnContinue(moves);
    }

    /// <summary>Says no to the continue: the offer closes and the level ends in the game-over popup.</summary>
    public void Decline()
    {
        if (_offer != null && _offer.IsOpen) _offer.Pop();
        _offer = null;
        _lm.ShowGameover();
    }

    public void Dispose() => CanvasManager.EventOnMenuPushed -= OnPushed;
}

using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Game.DevTools;

/// <summary>
/// Plays a replay back headless: the level in a new world, its random stream seeded from the
/// record, and every event applied through the controller's own entry points as soon as the board
/// takes input (shots through <see cref="LevelManager.ReplayShot"/>, swaps through
/// <see cref="LevelManager.SwapQueue"/>, boosters armed and cancelled, continues when the offer
/// shows). The result is the solver's record, so it prints the same line as <c>--autoplay</c>.
/// A record the board does not accept ends with <see cref="SolverResult.Reason"/> set and the
/// outcome <see cref="SolverOutcome.Stuck"/>.
/// </summary>
public static class ReplayRun
{
    /// <summary>Reads a replay file; null with a message for the player when it cannot be played.</summary>
    public static ReplayRecord Load(string path, out string error)
    {
        error = null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { error = $"cannot read {path}: {e.Message}"; return null; }
        var r = ReplayRecord.FromJson(text, out string why);
        if (r == null) { error = $"{path} is not a replay this game can play ({why})"; return null; }
        return r;
    }

    /// <summary>The level of the record, as this game has it now; a message when its board is not the one recorded.</summary>
    public static string CheckLevelVersion(ReplayRecord r, LevelManager lm)
    {
        string now = ReplayRecord.LevelVersionOf(lm?.Level);
        if (string.IsNullOrEmpty(r.LevelVersion) || r.LevelVersion == now) return null;
        return $"the replay was recorded on another version of level {r.Level} (board {r.LevelVersion}, this game has {now})";
    }

    public static SolverResult Play(ReplayRecord r)
    {
        var result = new SolverResult { Level = r.Level, Seed = r.Seed };
        var scene = new Scene();
        LevelManager.NextLevelSeed = r.Seed;
        var host = new HeadlessHost(scene);
        var lm = GameplayScene.Build(scene, r.Level - 1);
        if (lm == null) return Stuck(result, "no level controller");
        string version = CheckLevelVersion(r, lm);
        if (version != null) return Stuck(result, version);
        result.StartMoves = lm.MoveLeft;
        for (int i = 0; i < 3 && i < lm.StarScore.Count; i++) result.StarScores[i] = lm.StarScore[i];

        using var ending = new LevelEndWatch(lm);
        int framesPerEvent = (int)MathF.Ceiling(SolverRun.MaxSecondsPerShot / host.Step);
        bool Ready() => lm.IsReadyToShoot || ending.Ended;

        if (!host.RunUntil(Ready, framesPerEvent)) return Stuck(result, "the level never became playable");
        for (int i = 0; i < r.Events.Count; i++)
        {
            var e = r.Events[i];
            string where = $"event {i + 1} ({e})";
            if (e.Type == ReplayEvent.Continue)
            {
                if (!host.RunUntil(() => ending.Lost || ending.Won, framesPerEvent) || !ending.Lost)
                    return Stuck(result, $"{where}: the level offers no continue here");
                ending.Continue(e.Moves);
                if (!host.RunUntil(Ready, framesPerEvent)) return Stuck(result, $"{where}: play did not resume");
                continue;
            }
            if (ending.Ended) return Stuck(result, $"{where}: the level has already ended");
            switch (e.Type)
            {
                case ReplayEvent.Shot:
                    if (!lm.ReplayShot(e.Direction)) return Stuck(result, $"{where}: the board refuses the shot");
                    result.Shots++;
                    break;
                case ReplayEvent.Swap:
                    if (!lm.SwapQueue()) return Stuck(result, $"{where}: the bubbles cannot be swapped now");
                    result.Swaps++;
                    break;
                case ReplayEvent.Booster:
                    var config = LevelManager.BoosterConfigOf(Enum.Parse<BoosterType>(e.BoosterName));
                    lm.SpawnBooster(config);
                    if (lm.BoosterBall == null) return Stuck(result, $"{where}: the booster cannot be armed");
                    lm.DevFreeBooster = true; // a replay spends no stock
                    break;
                case ReplayEvent.Cancel:
                    lm.RemoveBooster();
                    break;
                case ReplayEvent.ExtraMoves:
                    lm.Add3Move();
                    break;
            }
            result.MovesLeft = lm.MoveLeft;
            if (!host.RunUntil(Ready, framesPerEvent)) return Stuck(result, $"{where} did not settle within {SolverRun.MaxSecondsPerShot} s");
        }
        if (!host.RunUntil(() => ending.Ended, framesPerEvent))
            return Stuck(result, $"the replay ends after {r.Events.Count} events with the level still in play");

        return SolverRun.Finish(host, lm, ending, result);
    }

    static SolverResult Stuck(SolverResult r, string why) => SolverRun.Stuck(r, why);
}

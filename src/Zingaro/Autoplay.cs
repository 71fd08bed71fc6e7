using Zingaro.Engine;
using Zingaro.Game.DevTools;

namespace Zingaro;

/// <summary>
/// <c>--autoplay --headless</c>: the solver plays a level (<c>--level N</c>) or a range
/// (<c>--levels A-B</c>), each in a new world, and one line per level is printed:
/// <c>level=N result=win|lose shots=S moves_left=M score=X stars=K</c>.
/// A level the solver got stuck on prints <c>result=stuck</c> and makes the exit code 4.
/// </summary>
public static class Autoplay
{
    public const int StuckExitCode = 4;

    /// <summary>
    /// <c>--replay FILE --headless</c>: plays the recorded level back and prints its result line,
    /// exit 0; a file that is not a replay, is of another version of the level, or holds an event
    /// the board refuses prints why and exits with 2.
    /// </summary>
    public static int ReplayHeadless(LaunchOptions o)
    {
        Log.ToConsole = false;
        var record = ReplayRun.Load(o.Replay, out string error);
        if (record == null)
        {
            Log.Error("replay: " + error);
            Console.Error.WriteLine("zingaro: " + error);
            return 2;
        }
        var r = ReplayRun.Play(record);
        if (r.Result == SolverOutcome.Stuck)
        {
            string why = $"the replay {o.Replay} cannot be played: {r.Reason}";
            Log.Error("replay: " + why);
            Console.Error.WriteLine("zingaro: " + why);
            return 2;
        }
        Console.WriteLine(r.Line());
        return 0;
    }

    public static int RunHeadless(LaunchOptions o)
    {
        int from = o.LevelFrom > 0 ? o.LevelFrom : Math.Max(1, o.Level);
        int to = o.LevelFrom > 0 ? o.LevelTo : from;
        int seed = o.Seed ?? 1;
        int code = 0;
        // stdout carries only the result lines; the log still goes to its file
        Log.ToConsole = false;
        for (int level = from; level <= to; level++)
        {
            var r = SolverRun.Play(level, seed);
            Console.WriteLine(r.Line());
            if (r.Result == SolverOutcome.Stuck)
            {
                Log.Error($"solver stuck on level {level} (seed {seed}): {r.Reason}");
                Console.Error.WriteLine($"zingaro: the solver got stuck on level {level} (seed {seed}): {r.Reason}");
                code = StuckExitCode;
            }
        }
        return code;
    }
}

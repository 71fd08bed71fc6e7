using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Zingaro.Engine;
using Zingaro.Game.DevTools;

namespace Zingaro.Tools.LevelReport;

/// <summary>Who plays: the solver (a strong searcher with a perfect hand) or the player model (one shot ahead, a noisy hand).</summary>
public enum Player { Solver, Model }

/// <summary>
/// One play to make: a level, a seed, who plays, and optionally the moves to try it with. The
/// moves may be far more than the record gives: the calibration lets a level be played out
/// to learn how many shots each seed needs.
/// </summary>
public sealed record Job(int Level, int Seed, int? Moves = null, Player Player = Player.Solver)
{
    public string Text => $"{Level} {Seed} {Moves ?? 0} {(Player == Player.Model ? "m" : "s")}";

    public static Job Parse(string line)
    {
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length < 2) return null;
        int m = p.Length > 2 ? int.Parse(p[2], CultureInfo.InvariantCulture) : 0;
        var who = p.Length > 3 && p[3] == "m" ? Player.Model : Player.Solver;
        return new Job(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), m > 0 ? m : null, who);
    }
}

/// <summary>What one play gave, read back from a worker's line.</summary>
public sealed class Play
{
    public int Level, Seed, Moves, Shots, MovesLeft, Score, Stars;
    public Player Player;
    public string Result;
    public bool Won => Result == "win";

    public static Play Parse(string line)
    {
        var p = new Play();
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = token.IndexOf('=');
            if (eq <= 0) continue;
            string key = token[..eq], value = token[(eq + 1)..];
            int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v);
            switch (key)
            {
                case "level": p.Level = v; break;
                case "seed": p.Seed = v; break;
                case "moves": p.Moves = v; break;
                case "player": p.Player = value == "model" ? Player.Model : Player.Solver; break;
                case "result": p.Result = value; break;
                case "shots": p.Shots = v; break;
                case "moves_left": p.MovesLeft = v; break;
                case "score": p.Score = v; break;
                case "stars": p.Stars = v; break;
            }
        }
        return p.Level > 0 && p.Result != null ? p : null;
    }
}

/// <summary>
/// Runs plays in parallel. The game keeps its state in statics (one world per process), so the
/// parallelism is by process: this program starts copies of itself in worker mode, hands each a
/// job at a time over its standard input as it finishes the last (long levels do not hold up a
/// fixed slice), and collects their result lines.
/// </summary>
public static class Sweep
{
    /// <summary>Worker mode: one job per input line, one result line per job, until the input ends.</summary>
    public static int Work()
    {
        Log.ToConsole = false;
        string line;
        while ((line = Console.In.ReadLine()) != null)
        {
            var job = Job.Parse(line);
            if (job == null) { Console.Out.WriteLine("error=bad_job"); Console.Out.Flush(); continue; }
            var picker = job.Player == Player.Model ? new PlayerModel(job.Seed) : (IShotPicker)null;
            var r = SolverRun.Play(job.Level, job.Seed, moves: job.Moves, player: picker);
            string who = job.Player == Player.Model ? "model" : "solver";
            Console.Out.WriteLine($"player={who} seed={job.Seed} moves={r.StartMoves} {r.Line()}");
            Console.Out.Flush();
        }
        return 0;
    }

    public static List<Play> Run(IReadOnlyList<Job> jobs, int workers, Action<int, int> progress = null)
    {
        var queue = new Queue<Job>(jobs.OrderByDescending(j => j.Level)); // long levels first
        var results = new List<Play>();
        var gate = new object();
        int done = 0;
        workers = Math.Max(1, Math.Min(workers, jobs.Count));
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            var t = new Thread(() =>
            {
                using var child = StartWorker();
                while (true)
                {
                    Job job;
                    lock (gate)
                    {
                        if (queue.Count == 0) break;
                        job = queue.Dequeue();
                    }
                    child.StandardInput.WriteLine(job.Text);
                    child.StandardInput.Flush();
                    string line = child.StandardOutput.ReadLine();
                    var play = line == null ? null : Play.Parse(line);
                    play ??= new Play { Level = job.Level, Seed = job.Seed, Moves = job.Moves ?? 0, Player = job.Player, Result = "error" };
                    lock (gate)
                    {
                        results.Add(play);
                        done++;
                        progress?.Invoke(done, jobs.Count);
                    }
                }
                child.StandardInput.Close();
                child.WaitForExit();
            }) { IsBackground = true };
            t.Start();
            threads.Add(t);
        }
        foreach (var t in threads) t.Join();
        return results;
    }

    static Process StartWorker()
    {
        string exe = Environment.ProcessPath;
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // run through the dotnet host: the worker is this same assembly
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        psi.ArgumentList.Add("--worker");
        return Process.Start(psi);
    }
}

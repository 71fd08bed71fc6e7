#!/usr/bin/env python3
"""Times the solver's sweep: every level of a range played by the solver with seeds 1-N, on the
level report's worker processes (tools/LevelReport started with --worker, one per core, one job a
line, the long levels first, as the report hands them out), without the player model.

  tools/perf/solver_sweep.py [--levels 1-500] [--seeds 5] [--workers N] [--pairs 5] [--out DIR] REPORT [OTHER]

REPORT is a built LevelReport executable (dotnet build -c Release tools/LevelReport, then
tools/LevelReport/bin/Release/net10.0/LevelReport). With OTHER, another build's executable (say a
worktree of an older commit), the two run in interleaved pairs (other, ours, other, ours ...) and
the medians of the whole sweep's wall time and CPU time (user + system, all worker processes) are
printed with the ratio other / ours. Each build reads the level files of its own tree.
Every run's result lines (one per play, sorted by level and seed) go to DIR/NAME-RUN.txt and the
runs of one build are checked to be the same, line for line.
Only the Python standard library.
"""
import argparse, os, re, resource, statistics, subprocess, sys, tempfile, threading, time


def sweep(exe, levels, seeds, workers, data):
    """One sweep; returns (wall s, cpu s, sorted result lines)."""
    jobs = [(l, s) for l in reversed(levels) for s in range(1, seeds + 1)]
    lock = threading.Lock()
    lines = []
    env = dict(os.environ, XDG_DATA_HOME=data, XDG_CACHE_HOME=os.path.join(data, "cache"))

    def work():
        p = subprocess.Popen([exe, "--worker"], stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                             text=True, bufsize=1, env=env)
        while True:
            with lock:
                if not jobs:
                    break
                level, seed = jobs.pop(0)
            p.stdin.write(f"{level} {seed}\n")
            p.stdin.flush()
            line = re.sub(r"^player=\w+ ", "", p.stdout.readline().strip()) or f"seed={seed} level={level} result=error"
            with lock:
                lines.append((level, seed, line))
        p.stdin.close()
        p.wait()

    before = resource.getrusage(resource.RUSAGE_CHILDREN)
    start = time.monotonic()
    threads = [threading.Thread(target=work) for _ in range(workers)]
    for t in threads:
        t.start()
    for t in threads:
        t.join()
    wall = time.monotonic() - start
    after = resource.getrusage(resource.RUSAGE_CHILDREN)
    cpu = (after.ru_utime - before.ru_utime) + (after.ru_stime - before.ru_stime)
    return wall, cpu, [l for _, _, l in sorted(lines)]


def main():
    ap = argparse.ArgumentParser(description="time the solver's sweep, alone or against another build")
    ap.add_argument("--levels", default="1-500")
    ap.add_argument("--seeds", type=int, default=5)
    ap.add_argument("--workers", type=int, default=os.cpu_count())
    ap.add_argument("--pairs", type=int, default=5)
    ap.add_argument("--out", default=None)
    ap.add_argument("report")
    ap.add_argument("other", nargs="?")
    a = ap.parse_args()
    lo, _, hi = a.levels.partition("-")
    levels = list(range(int(lo), int(hi or lo) + 1))
    out = a.out or tempfile.mkdtemp(prefix="solver-sweep-")
    os.makedirs(out, exist_ok=True)
    builds = [("other", a.other), ("ours", a.report)] if a.other else [("ours", a.report)]
    figures = {name: [] for name, _ in builds}
    results = {name: None for name, _ in builds}
    same = True
    for run in range(1, a.pairs + 1):
        for name, exe in builds:
            data = tempfile.mkdtemp(prefix=f"solver-sweep-{name}-")
            wall, cpu, lines = sweep(os.path.abspath(exe), levels, a.seeds, a.workers, data)
            figures[name].append((wall, cpu))
            with open(os.path.join(out, f"{name}-{run}.txt"), "w") as f:
                f.write("\n".join(lines) + "\n")
            if results[name] is None:
                results[name] = lines
            elif results[name] != lines:
                same = False
                print(f"  {name} run {run}: the result lines differ from run 1", file=sys.stderr)
            bad = sum(1 for l in lines if "result=win" not in l and "result=lose" not in l)
            print(f"run {run} {name}: {len(lines)} plays ({bad} neither won nor lost), wall {wall:.2f} s, cpu {cpu:.1f} s", flush=True)
    med = {n: (statistics.median(w for w, _ in f), statistics.median(c for _, c in f)) for n, f in figures.items()}
    for n, (w, c) in med.items():
        print(f"{n}: median wall {w:.2f} s, median cpu {c:.1f} s over {len(figures[n])} runs")
    if a.other:
        print(f"ratio other / ours: wall {med['other'][0] / med['ours'][0]:.2f}, cpu {med['other'][1] / med['ours'][1]:.2f}")
    print(f"result lines in {out}; every build's runs alike: {same}")
    return 0 if same else 1


if __name__ == "__main__":
    sys.exit(main())

#!/usr/bin/env python3
"""Runs the game and, when given and installed, another game side by side under the same Xvfb
set-up, one after the other in pairs, and prints each figure's median with the ratio ours / theirs.

  tools/perf/side_by_side.py [--runs 5] [--seconds 30] [--game PATH] [--peer 'COMMAND ...']

Both are timed from outside in the same way: from the launch to the first change of the screen
and to the first drawn screen (hundreds of colours: not a window being mapped or a plain
splash; the other game's first drawn screen is its menu), the resident memory after SECONDS and the CPU (all threads, % of one
core) over the last two thirds of that time, while idle on the first screen they reach.
For the game, its own --perf summary adds the time to the drawn main menu, our CPU per frame,
the bytes allocated per frame and the collections. The game runs as a returning player with a
warm sprite cache (a first run, made before the pairs, takes the first-launch path).
Needs Xvfb and xwd (x11-apps). Only the Python standard library.
"""
import argparse, hashlib, json, os, shlex, shutil, signal, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
SCREEN = "1280x1024x24"


def free_display():
    for n in range(140, 400):
        if not os.path.exists(f"/tmp/.X{n}-lock") and not os.path.exists(f"/tmp/.X11-unix/X{n}"):
            return n
    raise SystemExit("no free X display number")


def colours(pixels):
    """Distinct colours on a coarse grid: a window being mapped or a splash shows a handful, a drawn screen hundreds."""
    seen = set()
    for y in range(0, 1024, 8):
        row = pixels[y * 5120:(y + 1) * 5120]
        for x in range(0, 5120, 32):
            seen.add(row[x:x + 3])
    return len(seen)


FULL = 200  # colours on the grid from which a screen counts as drawn


class Xvfb:
    def __enter__(self):
        self.num = free_display()
        self.proc = subprocess.Popen(["Xvfb", f":{self.num}", "-screen", "0", SCREEN, "-nolisten", "tcp"],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        self.env = dict(os.environ, DISPLAY=f":{self.num}")
        for _ in range(200):
            if subprocess.run(["xdpyinfo"], env=self.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode == 0:
                break
            time.sleep(0.02)
        self.blank = self.shot()
        return self

    def grab(self):
        out = subprocess.run(["xwd", "-root", "-silent"], env=self.env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL).stdout
        # the pixels are the last 1280 x 1024 x 4 bytes (the header holds the window name)
        return out[-(1280 * 1024 * 4):]

    def shot(self):
        return hashlib.md5(self.grab()).hexdigest()


    def __exit__(self, *a):
        self.proc.terminate()
        try:
            self.proc.wait(5)
        except subprocess.TimeoutExpired:
            self.proc.kill()


def cpu_seconds(pid):
    try:
        with open(f"/proc/{pid}/stat") as f:
            fields = f.read().rsplit(")", 1)[1].split()
        return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")
    except OSError:
        return None


def rss_mib(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1]) / 1024
    except OSError:
        return None


def run_one(cmd, seconds, env_extra=None, cwd=None):
    """Launches cmd on a fresh Xvfb; returns first-change seconds, rss MiB and idle CPU % after `seconds`."""
    with Xvfb() as x:
        env = dict(x.env, **(env_extra or {}))
        t0 = time.monotonic()
        p = subprocess.Popen(cmd, env=env, cwd=cwd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True)
        first = full = None
        blank = x.blank
        while full is None and time.monotonic() - t0 < seconds and p.poll() is None:
            px = x.grab()
            now = time.monotonic() - t0
            if first is None and hashlib.md5(px).hexdigest() != blank:
                first = now
            if first is not None and colours(px) >= FULL:
                full = now
            time.sleep(0.005)
        t_cpu = t0 + seconds / 3
        while time.monotonic() < t_cpu and p.poll() is None:
            time.sleep(0.05)
        c0, w0 = cpu_seconds(p.pid), time.monotonic()
        while time.monotonic() < t0 + seconds and p.poll() is None:
            time.sleep(0.05)
        c1, w1 = cpu_seconds(p.pid), time.monotonic()
        rss = rss_mib(p.pid)
        cpu = 100 * (c1 - c0) / (w1 - w0) if c0 is not None and c1 is not None else None
        if p.poll() is None:
            # the game ends itself (--frames) to write its summary; the peer is stopped
            try:
                p.wait(timeout=15)
            except subprocess.TimeoutExpired:
                os.killpg(p.pid, signal.SIGTERM)
                try:
                    p.wait(5)
                except subprocess.TimeoutExpired:
                    os.killpg(p.pid, signal.SIGKILL)
        return {"first_s": first, "full_s": full, "rss_mib": rss, "cpu_pct": cpu}


def median(xs):
    xs = [x for x in xs if x is not None]
    return statistics.median(xs) if xs else None


def fmt(v, unit=""):
    return "—" if v is None else f"{v:.2f}{unit}" if abs(v) < 100 else f"{v:.0f}{unit}"


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--runs", type=int, default=5)
    ap.add_argument("--seconds", type=float, default=30)
    ap.add_argument("--game", default=os.path.join(ROOT, "src/Zingaro/bin/Release/net10.0/Zingaro"),
                    help="the game's executable (build it with dotnet build -c Release)")
    ap.add_argument("--peer", default=None, help="command line of the other game, run only if its program is installed")
    a = ap.parse_args()
    if not os.path.exists(a.game):
        raise SystemExit(f"no game at {a.game}: dotnet build -c Release first")
    for tool in ("Xvfb", "xwd", "xdpyinfo"):
        if not shutil.which(tool):
            raise SystemExit(f"{tool} is needed (apt-get install xvfb x11-apps x11-utils)")
    peer = shlex.split(a.peer) if a.peer else None
    if peer and not shutil.which(peer[0]):
        print(f"peer '{peer[0]}' is not installed: timing the game alone")
        peer = None

    work = tempfile.mkdtemp(prefix="zingaro-perf-")
    template, cache = os.path.join(work, "data"), os.path.join(work, "cache")
    env = {"XDG_CACHE_HOME": cache}
    frames = int(a.seconds * 60) + 600
    # a first launch (straight into level 1) leaves a returning player's record and a warm cache
    subprocess.run([a.game, "--data-dir", template, "--frames", "180"], env=dict(os.environ, **env),
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL) if shutil.which("xvfb-run") is None else \
        subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 " + SCREEN, a.game, "--data-dir", template, "--frames", "180"],
                       env=dict(os.environ, **env), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

    ours, theirs, probes = [], [], []
    for i in range(a.runs):
        data = os.path.join(work, f"data{i}")
        shutil.copytree(template, data, ignore=shutil.ignore_patterns("*.lock"))  # the profile lock is per process
        perf = os.path.join(work, f"perf{i}.json")
        ours.append(run_one([a.game, "--data-dir", data, "--frames", str(frames), "--perf", perf], a.seconds, env))
        try:
            with open(perf) as f:
                probes.append(json.load(f))
        except (OSError, ValueError):
            probes.append({})
        if peer:
            theirs.append(run_one(peer, a.seconds))
        o, t = ours[-1], theirs[-1] if peer else {}
        print(f"pair {i + 1}: game first change {fmt(o['first_s'], ' s')}, drawn {fmt(o['full_s'], ' s')}, rss {fmt(o['rss_mib'], ' MiB')}, cpu {fmt(o['cpu_pct'], ' %')}"
              + (f" | peer first change {fmt(t['first_s'], ' s')}, drawn {fmt(t['full_s'], ' s')}, rss {fmt(t['rss_mib'], ' MiB')}, cpu {fmt(t['cpu_pct'], ' %')}" if peer else ""),
              flush=True)

    def probe(path):
        vals = []
        for p in probes:
            v = p
            for k in path:
                v = v.get(k) if isinstance(v, dict) else None
            vals.append(v)
        return median(vals)

    print(f"\nmedians of {a.runs} runs ({a.seconds:.0f} s each, Xvfb {SCREEN})")
    print(f"{'what':44} {'game':>10} {'peer':>10} {'ratio':>7}")
    rows = [
        ("launch -> first change of the screen (s)", "first_s", "first_s"),
        ("launch -> first drawn screen (s)", "full_s", "full_s"),
        ("launch -> main menu drawn (s; peer: drawn)", None, "full_s"),
        (f"resident memory at {a.seconds:.0f} s (MiB)", "rss_mib", "rss_mib"),
        ("whole-process CPU idle, % of a core", "cpu_pct", "cpu_pct"),
    ]
    for label, ok, tk in rows:
        g = median([r[ok] for r in ours]) if ok else (probe(["menu_ms"]) / 1000 if probe(["menu_ms"]) is not None else None)
        t = median([r[tk] for r in theirs]) if peer else None
        ratio = g / t if g is not None and t else None
        print(f"{label:44} {fmt(g):>10} {fmt(t):>10} {fmt(ratio):>7}")
    print("\nthe game's own --perf summary (medians):")
    for label, path in [("first_frame_ms", ["first_frame_ms"]), ("menu_ms", ["menu_ms"]), ("frames counted", ["frames"]),
                        ("cpu_ms mean", ["cpu_ms", "mean"]), ("cpu_ms p50", ["cpu_ms", "p50"]), ("cpu_ms p99", ["cpu_ms", "p99"]),
                        ("cpu_ms max", ["cpu_ms", "max"]), ("alloc bytes/frame mean", ["alloc_bytes_per_frame", "mean"]),
                        ("alloc bytes/frame max", ["alloc_bytes_per_frame", "max"]), ("gc gen0", ["gc", "gen0"]),
                        ("gc gen1", ["gc", "gen1"]), ("gc gen2", ["gc", "gen2"]), ("rss_mib at exit", ["rss_mib"])]:
        print(f"  {label:28} {fmt(probe(path))}")
    shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Runs the game and, when given and installed, another game side by side under the same Xvfb
set-up, one after the other in pairs, and prints each figure's median with the ratio ours / theirs.

  tools/perf/side_by_side.py [--runs 5] [--seconds 30] [--game PATH | --published [DIR]] [--peer 'COMMAND ...'] [--away]

Both are timed from outside in the same way: from the launch to the first change of the screen
and to the first drawn screen (hundreds of colours: not a window being mapped or a plain
splash; the other game's first drawn screen is its menu), the resident memory after SECONDS and the CPU (all threads, % of one
core) over the last two thirds of that time, while idle on the first screen they reach.
For the game, its own --perf summary adds the time to the drawn main menu, our CPU per frame,
the bytes allocated per frame and the collections. The game runs as a returning player with a
warm sprite cache (a first run, made before the pairs, takes the first-launch path). With --away,
each then runs again and is timed with the focus given to another window.
--game times any build of the game's executable with assets/ beside it: the Release build
(the default) or a published one; --published times the release build tools/publish.sh made
(DIR/Zingaro, by default publish/linux-x64/Zingaro).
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


def run_away(cmd, seconds, env_extra=None):
    """Launches cmd on a fresh Xvfb, waits `seconds`, gives the focus to another window (xclock)
    and returns the whole-process CPU (% of one core) over the next six seconds."""
    with Xvfb() as x:
        env = dict(x.env, **(env_extra or {}))
        p = subprocess.Popen(cmd, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True)
        other = None
        try:
            time.sleep(seconds)
            if p.poll() is not None:
                return None
            other = subprocess.Popen(["xclock"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            ids = subprocess.run(["xdotool", "search", "--sync", "--pid", str(other.pid)], env=env, capture_output=True,
                                 text=True, timeout=10).stdout.split()
            if not ids:
                return None
            subprocess.run(["xdotool", "windowfocus", "--sync", ids[-1]], env=env, capture_output=True, timeout=10)
            time.sleep(2)
            c0, w0 = cpu_seconds(p.pid), time.monotonic()
            time.sleep(6)
            c1, w1 = cpu_seconds(p.pid), time.monotonic()
            return 100 * (c1 - c0) / (w1 - w0) if c0 is not None and c1 is not None else None
        except (subprocess.TimeoutExpired, OSError):
            return None
        finally:
            for q in (other, p):
                if q is not None and q.poll() is None:
                    q.terminate()
                    try:
                        q.wait(5)
                    except subprocess.TimeoutExpired:
                        q.kill()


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
    ap.add_argument("--published", nargs="?", const=os.path.join(ROOT, "publish/linux-x64"), default=None, metavar="DIR",
                    help="time the published release build in DIR (tools/publish.sh; default publish/linux-x64) instead")
    ap.add_argument("--peer", default=None, help="command line of the other game, run only if its program is installed")
    ap.add_argument("--away", action="store_true",
                    help="also the CPU with the focus on another window (needs xdotool and xclock), after the pairs")
    a = ap.parse_args()
    if a.published:
        a.game = os.path.join(a.published, "Zingaro")
        if not os.path.exists(a.game):
            raise SystemExit(f"no published game at {a.game}: run tools/publish.sh {a.published} first")
    if not os.path.exists(a.game):
        raise SystemExit(f"no game at {a.game}: dotnet build -c Release first")
    a.game = os.path.abspath(a.game)
    # the game reads its assets from the directory it is in, the Release build's and a published one alike
    if not os.path.isdir(os.path.join(os.path.dirname(a.game), "assets")):
        raise SystemExit(f"no assets/ beside {a.game}: not a whole build of the game")
    print(f"timing {a.game}")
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
    # a first launch (straight into level 1) leaves a returning player's record and a warm cache;
    # tried again when it could not open its display (xvfb-run -a can race another's)
    warm = ([a.game] if shutil.which("xvfb-run") is None else ["xvfb-run", "-a", "-s", "-screen 0 " + SCREEN, a.game]) \
        + ["--data-dir", template, "--frames", "180"]
    for attempt in range(5):
        done = subprocess.run(warm, env=dict(os.environ, **env), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode == 0
        if done:
            break
        time.sleep(0.5)
    if not done:
        print("the first launch did not run: the pairs take the first-launch path")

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
    if a.away and shutil.which("xdotool") and shutil.which("xclock"):
        away_ours, away_theirs = [], []
        for i in range(a.runs):
            data = os.path.join(work, f"away{i}")
            shutil.copytree(template, data, ignore=shutil.ignore_patterns("*.lock"))
            away_ours.append(run_away([a.game, "--data-dir", data], a.seconds / 2, env))
            if peer:
                away_theirs.append(run_away(peer, a.seconds / 2))
        g, t = median(away_ours), median(away_theirs) if peer else None
        print(f"{'whole-process CPU unfocused, % of a core':44} {fmt(g):>10} {fmt(t):>10} {fmt(g / t if g is not None and t else None):>7}")
    elif a.away:
        print("--away needs xdotool and xclock")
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

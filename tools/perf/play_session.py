#!/usr/bin/env python3
"""Plays a repeatable 60 s session in the real window and prints the game's own --perf figures.

  tools/perf/play_session.py [--runs 3] [--display 220] [--game PATH] [--notes MS] [--shots DIR]

The session is a returning player's: a profile is made once (a first launch with a fresh data
directory and --frames 180, then a short second launch where the privacy policy is accepted), and
each run plays on a fresh copy of it. In each run the game starts on the level map; the driver
clicks "Level 1" and Play, the solver (--autoplay) aims and shoots until the level is won, the
driver presses Quit, then opens level 2 the same way, and the solver plays it until the 3600th
frame ends the run (the autosave runs every 5 s all along). Two short runs follow for the allocation
goal: 600+ frames idle on the map and 600+ frames aiming in level 1 (the mouse held down above
the shooter and moving, never released).

Each run prints its summary line; with --notes MS (default 4) the game is started with
ZINGARO_PERF_FRAMES=MS and the frames that took MS ms or more of our CPU, or allocated anything,
are printed from its log. The driver works the mouse with xdotool and watches the window's pixels
with xwd; it needs Xvfb, xdotool and xwd (x11-apps). Build first: dotnet build -c Release.
"""
import argparse, json, os, re, shutil, signal, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
W, H = 540, 960
SESSION_FRAMES = 3600
SHORT_FRAMES = 900


class Display:
    def __init__(self, num):
        self.num = num

    def __enter__(self):
        for _ in range(100):  # a server of an earlier run may still be going away
            if not os.path.exists(f"/tmp/.X{self.num}-lock"):
                break
            time.sleep(0.1)
        self.proc = subprocess.Popen(["Xvfb", f":{self.num}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        self.env = dict(os.environ, DISPLAY=f":{self.num}")
        for _ in range(250):
            if subprocess.run(["xdpyinfo"], env=self.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode == 0:
                return self
            time.sleep(0.02)
        raise SystemExit(f"Xvfb did not start on :{self.num}")

    def __exit__(self, *a):
        self.proc.terminate()
        try:
            self.proc.wait(5)
        except subprocess.TimeoutExpired:
            self.proc.kill()


class Game:
    """One launch of the game in the display, with the mouse and the window's pixels at hand."""

    def __init__(self, disp, args, env_extra=None):
        env = dict(disp.env, **(env_extra or {}))
        self.env = disp.env
        self.proc = subprocess.Popen(args, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        self.win = None
        for _ in range(300):
            out = subprocess.run(["xdotool", "search", "--name", "^Zingaro"], env=self.env,
                                 stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True).stdout.split()
            if out:
                self.win = out[0]
                break
            if self.proc.poll() is not None:
                raise SystemExit("the game exited before its window opened")
            time.sleep(0.05)
        if self.win is None:
            raise SystemExit("no game window")

    def xdo(self, *a):
        subprocess.run(["xdotool", *a], env=self.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

    def click(self, x, y):
        self.xdo("mousemove", "--window", self.win, str(x), str(y))
        self.xdo("mousedown", "1")
        time.sleep(0.12)
        self.xdo("mouseup", "1")

    def pixels(self):
        raw = subprocess.run(["xwd", "-id", self.win, "-silent"], env=self.env,
                             stdout=subprocess.PIPE, stderr=subprocess.DEVNULL).stdout
        return raw[-(W * H * 4):] if len(raw) >= W * H * 4 else None

    @staticmethod
    def rgb(pixels, x, y):
        i = (y * W + x) * 4
        return (pixels[i + 2], pixels[i + 1], pixels[i])  # stored blue, green, red

    def wait_for(self, what, checks, timeout):
        """Waits until every (x, y, test) of checks holds for the window's pixels."""
        end = time.time() + timeout
        while time.time() < end:
            if self.proc.poll() is not None:
                return False
            px = self.pixels()
            if px and all(test(self.rgb(px, x, y)) for x, y, test in checks):
                return True
            time.sleep(0.2)
        print(f"  (no {what} within {timeout} s)")
        return False

    def shot(self, path):
        if path:
            subprocess.run(["import", "-window", self.win, path], env=self.env,
                           stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

    def wait_exit(self, timeout):
        try:
            return self.proc.wait(timeout)
        except subprocess.TimeoutExpired:
            self.proc.send_signal(signal.SIGTERM)
            return self.proc.wait(10)


def green(p): return p[1] > 150 and p[0] < 150 and p[2] < 150
def red(p): return p[0] > 170 and p[1] < 110 and p[2] < 110
def cream(p): return p[0] > 230 and p[1] > 225 and p[2] > 210
def drawn(p): return sum(p) > 60
def unlike(test): return lambda p: not test(p)


# where the buttons are in the 540 x 960 window
LEVEL_BUTTON = (290, 850)     # the map's green "Level N" (beside its text)
PLAY_BUTTON = (170, 600)      # the pre-play popup's "Play"
COMPLETE_QUIT = (300, 740)    # the complete popup's red "Quit"
GAMEOVER_QUIT = (200, 650)    # a game-over popup's red "Quit"
CARD_TOP, CARD_LOW = (80, 500), (80, 700)  # a popup's cream card
POLICY_SWITCH = (384, 540)    # "I accept"
POLICY_START = (270, 650)     # "Start playing"


def make_profile(disp, game, work):
    base = os.path.join(work, "base")
    first = subprocess.run([game, "--data-dir", base, "--frames", "180"], env=disp.env,
                           stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120)
    if first.returncode != 0:
        raise SystemExit(f"the first launch failed ({first.returncode})")
    # the second launch: the policy popup over the map; accept it and start playing
    g = Game(disp, [game, "--data-dir", base, "--frames", "420"])
    g.wait_for("map", [(*LEVEL_BUTTON, drawn)], 20)
    time.sleep(1.0)
    g.click(*POLICY_SWITCH)
    time.sleep(0.6)
    g.click(*POLICY_START)
    g.wait_exit(60)
    return base


def play_level(g, shots, n, to_the_end=True):
    if not g.wait_for("map", [(*LEVEL_BUTTON, green), (*CARD_TOP, unlike(cream))], 20):
        return False
    time.sleep(0.5)
    g.click(*LEVEL_BUTTON)
    if not g.wait_for("pre-play popup", [(*PLAY_BUTTON, green), (*CARD_TOP, cream)], 8):
        return False
    time.sleep(0.3)
    g.click(*PLAY_BUTTON)
    if not to_the_end:
        return True
    if not g.wait_for("complete popup", [(*COMPLETE_QUIT, red), (*CARD_LOW, cream)], 40):
        return False
    time.sleep(1.5)  # the stars and the buttons settle
    g.shot(shots and os.path.join(shots, f"won{n}.png"))
    time.sleep(0.4)
    g.click(*COMPLETE_QUIT)
    # the solver at the controls answers the map's free-coin offer as a continue offer and ends
    # with a game-over popup over the map: close it as a player would
    if g.wait_for("game-over popup", [(*GAMEOVER_QUIT, red), (*CARD_TOP, cream), (*COMPLETE_QUIT, unlike(red))], 4):
        time.sleep(0.3)
        g.click(*GAMEOVER_QUIT)
    return True


def run(disp, game, profile, work, tag, mode, notes, shots):
    data = os.path.join(work, tag)
    shutil.rmtree(data, ignore_errors=True)
    shutil.copytree(profile, data)
    perf = os.path.join(work, tag + ".json")
    frames = SESSION_FRAMES if mode == "session" else SHORT_FRAMES
    args = [game, "--data-dir", data, "--frames", str(frames), "--perf", perf]
    if mode == "session":
        args.append("--autoplay")
    if mode == "aim":
        args += ["--level", "1"]
    env = {"ZINGARO_PERF_FRAMES": str(notes)} if notes is not None else None
    g = Game(disp, args, env)
    played = 0
    if mode == "session":
        # level 1 to its win and back to the map, then level 2 until the session ends
        if play_level(g, shots, 1):
            played += 1
        play_level(g, shots, 2, to_the_end=False)
        g.shot(shots and os.path.join(shots, "map.png"))
    elif mode == "aim":
        time.sleep(2.5)
        g.xdo("mousemove", "--window", g.win, "270", "500")
        g.xdo("mousedown", "1")
        t = 0
        while g.proc.poll() is None and t < 400:
            x = 270 + int(150 * ((t % 80) - 40) / 40)
            g.xdo("mousemove", "--window", g.win, str(x), "420")
            time.sleep(0.05)
            t += 1
    g.wait_exit(120)
    if mode == "aim":
        g.xdo("mouseup", "1")
    try:
        with open(perf) as f:
            summary = json.load(f)
    except (OSError, ValueError):
        raise SystemExit(f"{tag}: no --perf summary")
    summary["levels_won"] = played
    summary["notes"] = []
    log = os.path.join(data, "zingaro.log")
    if notes is not None and os.path.exists(log):
        with open(log) as f:
            summary["notes"] = [l.split("perf: ", 1)[1].strip() for l in f if re.search(r"perf: frame \d", l)]
    return summary


def line(tag, s):
    c, a, gc = s["cpu_ms"], s["alloc_bytes_per_frame"], s["gc"]
    won = f", levels won {s['levels_won']}" if "levels_won" in s and s.get("mode") == "session" else ""
    return (f"{tag}: frames {s['frames']}, cpu_ms p50 {c['p50']} p99 {c['p99']} max {c['max']} mean {c['mean']}, "
            f"alloc/frame mean {a['mean']} max {a['max']}, gc {gc['gen0']}/{gc['gen1']}/{gc['gen2']}, rss {s.get('rss_mib')} MiB{won}")


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--runs", type=int, default=3, help="sessions to play (the medians are printed)")
    ap.add_argument("--display", type=int, default=220, help="the X display number for Xvfb")
    ap.add_argument("--game", default=os.path.join(ROOT, "src/Zingaro/bin/Release/net10.0/Zingaro"))
    ap.add_argument("--notes", type=float, default=4.0, help="list frames of this many ms or more (and those that allocate); -1: none")
    ap.add_argument("--shots", default=None, help="a directory for screenshots of the session")
    ap.add_argument("--no-short", action="store_true", help="skip the map and aiming runs")
    a = ap.parse_args()
    if not os.path.exists(a.game):
        raise SystemExit(f"no game at {a.game}: dotnet build -c Release first")
    for tool in ("Xvfb", "xdotool", "xwd", "xdpyinfo"):
        if shutil.which(tool) is None:
            raise SystemExit(f"{tool} is not installed")
    notes = None if a.notes < 0 else a.notes
    if a.shots:
        os.makedirs(a.shots, exist_ok=True)
    work = tempfile.mkdtemp(prefix="zingaro-session-")
    try:
        with Display(a.display) as disp:
            profile = make_profile(disp, a.game, work)
            sessions = []
            for i in range(a.runs):
                s = run(disp, a.game, profile, work, f"session{i + 1}", "session", notes, a.shots if i == 0 else None)
                s["mode"] = "session"
                sessions.append(s)
                print(line(f"session {i + 1}", s))
                for n in s["notes"]:
                    print("  " + n)
            if a.runs > 1:
                def med(key, sub):
                    return statistics.median(s[key][sub] for s in sessions)
                print(f"median of {a.runs}: cpu_ms p50 {med('cpu_ms', 'p50')} p99 {med('cpu_ms', 'p99')} max {med('cpu_ms', 'max')}, "
                      f"alloc/frame mean {med('alloc_bytes_per_frame', 'mean')} max {med('alloc_bytes_per_frame', 'max')}")
            if not a.no_short:
                for mode in ("map", "aim"):
                    s = run(disp, a.game, profile, work, mode, mode, notes, None)
                    print(line(mode, s))
                    for n in s["notes"]:
                        print("  " + n)
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()

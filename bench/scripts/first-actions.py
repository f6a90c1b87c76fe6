#!/usr/bin/env python3
"""Times the first time each action happens in a run, drawn in a window, for one or more builds.

  xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/scripts/first-actions.py [--rounds 3] [--only pause,dent] \
      [--route /tmp/lake.json] BUILD_DIR...

Each action runs in a fresh game process of each build in turn (ROUNDS times, interleaved), so it is the run's
first: free drive's pause (with its medium rectangle), a small banner and a medium rectangle put up through the
harness, an interstitial asked of the game's ad manager, the showroom's rewarded reel (Free coins, Watch), the
vehicle's first dent (driven into a boulder) and its first splash (driven into a lake along the waypoints of
`route waypoints lake`), from launch the app-open ad, and the main menu's first frame with the run's first banner. For each it reads the `timings` of the frames before the action (the same kind of frames: standing,
driving) and of the second after it, and prints the worst frame before and after (and on which frame after it
came) and the action's own frame, per run and as medians and ranges of the runs, with the load average.
With CRAGMOOR_SLOW_FRAMES=MS in the environment and --frames, the game's lines on its slow frames are printed too.
A BUILD_DIR holds Cragmoor.Desktop.dll; SIZE=1920x1080 draws in a window of that size (1280x720 unless told)."""
import argparse, json, math, os, statistics, subprocess, sys, tempfile, shutil

parser = argparse.ArgumentParser()
parser.add_argument("builds", nargs="+")
parser.add_argument("--rounds", type=int, default=3)
parser.add_argument("--only", default="")
parser.add_argument("--route", default="", help="waypoints to a lake (bench: route waypoints lake); without it no splash")
parser.add_argument("--frames", action="store_true", help="print every frame of the window after each action")
args = parser.parse_args()
size = os.environ.get("SIZE", "1280x720")


class Game:
    def __init__(self, build):
        self.data = tempfile.mkdtemp(prefix="cragmoor-first-")
        self.slow = []
        command = ["dotnet", os.path.join(build, "Cragmoor.Desktop.dll"), "--size", size, "--data-dir", self.data, "--script", "-"]
        self.process = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL,
                                        text=True, bufsize=1)

    def ask(self, obj):
        self.process.stdin.write(json.dumps(obj) + "\n")
        self.process.stdin.flush()
        line = self.process.stdout.readline()
        if not line:
            raise RuntimeError("the game ended at " + json.dumps(obj))
        answer = json.loads(line)
        if obj["do"] == "log":
            self.slow += [l for l in answer.get("lines", []) if l.startswith("slow frame")]
        if not answer.get("ok"):
            raise RuntimeError(json.dumps(obj) + ": " + answer.get("error", "?"))
        return answer

    def timings(self):
        return self.ask({"do": "timings"})["ms"]

    def close(self):
        try:
            self.process.stdin.write(json.dumps({"do": "quit"}) + "\n")
            self.process.stdin.close()
            self.process.wait(timeout=30)
        except Exception:
            self.process.kill()
        shutil.rmtree(self.data, ignore_errors=True)


def free_drive(game, vehicle=1):
    game.ask({"do": "setpref", "key": "Vehicle", "int": vehicle})
    game.ask({"do": "load", "scene": "FreeMode"})
    # The cover is down, the moor's meshes are up and the ads have loaded.
    game.ask({"do": "advance", "frames": 300})


def quiet_then(game, act, frames=60, drive=False):
    """The worst of 60 frames of the same kind before the action, then the frames of the action and a second after."""
    game.timings()
    if drive:
        game.ask({"do": "drive", "throttle": 1, "frames": 60})
    else:
        game.ask({"do": "advance", "frames": 60})
    before = game.timings()
    act()
    game.ask({"do": "advance", "frames": frames})
    return before, game.timings()


def pause(game):
    free_drive(game)
    game.ask({"do": "drive", "throttle": 1, "frames": 60})
    return quiet_then(game, lambda: game.ask({"do": "press", "handler": "FreeModeGameManager.PauseButton"}))


def shown(kind):
    def run(game):
        free_drive(game)
        return quiet_then(game, lambda: game.ask({"do": "ad", "action": "show", "kind": kind}))
    return run


def dent(game):
    # Vehicle 1 at full throttle from free drive's start meets a boulder within a few seconds.
    free_drive(game)
    game.timings()
    game.ask({"do": "log"})
    ms, hit = [], None
    for step in range(400):
        game.ask({"do": "drive", "throttle": 1, "frames": 3})
        ms += game.timings()
        if any("Collision Entered" in line for line in game.ask({"do": "log"})["lines"]):
            hit = len(ms) - 3
            break
    if hit is None:
        raise RuntimeError("no dent within 1200 frames")
    game.ask({"do": "drive", "throttle": 1, "frames": 60})
    ms += game.timings()
    return ms[max(0, hit - 60):hit], ms[hit:], 3


def splash(game):
    route = json.load(open(args.route))
    free_drive(game)
    game.timings()
    game.ask({"do": "sounds"})
    flat = lambda a, b: math.hypot(a[0] - b[0], a[2] - b[2])
    along, ms = 0, []
    for step in range(3000):
        car = game.ask({"do": "state"})["vehicle"]
        pos, yaw, speed = car["position"], math.radians(car["rotation"][1]), car["speed"]
        for k in range(along, min(len(route), along + 25)):
            if flat(route[k], pos) <= flat(route[along], pos) + 0.5:
                along = k
        aim = along
        while aim + 1 < len(route) and flat(route[aim], pos) < 7 + abs(speed) * 0.2:
            aim += 1
        fx, fz = math.sin(yaw), math.cos(yaw)
        dx, dz = route[aim][0] - pos[0], route[aim][2] - pos[2]
        angle = math.atan2(dx * fz - dz * fx, dx * fx + dz * fz)
        target = 16.0 if abs(angle) > 0.5 else 45.0
        game.ask({"do": "drive", "throttle": 1.0 if speed < target else 0.0, "steer": max(-1.0, min(1.0, angle * 2.2)),
                  "frames": 6})
        ms += game.timings()
        if "splash" in game.ask({"do": "sounds"})["sounds"]:
            hit = len(ms) - 6
            game.ask({"do": "drive", "throttle": 1, "frames": 60})
            ms += game.timings()
            return ms[max(0, hit - 60):hit], ms[hit:], 6
    raise RuntimeError("no splash")


def launch(game):
    """From launch: the frames around the app-open ad's first frame (the run's first full-screen ad)."""
    ms, ad = [], None
    for step in range(1200):
        game.ask({"do": "advance", "frames": 1})
        ms += game.timings()
        if game.ask({"do": "state"})["ad"] is not None:
            ad = len(ms) - 1
            break
    if ad is None:
        raise RuntimeError("no app-open ad")
    game.ask({"do": "advance", "frames": 60})
    ms += game.timings()
    return ms[max(0, ad - 60):ad], ms[ad:]


def menu(game):
    """The main menu's first frame, which shows the run's first banner, after the ads have loaded on the splash."""
    game.ask({"do": "advance", "frames": 240})
    return quiet_then(game, lambda: game.ask({"do": "load", "scene": "Main Menu"}))


def interstitial(game):
    # Through the game's ad manager, inside a frame, as a screen that asks for one does.
    free_drive(game)
    return quiet_then(game, lambda: game.ask({"do": "call", "script": "AdsManager", "method": "ShowInterstitialAd"}))


def rewarded(game):
    """The showroom's Free coins offer: Watch, the reel's load, and the reel on screen."""
    game.ask({"do": "load", "scene": "Main Menu"})
    game.ask({"do": "advance", "frames": 300})
    game.ask({"do": "press", "handler": "MainMenu.Play"})
    game.ask({"do": "advance", "frames": 340})
    game.ask({"do": "press", "handler": "OfferPanel.Open"})
    game.ask({"do": "advance", "frames": 30})
    game.timings()
    game.ask({"do": "advance", "frames": 60})
    before = game.timings()
    game.ask({"do": "press", "handler": "RewardedAdScript.RequestRewardedAd"})
    ms = []
    for step in range(600):
        game.ask({"do": "advance", "frames": 1})
        ms = game.timings()
        if game.ask({"do": "state"})["ad"] is not None:
            break
    else:
        raise RuntimeError("no rewarded reel")
    game.ask({"do": "advance", "frames": 60})
    return before, ms + game.timings()


actions = {
    "pause": pause,
    "banner": shown("banner"),
    "rectangle": shown("rectangle"),
    "interstitial": interstitial,
    "rewarded": rewarded,
    "dent": dent,
    "splash": splash,
    "app-open": launch,
    "menu": menu,
}
chosen = [a for a in actions if not args.only or a in args.only.split(",")]
if not args.route and "splash" in chosen:
    chosen.remove("splash")
    print("no --route: the splash is left out", file=sys.stderr)

results = {(a, b): [] for a in chosen for b in args.builds}
for r in range(args.rounds):
    for a in chosen:
        for b in args.builds:
            game = Game(b)
            try:
                got = actions[a](game)
                game.ask({"do": "log"})
            finally:
                game.close()
            before, after = got[0], got[1]
            # The action's own frame; a dent or a splash is known to within the frames of one drive command.
            at = max(after[:got[2] if len(got) > 2 else 1])
            worst = max(after)
            load = float(open("/proc/loadavg").read().split()[0])
            results[(a, b)].append((max(before), at, worst, load))
            print(f"round {r + 1} {a:13} {b}: worst before {max(before):6.2f} ms, the action's frame {at:6.2f} ms, "
                  f"worst after {worst:6.2f} ms (frame {after.index(worst)}), load {load:.1f}", flush=True)
            if args.frames:
                print("   " + " ".join(f"{x:.1f}" for x in after[:20]))
                for line in game.slow[-6:]:
                    print("   " + line)

print()
print("medians of the runs, ms (range); 'before' is the worst of the 60 frames before the action, 'at' the action's")
print("frame, 'after' the worst of it and the second after it")
width = max(len(b) for b in args.builds)
print(f"{'action':13} {'build':{width}} {'before':22} {'at':22} {'after':22} load")
for a in chosen:
    for b in args.builds:
        rows = results[(a, b)]
        cells = []
        for k in range(3):
            v = [x[k] for x in rows]
            cells.append(f"{statistics.median(v):6.2f} ({min(v):.1f}-{max(v):.1f})")
        loads = [x[3] for x in rows]
        print(f"{a:13} {b:{width}} {cells[0]:22} {cells[1]:22} {cells[2]:22} {min(loads):.1f}-{max(loads):.1f}")

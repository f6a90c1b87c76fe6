#!/usr/bin/env python3
"""Every scene change a player can make, drawn in a 1280x720 window under a virtual screen, through the harness of
the real game: the start (splash, loading, intro, profile, the first main menu), then the main menu to free drive
and back through its pause panel, its restart, the level selection to level 9, the level's three ends (finish,
crash, time-up), the result's restart, next (level 10) and main menu, and the level's pause panel's restart and
main menu. Each scene is left after a few seconds standing in it. Frames are run one at a time, so each change's
frames are known: the first frame of the new scene (the one whose update started it, drawn with it) and the worst
frame from the press (a second before an automatic change) to a second into the new scene.

    python3 bench/scripts/scenechange-draw.py [--runs N] [--stay SECONDS] [--detail] NAME=BUILD_DIR [NAME=BUILD_DIR ...]

A BUILD_DIR holds Cragmoor.Desktop.dll. Each run is a fresh process with a fresh data folder; the builds take
turns, N rounds (3). Ads are set to fail their loads, so the frames are the scenes' own. Prints, per change and
build, the medians of the runs (min-max) in ms, the runs' worst frame over 33 ms, and the load average.
"""
import argparse
import json
import os
import statistics
import subprocess
import sys
import tempfile

BAR_MS = 33.0
SETTLE = 60  # frames: a second into the new scene


class Game:
    """One game process in a window, stepped one frame at a time."""

    def __init__(self, build, data):
        dll = os.path.join(build, "Cragmoor.Desktop.dll")
        command = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--data-dir", data, "--script", "-"]
        self.proc = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                     stderr=subprocess.DEVNULL, text=True, bufsize=1)
        self.ms = []        # frame costs, frame 1 first
        self.frame = 0
        self.started = []   # (first frame, scene name), in order
        self.scene = None

    def ask(self, obj):
        self.proc.stdin.write(json.dumps(obj) + "\n")
        self.proc.stdin.flush()
        line = self.proc.stdout.readline()
        if not line:
            sys.exit(f"the game ended at frame {self.frame} (asked {obj})")
        answer = json.loads(line)
        if not answer.get("ok"):
            sys.exit(f"{obj}: {answer.get('error')}")
        return answer

    def step(self, frames=1):
        for _ in range(frames):
            self.ask({"do": "advance", "frames": 1})
            self.frame += 1
            for line in self.ask({"do": "log"})["lines"]:
                if line.startswith("scene started: "):
                    name = line[len("scene started: "):].split(" (build index")[0]
                    # Started before the first frame (the start scene) or in this frame's update: drawn in this frame.
                    self.started.append((max(self.frame, 1), name))
                    self.scene = name
        if self.frame - len(self.ms) >= 200:
            self.drain()

    def drain(self):
        self.ms.extend(self.ask({"do": "timings"})["ms"])

    def until_started(self, scene, limit=60 * 30):
        """Steps until SCENE starts (again); its first frame."""
        seen = len(self.started)
        for _ in range(limit):
            self.step()
            for frame, name in self.started[seen:]:
                if name == scene:
                    return frame
        sys.exit(f"'{scene}' never started by frame {self.frame}; scene now '{self.scene}'")

    def call(self, script, method, arg=None):
        command = {"do": "call", "script": script, "method": method}
        if arg is not None:
            command["arg"] = arg
        self.ask(command)

    def quit(self):
        self.drain()
        try:
            self.ask({"do": "quit"})
        except SystemExit:
            pass
        self.proc.stdin.close()
        self.proc.wait(timeout=60)


def run_once(build, stay):
    """One process from launch through every change: {change: (first frame ms, worst frame ms)}, and the first frame."""
    changes = []  # (name, press frame, first frame of the new scene)
    with tempfile.TemporaryDirectory(prefix="cragmoor-scenes-") as data:
        game = Game(build, data)
        game.ask({"do": "ads", "fail": "load"})
        for key, value in (("info", 1), ("Vehicle", 1), ("UnlockedLevel", 10)):
            game.ask({"do": "setpref", "key": key, "int": value})
        stay_frames = int(stay * 60)

        def change(name, target, *calls):
            press = game.frame + 1  # a call acts at the next frame
            for script, method, *arg in calls:
                game.call(script, method, *arg)
            first = game.until_started(target)
            changes.append((name, press, first))
            game.step(SETTLE)

        def auto(name, target):
            first = game.until_started(target)
            changes.append((name, max(1, first - SETTLE), first))

        # The start: each scene moves on by itself but the profile, which takes the default name.
        game.step()
        changes.append(("start -> splash", 1, 1))
        auto("splash -> loading", "Loading")
        auto("loading -> intro", "Intro")
        auto("intro -> profile", "Profile")
        game.step(SETTLE)
        game.ask({"do": "toggle", "field": "ProfileInput.ToggleValue", "value": True})
        game.step(10)
        game.ask({"do": "press", "handler": "ProfileInput.ProfileName"})
        game.step(30)
        change("profile -> main menu", "Main Menu", ("ProfileInput", "WelcomeContinueButton"))
        game.step(stay_frames)

        # Free drive, its pause panel's restart and main menu.
        change("main menu -> free drive", "FreeMode", ("MainMenu", "FreeDrive"))
        game.step(stay_frames)
        change("free drive: pause -> restart", "FreeMode", ("FreeModeGameManager", "PauseButton"),
               ("FreeModeGameManager", "restart"))
        game.step(stay_frames)
        change("free drive: pause -> main menu", "Main Menu", ("FreeModeGameManager", "PauseButton"),
               ("FreeModeGameManager", "Menu"))
        game.step(stay_frames)

        def to_level(name):
            game.call("MainMenu", "Play")
            game.step(int(5.5 * 60) + 10)
            game.call("VehicleSelection", "NextBtnFun")
            game.step(int(5.5 * 60) + 10)
            change(name, "GamePlay", ("Levelselection", "levelSelect"), ("Levelselection", "LoadLevel", "9"))
            game.step(stay_frames)

        to_level("level selection -> level")
        change("level -> result (finish)", "Game Over", ("GameManagerScript", "LevelComplete"))
        game.step(stay_frames)
        change("result -> restart", "GamePlay", ("FinalGameOver", "Restart"))
        game.step(stay_frames)
        change("level -> result (crash)", "Game Over", ("GameManagerScript", "LevelFailed"))
        game.step(stay_frames)
        change("result -> next", "GamePlay", ("FinalGameOver", "Next"))
        game.step(stay_frames)
        change("level -> result (time-up)", "Game Over", ("GameManagerScript", "TimeOver"))
        game.step(stay_frames)
        change("result -> main menu", "Main Menu", ("FinalGameOver", "mainMenu"))
        game.step(stay_frames)

        # Back into a level for its pause panel.
        to_level("level selection -> level (again)")
        change("level: pause -> restart", "GamePlay", ("GameManagerScript", "pauseFunction"),
               ("GameManagerScript", "restart"))
        game.step(stay_frames)
        change("level: pause -> main menu", "Main Menu", ("GameManagerScript", "pauseFunction"),
               ("GameManagerScript", "Menu"))
        game.step(SETTLE)
        game.quit()

    ms = game.ms
    got = {}
    for name, press, first in changes:
        window = ms[press - 1:first + SETTLE]
        worst = max(window)
        got[name] = (ms[first - 1], worst, press + window.index(worst) - first)
    return got, [name for name, _, _ in changes]


def stat(values):
    return f"{statistics.median(values):6.1f} ({min(values):.1f}-{max(values):.1f})"


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=3)
    ap.add_argument("--stay", type=float, default=6.0, help="seconds standing in each scene before leaving it")
    ap.add_argument("--detail", action="store_true", help="each run's changes, with where the worst frame fell")
    ap.add_argument("builds", nargs="+", metavar="NAME=BUILD_DIR")
    args = ap.parse_args()
    builds = [b.split("=", 1) for b in args.builds]
    results = {name: [] for name, _ in builds}
    loads = []
    order = None
    for rnd in range(args.runs):
        for name, build in builds:
            got, order = run_once(build, args.stay)
            results[name].append(got)
            load = os.getloadavg()[0]
            loads.append(load)
            worst = max(w for _, w, _ in got.values())
            print(f"round {rnd + 1} {name}: worst frame {worst:.1f} ms, first frame {got['start -> splash'][0]:.1f} ms "
                  f"(load {load:.1f})", flush=True)
            if args.detail:
                for change, (first, worst, at) in got.items():
                    print(f"    {change:34} first {first:6.1f}  worst {worst:6.1f} at frame {at:+d} of the new scene")
    print(f"\n{args.runs} runs each, interleaved; medians (min-max) in ms; load {min(loads):.1f} to {max(loads):.1f}")
    head = f"{'change':34}" + "".join(f" {name + ': first':>22} {name + ': worst':>22}" for name, _ in builds)
    print(head)
    for change in order:
        row = f"{change:34}"
        for name, _ in builds:
            firsts = [r[change][0] for r in results[name]]
            worsts = [r[change][1] for r in results[name]]
            mark = " *" if statistics.median(worsts) > BAR_MS else "  "
            row += f" {stat(firsts):>22} {stat(worsts):>20}{mark}"
        print(row)
    print(f"(* the median worst frame is over {BAR_MS:.0f} ms; the first frame of 'start -> splash' is the process's first)")


if __name__ == "__main__":
    main()

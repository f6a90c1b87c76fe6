#!/usr/bin/env python3
"""The drawn frame of a level with the course map on and off, in a window under a virtual screen, through the
harness of the real game: levels 1 and 10, vehicle 1, the course bot driving (`autodrive`) after the countdown.
Runs take turns (level 1 on, level 1 off, level 10 on, level 10 off, then again), each a fresh process and data
folder, so neighbouring runs share the machine's load. Prints per run the median, p99 and worst frame and the bytes
the main thread allocated, and per level and setting the median of the runs' medians and the bytes a frame.

    python3 bench/scripts/map-draw.py [--rounds N] [--seconds S] [--size WxH] [--heading-up] [--alternate] BUILD_DIR

BUILD_DIR holds Cragmoor.Desktop.dll (a Release build: src/Cragmoor.Desktop/bin/Release/net10.0).

--alternate instead turns the map on and off every frame in one process per level and round, driving at full throttle
(`drive`), and compares the median of the frames with it against the frames without: neighbouring frames share the
machine's load, so this sees a tenth of a millisecond that separate runs lose in their spread.

--ghost (with --alternate) first lets the course bot finish the level, so its record leaves a ghost, then measures the
next run with the map and the ghost switched on and off together; the player drives straight on at full throttle from
the start while the ghost takes the bot's line, so the ghost is in view beside or ahead of the player.
"""
import argparse
import json
import os
import shutil
import statistics
import subprocess
import sys
import tempfile

SETTLE = 60  # frames after the countdown not counted: the map's picture and the first gate come into view


def run(build, level, on, seconds, size, heading_up):
    data = tempfile.mkdtemp(prefix="cragmoor-map-")
    commands = [
        {"do": "ads", "fail": "load"},
        {"do": "setpref", "key": "modeSelect", "int": 1},
        {"do": "setpref", "key": "Level", "int": level},
        {"do": "setpref", "key": "Vehicle", "int": 1},
        {"do": "setpref", "key": "info", "int": 1},
        {"do": "settings", "set": {"Settings.CourseMap": on, "Settings.MapHeadingUp": heading_up}},
        {"do": "load", "scene": "GamePlay"},
        {"do": "advance", "seconds": 4.5},
        {"do": "autodrive", "seconds": SETTLE / 60},
        {"do": "timings"},
        {"do": "autodrive", "seconds": seconds},
        {"do": "timings"},
        {"do": "quit"},
    ]
    script = "".join(json.dumps(c) + "\n" for c in commands)
    command = ["xvfb-run", "-a", "-s", f"-screen 0 {size}x24", "dotnet", os.path.join(build, "Cragmoor.Desktop.dll"),
               "--size", size, "--data-dir", data, "--script", "-"]
    try:
        out = subprocess.run(command, input=script, capture_output=True, text=True, timeout=600).stdout
    finally:
        shutil.rmtree(data, ignore_errors=True)
    answers = [json.loads(line) for line in out.splitlines() if line.startswith("{")]
    bad = [a for a in answers if not a.get("ok")]
    if bad:
        sys.exit(f"level {level}, map {'on' if on else 'off'}: {bad[0].get('error')}")
    last = [a for a in answers if "ms" in a][-1]
    return last["ms"], last["bytes"]


def alternate(build, level, frames, size, heading_up, ghost=False):
    """One process: the map on for the even frames and off for the odd ones; (median on, median off, bytes on, bytes off)."""
    data = tempfile.mkdtemp(prefix="cragmoor-map-")
    command = ["xvfb-run", "-a", "-s", f"-screen 0 {size}x24", "dotnet", os.path.join(build, "Cragmoor.Desktop.dll"),
               "--size", size, "--data-dir", data, "--script", "-"]
    proc = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, bufsize=1)

    def ask(obj):
        proc.stdin.write(json.dumps(obj) + "\n")
        proc.stdin.flush()
        answer = json.loads(proc.stdout.readline())
        if not answer.get("ok"):
            sys.exit(f"level {level}: {obj}: {answer.get('error')}")
        return answer

    try:
        start = [{"do": "setpref", "key": "modeSelect", "int": 1}, {"do": "setpref", "key": "Level", "int": level},
                 {"do": "setpref", "key": "Vehicle", "int": 1}, {"do": "setpref", "key": "info", "int": 1}]
        ask({"do": "ads", "fail": "load"})
        if ghost:
            # The record run: nothing drawn, the bot to the finish and the result screen.
            for c in start + [{"do": "draw", "skip": True}, {"do": "load", "scene": "GamePlay"}]:
                ask(c)
            for _ in range(40):
                if ask({"do": "autodrive", "seconds": 10}).get("stopped") == "scene changed":
                    break
            ask({"do": "advance", "seconds": 1})
            ask({"do": "draw"})
        toggled = {"Settings.CourseMap": True, "Settings.MapHeadingUp": heading_up}
        if ghost:
            toggled["Settings.Ghost"] = True
        for c in start + [{"do": "settings", "set": toggled},
                  {"do": "load", "scene": "GamePlay"}, {"do": "advance", "seconds": 4.5},
                  {"do": "drive", "throttle": 1, "frames": SETTLE}, {"do": "timings"}]:
            ask(c)
        for i in range(frames):
            # Applied by the map's own script in the next frame's update, so that frame draws with it or without.
            on = i % 2 == 0
            ask({"do": "settings", "set": {"Settings.CourseMap": on, "Settings.Ghost": on} if ghost else {"Settings.CourseMap": on}})
            ask({"do": "drive", "throttle": 1, "frames": 1})
        t = ask({"do": "timings"})
        if ghost and ask({"do": "state"}).get("ghost") is None:
            sys.exit(f"level {level}: no ghost raced")
        ask({"do": "quit"})
    finally:
        proc.wait(timeout=60)
        shutil.rmtree(data, ignore_errors=True)
    ms, allocated = t["ms"], t["bytes"]
    return (statistics.median(ms[0::2]), statistics.median(ms[1::2]), sum(allocated[0::2]), sum(allocated[1::2]))


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("build")
    parser.add_argument("--rounds", type=int, default=5)
    parser.add_argument("--seconds", type=float, default=10)
    parser.add_argument("--size", default="1280x720")
    parser.add_argument("--heading-up", action="store_true")
    parser.add_argument("--alternate", action="store_true")
    parser.add_argument("--ghost", action="store_true")
    args = parser.parse_args()

    if args.alternate:
        frames = int(args.seconds * 60)
        results = {}
        for round_ in range(1, args.rounds + 1):
            for level in (1, 10):
                on, off, bytes_on, bytes_off = alternate(args.build, level, frames, args.size, args.heading_up, args.ghost)
                results.setdefault(level, []).append((on, off, bytes_on, bytes_off))
                with open("/proc/loadavg") as f:
                    load = f.read().split()[0]
                print(f"round {round_} level {level:2}: {'map and ghost' if args.ghost else 'map'} on {on:.2f} ms, off {off:.2f} ms, on minus off {on - off:+.3f} ms; "
                      f"{bytes_on} B over the {frames // 2} frames with it, {bytes_off} B without (load {load})", flush=True)
        print()
        for level, runs in results.items():
            differences = [on - off for on, off, _, _ in runs]
            print(f"level {level:2}: on minus off, median of {len(runs)} runs {statistics.median(differences):+.3f} ms "
                  f"(runs {min(differences):+.3f} to {max(differences):+.3f}); map on {statistics.median(r[0] for r in runs):.2f} ms, "
                  f"off {statistics.median(r[1] for r in runs):.2f} ms; bytes with it {sum(r[2] for r in runs)}, without {sum(r[3] for r in runs)}")
        return

    medians = {}
    bytes_per_frame = {}
    for round_ in range(1, args.rounds + 1):
        for level in (1, 10):
            for on in (True, False):
                ms, allocated = run(args.build, level, on, args.seconds, args.size, args.heading_up)
                ms_sorted = sorted(ms)
                median = statistics.median(ms_sorted)
                key = (level, on)
                medians.setdefault(key, []).append(median)
                bytes_per_frame.setdefault(key, []).append((sum(allocated), len(allocated), sum(1 for b in allocated if b)))
                with open("/proc/loadavg") as f:
                    load = f.read().split()[0]
                print(f"round {round_} level {level:2} map {'on ' if on else 'off'}: {len(ms)} frames, median {median:.2f} ms, "
                      f"p99 {ms_sorted[int(len(ms_sorted) * 0.99)]:.2f} ms, worst {ms_sorted[-1]:.2f} ms, "
                      f"{sum(allocated)} B in {sum(1 for b in allocated if b)} frames (load {load})", flush=True)

    print()
    for level in (1, 10):
        on, off = medians[(level, True)], medians[(level, False)]
        # Paired by round: each on run next to its off run.
        differences = [a - b for a, b in zip(on, off)]
        print(f"level {level:2}: map on {statistics.median(on):.2f} ms (runs {min(on):.2f}-{max(on):.2f}), "
              f"off {statistics.median(off):.2f} ms (runs {min(off):.2f}-{max(off):.2f}), "
              f"on minus off: median {statistics.median(differences):+.2f} ms (runs {min(differences):+.2f} to {max(differences):+.2f})")
        for state in (True, False):
            total = sum(t for t, _, _ in bytes_per_frame[(level, state)])
            frames = sum(n for _, n, _ in bytes_per_frame[(level, state)])
            allocating = sum(a for _, _, a in bytes_per_frame[(level, state)])
            print(f"          map {'on ' if state else 'off'}: {total / max(1, frames):.1f} B a frame over {frames} frames, {allocating} frames allocated")


if __name__ == "__main__":
    main()

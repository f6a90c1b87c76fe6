#!/usr/bin/env python3
"""Times the game's start from outside: launch to the window's first frame, or with --drive
launch to free drive's first driven frame (the loading cover down, the vehicle on its wheels taking
full throttle, held from launch). The game is run with CRAGMOOR_STARTUP_PROBE, which writes one
"startup: ..." line to standard error at that frame and quits; the time is taken when the line arrives.

    xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/scripts/startup.py [--drive] [--runs N] \
        NAME=PROGRAM [NAME=PROGRAM ...]

PROGRAM is a Cragmoor.Desktop.dll (run with dotnet) or the published executable. The builds run in
turn, N rounds (default 7) after one warm-up round each; prints each build's median, min and max in
seconds, the game's own count since process start, and every build's median ratio to the first one,
taken round by round.
"""
import argparse
import os
import statistics
import subprocess
import sys
import tempfile
import time


def run_once(program, drive, data_dir, timeout):
    cmd = (["dotnet", program] if program.endswith(".dll") else [program]) + ["--data-dir", data_dir]
    if drive:
        cmd += ["--scene", "FreeMode"]
    env = dict(os.environ, CRAGMOOR_STARTUP_PROBE="drive" if drive else "frame")
    start = time.monotonic()
    proc = subprocess.Popen(cmd, stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL,
                            stderr=subprocess.PIPE, env=env, text=True)
    seen, own = None, None
    try:
        for line in proc.stderr:
            if line.startswith("startup: "):
                seen = time.monotonic() - start
                own = line.strip()
                break
            if time.monotonic() - start > timeout:
                break
    finally:
        try:
            proc.wait(timeout=timeout)
        except subprocess.TimeoutExpired:
            proc.kill()
            proc.wait()
    if seen is None:
        sys.exit(f"no startup line from {program} (exit {proc.returncode})")
    return seen, own


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--drive", action="store_true", help="free drive's first driven frame")
    ap.add_argument("--runs", type=int, default=7)
    ap.add_argument("--timeout", type=float, default=60.0)
    ap.add_argument("builds", nargs="+", metavar="NAME=PROGRAM")
    args = ap.parse_args()
    builds = [b.split("=", 1) for b in args.builds]
    times = {name: [] for name, _ in builds}
    owns = {name: [] for name, _ in builds}
    with tempfile.TemporaryDirectory() as root:
        dirs = {name: os.path.join(root, f"data{i}") for i, (name, _) in enumerate(builds)}
        for rnd in range(args.runs + 1):
            for name, program in builds:
                seen, own = run_once(program, args.drive, dirs[name], args.timeout)
                if rnd == 0:
                    continue  # the warm-up: a first start writes its data folder, the disk cache fills
                times[name].append(seen)
                owns[name].append(float(own.split(" after ")[1].split(" ms")[0]))
    what = "first driven frame (--scene FreeMode)" if args.drive else "first frame"
    print(f"launch to {what}, {args.runs} rounds, load {os.getloadavg()[0]:.1f}")
    base = builds[0][0]
    for name, _ in builds:
        t = times[name]
        line = (f"  {name}: median {statistics.median(t):.3f} s (min {min(t):.3f}, max {max(t):.3f}); "
                f"the game's own count {statistics.median(owns[name]) / 1000:.3f} s")
        if name != base:
            ratios = [a / b for a, b in zip(t, times[base])]
            line += f"; {statistics.median(ratios):.2f}x {base}"
        print(line)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Drives free drive along waypoints through the automation harness of a real game process.

  dotnet run -c Release --project bench/Cragmoor.Bench -- route waypoints > /tmp/route.json
  python3 bench/scripts/route-drive.py GAME.dll /tmp/route.json --vehicle 3 [--window] [--shot-at 150 FILE]
      [--arrival-shot FILE] [--splash-shot FILE]

Steers toward a point ahead on the route ("state", then "drive" six frames at a time), prints the time to
the flag and any dead stop (20 km/h or more to a standstill within a second)."""
import argparse, json, math, subprocess, sys, tempfile

parser = argparse.ArgumentParser()
parser.add_argument("game")
parser.add_argument("route")
parser.add_argument("--vehicle", type=int, default=1)
parser.add_argument("--window", action="store_true")
parser.add_argument("--shot-at", nargs=2, action="append", default=[], metavar=("METRES", "FILE"))
parser.add_argument("--arrival-shot")
parser.add_argument("--splash-shot")
parser.add_argument("--limit", type=float, default=240.0)
parser.add_argument("--camera", type=int, default=0, help="presses of the Camera button before setting off (2: dashboard view)")
args = parser.parse_args()

route = json.load(open(args.route))
data = tempfile.mkdtemp(prefix="cragmoor-route-")
command = ["dotnet", args.game, "--data-dir", data, "--script", "-"]
if not args.window:
    command.insert(2, "--headless")
game = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True, bufsize=1)


def ask(obj):
    game.stdin.write(json.dumps(obj) + "\n")
    game.stdin.flush()
    answer = json.loads(game.stdout.readline())
    return answer


def flat(a, b):
    return math.hypot(a[0] - b[0], a[2] - b[2])


ask({"do": "setpref", "key": "Vehicle", "int": args.vehicle})
ask({"do": "load", "scene": "FreeMode"})
ask({"do": "advance", "frames": 60})
for _ in range(args.camera):
    ask({"do": "press", "handler": "FreeModeGameManager.switchCameraFunction"})
    ask({"do": "advance", "frames": 2})
goal = route[-1]
along, seconds, top, slow = 0, 0.0, 0.0, 0.0
speeds, dead = [], []
shots = set()
outcome = "out of time"
while seconds < args.limit:
    state = ask({"do": "state"})
    if state["scene"] != "FreeMode":
        outcome = "left free drive: " + state["scene"]
        break
    flag = ask({"do": "inspect", "script": "FreeDriveFlag"})
    if flag.get("fields", {}).get("_reached"):
        ask({"do": "drive", "brake": 1, "frames": 40})
        if args.arrival_shot:
            ask({"do": "screenshot", "file": args.arrival_shot})
        ask({"do": "advance", "seconds": 4})
        outcome = "reached the flag, then " + ask({"do": "state"})["scene"]
        break
    car = state["vehicle"]
    pos, yaw, speed = car["position"], math.radians(car["rotation"][1]), car["speed"]
    top = max(top, speed)
    speeds = (speeds + [speed])[-10:]
    if abs(speed) < 3 and max(speeds) >= 20:
        dead.append([round(v, 1) for v in pos])
        speeds = []
    slow = slow + 0.1 if abs(speed) < 2 else 0.0
    if slow > 8:
        outcome = "stuck at %s" % [round(v, 1) for v in pos]
        break
    to_goal = math.atan2(goal[0] - pos[0], goal[2] - pos[2])
    facing = abs((to_goal - yaw + math.pi) % (2 * math.pi) - math.pi) < math.radians(20)
    for metres, file in args.shot_at:
        # Within that distance and heading for the flag, as a driver looking for it would be.
        if file not in shots and flat(pos, goal) <= float(metres) and facing:
            ask({"do": "screenshot", "file": file})
            shots.add(file)
    if args.splash_shot and "splash" in ask({"do": "sounds"}).get("sounds", []):
        ask({"do": "advance", "frames": 8})
        ask({"do": "screenshot", "file": args.splash_shot})
        ask({"do": "drive", "throttle": 1, "frames": 120})
        ask({"do": "screenshot", "file": args.splash_shot.replace(".png", "-after.png")})
        outcome = "splashed in at %.0f km/h" % speed
        break
    start = along
    for k in range(start, min(len(route), start + 25)):
        if flat(route[k], pos) <= flat(route[along], pos) + 0.5:
            along = k
    lookahead = 7 + abs(speed) * 0.2
    aim = along
    while aim + 1 < len(route) and flat(route[aim], pos) < lookahead:
        aim += 1
    fx, fz = math.sin(yaw), math.cos(yaw)
    dx, dz = route[aim][0] - pos[0], route[aim][2] - pos[2]
    angle = math.atan2(dx * fz - dz * fx, dx * fx + dz * fz)
    steer = max(-1.0, min(1.0, angle * 2.2))
    bend = 0.0
    k = along
    while k + 2 < len(route) and flat(route[k], pos) < 40:
        a = (route[k + 1][0] - route[k][0], route[k + 1][2] - route[k][2])
        b = (route[k + 2][0] - route[k + 1][0], route[k + 2][2] - route[k + 1][2])
        la, lb = math.hypot(*a), math.hypot(*b)
        if la > 1e-2 and lb > 1e-2:
            bend = max(bend, math.acos(max(-1.0, min(1.0, (a[0] * b[0] + a[1] * b[1]) / (la * lb)))))
        k += 1
    target = max(22.0, min(55.0, 55 - math.degrees(bend) * 1.2))
    if abs(angle) > 0.5:
        target = min(target, 16.0)
    if abs(angle) > 1.1:
        target = min(target, 9.0)
    throttle = 1.0 if speed < target else 0.3 if speed < target + 4 else 0.0
    brake = 0.6 if speed > target + 8 else 0.0
    ask({"do": "drive", "throttle": throttle, "steer": steer, "brake": brake, "frames": 6})
    seconds += 0.1

print("vehicle %d: %s after %.1f s of game time, top %.0f km/h, %d dead stops %s" % (args.vehicle, outcome, seconds, top, len(dead), dead))
game.stdin.write(json.dumps({"do": "quit"}) + "\n")
game.stdin.close()
try:
    game.wait(timeout=20)
except subprocess.TimeoutExpired:
    game.kill()

#!/usr/bin/env python3
"""Reads harness answers on standard input and prints the median, p99 and worst of each timings answer."""
import json, statistics, sys

for line in sys.stdin:
    answer = json.loads(line)
    if "vehicle" in answer and answer["vehicle"]:
        print(f"vehicle {answer['vehicle']['name']} at {answer['vehicle']['speed']:.0f} km/h")
    ms = answer.get("ms")
    if ms and len(ms) > 100:
        ms = sorted(ms)
        print(f"{len(ms)} frames: median {statistics.median(ms):.2f} ms, p99 {ms[int(len(ms) * 0.99)]:.2f} ms, worst {ms[-1]:.2f} ms")

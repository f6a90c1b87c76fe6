#!/bin/bash
# Runs a harness script in a window under a virtual screen with each given build in turn, ROUNDS times
# interleaved, and prints each run's last timings line (median, p99, worst) with the load average.
# The machine is shared: compare medians of the runs, not single runs.
#   bench/scripts/draw-compare.sh ROUNDS SCRIPT BUILD_DIR...   (a BUILD_DIR holds Cragmoor.Desktop.dll)
# A BUILD_DIR may carry settings for its runs after commas: DIR,CRAGMOOR_RENDER_SCALE=50 runs DIR with that variable.
# SIZE=1920x1080 draws in a window of that size (1280x720 unless told).
set -e
rounds=$1; script=$(realpath "$2"); shift 2
here=$(dirname "$(realpath "$0")")
size=${SIZE:-1280x720}
for round in $(seq "$rounds"); do
  for run in "$@"; do
    build=${run%%,*}
    settings=()
    if [[ $run == *,* ]]; then IFS=, read -ra settings <<< "${run#*,}"; fi
    data=$(mktemp -d)
    line=$(env "${settings[@]}" xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$build/Cragmoor.Desktop.dll" --size "$size" --data-dir "$data" --script "$script" \
      2>/dev/null | python3 "$here/median.py" | tail -1)
    rm -rf "$data"
    echo "$run: $line (load $(cut -d' ' -f1 /proc/loadavg))"
  done
done

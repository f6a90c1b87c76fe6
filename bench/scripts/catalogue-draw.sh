#!/bin/bash
# The main menu drawn in a window under a virtual screen while its card shows an ordinary game, then a game whose
# name and description are 200,000 characters each: the median, p99 and worst of 600 steady frames of each.
#   bench/scripts/catalogue-draw.sh [BUILD_DIR]   (BUILD_DIR holds Cragmoor.Desktop.dll; the Debug build if left out)
set -e
here=$(dirname "$(realpath "$0")")
root=$(realpath "$here/../..")
build=${1:-$root/src/Cragmoor.Desktop/bin/Debug/net10.0}
work=$(mktemp -d)
trap 'kill $server 2>/dev/null; rm -rf "$work"' EXIT
for kind in ordinary long; do
  mkdir -p "$work/$kind/icons" "$work/$kind/data"
  cp "$root/tools/sample-catalogue/icons/fellrunner.png" "$work/$kind/icons/"
  python3 - "$work/$kind/catalogue.json" "$kind" <<'P'
import json, sys
long = ("ridge moor stone haul " * 10000)[:200000]
name, text = ("Fell Runner", "Race the ridge lines before the weather turns.") if sys.argv[2] == "ordinary" else (long, long)
json.dump([{"Name": name, "Description": text, "ImageURL": "{root}/icons/fellrunner.png",
            "GameUrl": "https://store.cragmoor.example/store/apps/details?id=com.cragmoor.fellrunner"}], open(sys.argv[1], "w"))
P
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  python3 "$root/tools/serve-catalogue.py" --folder "$work/$kind" --port "$port" --data-dir "$work/$kind/data" 2>/dev/null &
  server=$!
  sleep 1
  # No ad over the menu while it is measured.
  python3 -c 'import json,sys; p=sys.argv[1]; s=json.load(open(p)); s["adFailure"]="load"; json.dump(s, open(p, "w"))' "$work/$kind/data/settings.json"
  printf '%s\n' '{"do":"advance","frames":600}' '{"do":"load","scene":"Main Menu"}' '{"do":"advance","frames":60}' \
    '{"do":"timings"}' '{"do":"advance","frames":600}' '{"do":"timings"}' '{"do":"quit"}' > "$work/$kind/script.jsonl"
  line=$(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$build/Cragmoor.Desktop.dll" --data-dir "$work/$kind/data" \
    --script "$work/$kind/script.jsonl" 2>/dev/null | python3 "$here/median.py" | tail -1)
  kill $server
  echo "$kind game on the card: $line (load $(cut -d' ' -f1 /proc/loadavg))"
done

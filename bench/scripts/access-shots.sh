#!/bin/bash
# Pictures of the main menu, the showroom, level selection, a level at its lit gate and the result screen in every
# colour vision mode and text size, under a virtual screen: OUT/<mode>-<size>/*.png.
#   bench/scripts/access-shots.sh OUT [BUILD_DIR]   (BUILD_DIR holds Cragmoor.Desktop.dll; the Debug build unless told)
# MODES="standard tritanopia" and SIZES="100 150" pick fewer.
set -e
out=$(realpath -m "$1")
here=$(dirname "$(realpath "$0")")
build=$(realpath "${2:-$here/../../src/Cragmoor.Desktop/bin/Debug/net10.0}")
for mode in ${MODES:-standard deuteranopia protanopia tritanopia}; do
  for size in ${SIZES:-100 125 150}; do
    dir="$out/$mode-$size"
    rm -rf "$dir"; mkdir -p "$dir/data"
    # No ad loads, so no interstitial stands over the screens.
    echo '{ "adFailure": "load" }' > "$dir/data/settings.json"
    { echo "{\"do\":\"setpref\",\"key\":\"Settings.ColourVision\",\"string\":\"$mode\"}"
      echo "{\"do\":\"setpref\",\"key\":\"Settings.TextSize\",\"int\":$size}"
      cat "$here/access-shots.jsonl"; } > "$dir/script.jsonl"
    (cd "$dir" && xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$build/Cragmoor.Desktop.dll" --data-dir data --script script.jsonl \
      > answers.jsonl 2> stderr.txt)
    grep -h "too wide" "$dir/data/cragmoor.log" || true
    echo "$dir"
  done
done

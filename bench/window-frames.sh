#!/usr/bin/env bash
# Window frames of the shipped client (run.sh's publish) in each scene under a virtual screen on
# Mesa's software renderer: the frame rate, the drawing time and the managed bytes allocated per
# frame, as the client's frame-rate meter logs them when the window closes.
#   bench/window-frames.sh [FRAMES] [SCENE[:FISH]]...     (default: 900 frames; menu attack school hunt school:10000)
#   WINDOW=2560x1080 bench/window-frames.sh ...           (the window's size, default 1280x720)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-900}"
shift || true
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(menu attack school hunt school:10000)
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
window="${WINDOW:-1280x720}"
screen=(xvfb-run -a -s "-screen 0 ${window}x24 -noreset")
# the first run fills the data folder with the content the scenes load
"${screen[@]}" ./run.sh --persistent "$data" --frames 60 >/dev/null 2>&1
for entry in "${scenes[@]}"; do
  scene="${entry%%:*}"
  options=(--window "$window")
  [ "$scene" = menu ] || options+=(--scene "$scene")
  [ "$entry" = "${entry#*:}" ] || options+=(--set "schoolScene.fishCount=${entry#*:}")
  log="$data/$scene.log"
  "${screen[@]}" ./run.sh --persistent "$data" --frames "$frames" --log "$log" "${options[@]}" >/dev/null 2>&1
  echo "$entry: $(grep -h '^\[I\] window' "$log" | sed 's/^\[I\] //' | tr '\n' ' ')"
done

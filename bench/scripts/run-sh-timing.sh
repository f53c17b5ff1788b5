#!/usr/bin/env bash
# Whole-process timings of ./run.sh (hyperfine): a start with nothing changed against a start after
# an edit under content/ only (the content is packed again, the client is not published again).
# Each run plays FRAMES headless frames, past the menu's first frame with the scripts running.
# Usage: bench/scripts/run-sh-timing.sh [FRAMES] (default 30); results in bench/scripts/run-sh-timing.md
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-30}"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
args="--headless --frames $frames --persistent $data --update-endpoint http://127.0.0.1:1"
./run.sh $args >/dev/null 2>&1
hyperfine --warmup 2 --runs 10 --export-markdown bench/scripts/run-sh-timing.md \
  -n unchanged "./run.sh $args" \
  -n content-edit --prepare "touch content/lua/hud.lua" "./run.sh $args"

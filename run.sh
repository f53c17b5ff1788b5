#!/usr/bin/env bash
# Builds Shoal as it ships (a ReadyToRun publish into artifacts/shoal, packing the game's content
# on the way) and starts it; options go to the client (see --help). With nothing changed since the
# last publish it starts at once.
set -euo pipefail
cd "$(dirname "$0")"
out=artifacts/shoal
stamp="$out/.published"
changed=yes
if [ -f "$stamp" ] && [ -x "$out/shoal" ]; then
  changed="$(find src content config Directory.Build.props Directory.Packages.props run.sh \
    \( -path 'src/*/bin' -o -path 'src/*/obj' \) -prune -o -newer "$stamp" -print -quit)"
fi
if [ -n "$changed" ]; then
  mkdir -p "$out"
  rm -f "$stamp"
  # stamped before the publish starts, so a file saved while it runs counts as changed next time
  touch "$stamp.new"
  dotnet publish src/Desktop -c Release --use-current-runtime -o "$out" -nologo -v quiet
  mv "$stamp.new" "$stamp"
fi
# the program's launcher finds the runtime the SDK on the PATH runs on
DOTNET_ROOT="${DOTNET_ROOT:-$(dirname "$(readlink -f "$(command -v dotnet)")")}" exec "$out/shoal" "$@"

#!/usr/bin/env bash
# Builds Shoal as it ships (a ReadyToRun publish into artifacts/shoal, packing the game's content
# on the way) and starts it; options go to the client (see --help). With nothing changed since the
# last publish it starts at once; when only content/ changed it packs the content again and starts.
# Every pack of changed content gets a content version above the last one (the last part of
# A.B.C.D, counted in artifacts/content-version), so the client takes it in place of what its
# data folder holds.
set -euo pipefail
cd "$(dirname "$0")"
out=artifacts/shoal
stamp="$out/.published"
counter=artifacts/content-version
app_part=1.0.0

newer() { find "$@" \( -path 'src/*/bin' -o -path 'src/*/obj' \) -prune -o -newer "$stamp" -type f -print -quit; }

code=yes
content=yes
if [ -f "$stamp" ] && [ -x "$out/shoal" ]; then
  code="$(newer src config Directory.Build.props Directory.Packages.props run.sh)"
  content="$(newer content)"
fi
last="$(cat "$counter" 2>/dev/null || echo 1)"
[[ "$last" =~ ^[0-9]+$ ]] || last=1
version="$app_part.$last"
if [ -n "$content" ]; then
  version="$app_part.$((last + 1))"
fi
if [ -n "$code" ] || [ -n "$content" ]; then
  mkdir -p "$out"
  # stamped before the work starts, so a file saved while it runs counts as changed next time
  touch "$stamp.new"
  tools="$(ls -t src/Tools/bin/Release/net10.0/shoal-tools.dll src/Tools/bin/Release/net10.0/*/shoal-tools.dll 2>/dev/null | head -1 || true)"
  if [ -z "$code" ] && [ -n "$tools" ]; then
    # a pack that fails (a scene that does not check) leaves the last content and the stamp: the next run packs again
    dotnet "$tools" pack --source content --out "$out/StreamingAssets" --version "$version" --settings config/shoal.settings.json >/dev/null
  else
    rm -f "$stamp"
    dotnet publish src/Desktop -c Release --use-current-runtime -o "$out" -nologo -v quiet -p:ContentVersion="$version"
  fi
  echo "${version##*.}" > "$counter"
  mv "$stamp.new" "$stamp"
fi
# the program's launcher finds the runtime the SDK on the PATH runs on
DOTNET_ROOT="${DOTNET_ROOT:-$(dirname "$(readlink -f "$(command -v dotnet)")")}" exec "$out/shoal" "$@"

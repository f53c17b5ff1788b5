#!/usr/bin/env bash
# Builds Shoal (packing the game's content on the way) and starts the game; options go to the client (see --help).
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Desktop -c Release -- "$@"

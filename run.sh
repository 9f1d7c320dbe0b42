#!/usr/bin/env bash
# Installs what is missing, builds in Release and starts the game. Options go to the player (see README).
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
# RAVO_BUILD_MODE=Debug builds a development player that reads loose scripts from content/Lua.
mode="${RAVO_BUILD_MODE:-Release}"
dotnet build src/Player -c Release -p:RavoBuildMode="$mode" -v quiet -nologo -clp:ErrorsOnly
args=("$@")
# A release player boots from bundles: the sample content is packed into out/release when that is missing or
# older than its sources (see docs/pack.md). An explicit --package skips this.
if [ "$mode" = Release ] && [[ " $* " != *" --package "* ]]; then
  stamp=out/release/.packed
  if [ ! -f "$stamp" ] || [ -n "$(find content tools/Pack src/Engine/Assets src/Host/resources src/Host/storage \
      -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
    dotnet build tools/Pack -c Release -v quiet -nologo -clp:ErrorsOnly
    dotnet tools/Pack/bin/Release/net10.0/ravo-pack.dll --content content --out out/release --version 1.0.0 --quiet
    touch "$stamp"
  fi
  args=(--package out/release/package "$@")
fi
exec dotnet src/Player/bin/Release/net10.0/ravo.dll "${args[@]}"

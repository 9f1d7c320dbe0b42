#!/usr/bin/env bash
# Installs what is missing, builds in Release and starts the game. Options go to the player (see README).
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
# RAVO_BUILD_MODE=Debug builds a development player that reads loose scripts from content/Lua.
dotnet build src/Player -c Release -p:RavoBuildMode="${RAVO_BUILD_MODE:-Release}" -v quiet -nologo -clp:ErrorsOnly
exec dotnet src/Player/bin/Release/net10.0/ravo.dll "$@"

#!/usr/bin/env bash
# Installs what is missing, builds in Release and starts the game. Options go to the player (see README).
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
dotnet build src/Player -c Release -v quiet -nologo -clp:ErrorsOnly
exec dotnet src/Player/bin/Release/net10.0/ravo.dll "$@"

#!/usr/bin/env bash
# Installs what is missing, builds everything and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
dotnet build Ravo.sln -c Release -v quiet -nologo -clp:ErrorsOnly
dotnet test Ravo.sln -c Release --no-build -nologo "$@"

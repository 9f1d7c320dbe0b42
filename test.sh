#!/usr/bin/env bash
# Installs what is missing, builds everything and runs every test project. The window tests need a display:
# everything runs under a virtual X server (xvfb-run, installed by setup.sh), large enough for the 1920x1080 windows
# the screen tests open; without it they are skipped. The player window test classes start an Xvfb of their own
# each, so they run side by side. -noreset: a server resetting after its last client refuses the next connection,
# and a player's display check is such a last client right before its window connects.
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
# Warnings are printed: the tree builds without any, so a new one stands out.
dotnet build Ravo.sln -c Release -v quiet -nologo
# The tests' temporary files go into one folder of this run's own, removed at the end: concurrent runs share no
# name and nothing is left behind, whatever a test forgets.
export TMPDIR="$(mktemp -d "${TMPDIR:-/tmp}/ravo-test-run.XXXXXX")"
export MSBUILDDISABLENODEREUSE=1
trap 'rm -rf "$TMPDIR"' EXIT
if command -v xvfb-run >/dev/null; then
  xvfb-run -a -s "-screen 0 2560x1440x24 -noreset" dotnet test Ravo.sln -c Release --no-build -nologo "$@"
else
  echo "test.sh: xvfb-run is missing, so the window tests are skipped" >&2
  dotnet test Ravo.sln -c Release --no-build -nologo "$@"
fi

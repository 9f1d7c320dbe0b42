#!/usr/bin/env bash
# Installs what is missing, builds in Release and starts the game. Options go to the player (see README).
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh
# Builds quietly; on failure the compiler's output is shown and the script stops.
build() {
  local out
  out=$(dotnet build "$@" -v quiet -nologo 2>&1) || { echo "$out" >&2; exit 1; }
}
# RAVO_BUILD_MODE=Debug builds a development player that reads loose scripts from content/Lua.
mode="${RAVO_BUILD_MODE:-Release}"
build src/Player -c Release -p:RavoBuildMode="$mode"
args=("$@")
# A release player boots from bundles: the sample content is packed into out/release when that is missing or
# older than its sources (see README). An explicit --package skips this.
if [ "$mode" = Release ] && [[ " $* " != *" --package "* ]]; then
  # The release names its update server's address inside: RAVO_HTTP_PORT (default 8780) is part of it.
  port="${RAVO_HTTP_PORT:-8780}"
  stamp=out/release/.packed
  if [ ! -f "$stamp" ] || [ "$(cat "$stamp")" != "$port" ] || [ -n "$(find content tools/Pack src/Engine/Assets src/Host/resources src/Host/storage \
      -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
    build tools/Pack -c Release
    dotnet tools/Pack/bin/Release/net10.0/ravo-pack.dll --content content --out out/release --version 1.0.0 \
      --server-url "http://127.0.0.1:$port/" --quiet
    echo "$port" > "$stamp"
  fi
  args=(--package out/release/package "$@")
  # The development update server publishes the sample release, so the launch scene's update check has a server
  # to ask. RAVO_NO_SERVER=1 skips it.
  if [ -z "${RAVO_NO_SERVER:-}" ] && [[ " $* " != *" --update-url "* ]]; then
    build tools/DevServer -c Release
    dotnet tools/DevServer/bin/Release/net10.0/ravo-devserver.dll --release out/release --http-port "$port" \
      --game-port 0 --quiet > out/devserver.log 2>&1 &
    server=$!
    trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null || true' EXIT
    for _ in $(seq 100); do
      (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
      kill -0 "$server" 2>/dev/null || { echo "run: the update server did not start (see out/devserver.log)" >&2; break; }
      sleep 0.1
    done
    args=(--update-url "http://127.0.0.1:$port/update_info.json" "${args[@]}")
  fi
fi
dotnet src/Player/bin/Release/net10.0/ravo.dll "${args[@]}"

#!/usr/bin/env bash
# Installs what is missing, builds in Release and starts the game. Options go to the player (see README).
set -euo pipefail
cd "$(dirname "$0")"
./setup.sh

# RAVO_BUILD_MODE=Debug builds a development player that reads loose scripts from content/Lua; each mode has its
# own output folders, so switching modes rebuilds nothing and the Release player is never a Debug one.
mode="${RAVO_BUILD_MODE:-Release}"
case "$mode" in
  Release) player=src/Player/bin/Release/net10.0/ravo.dll ;;
  Debug|Test) player="src/Player/bin/${mode}Mode/Release/net10.0/ravo.dll" ;;
  *) echo "run: RAVO_BUILD_MODE is '$mode'; use Release, Debug or Test" >&2; exit 2 ;;
esac
pack=tools/Pack/bin/Release/net10.0/ravo-pack.dll
devserver=tools/DevServer/bin/Release/net10.0/ravo-devserver.dll
mkdir -p out

# Builds quietly; on failure the compiler's output is shown and the script stops.
build() {
  local out
  out=$(dotnet build "$@" -v quiet -nologo 2>&1) || { echo "$out" >&2; exit 1; }
}
# True when STAMP is missing, holds other settings than SETTINGS, is older than OUTPUT (built by someone else,
# test.sh for one) or older than any source file under the other arguments.
stale() {
  local stamp=$1 settings=$2 output=$3
  shift 3
  [ -f "$stamp" ] && [ -f "$output" ] && [ "$(cat "$stamp")" = "$settings" ] && [ ! "$output" -nt "$stamp" ] &&
    [ -z "$(find "$@" -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ] && return 1
  return 0
}
sources=(src Directory.Build.props)

if stale out/.built-tools tools "$pack" "${sources[@]}" tools/Pack tools/DevServer || [ ! -f "$devserver" ]; then
  build tools/Pack -c Release
  build tools/DevServer -c Release
  echo tools > out/.built-tools
fi

# The sample release is signed with a local key pair (keys/, git-ignored) and the player is built to trust it, so
# the default flow runs verified code. The pair is made once; delete keys/ to start over with a new one.
key=keys/ravo
if [ ! -f "$key.pem" ] && [ ! -f "$key.pub" ]; then
  mkdir -p keys
  dotnet "$pack" --new-key "$key" >/dev/null
  echo "run: made a signing key pair in keys/ (git-ignored); the player trusts $key.pub"
fi
pub=""
if [ -f "$key.pem" ] && [ -f "$key.pub" ]; then pub=$(tr -d '[:space:]' < "$key.pub"); fi
[ -n "$pub" ] || echo "run: no signing key pair in keys/: the release is not signed and updates are not verified" >&2

if stale "out/.built-$mode" "$mode $pub" "$player" "${sources[@]}"; then
  build src/Player -c Release -p:RavoBuildMode="$mode" -p:RavoUpdateKey="$pub"
  echo "$mode $pub" > "out/.built-$mode"
fi

args=("$@")
# The player boots from a packed package (bundles and encrypted tables): the sample content is packed into
# out/release when that is missing, older than its sources or packed with other settings (see README). A Debug
# player still reads its scripts loose from content/Lua. An explicit --package skips this.
if [[ " $* " != *" --package "* ]]; then
  # The release names its update server's address inside: RAVO_HTTP_PORT (default 8780) is part of it.
  port="${RAVO_HTTP_PORT:-8780}"
  stamp=out/release/.packed
  if stale "$stamp" "$port $pub" "$pack" content tools/Pack src/Engine/Assets src/Host/resources src/Host/storage; then
    sign=()
    [ -z "$pub" ] || sign=(--sign-key "$key.pem")
    dotnet "$pack" --content content --out out/release --version 1.0.0 --server-url "http://127.0.0.1:$port/" \
      "${sign[@]}" --quiet
    echo "$port $pub" > "$stamp"
  fi
  args=(--package out/release/package "$@")
  # The development update server publishes the sample release, so the launch scene's update check has a server
  # to ask. RAVO_NO_SERVER=1 skips it.
  if [ -z "${RAVO_NO_SERVER:-}" ] && [[ " $* " != *" --update-url "* ]]; then
    dotnet "$devserver" --release out/release --http-port "$port" --game-port 0 --quiet > out/devserver.log 2>&1 &
    server=$!
    trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null || true' EXIT
    for _ in $(seq 100); do
      (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
      kill -0 "$server" 2>/dev/null || { echo "run: the update server did not start (see out/devserver.log)" >&2; break; }
      sleep 0.05
    done
    args=(--update-url "http://127.0.0.1:$port/update_info.json" "${args[@]}")
  fi
fi
dotnet "$player" "${args[@]}"

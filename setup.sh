#!/usr/bin/env bash
# Installs what Ravo needs and is missing. Safe to run again: quiet when everything is present.
set -euo pipefail

# Debian packages the runtime and its tests need (nginx: an independent web server the update tests also run against;
# protobuf-compiler: the reference compiler the pb tests check against).
PACKAGES=(libluajit2-5.1-2 lua-lpeg lua-cjson lua-socket xvfb xauth libgl1-mesa-dri fonts-wqy-microhei xdotool nginx-light protobuf-compiler)

missing=()
for p in "${PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if ((${#missing[@]})); then
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then
    command -v sudo >/dev/null || { echo "setup: need root or sudo to install: ${missing[*]}" >&2; exit 1; }
    SUDO="sudo"
  fi
  export DEBIAN_FRONTEND=noninteractive
  # A fresh machine may have no package lists yet.
  if ! apt-cache show "${missing[0]}" >/dev/null 2>&1; then
    $SUDO apt-get update -qq >/dev/null 2>&1 || { echo "setup: apt-get update failed" >&2; exit 1; }
  fi
  for p in "${missing[@]}"; do
    echo "setup: installing $p"
    if ! $SUDO apt-get install -y -qq --no-install-recommends "$p" >/tmp/ravo-setup-$$.log 2>&1; then
      echo "setup: failed to install $p:" >&2
      tail -5 /tmp/ravo-setup-$$.log >&2
      rm -f /tmp/ravo-setup-$$.log
      exit 1
    fi
  done
  rm -f /tmp/ravo-setup-$$.log
fi

if ! command -v dotnet >/dev/null; then
  echo "setup: the .NET 10 SDK is required and 'dotnet' is not on PATH (see https://dot.net)" >&2
  exit 1
fi

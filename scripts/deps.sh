#!/usr/bin/env bash
# Installs the Debian packages the game and the tests need, when they are missing.
# usage: scripts/deps.sh [--tests]
set -u
pkgs=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2)
# libxi6 also gives the window the raw button events that keep quick clicks; the tests fake pointer input with
# libxtst6; redis-server: the cluster tests and the cluster load run start one of their own
[ "${1:-}" = "--tests" ] && pkgs+=(xvfb xauth libxtst6 redis-server)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null; then sudo="sudo"; else
  echo "seedway: please install these Debian packages: ${missing[*]}" >&2; exit 1; fi
echo "seedway: installing ${missing[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq >/dev/null && $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null

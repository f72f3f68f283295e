#!/usr/bin/env bash
# Installs what building, running and testing Kelvro need on a fresh Debian machine, then restores the solution.
# Safe to run again: it installs only what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

# fonts-symbola: the monochrome fallback face for emoji and symbols the bundled font lacks.
# redis-server: the shared server's rooms backplane (tools/shared-server.sh starts a private one; no system service is used).
# postgresql-15: the shared store (tools/pg.sh starts a private cluster).
# curl: the shared-event test's client process that is killed with its commit in flight.
packages=(xvfb xauth libgl1-mesa-dri libgl1 libasound2 ffmpeg fonts-symbola redis-server postgresql-15 curl)
if command -v dpkg >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
  missing=()
  for p in "${packages[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    sudo_cmd=""
    [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
    echo "Installing: ${missing[*]}"
    $sudo_cmd apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore Kelvro.sln --verbosity quiet

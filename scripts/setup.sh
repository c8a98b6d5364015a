#!/usr/bin/env bash
# Installs what the app and its tests need on a Debian machine that has the .NET SDK, then restores packages.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth libgtk-3-0 nginx-light ffmpeg espeak-ng sox fonts-dejavu-core imagemagick python3)
missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}"
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}"
  else
    echo "setup: cannot install ${missing[*]}: not root and no sudo; install them with apt-get as root" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET SDK (dotnet) is not installed; see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
  exit 1
fi

# scripts/run.sh restores only when it builds (dotnet build restores by itself), so a start costs no restore.
if [ "${1:-}" != "--no-restore" ]; then
  dotnet restore Quillora.slnx --verbosity quiet
fi

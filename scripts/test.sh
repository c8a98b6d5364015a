#!/usr/bin/env bash
# Builds everything and runs every test: the headless ones, then the visual ones on a virtual screen.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet build Quillora.slnx --no-restore --verbosity quiet
scripts/build-library.sh
for project in tests/*/*.csproj; do
  case "$project" in
    tests/Quillora.VisualTests/*) continue ;;
  esac
  dotnet test "$project" --no-build --verbosity quiet
done
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test tests/Quillora.VisualTests --no-build --verbosity quiet

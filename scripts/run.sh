#!/usr/bin/env bash
# Runs the app (window host); every argument is passed on, e.g. scripts/run.sh --scene Menu
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
scripts/build-library.sh
exec dotnet run --project src/Quillora.Desktop -- "$@"

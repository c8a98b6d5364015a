#!/usr/bin/env bash
# Runs the app (window host); every argument is passed on, e.g. scripts/run.sh --scene Menu
# The first run builds a Release copy (compiled ahead of time, see ReadyToRun.targets); later runs start it at once,
# rebuilding only when a source file changed.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh --no-restore
scripts/build-library.sh
app=src/Quillora.Desktop/bin/Release/net10.0/Quillora.Desktop.dll
stamp_file=src/Quillora.Desktop/bin/Release/.source-stamp
stamp=$( (find src -type f \( -name '*.cs' -o -name '*.csproj' \) | grep -v -E '/(bin|obj)/'; ls Directory.Build.props Directory.Packages.props ReadyToRun.targets global.json BannedSymbols.txt .editorconfig) \
  | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
if [ ! -f "$app" ] || [ ! -f "$stamp_file" ] || [ "$(cat "$stamp_file")" != "$stamp" ]; then
  echo "building the app (Release)"
  dotnet build src/Quillora.Desktop -c Release --verbosity quiet
  echo "$stamp" > "$stamp_file"
fi
exec dotnet "$app" "$@"
